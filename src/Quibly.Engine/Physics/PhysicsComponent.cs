namespace Quibly.Engine;

/// <summary>
/// Base of the physics components (bodies, colliders, joints). Each keeps the state it was asked
/// for and brings the simulation in line with it in <see cref="Apply"/>: at once, or, while the world
/// delivers contacts, right after the delivery ends.
/// </summary>
public abstract class PhysicsComponent : Component
{
    PhysicsWorld? m_world;

    internal bool ApplyQueued;

    // Only the engine's own physics types derive from this.
    private protected PhysicsComponent() { }

    /// <summary>The scene's physics world (installed with the default matrix on first use).</summary>
    public PhysicsWorld PhysicsWorld => m_world ??= PhysicsWorld.Get(Scene);

    internal bool HasWorld => m_world != null;

    /// <summary>Makes the simulation match this component's state and activity.</summary>
    internal abstract void Apply();

    /// <summary>Removes everything this component put into the simulation; safe to call twice.</summary>
    internal abstract void Release();

    /// <summary>Applies now, or after contact delivery when called from inside a contact callback.</summary>
    internal void RequestApply()
    {
        if (SceneObject == null)
            return;
        var world = PhysicsWorld;
        if (world.IsDelivering)
            world.Queue(this);
        else
            Apply();
    }

    protected internal override void OnEnable() => RequestApply();

    protected internal override void OnDisable() => RequestApply();

    protected internal override void OnDestroy()
    {
        if (m_world != null)
            Release();
    }
}
