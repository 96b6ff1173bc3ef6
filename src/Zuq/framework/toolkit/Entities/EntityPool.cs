using System.Numerics;
using System.Reflection;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// Ready copies of one source template. Free copies wait inactive under the pool's container on a
/// stack (last given back, first taken); spawned copies are listed in spawn order. The pool grows by
/// <see cref="AllocBlock"/> copies only when a spawn finds none free, and never shrinks, so steady
/// spawning and despawning makes nothing new.
/// </summary>
public sealed class EntityPool
{
    ObjectTemplate? m_source;
    public int PreAlloc = 1;
    public int AllocBlock = 1;
    Stack<EntityBase>? m_pool;
    List<EntityBase>? m_active;
    Transform? m_container;

    // What the source builds, learnt from the first copy it made.
    bool m_sourceKnown;
    Type? m_sourceType;
    bool m_sourceTemplated;
    Type? m_sourceTemplateType;
    Quaternion m_sourceRotation = Quaternion.Identity;
    Vector3 m_sourceScale = Vector3.One;

    static readonly List<EntityBase> s_empty = new();

    public EntityPool() { }

    public EntityPool(ObjectTemplate? source, int preAlloc = 1, int allocBlock = 1)
    {
        m_source = source;
        PreAlloc = preAlloc;
        AllocBlock = allocBlock;
    }

    public ObjectTemplate? Source => m_source;
    public string SourceName => m_source?.Name ?? "";
    /// <summary>A pool needs a source template, and the template must build an <see cref="EntityBase"/>.</summary>
    public bool IsValid => m_source != null && (!m_sourceKnown || m_sourceType != null);
    /// <summary>The type of the source's entity component, once the pool has made a copy.</summary>
    public Type? SourceEntityType => m_sourceType;
    public bool SourceIsTemplated => m_sourceTemplated;
    public Type? SourceTemplateType => m_sourceTemplateType;
    public Transform? Container => m_container;

    public IReadOnlyList<EntityBase> ActiveEntityList => m_active ?? s_empty;
    public IEnumerable<EntityBase> ActiveEntities => ActiveEntityList;
    public int GetNumActive() => m_active?.Count ?? 0;
    public int GetNumInactive() => m_pool?.Count ?? 0;

    /// <summary>Makes the free stack and the first <see cref="PreAlloc"/> copies under the container.</summary>
    public bool Init(Transform container)
    {
        if (m_source == null)
            return false;
        m_container = container;
        int capacity = Math.Max(0, PreAlloc);
        m_pool = new Stack<EntityBase>(capacity);
        m_active = new List<EntityBase>(capacity);
        Allocate(PreAlloc);
        if (!m_sourceKnown)
            Probe();
        return m_sourceType != null;
    }

    /// <summary>Makes <paramref name="count"/> free copies.</summary>
    public void Allocate(int count)
    {
        if (m_source == null || m_pool == null || m_container == null)
            return;
        for (int i = 0; i < count; i++)
        {
            var copy = Build();
            if (copy == null)
                return;
            copy.SceneObject.Name = m_source.Name + (i + GetNumActive()).ToString(System.Globalization.CultureInfo.InvariantCulture);
            copy.SetPool(this);
            copy.OnAllocate();
            copy.Transform.SetParent(m_container, keepWorldPlacement: true);
            copy.SceneObject.SetActive(false);
            m_pool.Push(copy);
        }
    }

    EntityBase? Build()
    {
        var scene = m_container!.SceneObject.Scene;
        var obj = m_source!.Instantiate(scene, active: false);
        var entity = obj.GetComponent<EntityBase>();
        if (!m_sourceKnown)
            Learn(obj, entity);
        if (entity == null)
        {
            obj.Destroy();
            return null;
        }
        return entity;
    }

    void Learn(SceneObject obj, EntityBase? entity)
    {
        m_sourceKnown = true;
        if (entity == null)
        {
            Log.Error("EntityPool: " + m_source!.Name + " has no EntityBase component");
            return;
        }
        m_sourceType = entity.GetType();
        m_sourceTemplated = entity.IsTemplated;
        m_sourceTemplateType = entity.TemplateType;
        m_sourceRotation = obj.Transform.LocalRotation;
        m_sourceScale = obj.Transform.LocalScale;
    }

    // With nothing pre-made the pool still needs to know what its source builds.
    void Probe()
    {
        var scene = m_container!.SceneObject.Scene;
        var obj = m_source!.Instantiate(scene, m_container, active: false);
        Learn(obj, obj.GetComponent<EntityBase>());
        obj.Destroy();
    }

    /// <summary>Takes a free copy (making <see cref="AllocBlock"/> more when none is free) and activates it.</summary>
    public EntityBase? Spawn()
    {
        if (m_pool == null)
            return null;
        if (m_pool.Count == 0)
            Allocate(AllocBlock);
        var entity = Pop();
        if (entity == null)
            return null;
        var t = entity.Transform;
        t.LocalScale = m_sourceScale;
        t.LocalRotation = m_sourceRotation;
        entity.SceneObject.SetActive(true);
        return entity;
    }

    /// <summary>Takes the top free copy off its container and lists it as spawned.</summary>
    public EntityBase? Pop()
    {
        if (m_pool == null || m_active == null || m_pool.Count == 0)
            return null;
        var entity = m_pool.Pop();
        entity.Transform.SetParent(null, keepWorldPlacement: true);
        m_active.Add(entity);
        return entity;
    }

