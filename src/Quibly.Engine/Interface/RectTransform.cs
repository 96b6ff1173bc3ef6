using System.Numerics;

namespace Quibly.Engine;

/// <summary>
/// Places an interface element inside its parent's rectangle. Anchors (fractions of the parent's
/// rectangle) give a reference area; the size is the anchors' span plus <see cref="SizeDelta"/>, and
/// the pivot sits at the point of the reference area given by the pivot fraction, moved by
/// <see cref="AnchoredPosition"/>. Units are canvas units (reference pixels of a screen canvas).
/// The object's <see cref="Engine.Transform"/> carries the result: its local position is the pivot's
/// place in the parent (z kept), so rotation and scale set on the transform (button presses,
/// transitions) apply to the element and its children. Rectangles are worked out on read, so a
/// value set now is seen now; layout groups and size fitters run in the interface's layout pass.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 m_anchorMin = new(0.5f, 0.5f);
    Vector2 m_anchorMax = new(0.5f, 0.5f);
    Vector2 m_pivot = new(0.5f, 0.5f);
    Vector2 m_anchoredPosition;
    Vector2 m_sizeDelta = new(100f, 100f);
    internal Canvas? RootCanvas;
    Transform? m_parentSeen;
    RectTransform? m_parentRect;
    Vector2 m_written;
    bool m_hasWritten;

    public Vector2 AnchorMin
    {
        get => m_anchorMin;
        set { Absorb(); m_anchorMin = value; Sync(); }
    }

    public Vector2 AnchorMax
    {
        get => m_anchorMax;
        set { Absorb(); m_anchorMax = value; Sync(); }
    }

    public Vector2 Pivot
    {
        get => m_pivot;
        set { Absorb(); m_pivot = value; Sync(); }
    }

    public Vector2 AnchoredPosition
    {
        get { Absorb(); return m_anchoredPosition; }
        set { Absorb(); m_anchoredPosition = value; Sync(); }
    }

    public Vector2 SizeDelta
    {
        get => m_sizeDelta;
        set { Absorb(); m_sizeDelta = value; Sync(); }
    }

    /// <summary>Sets both anchors to one point (the element keeps a fixed size).</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        Absorb();
        m_anchorMin = min;
        m_anchorMax = max;
        Sync();
    }

    /// <summary>Anchors to the parent's whole rectangle with edges moved in by the offsets (0 = fill).</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        Absorb();
        m_anchorMin = Vector2.Zero;
        m_anchorMax = Vector2.One;
        m_sizeDelta = new Vector2(-(left + right), -(bottom + top));
        m_anchoredPosition = new Vector2(left * (1f - m_pivot.X) - right * m_pivot.X, bottom * (1f - m_pivot.Y) - top * m_pivot.Y);
        Sync();
    }

    /// <summary>The size in canvas units, keeping the anchors (the size delta is worked out).</summary>
    public void SetSize(Vector2 size)
    {
        var span = ParentSize() * (m_anchorMax - m_anchorMin);
        Absorb();
        m_sizeDelta = size - span;
        Sync();
    }

    public void SetSizeAlongAxis(int axis, float size)
    {
        var s = Rect.Size;
        if (axis == 0)
            s.X = size;
        else
            s.Y = size;
        SetSize(s);
    }

    /// <summary>Anchors collapsed to one point, size and position in one go (layout groups drive children this way).</summary>
    internal void SetDriven(Vector2 anchor, Vector2 size, Vector2 anchoredPosition)
    {
        Absorb();
        if (m_anchorMin == anchor && m_anchorMax == anchor && m_sizeDelta == size && m_anchoredPosition == anchoredPosition)
            return;
        m_anchorMin = anchor;
        m_anchorMax = anchor;
        m_sizeDelta = size;
        m_anchoredPosition = anchoredPosition;
        Sync();
    }

    /// <summary>The parent's rectangle element, or null at the top of an interface tree.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var p = Transform.Parent;
            if (p != m_parentSeen)
            {
                m_parentSeen = p;
                m_parentRect = p?.SceneObject.GetComponent<RectTransform>();
            }
            else if (m_parentRect != null && m_parentRect.IsDestroyed)
                m_parentRect = null;
            return m_parentRect;
        }
    }

    bool DrivenByCanvas => RootCanvas != null && !RootCanvas.IsDestroyed && RootCanvas.IsRootCanvas;

    Vector2 ParentSize() => ParentRect?.Rect.Size ?? Vector2.Zero;

    /// <summary>This element's rectangle in its own space (the pivot at the origin), canvas units.</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size;
            if (DrivenByCanvas)
                size = RootCanvas!.CanvasSize;
            else
            {
                var parent = ParentRect;
                size = parent == null ? m_sizeDelta : parent.Rect.Size * (m_anchorMax - m_anchorMin) + m_sizeDelta;
            }
            var min = -m_pivot * size;
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>Where the pivot sits in the parent's space (the transform's local x and y).</summary>
    public Vector2 LocalPivotPosition
    {
        get
        {
            var parent = ParentRect;
            if (parent == null || DrivenByCanvas)
                return new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y);
            var pr = parent.Rect;
            var refMin = pr.Min + pr.Size * m_anchorMin;
            var refMax = pr.Min + pr.Size * m_anchorMax;
            return refMin + (refMax - refMin) * m_pivot + m_anchoredPosition;
        }
    }

    /// <summary>
    /// Writes the pivot position into the transform when it changed. A transform moved by someone
    /// else since the last write (a tween, a world-position set, a re-parent keeping the world
    /// placement) moves the anchored position by as much, so the move sticks.
    /// </summary>
    internal void Sync()
    {
        if (SceneObject == null || DrivenByCanvas || ParentRect == null)
            return;
        Absorb();
        var local = Transform.LocalPosition;
        var now = new Vector2(local.X, local.Y);
        var p = LocalPivotPosition;
        if (now != p)
            Transform.LocalPosition = new Vector3(p.X, p.Y, local.Z);
        m_written = p;
        m_hasWritten = true;
    }

    /// <summary>Turns a move of the transform made since the last write into anchored position.</summary>
    void Absorb()
    {
        if (!m_hasWritten || SceneObject == null)
            return;
        var local = Transform.LocalPosition;
        var now = new Vector2(local.X, local.Y);
        if (now == m_written)
            return;
        // Measured against the pivot's place now, so a move that came with a new parent is right too.
        if (ParentRect != null && !DrivenByCanvas)
            m_anchoredPosition += now - LocalPivotPosition;
        m_written = now;
    }

    /// <summary>Brings this element and those above it up to date (parents first).</summary>
    internal void SyncUpwards()
    {
        ParentRect?.SyncUpwards();
        if (DrivenByCanvas)
            RootCanvas!.Place();
        else
            Sync();
    }

    /// <summary>
    /// Corners in world space (screen pixels for a screen canvas, world units for a camera canvas):
    /// bottom left, top left, top right, bottom right.
    /// </summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are written.", nameof(corners));
        SyncUpwards();
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.X, r.Y, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.X, r.YMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.Y, 0f), m);
    }

    /// <summary>The axis-aligned bounds of the world corners (x and y).</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            var min = new Vector2(MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X)),
                MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y)));
            var max = new Vector2(MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X)),
                MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y)));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>The pivot's world position; setting it moves the anchored position to match.</summary>
    public Vector3 WorldPosition
    {
        get
        {
            SyncUpwards();
            return Transform.Position;
        }
        set
        {
            SyncUpwards();
            Transform.Position = value;
            Sync();
        }
    }

    /// <summary>The canvas this element is drawn on (the nearest one above it, itself included), or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null)
                    return c;
            }
            return null;
        }
    }

    /// <summary>
    /// A screen point (game-view pixels, y up) in this element's own space, through the canvas's
    /// camera when it has one. False when the point's ray misses the element's plane or the element
    /// is scaled to nothing.
    /// </summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        SyncUpwards();
        local = default;
        var canvas = Canvas?.RootOrSelf;
        WorldRay ray = canvas != null && canvas.EventCamera is { } cam
            ? cam.ScreenPointToRay(screen)
            : new WorldRay(new Vector3(screen, -1f), Vector3.UnitZ);
        var origin = Transform.Position;
        var normal = Transform.Forward;
        float denom = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(denom) < 1e-7f)
            return false;
        float t = Vector3.Dot(origin - ray.Origin, normal) / denom;
        if (t < 0f)
            return false;
        // An element scaled to nothing (popping in from zero) has no area to hit; the transform's
        // own inverse would fall back to the identity and hand back the screen point itself.
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toLocal))
            return false;
        var p = Vector3.Transform(ray.GetPoint(t), toLocal);
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Whether a screen point falls inside this element's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var local) && Rect.Contains(local);

    /// <summary>This element's world position in screen pixels (through the canvas's camera when it has one).</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var world = WorldPosition;
            var cam = Canvas?.RootOrSelf.EventCamera;
            if (cam == null)
                return new Vector2(world.X, world.Y);
            var s = cam.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }
    }
}
