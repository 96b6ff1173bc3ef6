/*
 * Extends numbers with damping, degree angles, range mapping, rounding, comparisons, random
 * chances and bit masks. Damping turns a smoothing factor and dt into the fraction of distance
 * left, and the degree versions apply that to the arc from DegreesShortestArcTo. Range mapping
 * first clamps to a 0 to 1 fraction in NormaliseFromRange, then scales it or hands it to an easing
 * function; the int forms of Map widen to float and reuse this path. Results are returned rather
 * than written back, except by the ref forms of Clamp. The state kept between calls here is the
 * text cache of ToStringCached, and the chance helpers draw from EngineRandom.
 */
using System.Numerics;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// A new member needs an arm in both ExtensionsFloat.Comparison and ExtensionsInt.Compare; a value
/// without one is logged by UnknownComparison and answers false.
/// </summary>
public enum ComparisonType
{
    NOT_EQUAL = 0,
    EQUAL = 1,
    GREATER = 2,
    GREATER_EQUAL = 3,
    LESS = 4,
    LESS_EQUAL = 5,
}

/// <summary>
/// Float helpers. Damping is frame-rate independent: a smoothing factor is the fraction of the
/// distance left after one frame at 60 frames per second, so dt seconds leave smoothing^(dt * 60).
/// </summary>
public static class ExtensionsFloat
{
    public const float FULL_REVOLUTION = 360f;
    public const float HALF_REVOLUTION = 180f;
    public const float FLOAT_ERROR = 0.000001f;

    /// <summary>
    /// Powers multiply, which is what makes the step length irrelevant: with smoothing 0.9 one step
    /// of 1/30 s leaves 0.81, the same as two steps of 1/60 s leaving 0.9 each. A dt of 0 leaves 1,
    /// so nothing moves.
    /// </summary>
    static float Remaining(float smoothing, float dt) => MathF.Pow(smoothing, dt * 60f);

    // ---- damping ----

    public static float DampToTarget(this float value, float target, float smoothing, float dt) =>
        value + (target - value) * Clamp(1f - Remaining(smoothing, dt), 0f, 1f);

    public static float DampToTargetInverse(this float value, float target, float smoothing, float dt) =>
        value + (target - value) * Clamp(Remaining(smoothing, dt), 0f, 1f);

    /// <summary>
    /// There is no clamp here, unlike in DampToTarget, so a smoothing above 1 makes the value grow.
    /// With 0.5 over 1/30 s, 10 becomes 2.5.
    /// </summary>
    public static float DampToZero(this float value, float smoothing, float dt) => value * Remaining(smoothing, dt);

    /// <summary>
    /// Moves along the shortest arc and does not wrap the result: from 350 toward 10 the angle
    /// climbs past 360 instead of falling back through 180.
    /// </summary>
    public static float DegreesDampToward(this float angle, float target, float lerpFactor, float dt) =>
        angle + DegreesShortestArcTo(angle, target) * Clamp(1f - MathF.Pow(lerpFactor, dt * 60f), 0f, 1f);

    // ---- angles ----

    /// <summary>The signed difference from a to t folded into [-180, 180].</summary>
    public static float DegreesShortestArcTo(this float a, float t)
    {
        // Whole turns are dropped from both angles first, so that one correction by 360 is enough
        // for angles already in 0 to 360. From 350 to 10 the difference is -340, which becomes 20.
        float d = t % FULL_REVOLUTION - a % FULL_REVOLUTION;
        if (d > HALF_REVOLUTION)
            d -= FULL_REVOLUTION;
        else if (d < -HALF_REVOLUTION)
            d += FULL_REVOLUTION;
        return d;
    }

    /// <summary>
    /// The factor is not clamped and the sum is not wrapped: 350 toward 10 with factor 1 gives 370,
    /// the same direction as 10.
    /// </summary>
    public static float DegreesLerpToward(this float a, float t, float f) => a + DegreesShortestArcTo(a, t) * f;

