using Quibly.Engine;

namespace ZUQ;

public static class ExtensionsColor
{
    /// <summary>Luma weights used by <see cref="GetGlowColor"/>.</summary>
    public static readonly Color HCYWeights = new(0.299f, 0.587f, 0.114f, 0f);

    public static Color SetAlpha(this Color c, float a) => c.WithAlpha(a);

    public static void Set(ref this Color c, float r, float g, float b)
    {
        c.R = r;
        c.G = g;
        c.B = b;
    }

    public static void Set(ref this Color c, float r, float g, float b, float a)
    {
        c.Set(r, g, b);
        c.A = a;
    }

    public static Color32 SetAlpha(this Color32 c, byte a) => new(c.R, c.G, c.B, a);

    public static void Set(ref this Color32 c, byte r, byte g, byte b)
    {
        c.R = r;
        c.G = g;
        c.B = b;
    }

    public static void Set(ref this Color32 c, byte r, byte g, byte b, byte a)
    {
        c.Set(r, g, b);
        c.A = a;
    }

    /// <summary>The graphic's colour with alpha <paramref name="a"/>; red, green and blue stay.</summary>
    public static void SetAlpha(this Graphic graphic, float a) => graphic.Color = graphic.Color.SetAlpha(a);

    public static Color LerpTo(this Color c, Color target, float amount) => Color.Lerp(c, target, amount);

    /// <summary>Deliberately not clamped: highlights go past white on purpose.</summary>
    public static Color GetHighlight(this Color c) => new(3f * c.R + 0.5f, 3f * c.G + 0.5f, 3f * c.B + 0.5f, 3f * c.A + 1f);

    /// <summary>The colour's hue at full value, its saturation set by the luma of that hue.</summary>
    public static Color GetGlowColor(this Color c)
    {
        RgbToHsv(c, out float h, out _, out _);
        var pure = HsvToRgb(h, 1f, 1f);
        float luma = pure.R * HCYWeights.R + pure.G * HCYWeights.G + pure.B * HCYWeights.B;
        var result = HsvToRgb(h, luma, 1f);
        result.A = 1f;
        return result;
    }

    /// <summary>
    /// "#RRGGBB", "0xRRGGBB" or with an alpha byte as 8 characters; alpha 1 otherwise. Unlike
    /// <see cref="Color.TryParseHex"/> it never fails: a channel without two hex digits is 0.
    /// </summary>
    public static Color HexToColor(this string text)
    {
        var s = text.Replace("0x", "").Replace("#", "");
        return Color.FromBytes(HexByte(s, 0), HexByte(s, 2), HexByte(s, 4), s.Length == 8 ? HexByte(s, 6) : (byte)255);
    }

    static byte HexByte(string s, int at) => Color.TryParseHexByte(s, at, out byte v) ? v : (byte)0;

    public static Color Normalised(this Color c)
    {
        float sum = c.R + c.G + c.B;
        return new Color(c.R / sum, c.G / sum, c.B / sum, c.A / sum);
    }

    public static void RgbToHsv(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        float min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min;
        v = max;
        s = max > 0f ? d / max : 0f;
        if (d <= 0f)
            h = 0f;
        else if (max == c.R)
            h = ((c.G - c.B) / d % 6f + 6f) % 6f / 6f;
        else if (max == c.G)
            h = ((c.B - c.R) / d + 2f) / 6f;
        else
            h = ((c.R - c.G) / d + 4f) / 6f;
    }

    public static Color HsvToRgb(float h, float s, float v)
    {
        float h6 = (h - MathF.Floor(h)) * 6f;
        int i = (int)h6 % 6;
        float f = h6 - MathF.Floor(h6);
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}

/// <summary>
/// Sprite helpers. Shader values travel in the sprite's colour: red is the colour ramp, blue the
/// brightness, alpha the alpha; green is left alone.
/// </summary>
public static class ExtensionsSprite
{
    public static void SetSpecialAlpha(this SpriteRenderer sprite, float a) => sprite.Color = sprite.Color.SetAlpha(a);

    public static void SetSpecialBrightness(this SpriteRenderer sprite, float b)
    {
        var c = sprite.Color;
        c.B = b;
        sprite.Color = c;
    }

    public static void SetSpecialRamp(this SpriteRenderer sprite, float r)
    {
        var c = sprite.Color;
        c.R = r;
        sprite.Color = c;
    }

    public static void SetSortingLayer(this Renderer renderer, Layers.SortingLayerIds id) => renderer.SortingLayerId = (int)id;

    /// <summary>Makes the target look like the source; no source hides the target.</summary>
    public static void ApplyTemplateSprite(this SpriteRenderer target, SpriteRenderer? source)
    {
        if (source == null)
        {
            target.Enabled = false;
            return;
        }
        var tt = target.Transform;
        var st = source.Transform;
        tt.LocalScale = st.LocalScale;
        tt.LocalPosition = st.LocalPosition;
        tt.LocalRotation = st.LocalRotation;
        target.FlipX = source.FlipX;
        target.FlipY = source.FlipY;
        target.Sprite = source.Sprite;
        target.SortingLayerId = source.SortingLayerId;
        target.SortingOrder = source.SortingOrder;
        target.Material = source.Material;
        target.Color = source.Color;
        target.Enabled = true;
    }
}
