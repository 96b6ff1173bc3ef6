using System.Numerics;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// Base of every pooled entity: the main component of a pool's source template. A copy is made once
/// by its pool, then alternates between spawned (active, no parent, transform held) and free
/// (inactive, under its class container). Holders that keep a copy across time compare
/// <see cref="SpawnGeneration"/> so that a copy given back and spawned again is not mistaken for the
/// one they knew.
/// </summary>
public abstract class EntityBase : Component
{
    protected Transform? m_transform;
    protected Vector3 m_velocity;
    protected EntityPool? m_parent;
    int m_spawnGeneration;

    public virtual bool IsTemplated => false;
    public virtual Type? TemplateType => null;

    public bool IsSpawned => m_transform != null;
    /// <summary>The transform while spawned; null when free.</summary>
    public Transform? EntityTransform => m_transform;
    public Vector2 Position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
    }
    public Vector2 Velocity => new(m_velocity.X, m_velocity.Y);
    public int InstanceId => SceneObject.InstanceId;
    public EntityPool? ParentPool => m_parent;
    /// <summary>Counts the spawns of this copy; it changes every time the copy is set up again.</summary>
    public int SpawnGeneration => m_spawnGeneration;

    /// <summary>True while this copy is still the spawn that had <paramref name="generation"/>.</summary>
    public bool IsSpawnedAs(int generation) => IsSpawned && m_spawnGeneration == generation;

    internal void SetPool(EntityPool pool) => m_parent = pool;

    /// <summary>Runs once, when the pool makes the copy.</summary>
    public virtual void OnAllocate() { }
    /// <summary>Runs before the copy goes back to its pool.</summary>
    public virtual void OnDespawn() { }
    public virtual void UpdateEntity() { }
    public virtual void UpdateEntityLate() { }

    public virtual void UpdateEntityFixed()
    {
        if (m_velocity != Vector3.Zero)
            Transform.Position += m_velocity * Time.FixedDeltaTime;
    }

    public virtual void SetVelocity(Vector3 velocity) => m_velocity = velocity;

    /// <summary>Runs at the end of every <see cref="Init"/>.</summary>
    public virtual void Initialize() { }

    /// <summary>
    /// Sets the copy up for a spawn. The copy has no parent, so the placement is in world terms;
    /// the source's own rotation and scale are not kept.
    /// </summary>
    public virtual bool Init(EntityTemplateBase? template, Vector3 position, Quaternion? rotation, Vector3? scale)
    {
        m_transform = Transform;
        m_spawnGeneration++;
        var t = Transform;
        t.LocalPosition = position;
        t.LocalRotation = rotation ?? Quaternion.Identity;
        t.LocalScale = scale ?? Vector3.One;
        m_velocity = Vector3.Zero;
        Initialize();
        return true;
    }

    public void MarkDespawned() => m_transform = null;

    /// <summary>Gives the copy back to its pool; a copy that is not spawned is refused with an error line.</summary>
    public void Despawn()
    {
        if (m_transform == null)
        {
            Log.Error("EntityBase.Despawn Attempting double despawn on " + Name);
            return;
        }
        OnDespawn();
        m_parent?.Despawn(SceneObject);
        m_transform = null;
    }
}

public static class EntityExtensions
{
    public static bool NotNullOrDespawned(this EntityBase? entity) => entity != null && entity.IsSpawned;
    public static bool IsNullOrDespawned(this EntityBase? entity) => entity == null || !entity.IsSpawned;
}

/// <summary>
/// A named template object that configures a copy at spawn time (a pickup's kind, for instance).
/// Its name is the name of its object.
/// </summary>
public class EntityTemplateBase : Component
{
    protected string m_name = "";

    public string Id => m_name;

    public virtual void Init() => m_name = Name;
}

/// <summary>An entity configured by a template of type <typeparamref name="T"/> at every spawn.</summary>
public abstract class EntityTemplated<T> : EntityBase where T : EntityTemplateBase
{
    protected T? m_template;

    public T? Template => m_template;
    public override bool IsTemplated => true;
    public override Type? TemplateType => typeof(T);

    public override bool Init(EntityTemplateBase? template, Vector3 position, Quaternion? rotation, Vector3? scale)
    {
        base.Init(template, position, rotation, scale);
        if (template is not T typed)
            return false;
        m_template = typed;
        return InitTemplate();
    }

    /// <summary>Applies <see cref="Template"/> to the entity; false when it cannot.</summary>
    public abstract bool InitTemplate();

    public void SwitchTemplate(T? template)
    {
        if (template == null)
            return;
        OnDespawn();
        m_template = template;
        InitTemplate();
    }
}
