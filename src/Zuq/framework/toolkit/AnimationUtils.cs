using System.Numerics;
using Quibly.Engine;

namespace ZUQ;

/// <summary>The ease numbers design data stores (transitions, waves, scenery jobs). 2 is out-quad, 3 in-quad.</summary>
public enum EaseType
{
    Unset = 0,
    Linear = 1,
    OutQuad = 2,
    InQuad = 3,
    InOutQuad = 4,
    InCubic = 5,
    OutCubic = 6,
    InOutCubic = 7,
    InQuart = 8,
    OutQuart = 9,
    InOutQuart = 10,
    InQuint = 11,
    OutQuint = 12,
    InOutQuint = 13,
    InSine = 14,
    OutSine = 15,
    InOutSine = 16,
    InExpo = 17,
    OutExpo = 18,
    InOutExpo = 19,
    InCirc = 20,
    OutCirc = 21,
    InOutCirc = 22,
    InBounce = 23,
    OutBounce = 24,
    InOutBounce = 25,
    InBack = 26,
    OutBack = 27,
    InOutBack = 28,
    InElastic = 29,
    OutElastic = 30,
    InOutElastic = 31,
    Spring = 32,
    Shake = 33,
    Punch = 34,
    Once = 35,
    Clamp = 36,
    PingPong = 37,
    Curve = 38,
}

/// <summary>
/// Eased values through the engine's one ease table. <see cref="DoTweenFunc"/> and
/// <see cref="GetSteppedProgress"/> are pure and allocation-free: scenery jobs call them on workers.
/// </summary>
public static class AnimationUtils
{
    [Flags]
    public enum SteppedProgressOptionFlags
    {
        None = 0,
        CENTERED = 1,
        FLIP_FLOP = 2,
    }

    public const float ElasticPeriod = 0.3f;

    /// <summary>The engine ease of a stored ease number; anything outside 2..31 is linear.</summary>
    public static Ease ToEase(EaseType type) => type switch
    {
        EaseType.OutQuad => Ease.OutQuad,
        EaseType.InQuad => Ease.InQuad,
        EaseType.InOutQuad => Ease.InOutQuad,
        EaseType.InCubic => Ease.InCubic,
        EaseType.OutCubic => Ease.OutCubic,
        EaseType.InOutCubic => Ease.InOutCubic,
        EaseType.InQuart => Ease.InQuart,
        EaseType.OutQuart => Ease.OutQuart,
        EaseType.InOutQuart => Ease.InOutQuart,
        EaseType.InQuint => Ease.InQuint,
        EaseType.OutQuint => Ease.OutQuint,
        EaseType.InOutQuint => Ease.InOutQuint,
        EaseType.InSine => Ease.InSine,
        EaseType.OutSine => Ease.OutSine,
        EaseType.InOutSine => Ease.InOutSine,
        EaseType.InExpo => Ease.InExpo,
        EaseType.OutExpo => Ease.OutExpo,
        EaseType.InOutExpo => Ease.InOutExpo,
        EaseType.InCirc => Ease.InCirc,
        EaseType.OutCirc => Ease.OutCirc,
        EaseType.InOutCirc => Ease.InOutCirc,
        EaseType.InBounce => Ease.InBounce,
        EaseType.OutBounce => Ease.OutBounce,
        EaseType.InOutBounce => Ease.InOutBounce,
        EaseType.InBack => Ease.InBack,
        EaseType.OutBack => Ease.OutBack,
        EaseType.InOutBack => Ease.InOutBack,
        EaseType.InElastic => Ease.InElastic,
        EaseType.OutElastic => Ease.OutElastic,
        EaseType.InOutElastic => Ease.InOutElastic,
        _ => Ease.Linear,
    };

    /// <summary>
    /// The eased value between start and end at progress (not clamped). The overshoot is the back
    /// eases' constant s (default 1.70158) and, with a period of 0.3, the elastic ones' amplitude.
    /// </summary>
    public static float DoTweenFunc(EaseType type, float start, float end, float progress, float overshoot = Eases.BackOvershoot) =>
        Eases.Lerp(ToEase(type), start, end, progress, overshoot, ElasticPeriod);

