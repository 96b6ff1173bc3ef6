using System.Numerics;

namespace Quibly.Engine;

/// <summary>
/// Turns the primary pointer into interface events, once a frame at the update stage (after the
/// components' updates, before tweens). On pointer down the topmost raycast target is found: canvas
/// by canvas from the top of the sort order, each canvas that has an enabled
/// <see cref="GraphicRaycaster"/>, the last-drawn graphic under the pointer winning; the first canvas
/// with a hit takes the press (so a graphic on a higher canvas blocks everything below). Handlers
/// are looked for on the target's object and then upwards. A click goes to the pressed object when
/// the pointer comes up over the same handler; a drag (the pointer moving past
/// <see cref="DragThreshold"/> while something can be dragged, or moving at all when the drag's
/// handler dropped the threshold) cancels the click, and the pressed
/// object, when it is not the dragged one, gets its pointer up at once.
/// </summary>
public sealed class EventSystem
{
    /// <summary>View height the drag threshold is given for; it scales with the view.</summary>
    public const float ReferenceViewHeight = 960f;

    readonly Scene m_scene;
    readonly PointerEventData m_pointer;
    bool m_pressed;
    Graphic? m_hit;

    EventSystem(Scene scene)
    {
        m_scene = scene;
        m_pointer = new PointerEventData(this);
    }

    /// <summary>The scene's event system (the current one), made on first use.</summary>
    public static EventSystem Of(Scene scene)
    {
        var e = scene.GetService<EventSystem>();
        if (e == null)
        {
            e = new EventSystem(scene);
            scene.SetService(e);
            InterfaceSystem.Of(scene);
        }
        return e;
    }

    public Scene Scene => m_scene;

    /// <summary>Switched off, the pointer reaches no interface element (a press in progress is dropped).</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Pixels the pointer must move from the press before a drag starts, at a 960-pixel-high view.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The press being followed (read only for callers; the system reuses it).</summary>
    public PointerEventData Pointer => m_pointer;
    public bool IsPressed => m_pressed;

    float DragThresholdPixels => DragThreshold * MathF.Max(1f, m_scene.Screen.Height) / ReferenceViewHeight;

    /// <summary>Whether an interface element that catches the pointer lies under the pointer now.</summary>
    public bool IsPointerOverInterface() => Raycast(m_scene.Input.PointerPosition) != null;

