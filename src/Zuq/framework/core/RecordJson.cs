using System.Text.Json;

namespace ZUQ;

/// <summary>
/// The one JSON writer and reader of the framework's records. Kept in one place so the framework
/// follows the engine's record serialiser wherever it is used.
/// </summary>
internal static class RecordJson
{
    static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        PropertyNameCaseInsensitive = false,
    };

    public static string ToJson(object record) => JsonSerializer.Serialize(record, record.GetType(), s_options);

    public static T? FromJson<T>(string json, out string? error) where T : class
    {
        try
        {
            var value = JsonSerializer.Deserialize<T>(json, s_options);
            error = value == null ? "the text holds no record" : null;
            return value;
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
    }
}
