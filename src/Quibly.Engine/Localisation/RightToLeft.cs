using System.Text;

namespace Quibly.Engine;

/// <summary>
/// Turns right-to-left text from logical order into the order it is drawn in by a renderer that only
/// lays out left to right: each line is reversed, runs of left-to-right characters (Latin letters,
/// digits and what joins them, such as "12.5" or "v2") keep their own order, and paired brackets are
/// mirrored. Lines keep their order. Letter shaping (joined forms) is not done: none of the offered
/// languages needs it.
/// </summary>
public static class RightToLeft
{
    public static string Fix(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var sb = new StringBuilder(text.Length);
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                FixLine(text, lineStart, i, sb);
                if (i < text.Length)
                    sb.Append('\n');
                lineStart = i + 1;
            }
        }
        return sb.ToString();
    }

    static void FixLine(string text, int start, int end, StringBuilder sb)
    {
        if (end > start && text[end - 1] == '\r')
            end--;
        // Walk from the end of the line to its start; a left-to-right run is copied forwards.
        int i = end - 1;
        while (i >= start)
        {
            if (IsLeftToRight(text[i]))
            {
                int runEnd = i;
                int runStart = i;
                while (runStart - 1 >= start && (IsLeftToRight(text[runStart - 1])
                       || (IsJoiner(text[runStart - 1]) && runStart - 2 >= start && IsLeftToRight(text[runStart - 2]))))
                    runStart--;
                sb.Append(text, runStart, runEnd - runStart + 1);
                i = runStart - 1;
            }
            else
            {
                sb.Append(Mirror(text[i]));
                i--;
            }
        }
        if (end < text.Length && text[end] == '\r')
            sb.Append('\r');
    }

    static bool IsLeftToRight(char c) =>
        char.IsDigit(c) || (c < 0x0590 && char.IsLetter(c)) || (c >= 0x0900 && char.IsLetter(c) && !IsRtlBlock(c));

    static bool IsRtlBlock(char c) => (c >= 0x0590 && c <= 0x08FF) || (c >= 0xFB1D && c <= 0xFDFF) || (c >= 0xFE70 && c <= 0xFEFF);

    // Characters that stay inside a left-to-right run when letters or digits follow them ("12.5", "a-b").
    static bool IsJoiner(char c) => c == '.' || c == ',' || c == ':' || c == '-' || c == '/' || c == '%';

    static char Mirror(char c) => c switch
    {
        '(' => ')', ')' => '(',
        '[' => ']', ']' => '[',
        '{' => '}', '}' => '{',
        '<' => '>', '>' => '<',
        '«' => '»', '»' => '«',
        _ => c,
    };
}
