using System.Buffers.Binary;

namespace Quibly.Engine;

/// <summary>
/// What the game needs to know of a TrueType file without a GPU: which code points it has glyphs for
/// (the "cmap" table, formats 4 and 12) and how far each glyph advances ("hmtx"), in em units, so text
/// can be measured headless and coverage checked in tests.
/// </summary>
public sealed class FontFace
{
    readonly Dictionary<int, ushort> m_glyphs = new();
    ushort[] m_advances = Array.Empty<ushort>();

    public string Name { get; }
    /// <summary>Full path of the font file (the glyph atlas rasterises from it).</summary>
    public string Path { get; }
    public int UnitsPerEm { get; private set; } = 1000;
    /// <summary>Above the baseline, in em.</summary>
    public float Ascender { get; private set; } = 0.8f;
    /// <summary>Below the baseline, in em (positive).</summary>
    public float Descender { get; private set; } = 0.2f;

    FontFace(string name, string path)
    {
        Name = name;
        Path = path;
    }

    /// <summary>Reads a font file; null with one error line when it is missing or not a TrueType file.</summary>
    public static FontFace? Load(string name, string path)
    {
        if (!File.Exists(path))
        {
            Log.Error("Fonts: missing font file " + path);
            return null;
        }
        var face = new FontFace(name, path);
        try
        {
            face.Parse(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or InvalidDataException)
        {
            Log.Error("Fonts: cannot read " + path + ": " + e.Message);
            return null;
        }
        return face;
    }

    public int GlyphCount => m_glyphs.Count;

    public bool Covers(int codepoint) => m_glyphs.ContainsKey(codepoint);

    /// <summary>Whether every code point of the text has a glyph (line breaks and other controls aside).</summary>
    public bool CoversAll(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Codepoints.Next(text, ref i);
            if (!IsControl(cp) && !Covers(cp))
                return false;
        }
        return true;
    }

    /// <summary>Advance of the code point's glyph in em (the missing glyph's advance when it has none).</summary>
    public float AdvanceEm(int codepoint)
    {
        if (m_advances.Length == 0)
            return 0.5f;
        m_glyphs.TryGetValue(codepoint, out var glyph);
        int i = Math.Min(glyph, m_advances.Length - 1);
        return m_advances[i] / (float)UnitsPerEm;
    }

    internal static bool IsControl(int cp) => cp < 0x20 || (cp >= 0x7F && cp < 0xA0);

    void Parse(byte[] data)
    {
        var d = new ReadOnlySpan<byte>(data);
        int numTables = U16(d, 4);
        int cmap = -1, head = -1, hhea = -1, hmtx = -1, maxp = -1;
        for (int t = 0; t < numTables; t++)
        {
            int rec = 12 + 16 * t;
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(d[rec..]);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
            switch (tag)
            {
                case 0x636D6170: cmap = offset; break; // cmap
                case 0x68656164: head = offset; break; // head
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x6D617870: maxp = offset; break; // maxp
            }
        }
        if (cmap < 0 || head < 0)
            throw new InvalidDataException("no cmap or head table");
        UnitsPerEm = Math.Max(1, (int)U16(d, head + 18));
        if (hhea >= 0)
        {
            Ascender = (short)U16(d, hhea + 4) / (float)UnitsPerEm;
            Descender = -(short)U16(d, hhea + 6) / (float)UnitsPerEm;
            int metrics = U16(d, hhea + 34);
            if (hmtx >= 0 && metrics > 0)
            {
                int glyphs = maxp >= 0 ? U16(d, maxp + 4) : metrics;
                m_advances = new ushort[Math.Max(glyphs, metrics)];
                for (int g = 0; g < m_advances.Length; g++)
                    m_advances[g] = U16(d, hmtx + 4 * Math.Min(g, metrics - 1));
            }
        }
        ReadCmap(d, cmap);
    }

    void ReadCmap(ReadOnlySpan<byte> d, int cmap)
    {
        int count = U16(d, cmap + 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 4)..]);
            int format = U16(d, sub);
            // Full-repertoire tables first, then the basic-plane Unicode ones.
            int rank = format == 12 && (platform == 3 && encoding == 10 || platform == 0) ? 3
                : format == 4 && (platform == 3 && encoding == 1 || platform == 0) ? 2 : 0;
            if (rank > bestRank)
            {
                bestRank = rank;
                best = sub;
            }
        }
        if (best < 0)
            throw new InvalidDataException("no Unicode cmap");
        if (U16(d, best) == 12)
            ReadFormat12(d, best);
        else
            ReadFormat4(d, best);
    }

    void ReadFormat4(ReadOnlySpan<byte> d, int at)
    {
        int segCount = U16(d, at + 6) / 2;
        int ends = at + 14, starts = ends + 2 * segCount + 2, deltas = starts + 2 * segCount, ranges = deltas + 2 * segCount;
        for (int s = 0; s < segCount; s++)
        {
            int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s);
            int delta = (short)U16(d, deltas + 2 * s);
            int rangeAt = ranges + 2 * s;
            int range = U16(d, rangeAt);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                if (range == 0)
                    g = (c + delta) & 0xFFFF;
                else
                {
                    g = U16(d, rangeAt + range + 2 * (c - start));
                    if (g != 0)
                        g = (g + delta) & 0xFFFF;
                }
                if (g != 0)
                    m_glyphs[c] = (ushort)g;
            }
        }
    }

    void ReadFormat12(ReadOnlySpan<byte> d, int at)
    {
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(at + 12)..]);
        for (int i = 0; i < groups; i++)
        {
            int rec = at + 16 + 12 * i;
            int start = (int)BinaryPrimitives.ReadUInt32BigEndian(d[rec..]);
            int end = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 4)..]);
            int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(d[(rec + 8)..]);
            for (int c = start; c <= end && c <= 0x10FFFF; c++)
            {
                int g = glyph + (c - start);
                if (g != 0 && g <= ushort.MaxValue)
                    m_glyphs[c] = (ushort)g;
            }
        }
    }

    static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);
}
