using System.Numerics;

namespace Quibly.Engine;

/// <summary>
/// Base of the interface controls: an <see cref="Interactable"/> flag that, together with the canvas
/// groups above, decides whether the control reacts to the pointer.
/// </summary>
public abstract class Selectable : Component
{
    RectTransform? m_rect;

    public bool Interactable { get; set; } = true;

    public RectTransform RectTransform => m_rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Its own flag and every enabled canvas group above it allow interaction.</summary>
    public bool IsInteractable() => Interactable && CanvasGroup.AllowsInteraction(SceneObject);
}

/// <summary>
/// A tap target: a click (down and up on it without a drag) runs <see cref="OnClick"/> while it is
/// interactable. <see cref="Click"/> does the same from code, also on a button whose object is
/// hidden (the back key answers dialogs through hidden buttons this way).
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public InterfaceEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e) => Click();

    /// <summary>Runs the click when interactable; whether it ran.</summary>
    public bool Click()
    {
        if (IsDestroyed || !IsInteractable())
            return false;
        OnClick.Invoke();
        return true;
    }
}

/// <summary>
/// An on/off control: a tap flips <see cref="IsOn"/> while interactable; the tick graphic's object
/// is shown exactly while it is on (a tick on the toggle's own object is faded to nothing instead, so it still catches taps). <see cref="OnValueChanged"/> runs on every change made by a tap
/// or by setting <see cref="IsOn"/>, never by <see cref="SetIsOnWithoutNotify"/>.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool m_isOn;
    Graphic? m_graphic;
    float m_tickAlpha = 1f;

    public InterfaceEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The tick; its object is switched on and off with the value.</summary>
    public Graphic? Graphic
    {
        get => m_graphic;
        set
        {
            m_graphic = value;
            if (value != null && value.Alpha > 0f)
                m_tickAlpha = value.Alpha;
            ShowGraphic();
        }
    }

    public bool IsOn
    {
        get => m_isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (m_isOn == value)
            return;
        m_isOn = value;
        ShowGraphic();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    void ShowGraphic()
    {
        if (m_graphic == null || m_graphic.IsDestroyed)
            return;
        // A tick on the toggle's own object fades out instead: it must go on catching the taps.
        if (m_graphic.SceneObject == SceneObject)
            m_graphic.Alpha = m_isOn ? m_tickAlpha : 0f;
        else
            m_graphic.SceneObject.SetActive(m_isOn);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable())
            IsOn = !m_isOn;
    }
}

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (rounded when
/// <see cref="WholeNumbers"/>), set by pressing and dragging along it while interactable. The
/// fill's rectangle spans from the start to the value and the handle sits at the value (both by
/// their anchors, inside their parents). <see cref="OnValueChanged"/> runs on each change of value.
/// </summary>
public sealed class Slider : Selectable, IPointerDownHandler, IDragHandler, IInitializePotentialDragHandler
{
    float m_min;
    float m_max = 1f;
    float m_value;
    bool m_whole;

    public InterfaceEvent<float> OnValueChanged { get; } = new();
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; }

    public float MinValue
    {
        get => m_min;
        set { m_min = value; Set(m_value, true); UpdateVisuals(); }
    }

    public float MaxValue
    {
        get => m_max;
        set { m_max = value; Set(m_value, true); UpdateVisuals(); }
    }

    public bool WholeNumbers
    {
        get => m_whole;
        set { m_whole = value; Set(m_value, true); UpdateVisuals(); }
    }

    public float Value
    {
        get => m_value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(m_max - m_min) < 1e-9f ? 0f : Math.Clamp((m_value - m_min) / (m_max - m_min), 0f, 1f);
        set => Value = m_min + (m_max - m_min) * value;
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    float Clamp(float v)
    {
        if (float.IsNaN(v))
            v = m_min;
        float lo = MathF.Min(m_min, m_max), hi = MathF.Max(m_min, m_max);
        v = Math.Clamp(v, lo, hi);
        return m_whole ? MathF.Round(v, MidpointRounding.AwayFromZero) : v;
    }

    void Set(float value, bool notify)
    {
        float v = Clamp(value);
        if (v == m_value)
            return;
        m_value = v;
        UpdateVisuals();
        if (notify)
            OnValueChanged.Invoke(v);
    }

    int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (Reversed)
            n = 1f - n;
        int axis = Axis;
        if (FillRect != null)
        {
            var min = FillRect.AnchorMin;
            var max = FillRect.AnchorMax;
            if (Reversed)
            {
                SetAxis(ref min, axis, n);
                SetAxis(ref max, axis, 1f);
            }
            else
            {
                SetAxis(ref min, axis, 0f);
                SetAxis(ref max, axis, n);
            }
            FillRect.SetAnchors(min, max);
        }
        if (HandleRect != null)
        {
            var min = HandleRect.AnchorMin;
            var max = HandleRect.AnchorMax;
            SetAxis(ref min, axis, n);
            SetAxis(ref max, axis, n);
            HandleRect.SetAnchors(min, max);
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
            v.X = value;
        else
            v.Y = value;
    }

    protected internal override void OnEnable() => UpdateVisuals();

    /// <summary>The area the pointer moves the value over: the handle's parent, else the fill's, else the slider.</summary>
    RectTransform TrackRect => HandleRect?.ParentRect ?? FillRect?.ParentRect ?? RectTransform;

    void UpdateFromPointer(Vector2 screen)
    {
        var track = TrackRect;
        if (!track.ScreenToLocal(screen, out var local))
            return;
        var r = track.Rect;
        int axis = Axis;
        float size = axis == 0 ? r.Width : r.Height;
        if (size <= 0f)
            return;
        float n = Math.Clamp(((axis == 0 ? local.X - r.X : local.Y - r.Y)) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1f - n : n;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable())
            UpdateFromPointer(e.Position);
    }

    /// <summary>The value follows the pointer from the first pixel, not only once a drag would start.</summary>
    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable())
            UpdateFromPointer(e.Position);
    }
}