    /// <summary>Turns by at most <paramref name="turn"/> degrees toward t; lands on t when closer. Not wrapped.</summary>
    public static float DegreesTurnToward(this float a, float t, float turn)
    {
        float d = DegreesShortestArcTo(a, t);
        // Returning t itself, not a plus the arc, ends the turn on the caller's exact number. From
        // 350 toward 10 a turn of 5 gives 355, while a turn of 30 gives 10.
        if (MathF.Abs(d) < turn)
            return t;
        return a + turn * (d >= 0f ? 1f : -1f);
    }

    public static float ToDegrees(this float radians) => radians * UtilAngles.RAD_TO_DEG;
    public static float ToRadians(this float degrees) => degrees * UtilAngles.DEG_TO_RAD;
    public static Vector2 DegreesToVector(this float degrees) => UtilAngles.AngleVector(degrees);
    public static Vector2 RadiansToVector(this float radians) => UtilAngles.AngleRadiansVector(radians);
    public static float SinOfDegrees(this float degrees) => MathF.Sin(degrees * UtilAngles.DEG_TO_RAD);
    public static float CosOfDegrees(this float degrees) => MathF.Cos(degrees * UtilAngles.DEG_TO_RAD);
    /// <summary>
    /// Shifts the sine from -1..1 to 0..1: 0 degrees gives 0.5, 90 gives 1 and 270 gives 0.
    /// </summary>
    public static float SinOfDegreesPositive(this float degrees) => SinOfDegrees(degrees) * 0.5f + 0.5f;
    public static Quaternion AngleToQuaternion(this float degrees) => MathUtil.RotationZ(degrees);

    // ---- interpolation and ranges ----

    public static float Lerp(this float a, float b, float p) => a + (b - a) * p;

    /// <summary>0 at 0, 1 at 1, eased at both ends.</summary>
    public static float CosMap(this float p) => (MathF.Cos(p * MathF.PI + MathF.PI) + 1f) / 2f;

    /// <summary>
    /// Eases through CosMap, which repeats instead of levelling off, so p should stay within 0 to
    /// 1; a p of 2 is back at a.
    /// </summary>
    public static float LerpHalfCos(this float a, float b, float p) => a + (b - a) * CosMap(p);

    /// <summary>The upper bound is tested first, so min above max gives max.</summary>
    public static float Clamp(this float x, float min, float max) => x > max ? max : x < min ? min : x;

    public static void Clamp(ref float x, float min, float max) => x = Clamp(x, min, max);

    public static float ClampToFloor(this float x, float floor) => MathF.Max(x, floor);
    public static float ClampToCeiling(this float x, float ceiling) => MathF.Min(x, ceiling);
    /// <summary>
    /// Both ends count as inside. NaN fails every comparison, so it is neither inside here nor
    /// outside in OutsideRange.
    /// </summary>
    public static bool InsideRange(this float x, float min, float max) => min <= x && x <= max;
    public static bool OutsideRange(this float x, float min, float max) => x > max || x < min;

    /// <summary>Into [lo, hi); bounds swapped when given the wrong way round; equal bounds give min.</summary>
    public static float Wrap(this float x, float min, float max)
    {
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        if (lo == hi)
            return min;
        float span = hi - lo;
        // Floor, unlike a cast, rounds negative quotients down, so values below the range come up
        // into it: in 0 to 360, -30 has floor -1 and gives 330, and 370 has floor 1 and gives 10.
        if (x < lo || x >= hi)
            x -= span * MathF.Floor((x - lo) / span);
        // A tiny negative such as -1e-9 in 0 to 360 rounds to exactly 360 when the span is added;
        // this takes it to 0 and keeps the upper bound exclusive.
        if (x >= hi)
            x -= span; // rounding at the top edge
        return x < lo ? lo : x;
    }

    /// <summary>
    /// Needs min below max, since equal ends divide 0 by 0 and give NaN.
    /// </summary>
    public static float NormaliseFromRange(this float x, float min, float max) => (Clamp(x, min, max) - min) / (max - min);

