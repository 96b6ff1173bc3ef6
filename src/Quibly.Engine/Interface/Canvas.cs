using System.Numerics;

namespace Quibly.Engine;

public enum CanvasMode
{
    /// <summary>Over everything, in game-view pixels; the reference resolution is scaled to the view.</summary>
    ScreenSpace,
    /// <summary>On a plane in front of a camera, filling its view; drawn with that camera's projection.</summary>
    CameraSpace,
}

/// <summary>
/// The root of an interface tree. A top canvas lays out a rectangle of the reference resolution
/// (1080 x 1920 by default) scaled to the game view: the scale is a blend of the width and height
/// ratios (<see cref="MatchWidthOrHeight"/>, on a log scale, so a 9:16 view gives the same scale
/// whatever the blend). A canvas inside another is a nested canvas: it lays out like any element
/// and, with <see cref="OverrideSorting"/>, sorts on its own. Canvases draw and take pointer events
/// in order of their sorting layer and order (screen canvases above camera canvases). The
/// component's <see cref="Component.Enabled"/> flag shows and hides the canvas without touching its
/// object; pointer events need a <see cref="GraphicRaycaster"/> on the same object.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080f, 1920f);

    RectTransform? m_rect;
    internal int Sequence;

    public CanvasMode Mode { get; set; }
    /// <summary>The camera of a camera canvas; without one it behaves as a screen canvas.</summary>
    public Camera? Camera { get; set; }
    /// <summary>Distance of a camera canvas's plane in front of its camera, in world units.</summary>
    public float PlaneDistance { get; set; } = 10f;
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;
    /// <summary>0 scales with the width, 1 with the height, between blends them.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Id of the sorting layer (see <see cref="SortingLayers"/>).</summary>
    public int SortingLayerId { get; set; }
    public int SortingOrder { get; set; }
    /// <summary>A nested canvas with this set sorts by its own layer and order.</summary>
    public bool OverrideSorting { get; set; }

    public RectTransform RectTransform => m_rect ??= SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    protected internal override void OnCreate()
    {
        RectTransform.RootCanvas = this;
    }

    protected internal override void OnEnable()
    {
        CanvasRegistry.For(Scene).Add(this);
        InterfaceSystem.Of(Scene);
    }

    protected internal override void OnDisable() => CanvasRegistry.For(Scene).Remove(this);

    /// <summary>No canvas above this one.</summary>
    public bool IsRootCanvas => ParentCanvas == null;

    /// <summary>The nearest canvas above this one, or null.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.SceneObject.GetComponent<Canvas>();
                if (c != null)
                    return c;
            }
            return null;
        }
    }

    /// <summary>The top canvas of this tree (this one when it is the top).</summary>
    public Canvas RootOrSelf
    {
        get
        {
            var c = this;
            for (var p = ParentCanvas; p != null; p = p.ParentCanvas)
                c = p;
            return c;
        }
    }

    /// <summary>Draws and takes events as a unit of its own (a top canvas, or a nested one that overrides sorting).</summary>
    public bool IsSortingUnit => IsRootCanvas || OverrideSorting;

    /// <summary>The camera pointer rays go through (camera canvases), or null for screen space.</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootOrSelf;
            return root.Mode == CanvasMode.CameraSpace && root.Camera != null && !root.Camera.IsDestroyed ? root.Camera : null;
        }
    }

    /// <summary>Pixel size of what the canvas covers: its camera's target, else the game view.</summary>
    public Vector2 PixelSize
    {
        get
        {
            var cam = EventCamera;
            return cam != null ? new Vector2(cam.PixelWidth, cam.PixelHeight) : new Vector2(Scene.Screen.Width, Scene.Screen.Height);
        }
    }

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootOrSelf;
            var px = PixelSize;
            var reference = root.ReferenceResolution;
            if (reference.X <= 0f || reference.Y <= 0f || px.X <= 0f || px.Y <= 0f)
                return 1f;
            float logW = MathF.Log2(px.X / reference.X);
            float logH = MathF.Log2(px.Y / reference.Y);
            return MathF.Pow(2f, logW + (logH - logW) * Math.Clamp(root.MatchWidthOrHeight, 0f, 1f));
        }
    }

    /// <summary>Size of a top canvas in canvas units (the view divided by the scale).</summary>
    public Vector2 CanvasSize => PixelSize / ScaleFactor;

    /// <summary>Sorting layer and order this canvas draws with (a nested canvas without override: its parent's).</summary>
    public (int layer, int order) EffectiveSorting
    {
        get
        {
            var c = this;
            while (!c.IsSortingUnit)
                c = c.ParentCanvas!;
            return (c.SortingLayerId, c.SortingOrder);
        }
    }

    /// <summary>Puts a top canvas's transform where its rectangle covers the view (screen) or the camera's view.</summary>
    internal void Place()
    {
        if (!IsRootCanvas)
            return;
        var rt = RectTransform;
        float s = ScaleFactor;
        var size = CanvasSize;
        var pivot = rt.Pivot;
        var cam = EventCamera;
        if (cam == null)
        {
            SetPlacement(new Vector3(size * pivot * s, 0f), Quaternion.Identity, new Vector3(s, s, 1f));
            return;
        }
        // The plane fills the camera's view at the plane distance: one canvas unit covers s pixels there.
        var view = cam.GetView();
        float depth = MathF.Max(1e-3f, PlaneDistance);
        float worldPerPixel = 1f / view.PixelsPerUnitAt(depth);
        var centre = view.Position + view.Forward * depth;
        var offset = (pivot - new Vector2(0.5f)) * size * s * worldPerPixel;
        var pos = centre + view.Right * offset.X + view.Up * offset.Y;
        float k = s * worldPerPixel;
        SetPlacement(pos, view.Rotation, new Vector3(k, k, k));
    }

    void SetPlacement(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var t = Transform;
        if (t.Parent != null)
        {
            // A top canvas under a plain object still covers the view.
            if (t.Position != position)
                t.Position = position;
        }
        else if (t.LocalPosition != position)
            t.LocalPosition = position;
        if (t.Rotation != rotation)
            t.Rotation = rotation;
        if (t.LocalScale != scale)
            t.LocalScale = scale;
    }

    /// <summary>
    /// Sends this canvas's graphics to the sink in drawing order: parents before children, siblings
    /// in order, each with its canvas groups' alpha; nested canvases that sort on their own are left
    /// to themselves, switched-off ones hidden with their subtree. A top canvas is laid out first.
    /// </summary>
    public void Draw(IInterfaceSink sink)
    {
        if (!IsActiveAndEnabled)
            return;
        if (IsRootCanvas)
            ForceUpdateLayout();
        // A canvas drawn as a unit of its own still fades with the groups above it.
        var parent = Transform.Parent;
        float alpha = parent != null ? CanvasGroup.AlphaOf(parent.SceneObject) : 1f;
        if (alpha <= 0f)
            return;
        Draw(Transform, sink, alpha);
    }

    void Draw(Transform t, IInterfaceSink sink, float alpha)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy)
            return;
        var components = obj.Components;
        bool clipped = false;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas nested when nested != this && (nested.IsSortingUnit || !nested.Enabled):
                    return;
                case CanvasGroup g when g.IsActiveAndEnabled:
                    alpha *= g.Alpha;
                    break;
            }
        }
        if (alpha <= 0f)
            return;
        var mask = obj.GetComponent<RectMask>();
        if (mask != null && mask.IsActiveAndEnabled)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            mask.RectTransform.GetWorldCorners(corners);
            sink.PushClip(corners);
            clipped = true;
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
                g.Emit(sink, alpha);
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            Draw(children[i], sink, alpha);
        if (clipped)
            sink.PopClip();
    }

    /// <summary>Runs the layout pass on this canvas now (size fitters and layout groups included).</summary>
    public void ForceUpdateLayout()
    {
        Place();
        LayoutPass.Run(RectTransform);
    }
}

