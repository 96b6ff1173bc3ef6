/*
 * Turns marked-up text into a flat list of styled spans, and holds the sprites that inline sprite
 * spans refer to by index. RichText.Parse walks the string once, gathering characters in a buffer,
 * and hands each possible tag to TryTag. Open styles live in locals of Parse, a bold depth and a
 * stack of colours, so nothing carries over between calls. The buffer must be flushed before a
 * style changes, because a span takes the style in force at the flush. Sprite indices are not
 * checked against a sheet while parsing; SpriteSheet.Get answers null for one out of range.
 */
namespace Quibly.Engine;

/// <summary>Sprites a text can show inline with <c>&lt;sprite=N&gt;</c>, N being the index in the sheet.</summary>
public sealed class SpriteSheet
{
    readonly Sprite?[] m_sprites;

    public SpriteSheet(string name, IReadOnlyList<Sprite?> sprites)
    {
        Name = name;
        // Copied, so later changes to the caller's list do not reach the sheet. Null entries stay,
        // keeping the indices after them in place.
        m_sprites = new Sprite?[sprites.Count];
        for (int i = 0; i < sprites.Count; i++)
            m_sprites[i] = sprites[i];
    }

    public string Name { get; }
    public int Count => m_sprites.Length;

    public Sprite? Get(int index) => index >= 0 && index < m_sprites.Length ? m_sprites[index] : null;
}

public enum SpanKind
{
    Text,
    Sprite,
    LineBreak,
}

/// <summary>A piece of parsed rich text: a stretch of text in one style, an inline sprite or a line break.</summary>
public readonly record struct TextSpan(SpanKind Kind, string Text, bool Bold, Color? Color, int SpriteIndex)
{
    public static TextSpan Plain(string text, bool bold, Color? color) => new(SpanKind.Text, text, bold, color, -1);
}

/// <summary>
/// The rich-text markup texts understand: <c>&lt;b&gt;</c>...<c>&lt;/b&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c>
/// (or #RRGGBBAA, or a plain colour name) ... <c>&lt;/color&gt;</c> (they nest), <c>&lt;sprite=N&gt;</c>
/// and <c>&lt;br&gt;</c>. Anything else that looks like a tag is shown as written, so a stray "&lt;" in a
/// translation never swallows text.
/// </summary>
public static class RichText
{
    /// <summary>Splits markup into spans (appended to <paramref name="into"/>); with markup off, the text as it stands.</summary>
    public static void Parse(string text, List<TextSpan> into, bool markup = true)
    {
        // The last entry is the colour in force; closing a tag removes it and brings back the
        // enclosing one. Empty means spans get a null colour.
        var colors = new List<Color>(2);
        int bold = 0;
        var sb = new System.Text.StringBuilder();
        void Flush()
        {
            if (sb.Length == 0)
                return;
            into.Add(TextSpan.Plain(sb.ToString(), bold > 0, colors.Count > 0 ? colors[^1] : null));
            sb.Clear();
        }
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            // Line feeds split the text even with markup off. Carriage returns are dropped below,
            // so "\r\n" gives one break.
            if (ch == '\n')
            {
                Flush();
                into.Add(new TextSpan(SpanKind.LineBreak, "", false, null, -1));
                continue;
            }
            if (ch == '\r')
                continue;
            if (markup && ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    // A rejected tag leaves buffer and styles untouched, and only its "<" is
                    // appended before the scan moves on one character. In "a < b <b>" the first
                    // try reads " b <b" and fails, yet the real tag is still found.
                    if (TryTag(tag, colors, ref bold, out var special, Flush))
                    {
                        // Added after TryTag has flushed, so the sprite or break lands behind the
                        // text that precedes it.
                        if (special is { } s)
                            into.Add(s);
                        i = close;
                        continue;
                    }
                }
            }
            sb.Append(ch);
        }
        Flush();
    }

    static bool TryTag(ReadOnlySpan<char> tag, List<Color> colors, ref int bold, out TextSpan? special, Action flush)
    {
        special = null;
        tag = tag.Trim();
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            bold++;
            return true;
        }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            // Held at zero, or a stray closing tag would cancel the next opening one. Counting
            // depth keeps "y" bold in "<b><b>x</b>y</b>".
            bold = Math.Max(0, bold - 1);
            return true;
        }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            if (colors.Count > 0)
                colors.RemoveAt(colors.Count - 1);
            return true;
        }
        if (tag.Equals("br", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            special = new TextSpan(SpanKind.LineBreak, "", false, null, -1);
            return true;
        }
        if (StartsWithKey(tag, "color", out var colorValue))
        {
            // Checked before flushing, so an unknown colour stays as literal text within the
            // current span.
            if (!TryColor(Unquote(colorValue), out var c))
                return false;
            flush();
            colors.Add(c);
            return true;
        }
        // For "sprite index=3" the first test fails, since "index" rather than "=" follows the
        // key; the second then yields "3".
        if (StartsWithKey(tag, "sprite", out var spriteValue) || StartsWithKey(tag, "sprite index", out spriteValue))
        {
            // NumberStyles.None takes digits only, so a sign or inner space makes the tag literal
            // text.
            if (!int.TryParse(Unquote(spriteValue), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int index))
                return false;
            flush();
            special = new TextSpan(SpanKind.Sprite, "", bold > 0, colors.Count > 0 ? colors[^1] : null, index);
            return true;
        }
        return false;
    }

    static bool StartsWithKey(ReadOnlySpan<char> tag, string key, out ReadOnlySpan<char> value)
    {
        value = default;
        if (!tag.StartsWith(key, StringComparison.OrdinalIgnoreCase))
            return false;
        var rest = tag[key.Length..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=')
            return false;
        value = rest[1..].Trim();
        return true;
    }

    /// <summary>
    /// Strips one matching pair of quotes. The length check keeps a lone quote from being sliced as
    /// both ends.
    /// </summary>
    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    static bool TryColor(ReadOnlySpan<char> v, out Color color)
    {
        if (v.Length > 0 && v[0] == '#')
            return Color.TryParseHex(v.ToString(), out color);
        color = Color.White;
        switch (v.ToString().ToLowerInvariant())
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "yellow": color = Color.Yellow; return true;
            case "orange": color = new Color(1f, 0.5f, 0f); return true;
            case "purple": color = new Color(0.63f, 0.13f, 0.94f); return true;
            case "grey":
            case "gray": color = Color.Gray; return true;
            default: return false;
        }
    }
}
