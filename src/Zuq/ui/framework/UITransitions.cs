using System.Numerics;
using Quibly.Engine;

namespace ZUQ;

// The transition kinds that act on the object itself. Every interpolation is a straight line from
// the recorded start to the entry's target at the eased progress, unclamped, so back and elastic
// eases overshoot and come back.

public sealed class UIScaleEntry : UITransitionEntry
{
    public Vector3 scale = Vector3.One;
}

/// <summary>Scales its object; each run starts from the scale it last applied.</summary>
public sealed class UIScaleTransition : UIStateTransition<UIScaleEntry>
{
    Vector3 m_startScale;
    Vector3 m_currentScale;

    protected override void OnCreated() => m_currentScale = Transform.LocalScale;

    protected override void StartTransition() => m_startScale = m_currentScale;

    protected override void ApplyTransition(float progress)
    {
        var entry = Entry!;
        m_currentScale = m_startScale + (entry.scale - m_startScale) * progress;
        Transform.LocalScale = m_currentScale;
    }
}

public sealed class UISpinEntry : UITransitionEntry
{
    /// <summary>Degrees turned over the run; taken the short way round (270 turns by -90).</summary>
    public float spinSpeed;

    public UISpinEntry() => transitionTime = 1f;

    public override bool UsesTween => false;
}

/// <summary>Turns its object about the forward axis from the world rotation it had at creation.</summary>
public sealed class UISpin : UIStateTransition<UISpinEntry>
{
    Quaternion m_startRotation = Quaternion.Identity;

    protected override void OnCreated() => m_startRotation = Transform.Rotation;

    public override bool AllowUnclampedProgress() => true;

    protected override void StartTransition() { }

    protected override void ApplyTransition(float progress)
    {
        float wrapped = Entry!.spinSpeed % 360f;
        if (wrapped < 0f)
            wrapped += 360f;
        if (wrapped > 180f)
            wrapped -= 360f;
        float angle = wrapped * Math.Clamp(progress, 0f, 1f);
        Transform.Rotation = m_startRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * (MathF.PI / 180f));
    }
}

public sealed class UIActionsEntry : UITransitionEntry
{
    public Action? onStart;
    public Action? onUpdate;
    public Action? onComplete;

    public override bool UsesTween => false;
}

/// <summary>Fires designer actions: at the start of a run, on every advance (also after arrival), on arrival.</summary>
public sealed class UIStateActions : UIStateTransition<UIActionsEntry>
{
    protected override void StartTransition() => Entry!.onStart?.Invoke();

    protected override void ApplyTransition(float progress) => Entry!.onUpdate?.Invoke();

    protected override void TransitionComplete()
    {
        base.TransitionComplete();
        Entry?.onComplete?.Invoke();
    }
}

public sealed class UISoundEntry : UITransitionEntry
{
    public PlaySoundConfig? soundOnStart;
    public PlaySoundConfig? soundOnComplete;

    public override bool UsesTween => false;
}

/// <summary>Plays a sound when a run starts and another when it arrives.</summary>
public sealed class UIStateSounds : UIStateTransition<UISoundEntry>
{
    protected override void StartTransition()
    {
        var sound = Entry!.soundOnStart;
        if (sound != null)
            Sound.Play(sound);
    }

    protected override void ApplyTransition(float progress) { }

    protected override void TransitionComplete()
    {
        base.TransitionComplete();
        var sound = Entry?.soundOnComplete;
        if (sound != null)
            Sound.Play(sound);
    }
}

public sealed class UIActiveEntry : UITransitionEntry
{
    public bool isActive;
}

/// <summary>
/// Switches its object on or off on arrival. Switched off, the element is no longer advanced; only
/// an instant state change brings it back.
/// </summary>
public sealed class UIActiveTransition : UIStateTransition<UIActiveEntry>
{
    protected override void StartTransition() { }

    protected override void ApplyTransition(float progress) { }

    protected override void TransitionComplete()
    {
        base.TransitionComplete();
        var entry = Entry;
        if (entry != null)
            SceneObject.SetActive(entry.isActive);
    }
}
