using System.Numerics;

namespace Quibly.Engine;

/// <summary>How a looping tween starts its next pass.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start value.</summary>
    Restart,
    /// <summary>Run backwards on every second pass (ping-pong).</summary>
    Yoyo,
}

internal enum TweenKind
{
    Float,
    Vector2,
    Vector3,
    Color,
    Position,
    LocalPosition,
    LocalScale,
    EulerAngles,
    LocalEulerAngles,
    RotateAround,
    LocalRotateAround,
    Call,
    Sequence,
}

internal struct SequenceEntry
{
    public double Time;
    public Tween? Child;
    public Action? Callback;
    public bool Fired;
}

/// <summary>
/// One pooled tween. Game code never holds it directly, only a <see cref="TweenHandle"/> whose
/// generation goes stale when the tween ends, so a kept handle cannot reach a reused tween.
/// </summary>
internal sealed class Tween
{
    public int Generation;
    public bool Pooled;
    public bool Live;          // between creation and kill/completion
    public bool Paused;
    public bool Started;       // the from-value has been taken
    public bool Done;          // completion already reported (sequence children)
    public TweenKind Kind;
    public Tween? Parent;      // the sequence this tween runs inside

    public object? Target;
    public SceneObject? Owner;
    public Transform? Transform;

    public Func<float>? GetFloat;
    public Action<float>? SetFloat;
    public Func<Vector2>? GetVector2;
    public Action<Vector2>? SetVector2;
    public Func<Vector3>? GetVector3;
    public Action<Vector3>? SetVector3;
    public Func<Color>? GetColor;
    public Action<Color>? SetColor;
    public Action? Call;

    public Vector4 From;
    public Vector4 To;
    public bool HasFrom;
    /// <summary>Which of x, y, z the transform tweens write (bits 0..2); the rest keep their current values.</summary>
    public int AxisMask;
    public Quaternion BaseRotation;
    public Vector3 Axis;
    public float Angle;

    public Ease Ease;
    public float Overshoot;
    public float Period;
    public float Delay;
    public float Duration;
    public int Loops;          // passes to run; -1 = forever
    public LoopType LoopType;
    public bool Unscaled;
    public double Elapsed;     // seconds since creation, delay included

    public Action? OnComplete;
    public Action<float>? OnUpdate;

    public readonly List<SequenceEntry> Entries = new();
    public double SequenceEnd;
    public int LastPass;
    public double LastInsertTime;

    public void Reset()
    {
        Live = false;
        Paused = Started = Done = HasFrom = false;
        Kind = TweenKind.Float;
        Parent = null;
        Target = null;
        Owner = null;
        Transform = null;
        GetFloat = null;
        SetFloat = null;
        GetVector2 = null;
        SetVector2 = null;
        GetVector3 = null;
        SetVector3 = null;
        GetColor = null;
        SetColor = null;
        Call = null;
        From = To = Vector4.Zero;
        AxisMask = 7;
        BaseRotation = Quaternion.Identity;
        Axis = Vector3.UnitZ;
        Angle = 0f;
        Ease = Ease.Linear;
        Overshoot = Eases.BackOvershoot;
        Period = Eases.StandardPeriod;
        Delay = 0f;
        Duration = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Unscaled = false;
        Elapsed = 0;
        OnComplete = null;
        OnUpdate = null;
        Entries.Clear();
        SequenceEnd = 0;
        LastPass = 0;
        LastInsertTime = 0;
    }

    /// <summary>Length of one pass: the duration, or for a sequence the end of its last entry.</summary>
    public double PassLength => Kind == TweenKind.Sequence ? SequenceEnd : Duration;

    /// <summary>Delay plus all passes; infinity for endless loops.</summary>
    public double TotalLength => Loops < 0 ? double.PositiveInfinity : Delay + PassLength * Math.Max(1, Loops);
}
