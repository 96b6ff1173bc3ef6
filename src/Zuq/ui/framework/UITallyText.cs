using System.Globalization;
using System.Numerics;
using System.Text;
using Quibly.Engine;

namespace ZUQ;

/// <summary>How one kind of counter counts: tick waits, ramp lengths, tick limits and sounds.</summary>
public sealed class UITallyProps
{
    public float m_tickTimeMin = 1f / 30f;
    public float m_tickTimeMax = 0.3f;
    public int m_ticksEaseToTarget = 8;
    public int m_ticksEaseFromSource;
    public float m_firstTickDelay = 0.4f;
    public float m_endingDelay = 0.2f;
    public int m_maxTicksDown = 12;
    public int m_maxTicksUp = 30;
    public string? m_soundComplete;
    /// <summary>Kept with the record; not played.</summary>
    public string? m_soundCompleteDown;
    public string? m_soundTick;
    /// <summary>Tick volume over the count's progress 0..1.</summary>
    public RangeNormaliser m_soundVolume = new();
    /// <summary>Kept with the record; not used.</summary>
    public RangeNormaliser m_soundPitch = new();
    public bool m_instantTallyUp;
    public bool m_instantTallyDown;
}

/// <summary>
/// A number that counts from its old value to a new one in audible ticks: fast in the middle,
/// slowing into the target, then a pop and a short end delay before its completion callback.
/// Counts run on its own update, with scaled frame time unless told to ignore the time scale.
///
/// Switched off in the middle of a count it shows the target at once (and completes), so the
/// label never keeps a half-counted value that a later update to the same target would not fix.
/// </summary>
public class UITallyText : Component
{
    public enum State
    {
        NONE = 0,
        TALLYING = 1,
        END_DELAY = 2,
    }

    public const float PRE_TALLY_DELAY = 0.5f;
    const float POP_SCALE = 1.2f;
    const float POP_TIME = 0.3f;
    const float BACKING_IN_TIME = 0.2f;
    const float BACKING_OUT_TIME = 0.5f;

    /// <summary>Kept with the template; not used.</summary>
    public float m_powerCurve;
    public Transform? m_icon;
    public bool m_dontScaleIcon;
    public bool m_dontScaleText;
    public Text? m_text;
    public string m_prefix = "";
    public Image? m_backing;
    public Color m_backingColorHighlight = Color.White;
    public bool m_autoTally = true;
    public int m_autoTallyMinimumForEffects;
    public UITallyProps m_defaultProps = new();
    /// <summary>Kept with the template; not used (the label is written through the number format).</summary>
    public readonly StringBuilder m_textbuilder = new();
    protected int m_startValue = -1;
    protected int m_currentValue = -1;
    protected int m_targetValue = -1;
    protected float m_tallyTimer = 1f;
    public Vector3 m_iconScaleBase = Vector3.One;
    public Vector3 m_scaleBase = Vector3.One;
    protected bool m_ignoreTimeScale;
    protected Color m_originalBackingColor;
    public Action? OnComplete;
    protected State m_state = State.NONE;
    protected NumberFormatInfo m_format = WholeNumbers();
    protected UITallyProps? m_tallyProps;
    protected int m_tickCount;
    protected int m_ticksTotal;
    protected float m_tickTime;
    protected int m_ticksDownRamp;
    protected int m_ticksUpRamp;
    protected int m_tickDirection = 1;

    public Text? CoinVisual => m_text;
    public State CurrentState => m_state;
    public int TargetValue => m_targetValue;
    public int StartValue => m_startValue;
    public int TicksTotal => m_ticksTotal;
    public int TickCount => m_tickCount;

    static NumberFormatInfo WholeNumbers()
    {
        var format = (NumberFormatInfo)CultureInfo.InvariantCulture.NumberFormat.Clone();
        format.NumberDecimalDigits = 0;
        return format;
    }

    protected override void OnAwake()
    {
        if (m_backing != null)
            m_originalBackingColor = m_backing.Color;
    }

    public void Init(NumberFormatInfo format) => m_format = format;

    public void SetTallyProps(UITallyProps? props) => m_tallyProps = props;

    public bool IsTallying => m_state == State.TALLYING;