/// <summary>Lets a canvas take pointer events; switch it off to make the canvas ignore the pointer.</summary>
public sealed class GraphicRaycaster : Component
{
}

/// <summary>The scene's enabled canvases and their sort order. One per scene, a scene service.</summary>
public sealed class CanvasRegistry
{
    readonly List<Canvas> m_canvases = new(16);
    readonly List<Canvas> m_units = new(16);
    int m_nextSequence = 1;

    public static CanvasRegistry For(Scene scene)
    {
        var r = scene.GetService<CanvasRegistry>();
        if (r == null)
        {
            r = new CanvasRegistry();
            scene.SetService(r);
        }
        return r;
    }

    public IReadOnlyList<Canvas> Canvases => m_canvases;

    internal void Add(Canvas c)
    {
        if (m_canvases.Contains(c))
            return;
        c.Sequence = m_nextSequence++;
        m_canvases.Add(c);
    }

    internal void Remove(Canvas c) => m_canvases.Remove(c);

    /// <summary>
    /// The canvases that draw as units, bottom first: camera canvases, then screen canvases, each by
    /// sorting layer rank, then order, then the order they were enabled in. The list is reused.
    /// </summary>
    public IReadOnlyList<Canvas> SortedUnits(SortingLayers layers)
    {
        m_units.Clear();
        foreach (var c in m_canvases)
        {
            if (!c.IsSortingUnit || !c.IsActiveAndEnabled)
                continue;
            // A unit inside a switched-off canvas is hidden with it.
            if (!c.IsRootCanvas && !AncestorsEnabled(c))
                continue;
            int i = m_units.Count;
            m_units.Add(c);
            while (i > 0 && Compare(m_units[i - 1], c, layers) > 0)
            {
                m_units[i] = m_units[i - 1];
                i--;
            }
            m_units[i] = c;
        }
        return m_units;
    }

    static bool AncestorsEnabled(Canvas c)
    {
        for (var p = c.ParentCanvas; p != null; p = p.ParentCanvas)
            if (!p.Enabled)
                return false;
        return true;
    }

    static int Compare(Canvas a, Canvas b, SortingLayers layers)
    {
        int ma = a.RootOrSelf.EventCamera == null ? 1 : 0;
        int mb = b.RootOrSelf.EventCamera == null ? 1 : 0;
        if (ma != mb)
            return ma.CompareTo(mb);
        int la = layers.RankOf(a.SortingLayerId), lb = layers.RankOf(b.SortingLayerId);
        if (la != lb)
            return la.CompareTo(lb);
        if (a.SortingOrder != b.SortingOrder)
            return a.SortingOrder.CompareTo(b.SortingOrder);
        return a.Sequence.CompareTo(b.Sequence);
    }
}
