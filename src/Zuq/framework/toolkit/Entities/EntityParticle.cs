using System.Numerics;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// A pooled particle effect: the entity on a source template that carries a particle system. Each
/// spawn restarts the system, and the copy gives itself back when the system reports that it has
/// stopped (its last particle gone), unless automatic despawning is off.
/// </summary>
public class EntityParticle : EntityBase
{
    protected bool m_despawnAutomatically = true;
    protected ParticleSystem? m_particle;
    protected ParticleSystem[] m_particlesToRecolor = Array.Empty<ParticleSystem>();

    TweenHandle m_delayedDespawn;
    int m_delayedGeneration;
    Action? m_onDelayedDespawn;

    public ParticleSystem? Particle => m_particle;
    public ParticleSystem[] ParticlesToRecolor
    {
        get => m_particlesToRecolor;
        set => m_particlesToRecolor = value ?? Array.Empty<ParticleSystem>();
    }
    public bool DespawnsAutomatically => m_despawnAutomatically;

    public override void OnAllocate()
    {
        m_particle = GetComponent<ParticleSystem>();
        if (m_particle == null)
        {
            // A fault in the effect's template: its spawns fail (and say so) rather than never ending.
            Log.Error("EntityParticle with no Particle System! " + Name);
            return;
        }
        m_particle.Stopped += OnParticleSystemStopped;
    }

    public override bool Init(EntityTemplateBase? template, Vector3 position, Quaternion? rotation, Vector3? scale)
    {
        base.Init(template, position, rotation, scale);
        // A timer left from an earlier spawn of this copy must not end this one.
        m_delayedDespawn.Kill();
        if (m_particle == null)
            return false;
        m_particle.Stop(withChildren: true);
        m_particle.Play(withChildren: true);
        return true;
    }

    void OnParticleSystemStopped(ParticleSystem system)
    {
        if (m_despawnAutomatically && IsSpawned)
            Despawn();
    }

    /// <summary>Whether the copy gives itself back when its system stops; off, its owner despawns it.</summary>
    public void SetAutoDespawn(bool despawnAutomatically = true) => m_despawnAutomatically = despawnAutomatically;

    /// <summary>Gives the copy back after <paramref name="delay"/> seconds, if it is still this spawn then.</summary>
    public void DelayedDespawn(float delay)
    {
        if (!IsSpawned)
            return;
        m_delayedDespawn.Kill();
        m_delayedGeneration = SpawnGeneration;
        m_onDelayedDespawn ??= OnDelayedDespawn;
        m_delayedDespawn = TweenManager.Of(Scene).DelayedCall(delay, m_onDelayedDespawn, target: this);
    }

    void OnDelayedDespawn()
    {
        if (IsSpawnedAs(m_delayedGeneration))
            Despawn();
    }

    public void SetStartColor(Color color)
    {
        for (int i = 0; i < m_particlesToRecolor.Length; i++)
        {
            if (m_particlesToRecolor[i] != null)
                m_particlesToRecolor[i].Settings.StartColor = color;
        }
    }
}