    static readonly Func<float, float, float, float> s_linear = (s, e, t) => s + (e - s) * t;

    /// <summary>A (start, end, progress) function for eases 1..25; others log and give linear.</summary>
    public static Func<float, float, float, float> ToTweenFunc(EaseType type)
    {
        if (type < EaseType.Linear || type > EaseType.InOutBounce)
        {
            Log.Error("ToTweenFunc " + type + " Not supported in this signature");
            return s_linear;
        }
        var ease = ToEase(type);
        return (s, e, t) => Eases.Lerp(ease, s, e, t);
    }

    /// <summary>
    /// Progress in steps: each step eases into the next level over the first stepTransition of it
    /// and holds the rest. FLIP_FLOP rises and falls within one period; CENTERED shifts by -0.5.
    /// </summary>
    public static float GetSteppedProgress(float progress, int steps, float stepTransition, EaseType ease,
        SteppedProgressOptionFlags optionFlags, float overshoot = Eases.BackOvershoot)
    {
        float p = progress > 1f ? progress % 1f : progress;
        int n = steps >= 2 ? steps : 1;
        bool flipFlop = (optionFlags & SteppedProgressOptionFlags.FLIP_FLOP) != 0;
        if (flipFlop)
            n *= 2;
        float s = 1f / n;
        int k = (int)(p * n);
        float stepBase = s * k;
        float value = stepTransition > 0f
            ? DoTweenFunc(ease, stepBase, stepBase + s, MathF.Min((p - stepBase) * n / stepTransition, 1f), overshoot)
            : stepBase;
        if (flipFlop)
        {
            value *= 2f;
            if (value > 1f)
                value = 2f - value;
        }
        if ((optionFlags & SteppedProgressOptionFlags.CENTERED) != 0)
            value -= 0.5f;
        return value;
    }

    /// <summary>A quick rise then bounces back to rest: out-expo to the height over the first fifth, out-bounce down after.</summary>
    public static float BounceOffset(float height, float progress)
    {
        if (progress < 0.2f)
            return DoTweenFunc(EaseType.OutExpo, 0f, height, 5f * progress);
        return DoTweenFunc(EaseType.OutBounce, height, 0f, 1.25f * (progress - 0.2f));
    }

    static float WobbleFactor(float progress) =>
        Math.Clamp(DoTweenFunc(EaseType.OutElastic, 1.3f, 1f, progress, 1f), 0.7f, 1.5f);

    /// <summary>Squash and stretch that keeps the product of the two scales.</summary>
    public static Vector2 ScaleWobble(Vector2 baseScale, float progress)
    {
        float e = WobbleFactor(progress);
        return new Vector2(baseScale.X / e, baseScale.Y * e);
    }

    public static void OnUpdateWobble(float progress, Transform transform)
    {
        var s = transform.LocalScale;
        if (progress >= 1f)
        {
            transform.LocalScale = new Vector3(1f, 1f, s.Z);
            return;
        }
        float e = WobbleFactor(progress);
        transform.LocalScale = new Vector3(1f / e, e, s.Z);
    }
}

/// <summary>Periodic wave movement: the sum of position waves and of rotation waves at a time.</summary>
[Serializable]
public sealed class PeriodicMovement
{
    public enum ApplyToType
    {
        POSITION = 0,
        ROTATION = 1,
    }

    public enum CoordinateSystem
    {
        CARTESIAN = 0,
        POLAR = 1,
    }