    public static float Map(this float x, float inMin, float inMax, float outMin, float outMax) =>
        outMin + (outMax - outMin) * NormaliseFromRange(x, inMin, inMax);

    /// <summary>
    /// The easing function receives start, end and the already clamped fraction, in that order.
    /// </summary>
    public static float Map(this float x, float inMin, float inMax, float outMin, float outMax, Func<float, float, float, float> easeFunc) =>
        easeFunc(outMin, outMax, NormaliseFromRange(x, inMin, inMax));

    /// <summary>
    /// Values outside the input range extrapolate: 15 from 0..10 to 0..100 gives 150. The input
    /// ends must differ, though they may run downward.
    /// </summary>
    public static float MapUnbounded(this float x, float inMin, float inMax, float outMin, float outMax) =>
        outMin + (outMax - outMin) * (x - inMin) / (inMax - inMin);

    /// <summary>
    /// Takes t as the finished fraction and does not clamp it, so a t of 1.5 goes past outMax.
    /// </summary>
    public static float MapNormal(this float t, float outMin, float outMax) => outMin + (outMax - outMin) * t;

    public static float MapNormal(this float t, float outMin, float outMax, Func<float, float, float, float> easeFunc) =>
        easeFunc(outMin, outMax, t);

    public static float MapNormalEase(this float t, Func<float, float, float, float> easeFunc) => easeFunc(0f, 1f, t);

    /// <summary>
    /// The cast drops the fraction, so with outputs 0 to 3 the value 3 is reached only at the top
    /// of the input range; 0.99 of the way gives 2.
    /// </summary>
    public static int MapToInt(this float x, float inMin, float inMax, int outMin, int outMax) =>
        (int)Map(x, inMin, inMax, outMin, outMax);

    /// <summary>
    /// The step is limited to delta either way, so the target is not overshot: 3 toward 10 by 2
    /// gives 5, and 9 gives 10. Delta must not be negative.
    /// </summary>
    public static float MoveToward(this float x, float target, float delta) => x + Clamp(target - x, -delta, delta);

    // ---- rounding ----

    public static int ToInt(this float x) => (int)x;

    /// <summary>Halves round away from zero.</summary>
    public static int RoundToClosestInt(this float x)
    {
        if (x == 0f)
            return 0;
        // The cast truncates toward zero, so half is first added away from zero: 2.5 becomes 3 and
        // -2.5 becomes -3.
        return (int)(x < 0f ? x - 0.5f : x + 0.5f);
    }

    /// <summary>
    /// For results that should be whole but carry a float error: 2.9999998 gives 3, where ToInt
    /// gives 2.
    /// </summary>
    public static int ToIntIgnoreError(this float x) => RoundToClosestInt(x);

    public static int RoundUpToInt(this float x) => (int)MathF.Ceiling(x);

    public static float RoundDownToDecimalPlace(this float x, int places)
    {
        float scale = MathF.Pow(10f, places);
        // Truncation goes toward zero for both signs: at two places 1.239 gives 1.23 and -1.239
        // gives -1.23.
        return MathF.Truncate(x * scale) / scale;
    }

    /// <summary>The remainder of |x| by m, carrying x's sign.</summary>
    public static float ModWithNegative(this float x, float m)
    {
        float r = MathF.Abs(x) % m;
        return x < 0f ? -r : r;
    }

    /// <summary>
    /// Zero counts as positive, so the result can serve as a direction factor without becoming 0.
    /// </summary>
    public static float Sign(this float x) => x >= 0f ? 1f : -1f;
    public static double Sign(this double x) => x >= 0d ? 1d : -1d;
    public static float Abs(this float x) => MathF.Abs(x);
    public static double Abs(this double x) => Math.Abs(x);
    public static float Squared(this float x) => x * x;
    public static float ToPowerOf(this float x, float power) => MathF.Pow(x, power);

    // ---- conversions ----