    /// <summary>The topmost graphic that catches the pointer at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        var units = CanvasRegistry.For(m_scene).SortedUnits(RenderRegistry.For(m_scene).SortingLayers);
        for (int i = units.Count - 1; i >= 0; i--)
        {
            var canvas = units[i];
            if (!HasRaycaster(canvas))
                continue;
            // A group above a nested canvas that lets raycasts through lets them through it too.
            if (canvas.Transform.Parent is { } above && !CanvasGroup.AllowsRaycasts(above.SceneObject))
                continue;
            m_hit = null;
            canvas.Place();
            Walk(canvas.Transform, canvas, screen);
            if (m_hit != null)
            {
                var hit = m_hit;
                m_hit = null;
                return hit;
            }
        }
        return null;
    }

    static bool HasRaycaster(Canvas canvas)
    {
        var components = canvas.SceneObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is GraphicRaycaster r && r.IsActiveAndEnabled)
                return true;
        return false;
    }

    void Walk(Transform t, Canvas unit, Vector2 screen)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy)
            return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas nested when nested != unit && (nested.IsSortingUnit || !nested.Enabled):
                    return; // drawn and hit on its own, or hidden
                case CanvasGroup g when g.IsActiveAndEnabled && !g.BlocksRaycasts:
                    return;
                case RectMask m when m.IsActiveAndEnabled && !m.RectTransform.ContainsScreenPoint(screen):
                    return;
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled
                && g.RectTransform.ScreenToLocal(screen, out var local) && g.HitsLocal(local))
                m_hit = g; // later in drawing order is on top
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            Walk(children[i], unit, screen);
    }

    /// <summary>The object on or above <paramref name="obj"/> with an enabled handler of the kind, or null.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? obj) where T : class
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T && components[i].IsActiveAndEnabled)
                    return t.SceneObject;
        }
        return null;
    }

    /// <summary>Calls the handler on every enabled component of the object that has one; false when none did.</summary>
    public static bool Execute<T>(SceneObject? obj, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (obj == null || obj.IsDestroyed)
            return false;
        bool any = false;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not T handler || !components[i].IsActiveAndEnabled)
                continue;
            any = true;
            try
            {
                call(handler, e);
            }
            catch (Exception ex)
            {
                obj.Scene.ReportFault($"Interface: {typeof(T).Name} on '{obj.Name}'", ex);
            }
        }
        return any;
    }

    /// <summary>Finds the handler upwards and runs it; the object that handled it, or null.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? obj, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        var target = FindHandler<T>(obj);
        return target != null && Execute(target, e, call) ? target : null;
    }

    /// <summary>One frame of pointer handling; the interface system calls it.</summary>
    internal void Process()
    {
        var input = m_scene.Input;
        if (!Enabled)
        {
            if (m_pressed)
            {
                m_pointer.Reset();
                m_pressed = false;
            }
            return;
        }
        var pos = input.PointerPosition;
        if (input.PointerDown)
        {
            if (m_pressed)
                Release(pos);
            Press(pos);
        }
        else if (m_pressed)
        {
            if (input.PointerHeld)
                Move(pos);
            else
                Release(pos);
        }
    }

    void Press(Vector2 pos)
    {
        var e = m_pointer;
        e.Reset();
        e.Position = pos;
        e.PressPosition = pos;
        e.EligibleForClick = true;
        e.PressTime = m_scene.Time.UnscaledTime;
        m_pressed = true;
        var hit = Raycast(pos);
        var target = hit?.SceneObject;
        e.RaycastTarget = target;
        if (target == null)
            return;
        var pressed = ExecuteHierarchy<IPointerDownHandler>(target, e, static (h, ev) => h.OnPointerDown(ev));
        e.PointerPress = pressed ?? FindHandler<IPointerClickHandler>(target);
        e.PointerDrag = FindHandler<IDragHandler>(target);
        if (e.PointerDrag != null)
            Execute<IInitializePotentialDragHandler>(e.PointerDrag, e, static (h, ev) => h.OnInitializePotentialDrag(ev));
    }

    void Move(Vector2 pos)
    {
        var e = m_pointer;
        e.Delta = pos - e.Position;
        e.Position = pos;
        if (e.PointerDrag != null && !e.Dragging && ShouldStartDrag(e, pos))
        {
            Execute<IBeginDragHandler>(e.PointerDrag, e, static (h, ev) => h.OnBeginDrag(ev));
            e.Dragging = true;
            e.EligibleForClick = false;
            if (e.PointerPress != null && e.PointerPress != e.PointerDrag)
            {
                Execute<IPointerUpHandler>(e.PointerPress, e, static (h, ev) => h.OnPointerUp(ev));
                e.PointerPress = null;
            }
        }
        if (e.Dragging && e.Delta != Vector2.Zero)
            Execute<IDragHandler>(e.PointerDrag, e, static (h, ev) => h.OnDrag(ev));
    }

    bool ShouldStartDrag(PointerEventData e, Vector2 pos) => e.UseDragThreshold
        ? Vector2.Distance(pos, e.PressPosition) >= DragThresholdPixels
        : pos != e.PressPosition;

    void Release(Vector2 pos)
    {
        var e = m_pointer;
        e.Delta = pos - e.Position;
        e.Position = pos;
        var hit = Raycast(pos);
        e.RaycastTarget = hit?.SceneObject;
        var clickTarget = FindHandler<IPointerClickHandler>(e.RaycastTarget);
        if (e.PointerPress != null)
        {
            var pressed = e.PointerPress;
            Execute<IPointerUpHandler>(pressed, e, static (h, ev) => h.OnPointerUp(ev));
            if (e.EligibleForClick && pressed == clickTarget)
                Execute<IPointerClickHandler>(pressed, e, static (h, ev) => h.OnPointerClick(ev));
        }
        if (e.Dragging)
            Execute<IEndDragHandler>(e.PointerDrag, e, static (h, ev) => h.OnEndDrag(ev));
        e.Reset();
        m_pressed = false;
    }
}

/// <summary>
/// The interface's frame work: lays out every canvas (placement, size fitters, layout groups) and
/// then runs the event system. Registered at the update stage, before tweens.
/// </summary>
public sealed class InterfaceSystem : ISceneSystem
{
    /// <summary>Runs before the other update systems (tweens at 0).</summary>
    public const int Order = -10;

    readonly Scene m_scene;

    InterfaceSystem(Scene scene) => m_scene = scene;

    public static InterfaceSystem Of(Scene scene)
    {
        var s = scene.GetService<InterfaceSystem>();
        if (s == null)
        {
            s = new InterfaceSystem(scene);
            scene.SetService(s);
            scene.AddSystem(FrameStage.Update, s, Order);
        }
        return s;
    }

    /// <summary>Lays out every enabled canvas now.</summary>
    public void LayoutAll()
    {
        var canvases = CanvasRegistry.For(m_scene).Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsRootCanvas && c.IsActiveAndEnabled)
                c.ForceUpdateLayout();
        }
    }

    public void Run(Scene scene, FrameStage stage)
    {
        LayoutAll();
        EventSystem.Of(scene).Process();
    }
}
