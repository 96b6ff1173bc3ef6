using System.Collections;
using System.Reflection;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// The framework's records go through the engine's one record serialiser: stored fields by exact
/// name, base-class fields first, enums as integers, missing keys keep their defaults.
/// </summary>
internal static class RecordJson
{
    const int MAX_DEPTH = 16;

    public static string ToJson(object record) => Records.ToJson(record);

    public static T? FromJson<T>(string json, out string? error) where T : class => Records.FromJson<T>(json, out error);

    /// <summary>
    /// Reads a record, and refuses one whose text puts null in a field declared never null whose
    /// default holds a value (a list, a text, a nested record), or a null entry in a list declared to
    /// hold never-null texts or records: our own writes never put them there, and the code reading
    /// the record relies on them, so such a text is as unreadable as a wrong type.
    /// </summary>
    public static T? ReadRecord<T>(string json, out string? error) where T : class, new()
    {
        var record = Records.FromJson<T>(json, out error);
        if (record == null)
            return null;
        string? hole = NullOverDefault(record, new T(), "", 0, new NullabilityInfoContext());
        if (hole == null)
            return record;
        error = "its field '" + hole + "' holds null";
        return null;
    }

    // The path of the first stored field that is null in the record but not in the defaults.
    static string? NullOverDefault(object record, object defaults, string prefix, int depth, NullabilityInfoContext nullability)
    {
        if (depth > MAX_DEPTH)
            return null;
        var fields = Records.StoredFields(record.GetType());
        for (int i = 0; i < fields.Count; i++)
        {
            var field = fields[i];
            if (field.FieldType.IsValueType)
                continue;
            object? read = field.GetValue(record);
            object? fresh = field.GetValue(defaults);
            // A field declared as maybe null may be null, whatever its default.
            var declared = nullability.Create(field);
            if (fresh == null || declared.ReadState != NullabilityState.NotNull)
                continue;
            if (read == null)
                return prefix + field.Name;
            // So may the entries of a list declared to hold never-null texts or records.
            if (read is IList list && declared.GenericTypeArguments is [{ ReadState: NullabilityState.NotNull, Type.IsValueType: false }])
            {
                for (int e = 0; e < list.Count; e++)
                {
                    if (list[e] == null)
                        return prefix + field.Name + "[" + e + "]";
                }
            }
            // A nested record is held to the same rule; lists and texts are whole values.
            if (read is not string && read is not IEnumerable && read.GetType() == fresh.GetType())
            {
                string? inner = NullOverDefault(read, fresh, prefix + field.Name + ".", depth + 1, nullability);
                if (inner != null)
                    return inner;
            }
        }
        return null;
    }
}
