using System.Numerics;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// The game's particle effects, loaded from the "particles" record: one pool per effect, found by
/// the hash of the effect's name (the name of its source template). Pools can also be added at run
/// time and released again; released copies stay where they are and are not reused. Main thread only.
/// </summary>
public sealed class ParticleManager
{
    public const string RESOURCE_PATH = "particles";

    readonly List<SimpleEntityClass?> m_particlePools = new();
    Transform? m_container;
    readonly Dictionary<int, SimpleEntityClass> m_particleLookup = new();
    readonly List<SimpleEntityClass> m_externalEntities = new();

    public IReadOnlyList<SimpleEntityClass?> ParticlePools => m_particlePools;
    public int ExternalCount => m_externalEntities.Count;

    public SimpleEntityClass AddPool(ObjectTemplate? source, int preAlloc = 1, int allocBlock = 1)
    {
        var c = new SimpleEntityClass(new EntityPool(source, preAlloc, allocBlock));
        m_particlePools.Add(c);
        return c;
    }

    /// <summary>Builds the manager from its record; null with an error line when it is missing or unreadable.</summary>
    public static ParticleManager? Load(ResourceRegistry resources, string name = RESOURCE_PATH)
    {
        var def = EntityManager.LoadDefinition<ParticleManagerDefinition>(resources, name, "ParticleManager");
        if (def == null)
            return null;
        var manager = new ParticleManager();
        foreach (var p in def.m_particlePools)
        {
            if (p != null)
                manager.AddPool(EntityManager.FindTemplate(resources, p.m_source, name),
                                EntityManager.CopyCount(p.PreAlloc, "PreAlloc", name), EntityManager.CopyCount(p.AllocBlock, "AllocBlock", name));
        }
        return manager;
    }

    public void Init(Transform container)
    {
        m_container = container;
        for (int i = 0; i < m_particlePools.Count; i++)
        {
            var c = m_particlePools[i];
            if (c == null || !c.Init(container))
                continue;
            if (!m_particleLookup.TryAdd(VelkoUtils.StringToHash(c.Id), c))
                Log.Error("Multiple Particle Entities defined with same name! " + c.Id);
        }
    }

    public EntityParticle? Spawn(string effectName, Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        if (effectName == null || !m_particleLookup.TryGetValue(VelkoUtils.StringToHash(effectName), out var c))
        {
            DebugLog.LogMissingEntity(effectName ?? "");
            return null;
        }
        var e = c.Spawn(position, rotation, scale);
        if (e == null)
            return null;
        if (e is EntityParticle particle)
            return particle;
        Log.Error("SpawnParticle " + effectName + " not a particle");
        e.Despawn();
        return null;
    }

    public EntityParticle? Spawn(ObjectTemplate? effectSource, Vector3 position, Quaternion? rotation = null, Vector3? scale = null) =>
        effectSource == null ? null : Spawn(effectSource.Name, position, rotation, scale);

    public SimpleEntityClass? GetParticlePoolByName(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        for (int i = 0; i < m_particlePools.Count; i++)
        {
            if (m_particlePools[i]?.Id == name)
                return m_particlePools[i];
        }
        return null;
    }

    /// <summary>Adds a pool for <paramref name="effectSource"/>, taking the name over from an asset pool of the same name.</summary>
    public SimpleEntityClass? LoadExternalParticle(ObjectTemplate? effectSource, int numToAllocate, int allocBlock)
    {
        if (effectSource == null || m_container == null)
            return null;
        var c = new SimpleEntityClass(new EntityPool(effectSource, numToAllocate, allocBlock));
        if (!c.Init(m_container))
            return null;
        m_particleLookup[VelkoUtils.StringToHash(c.Id)] = c;
        m_externalEntities.Add(c);
        return c;
    }

    /// <summary>Drops the run-time pools of that name; the asset's pool of the name, if any, serves again.</summary>
    public void ReleaseExternalParticle(string name)
    {
        for (int i = m_externalEntities.Count - 1; i >= 0; i--)
        {
            if (m_externalEntities[i].Id != name)
                continue;
            int key = VelkoUtils.StringToHash(name);
            var asset = GetParticlePoolByName(name);
            if (asset != null && asset.IsValid)
                m_particleLookup[key] = asset;
            else
                m_particleLookup.Remove(key);
            m_externalEntities.RemoveAt(i);
        }
    }

    /// <summary>
    /// Forgets every run-time pool's name, without pointing it back to an asset pool of the same
    /// name (that name is then unknown until the asset pool is loaded again); returns how many went.
    /// </summary>
    public int ReleaseAllExternalParticles()
    {
        int count = m_externalEntities.Count;
        for (int i = 0; i < count; i++)
            m_particleLookup.Remove(VelkoUtils.StringToHash(m_externalEntities[i].Id));
        m_externalEntities.Clear();
        return count;
    }
}

/// <summary>The "particles" record: one pool per effect (source template name, copies at start, copies per refill).</summary>
public sealed class ParticleManagerDefinition
{
    public sealed class ParticlePoolDefinition
    {
        public string m_source = "";
        public int PreAlloc = 1;
        public int AllocBlock = 1;
    }

    public List<ParticlePoolDefinition?> m_particlePools = new();
}
