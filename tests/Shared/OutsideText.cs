using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using CsCheck;
using Quibly.Engine;

namespace Quibly.Testing;

/// <summary>
/// Texts a reader of outside data may be handed: a real or small valid file broken in the ways
/// hand edits, old versions and damaged disks break it (a value of another JSON kind, a key dropped
/// or given twice, the text cut short, stray bytes), and plain random text.
/// </summary>
public static class OutsideText
{
    static readonly JsonDocumentOptions s_read = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    // What a value may be replaced by: every JSON kind, numbers at and past the edges of int and float.
    static readonly string[] s_replacements =
    {
        "null", "true", "false", "0", "-1", "1", "0.5", "-0.0", "2147483647", "-2147483648", "4294967296",
        "1e300", "-1e300", "1e39", "123456789012345678901234567890", "\"\"", "\"x\"", "\"NaN\"", "\"-1\"", "\"two\\nlines\"",
        "[]", "[null]", "[1,2]", "[\"a\"]", "{}", "{\"a\":1}", "[[[[[[[[]]]]]]]]",
    };

    static readonly string[] s_junk =
    {
        "\0", "\u0001", "\uFFFD", "\uD800", "{", "}", "[", "]", ",", ":", "\"", "\\", "/*", "//", "\n", "'", "\u00A0", "\u202E",
    };

    /// <summary>
    /// The seed text broken in one to three places, sometimes cut short or given stray characters
    /// too. A seed that is not JSON is only cut and dirtied.
    /// </summary>
    public static Gen<string> Mutated(params string[] seeds) =>
        Gen.Select(Gen.Int[0, seeds.Length - 1], Gen.Int[1, 3], Gen.Int[0, 5], Gen.ULong)
           .Select((which, count, text, seed) => AsRead(Mutate(seeds[which], count, text, seed)));

    /// <summary>Mutated seeds, plain random strings and random runs of JSON's own characters, four to one to one.</summary>
    public static Gen<string> Any(params string[] seeds) =>
        Gen.Frequency((4, Mutated(seeds)), (1, Gen.String.Select(AsRead)),
                      (1, Gen.Char["{}[]\":,0123456789.-etruflasn \\"].Array[0, 40].Select(c => new string(c))));