    public static Vector2 ToVector2(this float x) => new(x, x);
    public static Vector3 ToVector3(this float x) => new(x, x, x);
    public static Vector2 ToVector2asX(this float x) => new(x, 0f);
    public static Vector2 ToVector2asY(this float x) => new(0f, x);
    public static Vector3 ToVector3asX(this float x) => new(x, 0f, 0f);
    public static Vector3 ToVector3asY(this float x) => new(0f, x, 0f);
    public static Vector3 ToVector3asZ(this float x) => new(0f, 0f, x);

    // ---- tests and chances ----

    public static bool Comparison(this float a, float b, ComparisonType type) => type switch
    {
        ComparisonType.NOT_EQUAL => a != b,
        ComparisonType.EQUAL => a == b,
        ComparisonType.GREATER => a > b,
        ComparisonType.GREATER_EQUAL => a >= b,
        ComparisonType.LESS => a < b,
        ComparisonType.LESS_EQUAL => a <= b,
        _ => UnknownComparison(type),
    };

    internal static bool UnknownComparison(ComparisonType type)
    {
        Log.Error("Unknown Comparison " + type);
        return false;
    }

    public static bool FractionChance(this float p) => EngineRandom.Value < p;
    public static float PlusRandomAmount(this float x, float range) => x + EngineRandom.Value * range;
    /// <summary>
    /// Spreads the draw around x: with x 10 and range 2, a draw of 0 gives 8 and one of 0.5 gives
    /// 10.
    /// </summary>
    public static float PlusMinusRandomAmount(this float x, float range) => x - range + EngineRandom.Value * 2f * range;
}

public static class ExtensionsInt
{
    // Main thread only: counters shown every frame reuse their text instead of allocating it again.
    static readonly Dictionary<int, string> s_numberStrings = new();

    public static string ToStringCached(this int x)
    {
        // Each distinct number keeps its entry, as nothing here removes one, so this suits values
        // that come round again.
        if (!s_numberStrings.TryGetValue(x, out var text))
        {
            text = x.ToString(System.Globalization.CultureInfo.InvariantCulture);
            s_numberStrings[x] = text;
        }
        return text;
    }

    /// <summary>
    /// An m of 0 throws DivideByZeroException; an x of 0 counts as a multiple of other numbers.
    /// </summary>
    public static bool IsMultipleOf(this int x, int m) => x % m == 0;
    /// <summary>
    /// The low bit also works for negatives, where a test of x % 2 == 1 misses -3 because its
    /// remainder is -1.
    /// </summary>
    public static bool IsOdd(this int x) => (x & 1) != 0;
    public static bool IsEven(this int x) => (x & 1) == 0;
    public static float ToFloat(this int x) => x;
    /// <summary>The interpolated value truncated toward zero as a whole (10 to 0 at 0.25 gives 7, not 8).</summary>
    public static int Lerp(this int a, int b, float p) => (int)(a + (b - a) * p);
    public static int Clamp(this int x, int min, int max) => x > max ? max : x < min ? min : x;
    public static void Clamp(ref int x, int min, int max) => x = Clamp(x, min, max);
    public static int ClampToFloor(this int x, int floor) => Math.Max(x, floor);
    public static int ClampToCeiling(this int x, int ceiling) => Math.Min(x, ceiling);

    /// <summary>Into [lo, hi), as the float form.</summary>
    public static int Wrap(this int x, int min, int max)
    {
        int lo = Math.Min(min, max), hi = Math.Max(min, max);
        if (lo == hi)
            return min;
        // Computed in long because the distance between two ints can exceed an int, as from
        // int.MinValue to int.MaxValue.
        long span = (long)hi - lo;
        long r = ((long)x - lo) % span;
        // The remainder takes the sign of the left side: -1 in 0 to 5 leaves -1, and adding the
        // span gives 4.
        if (r < 0)
            r += span;
        return (int)(lo + r);
    }

