namespace Quibly.Engine;

/// <summary>One key of a <see cref="Curve"/>: a value at a time with the slopes on each side.</summary>
public struct Keyframe
{
    public float Time;
    public float Value;
    /// <summary>Slope arriving at the key (value per unit time).</summary>
    public float InTangent;
    /// <summary>Slope leaving the key.</summary>
    public float OutTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }
}

/// <summary>
/// A design-data curve: keys sorted by time, cubic Hermite between neighbours, clamped outside the
/// keys (the first key's value before it, the last key's after it). With no keys it reads 0.
/// Evaluation allocates nothing and does not change the curve, so any thread may read it. Keys read
/// from design data are put in time order as they are read, whatever order the file lists them in.
/// </summary>
public sealed class Curve : IRecordHooks
{
    public Keyframe[] Keys = Array.Empty<Keyframe>();

    public Curve() { }

    public Curve(params Keyframe[] keys)
    {
        Keys = keys;
        Sort();
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new Curve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    public static Curve Constant(float value) => new(new Keyframe(0f, value));

    /// <summary>Keeps the keys in time order; call after editing <see cref="Keys"/> out of order.</summary>
    public void Sort()
    {
        for (int i = 1; i < Keys.Length; i++)
        {
            var k = Keys[i];
            int j = i - 1;
            while (j >= 0 && Keys[j].Time > k.Time)
            {
                Keys[j + 1] = Keys[j];
                j--;
            }
            Keys[j + 1] = k;
        }
    }

    void IRecordHooks.OnBeforeWrite() { }

    void IRecordHooks.OnAfterRead()
    {
        Keys ??= Array.Empty<Keyframe>();
        Sort();
    }

    public float Evaluate(float time)
    {
        var keys = Keys;
        if (keys == null || keys.Length == 0)
            return 0f;
        if (keys.Length == 1 || time <= keys[0].Time)
            return keys[0].Value;
        int last = keys.Length - 1;
        if (time >= keys[last].Time)
            return keys[last].Value;

        // Binary search for the segment [lo, lo + 1] holding the time.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
                lo = mid;
            else
                hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float span = b.Time - a.Time;
        if (span <= 0f)
            return b.Value;
        float t = (time - a.Time) / span;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
            return a.Value; // a stepped key holds its value to the next
        float t2 = t * t;
        float t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        return h00 * a.Value + h10 * span * a.OutTangent + h01 * b.Value + h11 * span * b.InTangent;
    }
}
