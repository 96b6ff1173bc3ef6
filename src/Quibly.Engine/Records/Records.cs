using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Quibly.Engine;

/// <summary>
/// The one JSON configuration for saves, settings, tuning and messages.
///
/// A record is a plain class or struct; its JSON object holds its stored fields by their exact
/// names, base-class fields first, each class's fields in declaration order. A field is stored
/// when it is an instance field that is public or marked <see cref="SavedAttribute"/>, is not
/// readonly, not a delegate, and not marked <see cref="RunTimeAttribute"/> or [NonSerialized].
/// Properties are never stored. When a derived class declares a field with a base field's name,
/// the derived one is stored.
///
/// Values: numbers for all integer types (64-bit included) and for enums (their integer value);
/// float and double in their shortest exact form (NaN and infinities as the strings "NaN",
/// "Infinity", "-Infinity"); booleans; strings; lists and arrays as arrays; nested records as
/// objects. Reading builds the record with its parameterless constructor (private allowed), so keys
/// the text lacks keep the constructor's defaults; keys the record lacks are ignored. Comments and
/// trailing commas are accepted, as hand-edited content records have them. Fields are written by
/// their declared type (a derived object in a base-typed field keeps only the base fields), and a
/// string holding a lone surrogate is written with U+FFFD in its place.
///
/// Reading never throws: any fault (bad text, wrong-typed value, number out of range, nesting
/// over 64 levels, a record type that cannot be built, a hook that throws) gives null or false and
/// the reason in <c>error</c>. <see cref="FromJsonSalvaging{T}"/> reads saves and settings: there a
/// field that cannot be read takes its default and is reported, and only a text that is not an
/// object at all (or a record that cannot be built) is lost as a whole.
/// </summary>
public static partial class Records
{
    public const int MaxDepth = 64;

    static readonly JsonSerializerOptions s_options = CreateOptions();
    static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
    static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> s_fieldsByName = new();

