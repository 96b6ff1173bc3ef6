namespace Quibly.Engine;

/// <summary>Code-point sets of texts: what a font has to hold to draw them.</summary>
public static class Codepoints
{
    /// <summary>The code point at i, advancing i past a surrogate pair; a lone surrogate gives itself.</summary>
    public static int Next(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, s[i + 1]);
            i++;
            return cp;
        }
        return c;
    }

    /// <summary>Adds every drawable code point of the text (controls such as line breaks left out).</summary>
    public static void AddTo(SortedSet<int> set, string? text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Next(text, ref i);
            if (!FontFace.IsControl(cp))
                set.Add(cp);
        }
    }

    /// <summary>The sorted, distinct code points of all the texts, always with printable ASCII.</summary>
    public static int[] Collect(IEnumerable<string?> texts)
    {
        var set = new SortedSet<int>();
        for (int c = 0x20; c < 0x7F; c++)
            set.Add(c);
        foreach (var t in texts)
            AddTo(set, t);
        return set.ToArray();
    }
}
