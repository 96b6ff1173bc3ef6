namespace Quibly.Engine;

/// <summary>The ease curves of the tween library (the standard Penner set).</summary>
public enum Ease
{
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBounce, OutBounce, InOutBounce,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
}

/// <summary>
/// The one table of ease functions: tweens and the framework's own eased values both evaluate here.
/// Pure functions of their arguments (worker threads call them). Progress is not clamped, so an
/// overshooting caller gets the curve's natural continuation.
/// </summary>
public static class Eases
{
    /// <summary>
    /// The standard back overshoot s (about 10% past the end) and the default overshoot argument. The
    /// argument is the back equations' own constant s, so a larger value overshoots further.
    /// </summary>
    public const float BackOvershoot = 1.70158f;
    /// <summary>The standard elastic period of the in and out forms, in units of the tween's duration.</summary>
    public const float DefaultPeriod = 0.3f;
    /// <summary>The standard period of the in-out form (stretched so each half keeps the same look).</summary>
    public const float DefaultInOutPeriod = DefaultPeriod * 1.5f;
    /// <summary>Passed as a period: use the ease's own standard period.</summary>
    public const float StandardPeriod = 0f;

    /// <summary>start + (end - start) * f(t).</summary>
    public static float Lerp(Ease ease, float start, float end, float t, float overshoot = BackOvershoot, float period = StandardPeriod) =>
        start + (end - start) * Evaluate(ease, t, overshoot, period);

    /// <summary>
    /// The eased fraction at progress t (0 gives 0, 1 gives 1). <paramref name="overshoot"/> is the back
    /// eases' constant s (in-out uses s * 1.525) and the elastic eases' amplitude, where the default
    /// (<see cref="BackOvershoot"/>) stands for the standard amplitude 1; <paramref name="period"/> is
    /// the elastic period (0 or less: the standard one, 0.3, or 0.45 for in-out).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = BackOvershoot, float period = StandardPeriod)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad:
                if (t < 0.5f)
                    return 2f * t * t;
                return -2f * t * t + 4f * t - 1f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic:
                if (t < 0.5f)
                    return 4f * t * t * t;
                { float u = 2f * t - 2f; return 0.5f * u * u * u + 1f; }
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart:
                if (t < 0.5f)
                    return 8f * t * t * t * t;
                { float u = t - 1f; return 1f - 8f * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1f; return u * u * u * u * u + 1f; }
            case Ease.InOutQuint:
                if (t < 0.5f)
                    return 16f * t * t * t * t * t;
                { float u = 2f * t - 2f; return 0.5f * u * u * u * u * u + 1f; }
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InExpo: return t == 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return t == 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t == 0f || t == 1f)
                    return t;
                if (t < 0.5f)
                    return 0.5f * MathF.Pow(2f, 20f * t - 10f);
                return 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(MathF.Max(0f, 1f - u * u)); }
            case Ease.InOutCirc:
                if (t < 0.5f)
                    return 0.5f * (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t)));
                { float u = 2f * t - 2f; return 0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - u * u)) + 1f); }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                if (t < 0.5f)
                    return 0.5f * (1f - OutBounce(1f - 2f * t));
                return 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            case Ease.InBack:
                {
                    float s = overshoot;
                    return t * t * ((s + 1f) * t - s);
                }
            case Ease.OutBack:
                {
                    float s = overshoot;
                    float u = t - 1f;
                    return u * u * ((s + 1f) * u + s) + 1f;
                }
            case Ease.InOutBack:
                {
                    float s = overshoot * 1.525f;
                    float u = 2f * t;
                    if (u < 1f)
                        return 0.5f * (u * u * ((s + 1f) * u - s));
                    u -= 2f;
                    return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
                }
            case Ease.InElastic:
                {
                    if (t == 0f || t == 1f)
                        return t;
                    ElasticShape(ElasticAmplitude(overshoot), period, out float a, out float p, out float s);
                    float u = t - 1f;
                    return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / p));
                }
            case Ease.OutElastic:
                {
                    if (t == 0f || t == 1f)
                        return t;
                    ElasticShape(ElasticAmplitude(overshoot), period, out float a, out float p, out float s);
                    return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / p) + 1f;
                }
            case Ease.InOutElastic:
                {
                    if (t == 0f || t == 1f)
                        return t;
                    ElasticShape(ElasticAmplitude(overshoot), period > 0f ? period : DefaultInOutPeriod, out float a, out float p, out float s);
                    float u = 2f * t - 1f;
                    if (u < 0f)
                        return -0.5f * (a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / p));
                    return a * MathF.Pow(2f, -10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / p) * 0.5f + 1f;
                }
            default: return t;
        }
    }

    /// <summary>The elastic eases share the overshoot argument; its default means the standard amplitude 1.</summary>
    static float ElasticAmplitude(float overshoot) => overshoot == BackOvershoot ? 1f : overshoot;

    static void ElasticShape(float amplitude, float period, out float a, out float p, out float s)
    {
        p = period > 0f ? period : DefaultPeriod;
        if (amplitude < 1f)
        {
            a = 1f;
            s = p / 4f;
        }
        else
        {
            a = amplitude;
            s = p / (2f * MathF.PI) * MathF.Asin(1f / a);
        }
    }

    static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
            return n * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