    /// <summary>
    /// Math.Abs throws OverflowException for int.MinValue, which has no positive int counterpart.
    /// </summary>
    public static int Abs(this int x) => Math.Abs(x);
    public static int Sign(this int x) => x < 0 ? -1 : 1;

    public static bool Comparison(this int a, int b, ComparisonType type) => Compare(a, b, type);
    public static bool Comparison(this long a, long b, ComparisonType type) => Compare(a, b, type);

    /// <summary>
    /// Ints widen to long without loss, so both public overloads share this one switch.
    /// </summary>
    static bool Compare(long a, long b, ComparisonType type) => type switch
    {
        ComparisonType.NOT_EQUAL => a != b,
        ComparisonType.EQUAL => a == b,
        ComparisonType.GREATER => a > b,
        ComparisonType.GREATER_EQUAL => a >= b,
        ComparisonType.LESS => a < b,
        ComparisonType.LESS_EQUAL => a <= b,
        _ => ExtensionsFloat.UnknownComparison(type),
    };

    /// <summary>
    /// The lowest byte is red, the next green, the third blue, and the top byte is ignored:
    /// 0xFF8000 gives red 0, green about 0.5 and blue 1.
    /// </summary>
    public static Color HashToColor(this int h) =>
        new((h & 0xFF) / 255f, ((h >> 8) & 0xFF) / 255f, ((h >> 16) & 0xFF) / 255f, 1f);

    /// <summary>m times the quotient rounded half to even (in single precision).</summary>
    public static int RoundToClosestMultipleOf(this int x, int m) => m * (int)MathF.Round((float)x / m);

    public static bool PercentChance(this int p) => EngineRandom.Value < p / 100f;
    public static int PlusRandomAmount(this int x, int range) => x + EngineRandom.Range(0, range);
    public static int RandomSign(this int x) => EngineRandom.Value < 0.5f ? x : -x;
    public static int PlusSetAmountWithChance(this int x, int amount, float chance) => EngineRandom.Value < chance ? x + amount : x;

    public static float Map(this int x, int inMin, int inMax, float outMin, float outMax) =>
        ExtensionsFloat.Map(x, inMin, inMax, outMin, outMax);

    public static float Map(this int x, int inMin, int inMax, float outMin, float outMax, Func<float, float, float, float> easeFunc) =>
        ExtensionsFloat.Map(x, inMin, inMax, outMin, outMax, easeFunc);

    /// <summary>
    /// The mask limits the index to 0..31, so 33 acts as 1 and gives 2. Index 31 gives the sign
    /// bit, a negative number, which is why HasBitIndex tests for non-zero, not for above zero.
    /// </summary>
    public static int BitIndexToBit(this int i) => 1 << (i & 31);
    /// <summary>
    /// True only when all bits of the flag are set, and so also true for a flag of 0. The flag is a
    /// mask, not an index, as in AddBit, RemoveBit and SetBit.
    /// </summary>
    public static bool HasBits(this int source, int flag) => (source & flag) == flag;
    public static bool HasBitIndex(this int source, int i) => (source & (1 << (i & 31))) != 0;
    public static int AddBit(this int x, int bit) => x | bit;
    public static int RemoveBit(this int x, int bit) => x & ~bit;
    public static int SetBit(this int source, int bit, bool on) => on ? source | bit : source & ~bit;
}

public static class ExtensionsBool
{
    public static float ToPlusMinusFloat(this bool b) => b ? 1f : -1f;
    public static int ToPlusMinusInt(this bool b) => b ? 1 : -1;
}

public static class UtilAngles
{
    public const float RAD_TO_DEG = 57.295776f;
    public const float DEG_TO_RAD = 0.017453292f;

    public static Vector2 AngleVector(float degrees) => AngleRadiansVector(degrees * DEG_TO_RAD);
    /// <summary>
    /// A unit vector with 0 along +X and a quarter turn along +Y.
    /// </summary>
    public static Vector2 AngleRadiansVector(float radians) => new(MathF.Cos(radians), MathF.Sin(radians));
}
