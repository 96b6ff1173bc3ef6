using System.Text;

namespace Quibly.Engine;

/// <summary>
/// Turns right-to-left text from logical order into the order it is drawn in by a renderer that only
/// lays out left to right: each line is reversed, runs of left-to-right characters (Latin letters,
/// digits and the spaces and punctuation between them, such as "12.5", "v2" or "Quibly Pro") keep
/// their own order, characters outside the basic plane stay whole, and paired brackets are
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
                int runStart = RunStart(text, start, i);
                sb.Append(text, runStart, runEnd - runStart + 1);
                i = runStart - 1;
            }
            else if (char.IsLowSurrogate(text[i]) && i - 1 >= start && char.IsHighSurrogate(text[i - 1]))
            {
                // A character outside the basic plane (an emoji) is two chars that keep their order.
                sb.Append(text[i - 1]).Append(text[i]);
                i -= 2;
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

    /// <summary>
    /// Where the left-to-right run ending at <paramref name="i"/> begins: spaces and punctuation
    /// between two left-to-right characters belong to the run ("12.5", "Quibly Pro"), those that
    /// touch right-to-left text do not.
    /// </summary>
    static int RunStart(string text, int start, int i)
    {
        int runStart = i;
        while (runStart - 1 >= start)
        {
            int j = runStart - 1;
            if (IsLeftToRight(text[j]))
            {
                runStart = j;
                continue;
            }
            while (j >= start && IsNeutral(text[j]))
                j--;
            if (j < start || !IsLeftToRight(text[j]))
                break;
            runStart = j;
        }
        return runStart;
    }

    static bool IsLeftToRight(char c) =>
        char.IsDigit(c) || (c < 0x0590 && char.IsLetter(c)) || (c >= 0x0900 && char.IsLetter(c) && !IsRtlBlock(c));

    static bool IsRtlBlock(char c) => (c >= 0x0590 && c <= 0x08FF) || (c >= 0xFB1D && c <= 0xFDFF) || (c >= 0xFE70 && c <= 0xFEFF);

    // Neither left-to-right nor right-to-left: spaces, punctuation, symbols; they take the direction around them.
    static bool IsNeutral(char c) => !IsLeftToRight(c) && !IsRtlBlock(c) && c != '\n';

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
