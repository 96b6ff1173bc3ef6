namespace Quibly.Engine;

/// <summary>A colour stop of a <see cref="Gradient"/> (alpha is taken from the alpha keys).</summary>
public struct GradientColorKey
{
    public Color Color;
    public float Time;

    public GradientColorKey(Color color, float time)
    {
        Color = color;
        Time = time;
    }
}

public struct GradientAlphaKey
{
    public float Alpha;
    public float Time;

    public GradientAlphaKey(float alpha, float time)
    {
        Alpha = alpha;
        Time = time;
    }
}

public enum GradientMode
{
    /// <summary>Linear blend between neighbouring keys.</summary>
    Blend,
    /// <summary>Each key holds until the next.</summary>
    Fixed,
}

/// <summary>
/// A design-data colour gradient over 0..1: colour keys and alpha keys evaluated separately and
/// combined; clamped outside the keys; white and opaque when there are no keys. Allocation-free.
/// Keys read from design data are put in time order as they are read.
/// </summary>
public sealed class Gradient : IRecordHooks
{
    public GradientColorKey[] ColorKeys = Array.Empty<GradientColorKey>();
    public GradientAlphaKey[] AlphaKeys = Array.Empty<GradientAlphaKey>();
    public GradientMode Mode = GradientMode.Blend;

    public Gradient() { }

    public Gradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys, GradientMode mode = GradientMode.Blend)
    {
        ColorKeys = colorKeys;
        AlphaKeys = alphaKeys;
        Mode = mode;
        SortKeys();
    }

    void IRecordHooks.OnBeforeWrite() { }

    void IRecordHooks.OnAfterRead()
    {
        ColorKeys ??= Array.Empty<GradientColorKey>();
        AlphaKeys ??= Array.Empty<GradientAlphaKey>();
        SortKeys();
    }

    /// <summary>Keeps both key lists in time order (keys at the same time keep their order).</summary>
    public void SortKeys()
    {
        for (int i = 1; i < ColorKeys.Length; i++)
        {
            var k = ColorKeys[i];
            int j = i - 1;
            for (; j >= 0 && ColorKeys[j].Time > k.Time; j--)
                ColorKeys[j + 1] = ColorKeys[j];
            ColorKeys[j + 1] = k;
        }
        for (int i = 1; i < AlphaKeys.Length; i++)
        {
            var k = AlphaKeys[i];
            int j = i - 1;
            for (; j >= 0 && AlphaKeys[j].Time > k.Time; j--)
                AlphaKeys[j + 1] = AlphaKeys[j];
            AlphaKeys[j + 1] = k;
        }
    }

    /// <summary>From one colour to another over 0..1.</summary>
    public static Gradient Between(Color from, Color to) => new(
        new[] { new GradientColorKey(from, 0f), new GradientColorKey(to, 1f) },
        new[] { new GradientAlphaKey(from.A, 0f), new GradientAlphaKey(to.A, 1f) });

    public Color Evaluate(float time)
    {
        var c = EvaluateColor(time);
        c.A = EvaluateAlpha(time);
        return c;
    }

    Color EvaluateColor(float time)
    {
        var keys = ColorKeys;
        if (keys == null || keys.Length == 0)
            return Color.White;
        if (time <= keys[0].Time)
            return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (time < keys[i].Time)
            {
                if (Mode == GradientMode.Fixed)
                    return keys[i - 1].Color;
                float span = keys[i].Time - keys[i - 1].Time;
                float t = span > 0f ? (time - keys[i - 1].Time) / span : 1f;
                return Color.LerpUnclamped(keys[i - 1].Color, keys[i].Color, t);
            }
        }
        return keys[^1].Color;
    }

    float EvaluateAlpha(float time)
    {
        var keys = AlphaKeys;
        if (keys == null || keys.Length == 0)
            return 1f;
        if (time <= keys[0].Time)
            return keys[0].Alpha;
        for (int i = 1; i < keys.Length; i++)
        {
            if (time < keys[i].Time)
            {
                if (Mode == GradientMode.Fixed)
                    return keys[i - 1].Alpha;
                float span = keys[i].Time - keys[i - 1].Time;
                float t = span > 0f ? (time - keys[i - 1].Time) / span : 1f;
                return keys[i - 1].Alpha + (keys[i].Alpha - keys[i - 1].Alpha) * t;
            }
        }
        return keys[^1].Alpha;
    }
}
