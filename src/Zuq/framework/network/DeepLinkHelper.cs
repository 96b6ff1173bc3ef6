namespace ZUQ;

public static class DeepLinkHelper
{
    static readonly char[] s_parameterSeparators = { '&', ';' };

    /// <summary>
    /// The parameters of a deep link's query part (the text between the first and second split
    /// character): "&amp;" and ";" separate them, a key's repeated values are joined with ",", a key
    /// without "=" has the empty value, and values are not percent-decoded. A malformed query gives
    /// an empty map and one error line.
    /// </summary>
    public static Dictionary<string, string> DecodeQueryParameters(string? deepLink, char splitCharacter)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(deepLink))
            return result;
        var pieces = deepLink.Split(splitCharacter);
        if (pieces.Length < 2)
            return result;
        var grouped = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (var parameter in pieces[1].Split(s_parameterSeparators, StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = parameter.Split('=', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                Quibly.Engine.Log.Error("Invalid Deeplink the parameter '" + parameter + "' has no key");
                return new Dictionary<string, string>(StringComparer.Ordinal);
            }
            string key = parts[0];
            string value = parts.Length > 2 ? string.Join("=", parts, 1, parts.Length - 1)
                : parts.Length == 2 ? parts[1] : "";
            if (!grouped.TryGetValue(key, out var values))
            {
                grouped[key] = values = new List<string>();
                order.Add(key);
            }
            values.Add(value);
        }
        foreach (var key in order)
            result[key] = string.Join(",", grouped[key]);
        return result;
    }
}
