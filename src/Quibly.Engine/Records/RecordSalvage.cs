using System.Buffers;
using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Quibly.Engine;

/// <summary>A field a salvaging read could not use: its path in the record ("leaf.f") and why.</summary>
public readonly record struct RecordFault(string Field, string Reason);

// The salvaging read of saves and settings, and the never-null rule they are held to.
public static partial class Records
{
    /// <summary>
    /// Reads a saved or settings record keeping what it can. A text that reads whole gives its record
    /// and no faults. Otherwise, when the text is a JSON object, each stored field the text names is
    /// tried on its own: one that does not read (a wrong type, a number out of its type's range, null
    /// where <see cref="FindNullOverDefault"/> forbids it) is left out, so it keeps the constructor's
    /// default, and is listed in <paramref name="faults"/> with its path ("leaf.f") and the reason;
    /// every other field keeps the value the text gives. A nested record is salvaged field by field the
    /// same way; a list (or array) with one entry that does not read is lost as a whole, since lists
    /// of one record may run in parallel. A text that is not JSON or not an object, or a record that
    /// cannot be built, gives null with the reason in <paramref name="error"/>, as
    /// <see cref="FromJson{T}"/> does. The never-null rule applies to the whole text too, unlike
    /// <see cref="FromJson{T}"/>.
    /// </summary>
    public static T? FromJsonSalvaging<T>(string json, out IReadOnlyList<RecordFault> faults, out string? error)
    {
        object? value = FromJsonSalvaging(typeof(T), json, out faults, out error);
        return value is T typed ? typed : default;
    }

