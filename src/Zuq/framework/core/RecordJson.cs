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
}