    [Serializable]
    public sealed class Wave
    {
        public ApplyToType m_applyTo = ApplyToType.POSITION;
        /// <summary>Steps per period; below 2 moves continuously.</summary>
        public int m_steps = 1;
        /// <summary>Fraction of a step spent easing into the next.</summary>
        public float m_stepTransition = 1f;
        public EaseType m_ease = EaseType.InOutSine;
        /// <summary>Seconds per period; 0 is no movement.</summary>
        public float m_period = 4f;
        /// <summary>Phase offset in periods.</summary>
        public float m_periodOffset;
        /// <summary>Cartesian: the full offset. Polar: (radius, full angle in degrees).</summary>
        public Vector2 m_offset = new(6f, 0f);
        public float m_easeOvershoot = Eases.BackOvershoot;
        public CoordinateSystem m_coordinates = CoordinateSystem.CARTESIAN;
        public AnimationUtils.SteppedProgressOptionFlags m_optionsFlags =
            AnimationUtils.SteppedProgressOptionFlags.CENTERED | AnimationUtils.SteppedProgressOptionFlags.FLIP_FLOP;

        public ApplyToType ApplyTo => m_applyTo;
        public Vector2 Offset => m_offset;
        public CoordinateSystem Coordinates => m_coordinates;

        public float GetFinalProg(float time, float periodOffset) =>
            m_period == 0f
                ? 0f
                : AnimationUtils.GetSteppedProgress(time / m_period + m_periodOffset + periodOffset, m_steps, m_stepTransition,
                    m_ease, m_optionsFlags, m_easeOvershoot);

        public Vector2 GetOffset(float time, float periodOffset)
        {
            float prog = GetFinalProg(time, periodOffset);
            if (m_coordinates == CoordinateSystem.CARTESIAN)
                return prog * m_offset;
            float a = prog * m_offset.Y * UtilAngles.DEG_TO_RAD;
            return new Vector2(m_offset.X * MathF.Cos(a), m_offset.X * MathF.Sin(a));
        }

        public float GetPolarRot(float time, float periodOffset) =>
            m_coordinates == CoordinateSystem.POLAR ? GetFinalProg(time, periodOffset) * m_offset.Y : 0f;

        public float GetOffsetMag() => m_offset.Length();
        public bool IsCircularMoving() => m_applyTo == ApplyToType.POSITION && m_coordinates == CoordinateSystem.POLAR;
        public bool IsLinearMoving() => m_applyTo == ApplyToType.POSITION && m_coordinates == CoordinateSystem.CARTESIAN;
    }

    public Wave[]? m_waves;

    /// <summary>(position offset, rotation offset): position waves and rotation waves summed in order.</summary>
    public (Vector2 position, Vector2 rotation) GetOffset(float time, float periodOffset)
    {
        Vector2 pos = Vector2.Zero, rot = Vector2.Zero;
        if (m_waves == null)
            return (pos, rot);
        foreach (var w in m_waves)
        {
            if (w.m_applyTo == ApplyToType.POSITION)
                pos += w.GetOffset(time, periodOffset);
            else
                rot += w.GetOffset(time, periodOffset);
        }
        return (pos, rot);
    }

    public Wave? GetMovement(int index) => m_waves != null && index >= 0 && index < m_waves.Length ? m_waves[index] : null;
    public bool HasMovement() => m_waves != null && m_waves.Length > 0;

    public bool HasCircularMovement()
    {
        if (m_waves != null)
            foreach (var w in m_waves)
                if (w.m_coordinates == CoordinateSystem.POLAR)
                    return true;
        return false;
    }

    public bool HasPositionalMovement()
    {
        if (m_waves != null)
            foreach (var w in m_waves)
                if (w.m_applyTo == ApplyToType.POSITION)
                    return true;
        return false;
    }
}

/// <summary>A periodic movement kept as its own design-data record.</summary>
[Serializable]
public sealed class PeriodicMovementAsset
{
    public PeriodicMovement m_movement = new();

    public (Vector2 position, Vector2 rotation) GetMovement(float time, float periodOffset) => m_movement.GetOffset(time, periodOffset);
}

/// <summary>A design-data record holding one curve.</summary>
[Serializable]
public sealed class AnimationCurveAsset
{
    public Curve m_curve = new();
    public Curve AnimationCurve => m_curve;
}

/// <summary>A design-data record holding one colour gradient.</summary>
[Serializable]
public sealed class GradientAsset
{
    public Gradient m_gradient = new();
    public Gradient Gradient => m_gradient;
}
