using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// The framework's records go through the engine's one record serialiser: stored fields by exact
/// name, base-class fields first, enums as integers, missing keys keep their defaults.
/// </summary>
internal static class RecordJson
{
    public static string ToJson(object record) => Records.ToJson(record);

    public static T? FromJson<T>(string json, out string? error) where T : class => Records.FromJson<T>(json, out error);

    /// <summary>
    /// Reads a record, and refuses one whose text puts null in a field declared never null whose
    /// default holds a value (a list, a text, a nested record), or a null entry in a list declared to
    /// hold never-null texts or records (<see cref="Records.FindNullOverDefault"/>): such a text is as
    /// unreadable as a wrong type. Saves and settings read through
    /// <see cref="Records.FromJsonSalvaging{T}"/> instead, which keeps the fields that do read.
    /// </summary>
    public static T? ReadRecord<T>(string json, out string? error) where T : class, new()
    {
        var record = Records.FromJson<T>(json, out error);
        if (record == null)
            return null;
        string? hole = Records.FindNullOverDefault(record, new T());
        if (hole == null)
            return record;
        error = "its field '" + hole + "' holds null";
        return null;
    }
}