    public bool NeedsToTally => m_targetValue != m_startValue;

    public int GetCurrentValue() => m_currentValue;

    public float GetProgress()
    {
        if (m_currentValue == m_startValue)
            return 0f;
        if (m_currentValue == m_targetValue)
            return 1f;
        return (m_currentValue - m_startValue) / (float)(m_targetValue - m_startValue);
    }

    /// <summary>
    /// A new count towards <paramref name="target"/>, from <paramref name="start"/> or the value shown.
    /// The same target again changes nothing unless a different start is given.
    /// </summary>
    public void SetTargetValue(int target, int? start = null, Action? onComplete = null, bool ignoreTimeScale = false)
    {
        int from;
        if (target == m_targetValue)
        {
            if (!start.HasValue || start.Value == m_startValue)
                return;
            from = start.Value;
        }
        else
        {
            from = start ?? m_currentValue;
        }
        m_ignoreTimeScale = ignoreTimeScale;
        m_state = State.NONE;
        // A callback of an earlier count must not run at the end of this one.
        OnComplete = null;
        m_startValue = from;
        m_targetValue = target;
        UpdateText(from);
        if (!m_autoTally || from == target)
            return;
        if (Math.Abs(target - from) < m_autoTallyMinimumForEffects)
        {
            FinalUpdate();
            onComplete?.Invoke();
            return;
        }
        StartTally(onComplete);
    }

    /// <summary>Shows the value at once: no count, no pop.</summary>
    public void SetTargetValueImmediate(int target) => SetTargetValue(target, target, null, false);

    public void Complete()
    {
        m_state = State.NONE;
        OnComplete?.Invoke();
    }

    /// <summary>Ends a running count at once (the value shown stays where it is).</summary>
    public void SkipToCompletion()
    {
        if (m_state != State.TALLYING || m_tickCount >= m_ticksTotal)
            return;
        m_state = State.NONE;
        OnComplete?.Invoke();
    }

    /// <summary>Starts a count when one is needed and waits until it has completed (at least one frame).</summary>
    public IEnumerator<Wait> WaitForTally()
    {
        if (NeedsToTally && m_state == State.NONE)
            StartTally(null);
        do
        {
            yield return Wait.NextFrame;
        }
        while (m_state != State.NONE);
    }

    void StartTally(Action? onComplete)
    {
        var props = m_tallyProps ?? m_defaultProps;
        if (m_backing != null)
        {
            var tweens = TweenManager.Of(Scene);
            tweens.KillTweens(m_backing);
            tweens.Float(m_backing, 0f, 1f, BACKING_IN_TIME, SetBackingColor).SetUnscaled(m_ignoreTimeScale);
        }
        m_tickCount = 0;
        m_tallyTimer = 0f;
        UpdateText(m_startValue);
        m_tickTime = props.m_firstTickDelay;
        m_tickDirection = m_targetValue >= m_startValue ? 1 : -1;
        int difference = Math.Abs(m_targetValue - m_startValue);
        m_ticksTotal = Math.Min(difference, m_tickDirection > 0 ? props.m_maxTicksUp : props.m_maxTicksDown);
        m_ticksDownRamp = props.m_ticksEaseFromSource;
        m_ticksUpRamp = m_ticksTotal - props.m_ticksEaseToTarget;
        if (m_ticksUpRamp < m_ticksDownRamp)
        {
            int middle = (int)((m_ticksUpRamp - m_ticksDownRamp) * 0.5f + m_ticksDownRamp);
            m_ticksDownRamp = middle;
            m_ticksUpRamp = middle;
        }
        m_state = State.TALLYING;
        OnComplete = onComplete;
    }