    /// <summary>The same for a record of the given type.</summary>
    public static object? FromJsonSalvaging(Type type, string json, out IReadOnlyList<RecordFault> faults, out string? error)
    {
        faults = Array.Empty<RecordFault>();
        object? whole = FromJson(type, json, out error);
        object? defaults = null;
        if (whole != null)
        {
            defaults = NewDefaults(type, out error);
            if (defaults == null)
                return null;
            if (FindNullOverDefault(whole, defaults) == null)
                return whole;
        }
        if (json == null)
            return null;
        string? wholeError = error;
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, s_documentOptions);
        }
        catch (Exception e)
        {
            error = wholeError ?? Reason(e);
            return null;
        }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = wholeError ?? "the text is not an object";
                return null;
            }
            defaults ??= NewDefaults(type, out error);
            if (defaults == null)
                return null;
            try
            {
                var found = new List<RecordFault>();
                var buffer = new ArrayBufferWriter<byte>(256);
                using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { MaxDepth = MaxDepth + 1 }))
                {
                    WriteReadable(writer, type, document.RootElement, defaults, "", 0, found, new NullabilityInfoContext());
                }
                object value = JsonSerializer.Deserialize(buffer.WrittenSpan, type, s_options)!;
                // An object never reads as null, and a text cleaned of its bad fields keeps the rule;
                // checked all the same so the rule never gives way.
                string? hole = FindNullOverDefault(value, defaults);
                if (hole != null)
                {
                    error = "its field '" + hole + "' holds null";
                    return null;
                }
                faults = found;
                error = null;
                return value;
            }
            catch (Exception e)
            {
                error = Reason(e);
                return null;
            }
        }
    }

    // A record with the constructor's defaults, without read hooks; null with the reason when it cannot be built.
    static object? NewDefaults(Type type, out string? error)
    {
        try
        {
            error = null;
            return s_options.GetTypeInfo(type).CreateObject?.Invoke() ?? Activator.CreateInstance(type);
        }
        catch (Exception e)
        {
            error = Reason(e);
            return null;
        }
    }

    // Writes the object's fields that read on their own; the others become faults. The never-null
    // rule holds where defaults are known (null: a field declared maybe null, or too deep).
    static void WriteReadable(Utf8JsonWriter writer, Type type, JsonElement obj, object? defaults, string prefix,
                              int depth, List<RecordFault> faults, NullabilityInfoContext nullability)
    {
        Dictionary<string, FieldInfo> byName = FieldsByName(type);
        // Of a key given twice the last counts, as when the text is read whole.
        var last = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (JsonProperty property in obj.EnumerateObject())
        {
            if (!byName.ContainsKey(property.Name))
                continue;
            if (!last.ContainsKey(property.Name))
                order.Add(property.Name);
            last[property.Name] = property.Value;
        }

        writer.WriteStartObject();
        foreach (string name in order)
        {
            FieldInfo field = byName[name];
            JsonElement element = last[name];
            string path = prefix + name;
            object? fresh = defaults != null && depth <= NullRuleDepth ? NeverNullDefault(field, defaults, nullability) : null;

            if (element.ValueKind == JsonValueKind.Object && s_options.GetTypeInfo(field.FieldType).Kind == JsonTypeInfoKind.Object)
            {
                writer.WritePropertyName(name);
                object? innerDefaults = fresh != null && fresh.GetType() == field.FieldType ? fresh : null;
                WriteReadable(writer, field.FieldType, element, innerDefaults, path + ".", depth + 1, faults, nullability);
                continue;
            }

            object? value;
            try
            {
                value = element.Deserialize(field.FieldType, s_options);
            }
            catch (Exception e)
            {
                faults.Add(new RecordFault(path, e is JsonException json ? Holds(element, field.FieldType, json) : Reason(e)));
                continue;
            }
            if (fresh != null)
            {
                int hole = NullInField(value, field, nullability);
                if (hole != NoNull)
                {
                    faults.Add(new RecordFault(path, hole == NullValue ? "holds null" : "holds a list with null at [" + hole + "]"));
                    continue;
                }
            }
            writer.WritePropertyName(name);
            element.WriteTo(writer);
        }
        writer.WriteEndObject();
    }

    static string Holds(JsonElement element, Type type, JsonException e)
    {
        string what = element.ValueKind switch
        {
            JsonValueKind.String => "a text",
            JsonValueKind.Number => "the number " + Log.OneLine(element.GetRawText()),
            JsonValueKind.True or JsonValueKind.False => "a boolean",
            JsonValueKind.Array => "a list",
            JsonValueKind.Object => "an object",
            _ => "null",
        };
        string at = e.Path is { Length: > 1 } p && p[0] == '$' ? " (at " + Log.OneLine(p.Substring(1).TrimStart('.')) + ")" : "";
        return "holds " + what + ", which does not read as " + TypeName(type) + at;
    }

    static string TypeName(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } inner)
            return TypeName(inner) + "?";
        if (type.IsArray)
            return TypeName(type.GetElementType()!) + "[]";
        if (type.IsGenericType)
        {
            string name = type.Name;
            int tick = name.IndexOf('`');
            return (tick < 0 ? name : name.Substring(0, tick)) + "<" + string.Join(",", type.GetGenericArguments().Select(TypeName)) + ">";
        }
        if (type.IsEnum)
            return type.Name;
        return Type.GetTypeCode(type) switch
        {
            TypeCode.Boolean => "bool",
            TypeCode.Byte => "byte",
            TypeCode.SByte => "sbyte",
            TypeCode.Int16 => "short",
            TypeCode.UInt16 => "ushort",
            TypeCode.Int32 => "int",
            TypeCode.UInt32 => "uint",
            TypeCode.Int64 => "long",
            TypeCode.UInt64 => "ulong",
            TypeCode.Single => "float",
            TypeCode.Double => "double",
            TypeCode.Decimal => "decimal",
            TypeCode.String => "string",
            TypeCode.Char => "char",
            _ => type.Name,
        };
    }

    // ----- the never-null rule -----

    const int NullRuleDepth = 16;

    /// <summary>
    /// The path of the first stored field that holds null in the record though it is declared never
    /// null and holds a value in the defaults (a list, a text, a nested record), or of a null entry in
    /// a list declared to hold never-null texts or records; null when there is none. Our own writes
    /// never put such nulls there and the code reading the record relies on them, so a text that does
    /// is as unreadable as a wrong type. Nested records are held to the same rule; lists and texts are
    /// whole values.
    /// </summary>
    public static string? FindNullOverDefault(object record, object defaults) =>
        NullOverDefault(record, defaults, "", 0, new NullabilityInfoContext());

    static string? NullOverDefault(object record, object defaults, string prefix, int depth, NullabilityInfoContext nullability)
    {
        if (depth > NullRuleDepth)
            return null;
        foreach (FieldInfo field in StoredFields(record.GetType()))
        {
            object? fresh = NeverNullDefault(field, defaults, nullability);
            if (fresh == null)
                continue;
            object? read = field.GetValue(record);
            int hole = NullInField(read, field, nullability);
            if (hole != NoNull)
                return prefix + field.Name + (hole == NullValue ? "" : "[" + hole + "]");
            if (read is not string && read is not IEnumerable && read!.GetType() == fresh.GetType())
            {
                string? inner = NullOverDefault(read, fresh, prefix + field.Name + ".", depth + 1, nullability);
                if (inner != null)
                    return inner;
            }
        }
        return null;
    }

    // The field's default when the never-null rule covers the field, else null.
    static object? NeverNullDefault(FieldInfo field, object defaults, NullabilityInfoContext nullability)
    {
        if (field.FieldType.IsValueType)
            return null;
        object? fresh = field.GetValue(defaults);
        // A field declared as maybe null may be null, whatever its default.
        if (fresh == null || nullability.Create(field).ReadState != NullabilityState.NotNull)
            return null;
        return fresh;
    }

    const int NoNull = -2;
    const int NullValue = -1;

    // Where a value breaks the never-null rule of its field: NoNull, NullValue, or the index of a
    // null entry in a list declared to hold never-null texts or records.
    static int NullInField(object? value, FieldInfo field, NullabilityInfoContext nullability)
    {
        if (value == null)
            return NullValue;
        if (value is IList list && nullability.Create(field).GenericTypeArguments is [{ ReadState: NullabilityState.NotNull, Type.IsValueType: false }])
        {
            for (int e = 0; e < list.Count; e++)
            {
                if (list[e] == null)
                    return e;
            }
        }
        return NoNull;
    }
}
