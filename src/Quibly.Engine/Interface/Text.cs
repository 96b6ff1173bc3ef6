using System.Numerics;

namespace Quibly.Engine;

/// <summary>A laid-out piece of a text: a run of characters in one style and colour, or an inline sprite.</summary>
public struct TextRun
{
    /// <summary>The characters; empty for a sprite.</summary>
    public string Text;
    public FontStyle Style;
    /// <summary>The markup's colour, or null for the text's own.</summary>
    public Color? Color;
    /// <summary>The sprite shown, or null for characters.</summary>
    public Sprite? Sprite;
    /// <summary>Top-left corner in the element's own space (canvas units, y up).</summary>
    public Vector2 TopLeft;
    public float Width;
    public int Line;
}

/// <summary>
/// Text in an interface rectangle, drawn with the game's fonts (<see cref="FontLibrary"/>, a scene
/// service). Words wrap at the rectangle's width; lines sit in the rectangle by
/// <see cref="Alignment"/>. With <see cref="AutoSize"/> the largest whole font size from
/// <see cref="FontSizeMin"/> to <see cref="FontSizeMax"/> that fits the rectangle is used. With
/// <see cref="RichText"/> the markup of <see cref="Engine.RichText"/> applies; <c>&lt;sprite=N&gt;</c>
/// shows sprite N of <see cref="SpriteSheet"/> (or the scene's <see cref="Engine.SpriteSheet"/>
/// service) one line high. Layout is redone only when the text, its settings or the rectangle's
/// size change. Without a font library (bare tests) every character is half a font size wide.
/// Unlike other graphics a text does not catch the pointer unless <see cref="Graphic.RaycastTarget"/>
/// is set, so labels never stand between the pointer and what they label.
/// </summary>
public sealed class Text : Graphic
{
    string m_value = "";
    float m_fontSize = 36f;
    FontStyle m_style;
    bool m_autoSize;
    float m_min = 10f, m_max = 72f;
    TextAnchor m_alignment = TextAnchor.UpperLeft;
    bool m_rich = true, m_wrap = true;
    SpriteSheet? m_sheet;
    int m_settingsVersion;

    readonly List<TextSpan> m_spans = new();
    readonly List<TextRun> m_runs = new();
    readonly List<float> m_lineWidths = new();
    readonly System.Text.StringBuilder m_builder = new();
    bool m_parsed;
    int m_laidOutVersion = -1;
    Vector2 m_laidOutSize = new(float.NaN);
    float m_resolvedSize;
    Vector2 m_blockSize;
    FontLibrary? m_layoutFonts;
    FontLibrary? m_preferredFonts;
    int m_preferredVersion = -1;
    float m_preferredWidth = float.NaN;
    Vector2 m_preferred;

    public Text() => RaycastTarget = false;

    /// <summary>The text shown (with markup when <see cref="RichText"/> is on).</summary>
    public string Value
    {
        get => m_value;
        set
        {
            value ??= "";
            if (value == m_value)
                return;
            m_value = value;
            m_parsed = false;
            m_settingsVersion++;
        }
    }

    /// <summary>Font size in canvas units (the line's em height).</summary>
    public float FontSize { get => m_fontSize; set => Change(ref m_fontSize, MathF.Max(0f, value)); }
    public FontStyle FontStyle { get => m_style; set => Change(ref m_style, value); }
    public bool AutoSize { get => m_autoSize; set => Change(ref m_autoSize, value); }
    public float FontSizeMin { get => m_min; set => Change(ref m_min, MathF.Max(1f, value)); }
    public float FontSizeMax { get => m_max; set => Change(ref m_max, MathF.Max(1f, value)); }
    public TextAnchor Alignment { get => m_alignment; set => Change(ref m_alignment, value); }
    public bool WordWrap { get => m_wrap; set => Change(ref m_wrap, value); }

    public bool RichText
    {
        get => m_rich;
        set
        {
            if (m_rich == value)
                return;
            m_rich = value;
            m_parsed = false;
            m_settingsVersion++;
        }
    }

    public SpriteSheet? SpriteSheet
    {
        get => m_sheet;
        set
        {
            if (m_sheet == value)
                return;
            m_sheet = value;
            m_settingsVersion++;
        }
    }

