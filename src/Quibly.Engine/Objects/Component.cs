namespace Quibly.Engine;

/// <summary>
/// Base of everything attached to a scene object. Override only the calls you need: the scene
/// decides once per type which calls a component takes and never calls the rest.
///
/// Order for one component: OnCreate when added; OnAwake the first time its object is active in
/// the hierarchy; OnEnable each time it becomes enabled and active; OnStart once, before its first
/// OnUpdate; then OnUpdate, OnLateUpdate and OnPhysicsStep while enabled; OnDisable when it stops
/// being enabled or active; OnDestroy at the end of the frame it was destroyed in (also when it
/// never woke: OnCreate ran, so OnDestroy undoes it).
/// </summary>
public abstract partial class Component
{
    bool m_enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;
    public Transform Transform => SceneObject.Transform;
    public Scene Scene => SceneObject.Scene;
    public string Name => SceneObject.Name;
    public GameTime Time => SceneObject.Scene.Time;

    internal ComponentCalls Calls;
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Destroyed;
    internal int UpdateSlot = -1;
    internal int LateSlot = -1;
    internal int PhysicsSlot = -1;
    internal bool PendingStart;

    /// <summary>Whether this component takes calls; independent of its object's activity.</summary>
    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value)
                return;
            m_enabled = value;
            SceneObject?.Scene.RefreshComponent(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => m_enabled && !Destroyed && SceneObject.ActiveInHierarchy;

    public bool IsDestroyed => Destroyed;

    internal void Attach(SceneObject owner) => SceneObject = owner;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnAwake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    /// <summary>The application gained (true) or lost (false) focus.</summary>
    protected internal virtual void OnFocus(bool focused) { }

    // ---- contacts, delivered by the physics world after each physics step ----
    // A collider's contacts go to the components on the collider's object and on its body's object.
    // The Contact passed in is reused for the next call: copy out what you want to keep. A trigger's
    // other side comes as the plain component it is (the physics world's collider).

    /// <summary>A collider of this object (or of this body) started touching another collider.</summary>
    protected internal virtual void OnContactBegin(Contact contact) { }
    /// <summary>Every physics step while the two colliders keep touching, after the step that began it.</summary>
    protected internal virtual void OnContactStay(Contact contact) { }
    /// <summary>The two colliders stopped touching (or one left the simulation).</summary>
    protected internal virtual void OnContactEnd(Contact contact) { }
    /// <summary>A trigger overlap began; <paramref name="other"/> is the collider on the other side.</summary>
    protected internal virtual void OnTriggerBegin(Component other) { }
    /// <summary>Every physics step while the trigger overlap lasts, after the step that began it.</summary>
    protected internal virtual void OnTriggerStay(Component other) { }
    /// <summary>The trigger overlap ended.</summary>
    protected internal virtual void OnTriggerEnd(Component other) { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy() => SceneObject.Scene.DestroyComponent(this);

    public override string ToString() => $"{GetType().Name} on {SceneObject?.Name}";
}

[Flags]
internal enum ComponentCalls
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    PhysicsStep = 4,
    Start = 8,
    Focus = 16,
    ContactBegin = 32,
    ContactStay = 64,
    ContactEnd = 128,
    TriggerBegin = 256,
    TriggerStay = 512,
    TriggerEnd = 1024,
}
