using Quibly.Engine;

namespace Quibly;

/// <summary>The game's design records, read by name.</summary>
public static class DesignRecords
{
    /// <summary>
    /// The record, or null with one error line: "&lt;owner&gt;: the record '&lt;name&gt;' is missing", or "...
    /// could not be read (&lt;why&gt;)" for a text that does not read, a null where the record never has
    /// one, or the hole <paramref name="findHole"/> finds in what the reader lets through.
    /// </summary>
    public static T? Load<T>(ResourceRegistry resources, string name, string owner, Func<T, string?>? findHole = null) where T : class, new()
    {
        string? text = resources.LoadRecordText(name, out string? readError);
        if (text == null)
        {
            Log.Error(owner + ": the record '" + name + "' " + (readError == null ? "is missing" : "could not be read (" + readError + ")"));
            return null;
        }
        var record = Records.FromJson<T>(text, out string? error);
        string? hole = record == null ? null : Records.FindNullOverDefault(record, new T()) ?? findHole?.Invoke(record);
        if (record == null || hole != null)
        {
            Log.Error(owner + ": the record '" + name + "' could not be read (" + (error ?? "its field '" + hole + "' holds null") + ")");
            return null;
        }
        return record;
    }
}