    /// <summary>Takes a spawned copy of this pool back; others (and copies already free) are ignored.</summary>
    public void Despawn(SceneObject? obj)
    {
        if (m_pool == null || m_active == null)
        {
            Log.Error("Failed to Despawn " + (obj?.Name ?? "") + " in EntityPool because m_pool is null");
            return;
        }
        var entity = obj?.GetComponent<EntityBase>();
        if (entity == null || entity.ParentPool != this)
            return;
        // Only a listed copy goes back: pushing a free one twice would hand it out to two spawns.
        if (!m_active.Remove(entity))
            return;
        Push(entity, keepInList: true);
    }

    /// <summary>Gives back every spawned copy.</summary>
    public void DespawnAll()
    {
        if (m_pool == null || m_active == null)
        {
            Log.Error("Failed to DespawnAll in EntityPool because m_pool is null");
            return;
        }
        for (int i = 0; i < m_active.Count; i++)
        {
            var entity = m_active[i];
            entity.OnDespawn();
            Push(entity, keepInList: true);
            entity.MarkDespawned();
        }
        m_active.Clear();
    }

    public void Push(EntityBase entity, bool keepInList)
    {
        if (m_pool == null || m_active == null)
            return;
        entity.SceneObject.SetActive(false);
        entity.Transform.SetParent(m_container, keepWorldPlacement: false);
        if (!keepInList)
            m_active.Remove(entity);
        m_pool.Push(entity);
    }
}

/// <summary>
/// One class of pooled entities: its pool, a container object named after the source, and whether
/// the manager's update passes call its copies. A pass calls a class only when its source's entity
/// type overrides the matching hook; entities that need per-frame work may instead do it in their
/// own update calls.
/// </summary>
public class SimpleEntityClass
{
    protected EntityPool m_pool;
    protected Transform? m_container;
    internal bool m_hasUpdate;
    internal bool m_hasUpdateFixed;
    internal bool m_hasUpdateLate;

    public SimpleEntityClass(EntityPool pool) => m_pool = pool;

    public EntityPool Pool => m_pool;
    public string Id => m_pool.SourceName;
    public bool IsValid => m_pool.IsValid;
    public Transform? Container => m_container;

    /// <summary>Makes the container and the pool's first copies; false when the pool cannot work.</summary>
    public virtual bool Init(Transform parentContainer)
    {
        if (m_pool.Source == null)
            return false;
        var obj = parentContainer.SceneObject.Scene.CreateObject(m_pool.SourceName, parentContainer);
        m_container = obj.Transform;
        if (!m_pool.Init(m_container))
            return false;
        var type = m_pool.SourceEntityType;
        m_hasUpdate = Overrides(type, nameof(EntityBase.UpdateEntity));
        m_hasUpdateFixed = Overrides(type, nameof(EntityBase.UpdateEntityFixed));
        m_hasUpdateLate = Overrides(type, nameof(EntityBase.UpdateEntityLate));
        return true;
    }

    static bool Overrides(Type? type, string name)
    {
        var method = type?.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        return method != null && method.DeclaringType != typeof(EntityBase);
    }

    /// <summary>
    /// Spawns and sets up a copy. A copy whose set-up fails goes straight back to the pool with one
    /// error line, so a half-made entity is never handed out.
    /// </summary>
    protected EntityBase? SpawnCopy(EntityTemplateBase? template, string? templateName, Vector3 position, Quaternion? rotation, Vector3? scale)
    {
        var entity = m_pool.Spawn();
        if (entity == null)
        {
            Log.Info(templateName == null ? "Failed Spawning " + Id : "Failed Spawning " + Id + " Template " + templateName);
            return null;
        }
        if (!entity.Init(template, position, rotation, scale))
        {
            Log.Error(templateName == null ? "Failed Initialising " + Id : "Failed Initialising " + Id + " Template " + templateName);
            entity.Despawn();
            return null;
        }
        return entity;
    }

    public EntityBase? Spawn(Vector3 position, Quaternion? rotation = null, Vector3? scale = null) =>
        SpawnCopy(null, null, position, rotation, scale);

    public void UpdateEntities()
    {
        if (m_hasUpdate)
            ForEachActive(static e => e.UpdateEntity());
    }

    public void UpdateEntitiesFixed()
    {
        if (m_hasUpdateFixed)
            ForEachActive(static e => e.UpdateEntityFixed());
    }

    public void UpdateEntitiesLate()
    {
        if (m_hasUpdateLate)
            ForEachActive(static e => e.UpdateEntityLate());
    }

    // Spawn order; a copy that despawns itself during its call does not make the walk skip the next.
    void ForEachActive(Action<EntityBase> call)
    {
        var list = m_pool.ActiveEntityList;
        for (int i = 0; i < list.Count;)
        {
            var e = list[i];
            call(e);
            if (i < list.Count && list[i] == e)
                i++;
        }
    }

    public EntityBase? GetClosestActive(Vector2 position, float limit)
    {
        EntityBase? best = null;
        float bestDistance = limit;
        var list = m_pool.ActiveEntityList;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i].Transform.Position;
            float dx = p.X - position.X, dy = p.Y - position.Y;
            float d = dx * dx + dy * dy;
            // The limit is a squared distance, as the distances compared with it.
            if (d < bestDistance)
            {
                best = list[i];
                bestDistance = d;
            }
        }
        return best;
    }
}
