using System.Numerics;

namespace Quibly.Engine;

public enum ScrollMovement
{
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
    Unrestricted,
}

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging. Released, the content keeps gliding
/// with its drag speed, slowing by <see cref="DecelerationRate"/> per second (the fraction of speed
/// kept after one second), and an elastic one springs back inside its edges in about
/// <see cref="Elasticity"/> seconds. Runs on unscaled time in the late update. The normalised
/// position is 0 with the content's left edge at the viewport's left and 1 with its right edge at
/// the viewport's right.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Below this speed (canvas units per second) gliding stops.</summary>
    public const float StopSpeed = 1f;

    RectTransform? m_rect;
    Vector2 m_velocity;
    bool m_dragging;
    Vector2 m_pointerStart;
    Vector2 m_contentStart;
    Vector2 m_prevPosition;
    Vector2 m_lastNormalized = new(float.NaN);

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll rectangle's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; }
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Runs with the normalised position whenever the content moved.</summary>
    public InterfaceEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform RectTransform => m_rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
    RectTransform ViewRect => Viewport ?? RectTransform;

    public Vector2 Velocity
    {
        get => m_velocity;
        set => m_velocity = value;
    }

    public bool IsDragging => m_dragging;

    /// <summary>Stops any gliding.</summary>
    public void StopMovement() => m_velocity = Vector2.Zero;

    /// <summary>The content's bounds and the viewport's, both in the viewport's space.</summary>
    void Bounds(out Rect view, out Rect content)
    {
        var vr = ViewRect;
        view = vr.Rect;
        content = view;
        if (Content == null)
            return;
        var c = Content;
        var cr = c.Rect;
        // The content's rectangle carried into the viewport's space (no rotation between them).
        Vector2 pos;
        if (c.ParentRect != vr)
        {
            var world = c.WorldPosition;
            var local = vr.Transform.InverseTransformPoint(world);
            pos = new Vector2(local.X, local.Y);
        }
        else
            pos = c.LocalPivotPosition;
        content = new Rect(pos.X + cr.X, pos.Y + cr.Y, cr.Width, cr.Height);
    }

    /// <summary>How far the content must move (per axis) to sit inside its edges after moving by delta.</summary>
    Vector2 Offset(Vector2 delta)
    {
        Bounds(out var view, out var content);
        content.X += delta.X;
        content.Y += delta.Y;
        var offset = Vector2.Zero;
        if (MovementType == ScrollMovement.Unrestricted)
            return offset;
        if (Horizontal)
            offset.X = AxisOffset(view.X, view.XMax, content.X, content.XMax);
        if (Vertical)
            offset.Y = AxisOffset(view.Y, view.YMax, content.Y, content.YMax);
        return offset;
    }

    static float AxisOffset(float viewMin, float viewMax, float min, float max)
    {
        // Content smaller than the view rests at the view's start edge (left or top).
        float width = max - min, viewWidth = viewMax - viewMin;
        if (width < viewWidth)
            return viewMin - min;
        if (min > viewMin)
            return viewMin - min;
        if (max < viewMax)
            return viewMax - max;
        return 0f;
    }

    /// <summary>Horizontal and vertical normalised position, 0 to 1 inside the edges.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            Bounds(out var view, out var content);
            return new Vector2(Normalised(view.X, view.Width, content.X, content.Width),
                Normalised(view.Y, view.Height, content.Y, content.Height));
        }
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => SetNormalized(0, value);
    }

    static float Normalised(float viewMin, float viewSize, float min, float size)
    {
        float hidden = size - viewSize;
        return hidden <= 0f ? (min > viewMin ? 1f : 0f) : (viewMin - min) / hidden;
    }

    void SetNormalized(int axis, float value)
    {
        if (Content == null)
            return;
        Bounds(out var view, out var content);
        float viewMin = axis == 0 ? view.X : view.Y;
        float viewSize = axis == 0 ? view.Width : view.Height;
        float min = axis == 0 ? content.X : content.Y;
        float size = axis == 0 ? content.Width : content.Height;
        float hidden = size - viewSize;
        float target = viewMin - value * hidden;
        float delta = target - min;
        if (MathF.Abs(delta) < 1e-4f)
            return;
        var p = Content.AnchoredPosition;
        if (axis == 0)
            p.X += delta;
        else
            p.Y += delta;
        SetContentPosition(p);
        m_velocity = axis == 0 ? new Vector2(0f, m_velocity.Y) : new Vector2(m_velocity.X, 0f);
    }

    void SetContentPosition(Vector2 p)
    {
        if (Content == null)
            return;
        var now = Content.AnchoredPosition;
        if (!Horizontal)
            p.X = now.X;
        if (!Vertical)
            p.Y = now.Y;
        if (p != now)
            Content.AnchoredPosition = p;
    }

    public void OnInitializePotentialDrag(PointerEventData e) => m_velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null || !ViewRect.ScreenToLocal(e.Position, out m_pointerStart))
            return;
        m_contentStart = Content.AnchoredPosition;
        m_dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!m_dragging || Content == null || !ViewRect.ScreenToLocal(e.Position, out var local))
            return;
        var target = m_contentStart + (local - m_pointerStart);
        var offset = Offset(target - Content.AnchoredPosition);
        target += offset;
        if (MovementType == ScrollMovement.Elastic)
        {
            // Pulled past an edge, the content follows ever less the further it goes.
            var view = ViewRect.Rect.Size;
            if (offset.X != 0f)
                target.X -= RubberDelta(offset.X, view.X);
            if (offset.Y != 0f)
                target.Y -= RubberDelta(offset.Y, view.Y);
        }
        SetContentPosition(target);
    }

    static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(viewSize, 1e-3f) + 1f)) * viewSize * MathF.Sign(overStretching);

    public void OnEndDrag(PointerEventData e) => m_dragging = false;

    protected internal override void OnDisable()
    {
        m_dragging = false;
        m_velocity = Vector2.Zero;
    }

    protected internal override void OnLateUpdate() => Step(Time.UnscaledDeltaTime);

    /// <summary>One step of gliding and springing back; the late update calls it with the unscaled frame time.</summary>
    public void Step(float dt)
    {
        if (Content == null || dt <= 0f)
            return;
        var offset = Offset(Vector2.Zero);
        var position = Content.AnchoredPosition;
        if (!m_dragging && (offset != Vector2.Zero || m_velocity != Vector2.Zero))
        {
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? m_velocity.X : m_velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (MovementType == ScrollMovement.Elastic && off != 0f)
                {
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < StopSpeed)
                        v = 0f;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < StopSpeed)
                        v = 0f;
                    p += v * dt;
                }
                else
                    v = 0f;
                if (axis == 0)
                {
                    position.X = p;
                    m_velocity.X = v;
                }
                else
                {
                    position.Y = p;
                    m_velocity.Y = v;
                }
            }
            if (MovementType == ScrollMovement.Clamped)
                position += Offset(position - Content.AnchoredPosition);
            SetContentPosition(position);
        }
        if (m_dragging && Inertia)
        {
            var fresh = (Content.AnchoredPosition - m_prevPosition) / dt;
            m_velocity = Vector2.Lerp(m_velocity, fresh, MathF.Min(1f, dt * 10f));
        }
        m_prevPosition = Content.AnchoredPosition;
        var n = NormalizedPosition;
        if (n != m_lastNormalized)
        {
            bool first = float.IsNaN(m_lastNormalized.X);
            m_lastNormalized = n;
            if (!first)
                OnValueChanged.Invoke(n);
        }
    }

    /// <summary>A critically damped spring towards the target (the usual game smoothing).</summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if (target - current > 0f == result > target)
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }
}