    /// <summary>
    /// The text as a reader gets it from a file: bytes that are not UTF-8 (a lone surrogate's
    /// included) decode to U+FFFD, so a string read from disk never holds a lone surrogate.
    /// </summary>
    public static string AsRead(string text) => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));

    static string Mutate(string seedText, int count, int textMutation, ulong seed)
    {
        var random = new Random(unchecked((int)seed ^ (int)(seed >> 32)));
        string text;
        try
        {
            JsonNode? root = JsonNode.Parse(seedText, documentOptions: s_read);
            var duplicates = new List<string>();
            for (int i = 0; i < count; i++)
                root = MutateTree(root, random, duplicates);
            text = root?.ToJsonString() ?? "null";
            for (int i = 0; i < duplicates.Count; i++)
                text = text.Replace(JsonSerializer.Serialize(Placeholder(i)), duplicates[i]);
        }
        catch (JsonException)
        {
            text = seedText;
        }
        switch (textMutation)
        {
            case 0:
                return text.Substring(0, random.Next(text.Length + 1));
            case 1:
                int at = random.Next(text.Length + 1);
                return text.Insert(at, s_junk[random.Next(s_junk.Length)]);
            default:
                return text;
        }
    }

    static string Placeholder(int i) => "@@duplicate" + i + "@@";

    static JsonNode? MutateTree(JsonNode? root, Random random, List<string> duplicates)
    {
        var nodes = new List<JsonNode?> { root };
        var parents = new List<(JsonNode Parent, object Slot)> { default };
        Collect(root, nodes, parents);
        int pick = random.Next(nodes.Count);
        JsonNode? node = nodes[pick];
        var (parent, slot) = parents[pick];

        JsonNode? replacement;
        switch (random.Next(6))
        {
            case 0 when node is JsonObject obj && obj.Count > 0:
                // Drop a key.
                obj.Remove(obj.ElementAt(random.Next(obj.Count)).Key);
                return root;
            case 1 when node is JsonObject obj && obj.Count > 0:
            {
                // The same key twice, the second with another value, which the tree cannot hold:
                // the object is written out as text in the place of a marker.
                var (key, value) = obj.ElementAt(random.Next(obj.Count));
                var sb = new StringBuilder("{");
                sb.Append(JsonSerializer.Serialize(key)).Append(':').Append(value?.ToJsonString() ?? "null").Append(',');
                sb.Append(JsonSerializer.Serialize(key)).Append(':').Append(s_replacements[random.Next(s_replacements.Length)]);
                foreach (var (k, v) in obj)
                    sb.Append(',').Append(JsonSerializer.Serialize(k)).Append(':').Append(v?.ToJsonString() ?? "null");
                sb.Append('}');
                replacement = JsonValue.Create(Placeholder(duplicates.Count));
                duplicates.Add(sb.ToString());
                break;
            }
            case 3 when node is JsonObject obj && obj.Count > 0:
            {
                // A key renamed: emptied, or broken by a newline (a hand edit, a bad merge).
                var (key, value) = obj.ElementAt(random.Next(obj.Count));
                string renamed = random.Next(2) == 0 ? "" : key.Insert(random.Next(key.Length + 1), "\n");
                if (obj.ContainsKey(renamed))
                    return root;
                obj.Remove(key);
                obj[renamed] = value;
                return root;
            }
            case 2 when nodes.Count > 1:
                // A copy of another part of the same file.
                replacement = nodes[random.Next(nodes.Count)]?.DeepClone();
                break;
            default:
                replacement = JsonNode.Parse(s_replacements[random.Next(s_replacements.Length)]);
                break;
        }
        if (parent == null)
            return replacement;
        if (slot is string name)
            parent.AsObject()[name] = replacement;
        else
            parent.AsArray()[(int)slot] = replacement;
        return root;
    }

    static void Collect(JsonNode? node, List<JsonNode?> nodes, List<(JsonNode, object)> parents)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (var (key, value) in obj)
                {
                    nodes.Add(value);
                    parents.Add((obj, key));
                    Collect(value, nodes, parents);
                }
                break;
            case JsonArray array:
                for (int i = 0; i < array.Count; i++)
                {
                    nodes.Add(array[i]);
                    parents.Add((array, i));
                    Collect(array[i], nodes, parents);
                }
                break;
        }
    }

    /// <summary>Hands each sampled text to a reader and checks what it logged (see <see cref="AssertTidy"/>).</summary>
    public static void Each(Gen<string> texts, Action<string> read, int iter) =>
        texts.Sample(text =>
        {
            using var log = Log.Capture();
            read(text);
            AssertTidy(log, text);
        }, iter: iter);

    /// <summary>
    /// What the lines logged while reading bad data must look like: few, each one short line of
    /// text, never an exception's stack trace.
    /// </summary>
    /// A folder path the line names (a test's temporary one) does not count towards its length.
    public static void AssertTidy(LogCapture capture, string input, int maxLines = 10, string? folder = null, int maxLength = 400)
    {
        var lines = capture.Lines;
        Assert.True(lines.Count <= maxLines, $"{lines.Count} lines logged for {Show(input)}:\n" + string.Join("\n", lines.Select(l => l.Text)));
        foreach (var line in lines)
            AssertTidyLine(folder == null ? line.Text : line.Text.Replace(folder, "DIR"), input, maxLength);
    }

    /// <summary>One message as <see cref="AssertTidy"/> wants each line.</summary>
    public static void AssertTidyLine(string text, string input, int maxLength = 400)
    {
        Assert.True(text.Length > 0 && text.Length < maxLength, $"a line of {text.Length} characters for {Show(input)}: {text}");
        Assert.False(text.Contains('\n'), $"a line broken in two for {Show(input)}: {text}");
        Assert.False(text.Contains("   at "), $"a stack trace for {Show(input)}: {text}");
    }

    /// <summary>The input as a C# string literal, ready to be pinned as a case (a long one cut; the check's own report has it whole).</summary>
    public static string Show(string input) => SymbolDisplay(input.Length > 300 ? input.Substring(0, 300) : input);

    static string SymbolDisplay(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (c < 0x20 || c > 0x7e)
                        sb.Append("\\u").Append(((int)c).ToString("X4"));
                    else
                        sb.Append(c);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }
}