    /// <summary>The backing's colour at t of the way from resting to lit.</summary>
    public void SetBackingColor(float t)
    {
        if (m_backing == null)
            return;
        t = Math.Clamp(t, 0f, 1f);
        var a = m_originalBackingColor;
        var b = m_backingColorHighlight;
        m_backing.Color = new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    protected override void OnUpdate() => Advance(m_ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>One frame of the count.</summary>
    public void Advance(float dt)
    {
        switch (m_state)
        {
            case State.END_DELAY:
                m_tallyTimer += dt;
                if (m_tallyTimer >= (m_tallyProps ?? m_defaultProps).m_endingDelay)
                    Complete();
                break;
            case State.TALLYING:
                if (m_tickCount < m_ticksTotal)
                {
                    m_tallyTimer += dt;
                    if (m_tallyTimer >= m_tickTime)
                    {
                        m_tallyTimer = 0f;
                        Tick();
                    }
                }
                else
                {
                    FinalUpdate();
                }
                break;
        }
    }

    void Tick()
    {
        var props = m_tallyProps ?? m_defaultProps;
        int i = m_tickCount;
        int n = m_ticksTotal;
        int d = m_ticksDownRamp;
        int u = m_ticksUpRamp;
        int direction = m_tickDirection;
        int value;
        if (i < d)
        {
            m_tickTime = Map(i, 0, d, props.m_tickTimeMax, props.m_tickTimeMin, Ease.OutCirc);
            value = m_startValue + i * direction;
        }
        else if (i < u)
        {
            m_tickTime = props.m_tickTimeMin;
            float t = (Math.Clamp(i, d, u) - d) / (float)(u - d);
            float a = m_startValue + direction * props.m_ticksEaseFromSource;
            float b = m_targetValue - direction * props.m_ticksEaseToTarget;
            value = (int)(a + (b - a) * t);
        }
        else
        {
            m_tickTime = Map(i, n - props.m_ticksEaseToTarget, n - 2, props.m_tickTimeMin, props.m_tickTimeMax, Ease.InCirc);
            value = m_targetValue - direction * (Math.Abs(n - i) - 1);
        }
        m_tickCount++;
        UpdateText(value);
        if (m_tickCount < n)
            Sound.Play(props.m_soundTick ?? "", props.m_soundVolume.GetOutput(m_tickCount / (float)n), 1f);
        else
            Sound.Play(props.m_soundComplete ?? "", 1f, 1f);
    }

    static float Map(int i, int inLow, int inHigh, float outLow, float outHigh, Ease ease)
    {
        float t = inHigh <= inLow ? 1f : (Math.Clamp(i, inLow, inHigh) - inLow) / (float)(inHigh - inLow);
        return outLow + (outHigh - outLow) * Eases.Evaluate(ease, t);
    }

    void FinalUpdate()
    {
        UpdateText(m_targetValue);
        var tweens = TweenManager.Of(Scene);
        if (!m_dontScaleIcon && m_icon != null)
            Pop(tweens, m_icon, m_iconScaleBase);
        if (!m_dontScaleText && m_text != null)
            Pop(tweens, m_text.Transform, m_scaleBase);
        m_tallyTimer = 0f;
        m_state = State.END_DELAY;
        m_startValue = m_targetValue;
        if (m_backing != null)
        {
            tweens.KillTweens(m_backing);
            tweens.Float(m_backing, 1f, 0f, BACKING_OUT_TIME, SetBackingColor).SetUnscaled(m_ignoreTimeScale);
        }
    }

    void Pop(TweenManager tweens, Transform target, Vector3 rest)
    {
        tweens.KillTweens(target);
        target.LocalScale = rest * POP_SCALE;
        tweens.Scale(target, rest, POP_TIME).SetEase(Ease.InCubic).SetUnscaled(m_ignoreTimeScale);
    }

    /// <summary>Writes the value (negative shows as 0) with the prefix, digit grouping and the format's decimals.</summary>
    protected void UpdateText(int value)
    {
        if (value < 0)
            value = 0;
        if (value == m_currentValue)
            return;
        m_currentValue = value;
        if (m_text != null)
            m_text.Value = m_prefix + value.ToString("N", m_format);
    }

    protected override void OnDisable()
    {
        if (m_state != State.TALLYING)
            return;
        // Counting stops with the object: show where the count was going.
        UpdateText(m_targetValue);
        m_startValue = m_targetValue;
        if (m_backing != null)
        {
            TweenManager.Of(Scene).KillTweens(m_backing);
            m_backing.Color = m_originalBackingColor;
        }
        m_state = State.NONE;
        OnComplete?.Invoke();
    }
}