    void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        m_settingsVersion++;
    }

    /// <summary>Drops the layout so it is made again (after the fonts changed, for instance).</summary>
    public void Invalidate() => m_settingsVersion++;

    /// <summary>The font size in use: <see cref="FontSize"/>, or the auto-size result.</summary>
    public float ResolvedFontSize
    {
        get
        {
            EnsureLayout();
            return m_resolvedSize;
        }
    }

    /// <summary>The laid-out runs (refreshed when needed).</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            EnsureLayout();
            return m_runs;
        }
    }

    public int LineCount
    {
        get
        {
            EnsureLayout();
            return m_lineWidths.Count;
        }
    }

    /// <summary>Width and height of the laid-out lines.</summary>
    public Vector2 TextSize
    {
        get
        {
            EnsureLayout();
            return m_blockSize;
        }
    }

    /// <summary>The text's width unwrapped, and its height wrapped at the rectangle's width.</summary>
    public override Vector2 PreferredSize
    {
        get
        {
            // Size fitters ask every frame: measure again only when something changed.
            float width = RectTransform.Rect.Width;
            var fonts = Fonts;
            if (m_preferredVersion == m_settingsVersion && width == m_preferredWidth && fonts == m_preferredFonts)
                return m_preferred;
            m_preferredFonts = fonts;
            EnsureParsed();
            float size = m_autoSize ? m_max : m_fontSize;
            var unwrapped = Measure(size, float.PositiveInfinity, null);
            var wrapped = m_wrap ? Measure(size, width, null) : unwrapped;
            m_preferred = new Vector2(unwrapped.X, wrapped.Y);
            m_preferredVersion = m_settingsVersion;
            m_preferredWidth = width;
            return m_preferred;
        }
    }

    FontLibrary? Fonts => SceneObject?.Scene.GetService<FontLibrary>();
    SpriteSheet? Sheet => m_sheet ?? SceneObject?.Scene.GetService<SpriteSheet>();

    void EnsureParsed()
    {
        if (m_parsed)
            return;
        m_spans.Clear();
        Engine.RichText.Parse(m_value, m_spans, m_rich);
        m_parsed = true;
    }

    void EnsureLayout()
    {
        var size = RectTransform.Rect.Size;
        // The font library may arrive after the first layout (the window's renderer opens it).
        var fonts = Fonts;
        if (m_laidOutVersion == m_settingsVersion && size == m_laidOutSize && fonts == m_layoutFonts)
            return;
        m_layoutFonts = fonts;
        EnsureParsed();
        m_laidOutVersion = m_settingsVersion;
        m_laidOutSize = size;
        float maxWidth = m_wrap ? size.X : float.PositiveInfinity;
        float fontSize = m_fontSize;
        if (m_autoSize)
            fontSize = FitSize(size, maxWidth);
        m_resolvedSize = fontSize;
        m_blockSize = Measure(fontSize, maxWidth, m_runs);
        Align(size);
    }

    /// <summary>The largest whole size from the minimum to the maximum that fits (the minimum when none does).</summary>
    float FitSize(Vector2 box, float maxWidth)
    {
        int lo = (int)MathF.Ceiling(MathF.Min(m_min, m_max));
        int hi = (int)MathF.Floor(MathF.Max(m_min, m_max));
        if (Fits(hi, box, maxWidth))
            return hi;
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (Fits(mid, box, maxWidth))
            {
                best = mid;
                lo = mid + 1;
            }
            else
                hi = mid - 1;
        }
        return best;
    }

    bool Fits(float size, Vector2 box, float maxWidth)
    {
        var s = Measure(size, maxWidth, null);
        return s.X <= box.X + 1e-3f && s.Y <= box.Y + 1e-3f;
    }

    float Width(string text, float size, FontStyle style)
    {
        var fonts = Fonts;
        return fonts != null ? fonts.Measure(text, size, style).X : text.Length * size * 0.5f;
    }

    static float LineHeight(float size) => size * (1f + FontLibrary.LineSpacing);

    /// <summary>
    /// Lays the spans out in lines no wider than <paramref name="maxWidth"/> (a word longer than that
    /// gets a line of its own) and returns the block's size; with <paramref name="runs"/> it also
    /// records every run, x from the line's start and top of its line (aligned afterwards).
    /// </summary>
    Vector2 Measure(float size, float maxWidth, List<TextRun>? runs)
    {
        runs?.Clear();
        if (runs != null)
            m_lineWidths.Clear();
        float space = Width(" ", size, m_style);
        float x = 0f, widest = 0f;
        int line = 0;
        bool lineHasContent = false;
        float pendingSpace = 0f;
        var sheet = Sheet;
        int lines = 1;

        void NewLine()
        {
            widest = MathF.Max(widest, x);
            if (runs != null)
                m_lineWidths.Add(x);
            x = 0f;
            pendingSpace = 0f;
            lineHasContent = false;
            line++;
            lines++;
        }

        // Puts an item of width w after the pending space, on a new line when it would overflow;
        // its left edge and the space before it come back.
        float Place(float w, out float gap)
        {
            if (lineHasContent && x + pendingSpace + w > maxWidth)
                NewLine();
            gap = pendingSpace;
            float left = x + gap;
            x = left + w;
            pendingSpace = 0f;
            lineHasContent = true;
            return left;
        }

        for (int s = 0; s < m_spans.Count; s++)
        {
            var span = m_spans[s];
            if (span.Kind == SpanKind.LineBreak)
            {
                NewLine();
                continue;
            }
            var style = span.Bold ? FontStyle.Bold : m_style;
            if (span.Kind == SpanKind.Sprite)
            {
                var sprite = sheet?.Get(span.SpriteIndex);
                if (sprite == null)
                {
                    if (runs != null)
                        Log.Error($"Text: no sprite {span.SpriteIndex} in sheet '{sheet?.Name ?? "(none)"}' on '{SceneObject?.Name}'");
                    continue;
                }
                float w = size * sprite.PixelWidth / sprite.PixelHeight;
                float left = Place(w, out _);
                runs?.Add(new TextRun { Text = "", Sprite = sprite, Color = span.Color, TopLeft = new Vector2(left, 0f), Width = w, Line = line });
                continue;
            }
            var text = span.Text;
            int i = 0;
            while (i < text.Length)
            {
                if (text[i] == ' ')
                {
                    int spaces = 0;
                    while (i < text.Length && text[i] == ' ')
                    {
                        spaces++;
                        i++;
                    }
                    if (lineHasContent)
                        pendingSpace += spaces * (style == m_style ? space : Width(" ", size, style));
                    continue;
                }
                int start = i;
                while (i < text.Length && text[i] != ' ')
                    i++;
                var word = text.Substring(start, i - start);
                float ww = Width(word, size, style);
                float wordLeft = Place(ww, out float gap);
                if (runs != null)
                    AddWord(runs, word, style, span.Color, wordLeft - gap, gap, ww, line, size);
            }
        }
        widest = MathF.Max(widest, x);
        if (runs != null)
            m_lineWidths.Add(x);
        float height = lines * size + (lines - 1) * size * FontLibrary.LineSpacing;
        if (m_spans.Count == 0)
            height = 0f;
        return new Vector2(widest, height);
    }

    /// <summary>Joins a word to the run before it when both share line, style and colour, so a line draws in few calls.</summary>
    void AddWord(List<TextRun> runs, string word, FontStyle style, Color? color, float x, float gap, float width, int line, float size)
    {
        if (runs.Count > 0)
        {
            var last = runs[^1];
            if (last.Sprite == null && last.Line == line && last.Style == style && last.Color == color)
            {
                int spaces = gap > 0f ? Math.Max(1, (int)MathF.Round(gap / MathF.Max(1e-3f, Width(" ", size, style)))) : 0;
                m_builder.Clear();
                m_builder.Append(last.Text).Append(' ', spaces).Append(word);
                last.Text = m_builder.ToString();
                last.Width = x + gap + width - last.TopLeft.X;
                runs[^1] = last;
                return;
            }
        }
        runs.Add(new TextRun { Text = word, Style = style, Color = color, TopLeft = new Vector2(x + gap, 0f), Width = width, Line = line });
    }

    void Align(Vector2 box)
    {
        var rect = RectTransform.Rect;
        float h = m_alignment.Horizontal();
        float v = m_alignment.Vertical();
        float lineHeight = LineHeight(m_resolvedSize);
        float top = rect.YMax - (box.Y - m_blockSize.Y) * (1f - v);
        for (int i = 0; i < m_runs.Count; i++)
        {
            var run = m_runs[i];
            float lineWidth = run.Line < m_lineWidths.Count ? m_lineWidths[run.Line] : 0f;
            run.TopLeft = new Vector2(rect.X + (box.X - lineWidth) * h + run.TopLeft.X, top - run.Line * lineHeight);
            m_runs[i] = run;
        }
    }

    public override void Emit(IInterfaceSink sink, float alpha)
    {
        if (m_value.Length == 0)
            return;
        var baseColor = Color;
        baseColor.A *= alpha;
        if (baseColor.A <= 0f)
            return;
        EnsureLayout();
        var m = Transform.LocalToWorldMatrix;
        float size = m_resolvedSize;
        for (int i = 0; i < m_runs.Count; i++)
        {
            var run = m_runs[i];
            if (run.Sprite != null)
            {
                var s = run.Sprite;
                EmitRect(sink, s.Texture, m, new Vector2(run.TopLeft.X, run.TopLeft.Y - size),
                    new Vector2(run.TopLeft.X + run.Width, run.TopLeft.Y), s.Uv, new Color(1f, 1f, 1f, baseColor.A));
                continue;
            }
            var color = baseColor;
            if (run.Color is { } c)
                color = new Color(c.R, c.G, c.B, c.A * baseColor.A);
            // The run's own space is y down from its top-left corner; the element's is y up.
            var placement = Matrix4x4.CreateScale(1f, -1f, 1f) * Matrix4x4.CreateTranslation(run.TopLeft.X, run.TopLeft.Y, 0f) * m;
            sink.Text(run.Text, run.Style, size, color, placement);
        }
    }
}
