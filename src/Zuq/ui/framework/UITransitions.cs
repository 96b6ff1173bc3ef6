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

public sealed class UIFadeEntry : UITransitionEntry
{
    public float opacity = 1f;
}

/// <summary>Fades the image and the canvas group on its object (either may be missing; with neither it does nothing).</summary>
public sealed class UIFadeTransition : UIStateTransition<UIFadeEntry>
{
    public Image? m_image;
    public CanvasGroup? m_canvasGroup;
    float m_startImageOpacity;
    float m_startCanvasGroupOpacity;

    protected override void StartTransition()
    {
        m_image ??= SceneObject.GetComponent<Image>();
        m_canvasGroup ??= SceneObject.GetComponent<CanvasGroup>();
        if (m_image != null)
            m_startImageOpacity = m_image.Color.A;
        if (m_canvasGroup != null)
            m_startCanvasGroupOpacity = m_canvasGroup.Alpha;
    }

    protected override void ApplyTransition(float progress)
    {
        float target = Entry!.opacity;
        if (m_image != null)
        {
            var c = m_image.Color;
            c.A = m_startImageOpacity + (target - m_startImageOpacity) * progress;
            m_image.Color = c;
        }
        if (m_canvasGroup != null)
            m_canvasGroup.Alpha = m_startCanvasGroupOpacity + (target - m_startCanvasGroupOpacity) * progress;
    }
}

public sealed class UIMoveEntry : UITransitionEntry
{
    public enum PositionMode
    {
        ANCHOR_RELATIVE = 0,
        ABSOLUTE = 1,
    }

    public PositionMode positionMode = PositionMode.ANCHOR_RELATIVE;
    public Vector2 position;
}

/// <summary>Moves its object: the anchored position of its rectangle, or its world x and y.</summary>
public sealed class UIMoveTransition : UIStateTransition<UIMoveEntry>
{
    Vector2 m_startPosition;

    // An anchored move needs a rectangle; an object placed without one is given one.
    RectTransform Anchored => Rect ?? SceneObject.AddComponent<RectTransform>();

    protected override void StartTransition()
    {
        if (Entry!.positionMode == UIMoveEntry.PositionMode.ANCHOR_RELATIVE)
        {
            m_startPosition = Anchored.AnchoredPosition;
        }
        else
        {
            var p = Transform.Position;
            m_startPosition = new Vector2(p.X, p.Y);
        }
    }

    protected override void ApplyTransition(float progress)
    {
        var entry = Entry!;
        var point = m_startPosition + (entry.position - m_startPosition) * progress;
        if (entry.positionMode == UIMoveEntry.PositionMode.ANCHOR_RELATIVE)
            Anchored.AnchoredPosition = point;
        else
            Transform.Position = new Vector3(point.X, point.Y, 0f);
    }
}

public sealed class UIColorEntry : UITransitionEntry
{
    public Color color = Color.White;
}

/// <summary>Base of the colour transitions: a straight line per channel from the recorded colour.</summary>
public abstract class UIColorTransition : UIStateTransition<UIColorEntry>
{
    protected Color m_startColor;

    protected Color ColorAt(float progress)
    {
        var target = Entry!.color;
        var s = m_startColor;
        return new Color(s.R + (target.R - s.R) * progress, s.G + (target.G - s.G) * progress,
            s.B + (target.B - s.B) * progress, s.A + (target.A - s.A) * progress);
    }
}

public sealed class UIImageColorTransition : UIColorTransition
{
    public Image? m_image;

    Image? Image => m_image ??= SceneObject.GetComponent<Image>();

    protected override void StartTransition()
    {
        if (Image != null)
            m_startColor = Image.Color;
    }

    protected override void ApplyTransition(float progress)
    {
        if (Image != null)
            Image.Color = ColorAt(progress);
    }
}

public sealed class UITextColorTransition : UIColorTransition
{
    public Text? m_text;

    Text? Label => m_text ??= SceneObject.GetComponent<Text>();

    protected override void StartTransition()
    {
        if (Label != null)
            m_startColor = Label.Color;
    }

    protected override void ApplyTransition(float progress)
    {
        if (Label != null)
            Label.Color = ColorAt(progress);
    }
}