    static readonly JsonDocumentOptions s_documentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = MaxDepth,
    };

    /// <summary>The serialiser options every record goes through (read-only).</summary>
    public static JsonSerializerOptions Options => s_options;

    /// <summary>
    /// The record as JSON. A null record gives "null". Throws <see cref="InvalidOperationException"/>
    /// (with the reason) only for a record the serialiser cannot write, which is a fault in code,
    /// such as a reference cycle; use <see cref="TryToJson"/> where that must not stop the caller.
    /// </summary>
    public static string ToJson(object? record, bool pretty = false)
    {
        if (TryToJson(record, out string json, out string? error, pretty))
            return json;
        throw new InvalidOperationException(error);
    }

    /// <summary>Like <see cref="ToJson"/> but reports a failure in place of throwing.</summary>
    public static bool TryToJson(object? record, out string json, out string? error, bool pretty = false)
    {
        if (record == null)
        {
            json = "null";
            error = null;
            return true;
        }
        try
        {
            var buffer = new ArrayBufferWriter<byte>(256);
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions
            {
                Indented = pretty,
                Encoder = s_options.Encoder,
                MaxDepth = MaxDepth + 1,
            }))
            {
                JsonSerializer.Serialize(writer, record, record.GetType(), s_options);
            }
            json = Encoding.UTF8.GetString(buffer.WrittenSpan);
            error = null;
            return true;
        }
        catch (Exception e)
        {
            json = "";
            error = "Record " + record.GetType().Name + " could not be written: " + Reason(e);
            return false;
        }
    }

    /// <summary>Reads a new T from the text, or null with the reason in <paramref name="error"/>.</summary>
    public static T? FromJson<T>(string json, out string? error)
    {
        object? value = FromJson(typeof(T), json, out error);
        return value is T typed ? typed : default;
    }

    /// <summary>Reads a new record of the given type, or null with the reason in <paramref name="error"/>.</summary>
    public static object? FromJson(Type type, string json, out string? error)
    {
        if (json == null)
        {
            error = "no text to read";
            return null;
        }
        try
        {
            object? value = JsonSerializer.Deserialize(json, type, s_options);
            if (value == null)
            {
                error = "the text holds null, not a " + type.Name;
                return null;
            }
            error = null;
            return value;
        }
        catch (Exception e)
        {
            error = Reason(e);
            return null;
        }
    }

    /// <summary>
    /// Sets the fields named in the text on an existing record; fields the text does not name keep
    /// their current values, and a field the text names is replaced as a whole (a nested record or
    /// list is read fresh). The text is read completely into a new record first, so when it does
    /// not parse, the target is left exactly as it was and false is returned with the reason.
    /// The target's <see cref="IRecordHooks.OnAfterRead"/> runs after its fields are set (the
    /// scratch record read first gets its own call, so read hooks should only touch their record).
    /// </summary>
    public static bool Populate(string json, object target, out string? error)
    {
        if (target == null)
        {
            error = "no record to fill";
            return false;
        }
        Type type = target.GetType();
        try
        {
            if (s_options.GetTypeInfo(type).Kind != JsonTypeInfoKind.Object)
            {
                error = type.Name + " is not a record with fields";
                return false;
            }
        }
        catch (Exception e)
        {
            error = Reason(e);
            return false;
        }
        object? fresh = FromJson(type, json, out error);
        if (fresh == null)
            return false;
        try
        {
            Dictionary<string, FieldInfo> byName = FieldsByName(type);
            using var document = JsonDocument.Parse(json, s_documentOptions);
            foreach (JsonProperty property in document.RootElement.EnumerateObject())
            {
                if (byName.TryGetValue(property.Name, out FieldInfo? field))
                    field.SetValue(target, field.GetValue(fresh));
            }
            (target as IRecordHooks)?.OnAfterRead();
            return true;
        }
        catch (Exception e)
        {
            error = Reason(e);
            return false;
        }
    }

    // A constructor or hook that throws arrives wrapped; its own message is the reason.
    static string Reason(Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner })
            e = inner;
        return Log.OneLine(e.Message);
    }

    /// <summary>The stored fields of a type in JSON order (base class first, declaration order).</summary>
    public static IReadOnlyList<FieldInfo> StoredFields(Type type) => s_fields.GetOrAdd(type, CollectFields);

    static Dictionary<string, FieldInfo> FieldsByName(Type type) =>
        s_fieldsByName.GetOrAdd(type, t =>
        {
            var map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            foreach (FieldInfo f in StoredFields(t))
                map[f.Name] = f;
            return map;
        });

    static FieldInfo[] CollectFields(Type type)
    {
        var chain = new List<Type>();
        for (Type? t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();

        var fields = new List<FieldInfo>();
        foreach (Type t in chain)
        {
            FieldInfo[] declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public |
                                               BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // Metadata order within a type is the order of declaration.
            Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (FieldInfo f in declared)
            {
                if (!IsStored(f))
                    continue;
                fields.RemoveAll(existing => existing.Name == f.Name);
                fields.Add(f);
            }
        }
        return fields.ToArray();
    }

    static bool IsStored(FieldInfo f)
    {
        if (f.IsStatic || f.IsInitOnly || f.IsLiteral)
            return false;
        if (f.IsDefined(typeof(RunTimeAttribute), inherit: true) || f.IsDefined(typeof(NonSerializedAttribute), inherit: false))
            return false;
        if (typeof(Delegate).IsAssignableFrom(f.FieldType) || f.FieldType.IsPointer || f.FieldType.IsByRefLike)
            return false;
        return f.IsPublic || f.IsDefined(typeof(SavedAttribute), inherit: true);
    }

    static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(UseStoredFields);
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = resolver,
            IncludeFields = false,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            MaxDepth = MaxDepth,
            // Saves are local files and messages, never HTML; keep quotes and letters readable.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        options.MakeReadOnly();
        return options;
    }

    // Replaces the property-based contract of every object type by its stored fields.
    static void UseStoredFields(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
            return;
        Type type = info.Type;
        info.Properties.Clear();
        foreach (FieldInfo field in StoredFields(type))
        {
            JsonPropertyInfo property = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
            FieldInfo f = field;
            property.Get = f.GetValue;
            property.Set = f.SetValue;
            info.Properties.Add(property);
        }

        if (!type.IsValueType && !type.IsAbstract && !type.IsInterface)
        {
            ConstructorInfo? ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic,
                                                        Type.EmptyTypes);
            // Set in every case: the default contract would otherwise bind a public constructor's
            // parameters to properties, which records do not have.
            info.CreateObject = ctor != null
                ? () => ctor.Invoke(null)
                : () => throw new NotSupportedException(type.Name + " has no parameterless constructor, so it cannot be read as a record");
        }

        if (typeof(IRecordHooks).IsAssignableFrom(type))
        {
            info.OnSerializing = static o => ((IRecordHooks)o).OnBeforeWrite();
            info.OnDeserialized = static o => ((IRecordHooks)o).OnAfterRead();
        }
    }
}
