using System.Numerics;

namespace Quibly.Engine;

/// <summary>Where in the frame a registered system runs.</summary>
public enum FrameStage
{
    /// <summary>Once per physics step, after the components' physics-step calls and physics-step sequences.</summary>
    PhysicsStep,
    /// <summary>After the components' updates and the frame sequences (tweens, particles).</summary>
    Update,
    /// <summary>After the late updates and late sequences.</summary>
    LateUpdate,
}

/// <summary>A piece of the platform that runs at a fixed point of every frame.</summary>
public interface ISceneSystem
{
    void Run(Scene scene, FrameStage stage);
}

/// <summary>
/// One world of objects and the frame loop that drives it. Each frame, in order: time advances;
/// pending components start; the physics steps due run (physics-step calls, physics-step sequences, physics systems); pending
/// components start; updates; frame sequences; update systems; late updates; late sequences; late
/// systems; the host draws; then the objects destroyed during the frame are taken away and the frame
/// ends (<see cref="FrameEnded"/>). All structural changes made during a pass take effect at the next
/// pass or at the end of the frame.
/// </summary>
public sealed class Scene
{
    /// <summary>Physics steps run per frame at most; time beyond that is dropped.</summary>
    public const int MaxPhysicsStepsPerFrame = 5;

    readonly List<SceneObject> m_roots = new();
    readonly ComponentList m_update = new(c => c.UpdateSlot, (c, s) => c.UpdateSlot = s);
    readonly ComponentList m_late = new(c => c.LateSlot, (c, s) => c.LateSlot = s);
    readonly ComponentList m_physics = new(c => c.PhysicsSlot, (c, s) => c.PhysicsSlot = s);
    readonly List<Component> m_pendingStart = new();
    readonly List<SceneObject> m_destroyQueue = new();
    readonly List<Component> m_componentDestroyQueue = new();
    readonly List<(FrameStage stage, int order, ISceneSystem system)> m_systems = new();
    ISceneSystem[] m_physicsSystems = Array.Empty<ISceneSystem>();
    ISceneSystem[] m_updateSystems = Array.Empty<ISceneSystem>();
    ISceneSystem[] m_lateSystems = Array.Empty<ISceneSystem>();
    readonly Dictionary<Type, object> m_services = new();
    double m_physicsAccumulator;

    public GameTime Time { get; } = new();
    public Scheduler Scheduler { get; }
    public ScreenInfo Screen { get; } = new();
    public ResourceRegistry Resources { get; set; }
    public bool IsHeadless { get; set; } = true;

