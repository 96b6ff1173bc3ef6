using System.Text;
using Quibly.Engine;

namespace ZUQ;

/// <summary>The one place through which the framework writes its log lines (information, warning, error).</summary>
public static class Logging
{
    public static void LogAlways(string text) => Log.Info(text);
    public static void LogWarning(string text) => Log.Warning(text);
    public static void LogError(string text) => Log.Error(text);
    public static void LogIfDebug(string text, bool logToSupport = false) => Log.Info(text);
    public static void WarnIfDebug(string text) => Log.Warning(text);
    public static void LogErrorIfDebug(string text) => Log.Error(text);
    public static void ConditionalLogIfDebug(string text, bool condition) { }
    /// <summary>An exception the game survived, to the crash reports through the game root.</summary>
    public static void ReportException(Exception exception) => GameZUQ.InstanceZUQ?.ReportException(exception);

    /// <summary>Logs name + " is null" when the value is null.</summary>
    public static void ErrorIfClassNull<T>(T? value, string name) where T : class
    {
        if (value == null)
            Log.Error(name + " is null");
    }
}

/// <summary>Two fixed warning texts used by the entity and particle managers.</summary>
public static class DebugLog
{
    static readonly StringBuilder s_builder = new(128);

    public static void LogMissingReference(string where, string what)
    {
        lock (s_builder)
        {
            s_builder.Clear().Append("Null reference in ").Append(where).Append(" for ").Append(what);
            Log.Warning(s_builder.ToString());
        }
    }

    public static void LogMissingEntity(string entityId)
    {
        lock (s_builder)
        {
            s_builder.Clear().Append(entityId).Append(" does not exist");
            Log.Warning(s_builder.ToString());
        }
    }
}