    /// <summary>Set once the application is to end; the host stops after this frame.</summary>
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }
    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised when the window asks to close; a handler saves and then calls <see cref="Quit"/>.</summary>
    public event Action? CloseRequested;
    /// <summary>Raised once when <see cref="Quit"/> is first called.</summary>
    public event Action? Quitting;
    /// <summary>Raised after any object's layer changed.</summary>
    public event Action<SceneObject>? LayerChanged;
    /// <summary>Raised after an object's active-in-hierarchy flag changed.</summary>
    public event Action<SceneObject>? ActiveChanged;
    /// <summary>Raised just before an object is taken away at the end of the frame.</summary>
    public event Action<SceneObject>? ObjectDestroyed;
    /// <summary>Raised as the last step of every frame, after the destroys (the scene's input clears its edges here).</summary>
    public event Action? FrameEnded;
    /// <summary>
    /// Raised with the context and the exception whenever the scene or its scheduler catches a fault
    /// (a component call, a system, a sequence, a scene event's listener), after its log line. A
    /// listener that throws is logged and the frame goes on.
    /// </summary>
    public event Action<string, Exception>? FaultCaught;

    public Scene(ResourceRegistry? resources = null)
    {
        Resources = resources ?? ResourceRegistry.Empty;
        Scheduler = new Scheduler(Time) { Scene = this };
    }

    public IReadOnlyList<SceneObject> RootObjects => m_roots;

    public SceneObject CreateObject(string name, Transform? parent = null, bool active = true) =>
        new(this, name, parent, active);

    public SceneObject CreateObject(string name, Vector3 position, Transform? parent = null)
    {
        var o = new SceneObject(this, name, parent, true);
        o.Transform.Position = position;
        return o;
    }

    /// <summary>A platform service shared by the scene's users (physics world, audio, renderer).</summary>
    public void SetService<T>(T service) where T : class => m_services[typeof(T)] = service;
    public T? GetService<T>() where T : class => m_services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddSystem(FrameStage stage, ISceneSystem system, int order = 0)
    {
        m_systems.Add((stage, order, system));
        RebuildSystems();
    }

    public void RemoveSystem(ISceneSystem system)
    {
        m_systems.RemoveAll(s => s.system == system);
        RebuildSystems();
    }

    void RebuildSystems()
    {
        ISceneSystem[] Pick(FrameStage stage) =>
            m_systems.Where(s => s.stage == stage).OrderBy(s => s.order).Select(s => s.system).ToArray();
        m_physicsSystems = Pick(FrameStage.PhysicsStep);
        m_updateSystems = Pick(FrameStage.Update);
        m_lateSystems = Pick(FrameStage.LateUpdate);
    }

    // ---- the frame ----

    /// <summary>Runs one whole frame; <paramref name="draw"/> runs after the late stage, before destroys.</summary>
    public void RunFrame(float unscaledDelta, double realtime, Action? draw = null)
    {
        Time.BeginFrame(unscaledDelta, realtime);
        // Start comes before a component's first physics step as well as its first update.
        RunPendingStarts();
        RunPhysicsSteps();
        RunPendingStarts();
        RunList(m_update, ComponentCalls.Update);
        Scheduler.Run(SequenceSegment.Frame);
        RunSystems(m_updateSystems, FrameStage.Update);
        RunList(m_late, ComponentCalls.LateUpdate);
        Scheduler.Run(SequenceSegment.Late);
        RunSystems(m_lateSystems, FrameStage.LateUpdate);
        draw?.Invoke();
        FlushDestroys();
        try
        {
            FrameEnded?.Invoke();
        }
        catch (Exception e)
        {
            ReportFault("FrameEnded", e);
        }
    }

    void RunPhysicsSteps()
    {
        float step = Time.FixedDeltaTime;
        if (step <= 0f)
            return;
        m_physicsAccumulator += Time.UnscaledDeltaTime * Time.TimeScale;
        int steps = 0;
        // A small tolerance so a frame time equal to the step always gives exactly one step.
        while (m_physicsAccumulator >= step - 1e-6 && steps < MaxPhysicsStepsPerFrame)
        {
            m_physicsAccumulator -= step;
            steps++;
            Time.InPhysicsStep = true;
            Time.FixedTime += step;
            try
            {
                RunList(m_physics, ComponentCalls.PhysicsStep);
                Scheduler.Run(SequenceSegment.PhysicsStep);
                RunSystems(m_physicsSystems, FrameStage.PhysicsStep);
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
        }
        if (steps == MaxPhysicsStepsPerFrame && m_physicsAccumulator > step)
            m_physicsAccumulator = 0;
    }

    void RunPendingStarts()
    {
        // Starts may enable further components; those start in the same pass.
        for (int i = 0; i < m_pendingStart.Count; i++)
        {
            var c = m_pendingStart[i];
            c.PendingStart = false;
            if (c.Started || c.Destroyed)
                continue;
            if (!c.IsActiveAndEnabled)
                continue; // it goes back on the list when it is enabled again
            c.Started = true;
            CallSafely(c, static x => x.OnStart(), "OnStart");
        }
        m_pendingStart.Clear();
    }

    void RunList(ComponentList list, ComponentCalls call)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c == null || !c.Started && (c.Calls & ComponentCalls.Start) != 0)
                continue;
            try
            {
                switch (call)
                {
                    case ComponentCalls.Update: c.OnUpdate(); break;
                    case ComponentCalls.LateUpdate: c.OnLateUpdate(); break;
                    default: c.OnPhysicsStep(); break;
                }
            }
            catch (Exception e)
            {
                ReportFault($"{c.GetType().Name} on '{c.SceneObject.Name}' {call}", e);
            }
        }
        list.Compact();
    }

    void RunSystems(ISceneSystem[] systems, FrameStage stage)
    {
        for (int i = 0; i < systems.Length; i++)
        {
            try
            {
                systems[i].Run(this, stage);
            }
            catch (Exception e)
            {
                ReportFault($"{systems[i].GetType().Name} {stage}", e);
            }
        }
    }

    // ---- focus and quitting ----

    /// <summary>Tells every active component that the application gained or lost focus (once per change).</summary>
    public void ReportFocus(bool focused)
    {
        if (HasFocus == focused)
            return;
        HasFocus = focused;
        var targets = new List<Component>();
        foreach (var root in m_roots.ToArray())
            CollectFocus(root, targets);
        foreach (var c in targets)
        {
            if (c.IsActiveAndEnabled)
                CallSafely(c, x => x.OnFocus(focused), "OnFocus");
        }
    }

    static void CollectFocus(SceneObject o, List<Component> into)
    {
        if (!o.ActiveInHierarchy)
            return;
        foreach (var c in o.Components)
        {
            if ((c.Calls & ComponentCalls.Focus) != 0)
                into.Add(c);
        }
        var children = o.Transform.Children;
        for (int ci = 0; ci < children.Count; ci++)
            CollectFocus(children[ci].SceneObject, into);
    }

    /// <summary>The window asked to close: the handler decides (the game saves first); with none, quit at once.</summary>
    public void RequestClose()
    {
        if (QuitRequested)
            return;
        if (CloseRequested == null)
            Quit();
        else
            CloseRequested.Invoke();
    }

    public void Quit(int exitCode = 0)
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        ExitCode = exitCode;
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            ReportFault("Quitting", e);
        }
    }

    // ---- lookups ----

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in m_roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public SceneObject? FindObject(string name)
    {
        foreach (var root in m_roots)
        {
            var found = FindByName(root, name);
            if (found != null)
                return found;
        }
        return null;
    }

    static SceneObject? FindByName(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy)
            return null;
        if (o.Name == name)
            return o;
        var children = o.Transform.Children;
        for (int ci = 0; ci < children.Count; ci++)
        {
            var found = FindByName(children[ci].SceneObject, name);
            if (found != null)
                return found;
        }
        return null;
    }

    // ---- destroying ----

    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroying || obj.IsDestroyed)
            return;
        obj.IsDestroying = true;
        m_destroyQueue.Add(obj);
    }

    internal void DestroyComponent(Component c)
    {
        if (c.Destroyed || m_componentDestroyQueue.Contains(c))
            return;
        m_componentDestroyQueue.Add(c);
    }

    /// <summary>Takes away everything destroyed so far; the frame loop calls this at the end of each frame.</summary>
    public void FlushDestroys()
    {
        for (int i = 0; i < m_componentDestroyQueue.Count; i++)
        {
            var c = m_componentDestroyQueue[i];
            if (c.Destroyed)
                continue;
            Deactivate(c);
            c.Destroyed = true;
            CallSafely(c, static x => x.OnDestroy(), "OnDestroy");
            c.SceneObject.RemoveComponent(c);
        }
        m_componentDestroyQueue.Clear();

        for (int i = 0; i < m_destroyQueue.Count; i++)
        {
            var obj = m_destroyQueue[i];
            if (obj.IsDestroyed)
                continue;
            obj.SetActive(false);
            var parent = obj.Transform.Parent;
            DestroyTree(obj);
            if (parent != null)
                parent.DetachChildForDestroy(obj.Transform);
            else
                m_roots.Remove(obj);
        }
        m_destroyQueue.Clear();
    }

    void DestroyTree(SceneObject obj)
    {
        var children = obj.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            DestroyTree(children[i].SceneObject);
        try
        {
            ObjectDestroyed?.Invoke(obj);
        }
        catch (Exception e)
        {
            ReportFault("ObjectDestroyed", e);
        }
        foreach (var c in obj.Components)
        {
            if (c.Destroyed)
                continue;
            Deactivate(c);
            c.Destroyed = true;
            // Every added component had its OnCreate, awake or not, so it gets its OnDestroy too.
            CallSafely(c, static x => x.OnDestroy(), "OnDestroy");
        }
        obj.IsDestroyed = true;
    }

    // ---- activation bookkeeping, called by objects and components ----

    internal void Register(SceneObject obj) => m_roots.Add(obj);

    internal void OnParentChanged(SceneObject obj, bool nowRoot)
    {
        if (nowRoot)
        {
            if (!m_roots.Contains(obj))
                m_roots.Add(obj);
        }
        else
        {
            m_roots.Remove(obj);
        }
    }

    internal int RootIndexOf(SceneObject obj) => m_roots.IndexOf(obj);

    internal void SetRootIndex(SceneObject obj, int index)
    {
        m_roots.Remove(obj);
        m_roots.Insert(Math.Clamp(index, 0, m_roots.Count), obj);
    }

    internal void RaiseLayerChanged(SceneObject obj) => LayerChanged?.Invoke(obj);
    internal void RaiseActiveChanged(SceneObject obj) => ActiveChanged?.Invoke(obj);

    internal void Activate(Component c)
    {
        if (c.Destroyed)
            return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            CallSafely(c, static x => x.OnAwake(), "OnAwake");
            if (!c.SceneObject.ActiveInHierarchy || c.Destroyed)
                return;
        }
        if (!c.Enabled || c.EnabledCalled)
            return;
        c.EnabledCalled = true;
        if ((c.Calls & ComponentCalls.Update) != 0) m_update.Add(c);
        if ((c.Calls & ComponentCalls.LateUpdate) != 0) m_late.Add(c);
        if ((c.Calls & ComponentCalls.PhysicsStep) != 0) m_physics.Add(c);
        if (!c.Started && (c.Calls & ComponentCalls.Start) != 0 && !c.PendingStart)
        {
            c.PendingStart = true;
            m_pendingStart.Add(c);
        }
        CallSafely(c, static x => x.OnEnable(), "OnEnable");
    }

    internal void Deactivate(Component c)
    {
        if (!c.EnabledCalled)
            return;
        c.EnabledCalled = false;
        m_update.Remove(c);
        m_late.Remove(c);
        m_physics.Remove(c);
        CallSafely(c, static x => x.OnDisable(), "OnDisable");
    }

    internal void RefreshComponent(Component c)
    {
        if (!c.SceneObject.ActiveInHierarchy)
            return;
        if (c.Enabled)
            Activate(c);
        else
            Deactivate(c);
    }

    /// <summary>The same for code that may run without a scene: without one, the log line alone.</summary>
    public static void ReportFault(Scene? scene, string context, Exception e)
    {
        if (scene != null)
            scene.ReportFault(context, e);
        else
            Log.Exception(context, e);
    }

    /// <summary>A fault caught and survived: its log line, then <see cref="FaultCaught"/>.</summary>
    public void ReportFault(string context, Exception e)
    {
        Log.Exception(context, e);
        var listeners = FaultCaught;
        if (listeners == null)
            return;
        // Each on its own, so one listener's fault keeps no other from hearing.
        foreach (Action<string, Exception> listener in listeners.GetInvocationList())
        {
            try
            {
                listener(context, e);
            }
            catch (Exception inner)
            {
                Log.Exception("Fault listener", inner);
            }
        }
    }

    internal void CallSafely(Component c, Action<Component> call, string what)
    {
        try
        {
            call(c);
        }
        catch (Exception e)
        {
            ReportFault($"{c.GetType().Name} on '{c.SceneObject.Name}' {what}", e);
        }
    }
}
