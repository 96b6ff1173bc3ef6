using System.Numerics;

namespace Quibly.Engine;

/// <summary>
/// A CPU particle system: emits by rate and bursts over cycles, moves particles under gravity, sizes
/// and colours them over their life and takes them away when they expire. Particles live in a struct
/// array with a count (swap-remove). It draws on its own generator, never the game's. Playing,
/// stopping and clearing reach the systems on child objects too.
///
/// <see cref="Stopped"/> fires once when the system has stopped emitting (a stop, or the end of a
/// one-shot) and its last particle, and its children's, has gone. A stop followed by a play before
/// that (the reset done at each spawn) cancels it; deactivating the object clears the particles
/// without it.
/// </summary>
public sealed class ParticleSystem : Component
{
    public ParticleSettings Settings = new();

    /// <summary>Fires once per finished play, when the last particle has died after stop or one-shot end.</summary>
    public event Action<ParticleSystem>? Stopped;

    Particle[] m_particles = Array.Empty<Particle>();
    int m_count;
    RandomGenerator m_random;
    bool m_seeded;
    bool m_playing;
    bool m_emitting;
    bool m_stopPending;
    float m_time;
    float m_delayLeft;
    float m_emitAccumulator;
    int m_nextBurst;
    readonly List<ParticleSystem> m_systems = new();

    /// <summary>The live particles, for the renderer (positions in <see cref="ParticleSettings.Space"/>).</summary>
    public ReadOnlySpan<Particle> Particles => m_particles.AsSpan(0, m_count);
    public int ParticleCount => m_count;
    /// <summary>Playing: emitting, or stopped with particles still alive and the stop not yet reported.</summary>
    public bool IsPlaying => m_playing;
    public bool IsEmitting => m_emitting;
    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => m_time;

    /// <summary>Particles alive or still to come, here and (when asked) in child systems.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (m_emitting || m_count > 0)
            return true;
        if (!withChildren)
            return false;
        for (int i = 0; i < m_systems.Count; i++)
        {
            // A child switched off cannot run, so it must not hold up the report (its particles
            // went when it was switched off; a play that reached it while off never started).
            var s = m_systems[i];
            if (s != this && s.IsActiveAndEnabled && (s.m_emitting || s.m_count > 0))
                return true;
        }
        return false;
    }

    /// <summary>Reseeds the system's own generator (tests and replays use it for fixed patterns).</summary>
    public void SetSeed(int seed)
    {
        m_random.InitState(seed);
        m_seeded = true;
    }

    public void Play(bool withChildren = true)
    {
        if (withChildren)
        {
            CollectSystems();
            for (int i = 0; i < m_systems.Count; i++)
                m_systems[i].PlaySelf();
        }
        else
            PlaySelf();
    }

    /// <summary>Stops emitting; the particles alive play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        if (withChildren)
        {
            CollectSystems();
            for (int i = 0; i < m_systems.Count; i++)
                m_systems[i].StopSelf(clear);
        }
        else
            StopSelf(clear);
    }

    /// <summary>Removes every particle at once; emission goes on if playing.</summary>
    public void Clear(bool withChildren = true)
    {
        if (withChildren)
        {
            CollectSystems();
            for (int i = 0; i < m_systems.Count; i++)
                m_systems[i].m_count = 0;
        }
        else
            m_count = 0;
    }

    /// <summary>Emits particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        EnsureCapacity();
        EnsureSeeded();
        var s = Settings;
        var matrix = Transform.LocalToWorldMatrix;
        var rotation = Transform.Rotation;
        for (int i = 0; i < count && m_count < m_particles.Length; i++)
            m_particles[m_count++] = NewParticle(s, in matrix, rotation);
    }

    void PlaySelf()
    {
        EnsureCapacity();
        EnsureSeeded();
        m_stopPending = false;
        if (m_emitting)
            return;
        m_playing = true;
        m_emitting = true;
        m_time = 0f;
        m_delayLeft = Settings.StartDelay;
        m_emitAccumulator = 0f;
        m_nextBurst = 0;
        SortBursts();
    }

    void StopSelf(bool clear)
    {
        if (clear)
            m_count = 0;
        if (!m_playing)
            return;
        m_emitting = false;
        m_stopPending = true;
    }

    void CollectSystems()
    {
        m_systems.Clear();
        SceneObject.GetComponentsInChildren(m_systems, includeInactive: true);
        if (!m_systems.Contains(this))
            m_systems.Insert(0, this);
    }

    void EnsureCapacity()
    {
        int max = Math.Max(0, Settings.MaxParticles);
        if (m_particles.Length != max)
        {
            Array.Resize(ref m_particles, max);
            m_count = Math.Min(m_count, max);
        }
    }

    void EnsureSeeded()
    {
        if (m_seeded)
            return;
        m_random.InitState(Settings.RandomSeed != 0 ? Settings.RandomSeed : SceneObject.InstanceId);
        m_seeded = true;
    }

    void SortBursts()
    {
        var b = Settings.Bursts;
        if (b == null)
            return;
        for (int i = 1; i < b.Length; i++)
        {
            var k = b[i];
            int j = i - 1;
            while (j >= 0 && b[j].Time > k.Time)
            {
                b[j + 1] = b[j];
                j--;
            }
            b[j + 1] = k;
        }
    }

    protected internal override void OnEnable()
    {
        // Each child system plays itself on enable; this one only learns which they are.
        CollectSystems();
        if (Settings.PlayOnAwake)
            Play(withChildren: false);
    }

    protected internal override void OnDisable()
    {
        // Deactivation is not an end of play: the particles go without a stopped report.
        m_count = 0;
        m_playing = false;
        m_emitting = false;
        m_stopPending = false;
    }

    protected internal override void OnUpdate() =>
        Simulate(Settings.UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds (the frame update calls it).</summary>
    public void Simulate(float dt)
    {
        if (dt < 0f || float.IsNaN(dt))
            dt = 0f;
        var s = Settings;
        if (m_count > 0)
            MoveParticles(s, dt);
        if (m_emitting)
            RunEmission(s, dt);
        if (m_stopPending && !IsAlive(withChildren: true))
        {
            m_stopPending = false;
            m_playing = false;
            try
            {
                Stopped?.Invoke(this);
            }
            catch (Exception e)
            {
                Log.Exception($"ParticleSystem on '{Name}' stopped callback", e);
            }
        }
    }

    void MoveParticles(ParticleSettings s, float dt)
    {
        var gravity = ParticleSettings.StandardGravity * s.GravityModifier;
        if (s.Space == ParticleSpace.Local && gravity != Vector3.Zero)
            gravity = Transform.InverseTransformDirection(gravity);
        var sizeCurve = s.SizeOverLifetime;
        var colorGradient = s.ColorOverLifetime;
        var particles = m_particles;
        for (int i = 0; i < m_count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--m_count];
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            float n = p.Age / p.Lifetime;
            p.Size = sizeCurve != null ? p.StartSize * sizeCurve.Evaluate(n) : p.StartSize;
            p.Color = colorGradient != null ? p.StartColor * colorGradient.Evaluate(n) : p.StartColor;
        }
    }

    void RunEmission(ParticleSettings s, float dt)
    {
        if (m_delayLeft > 0f)
        {
            m_delayLeft -= dt;
            if (m_delayLeft > 0f)
                return;
            dt = -m_delayLeft;
            m_delayLeft = 0f;
        }
        float duration = s.Duration > 0f ? s.Duration : 0f;
        m_time += dt;
        if (s.EmissionRate > 0f)
        {
            // Rate emission stops at the end of a one-shot cycle.
            float emitTime = !s.Looping && m_time > duration ? Math.Max(0f, dt - (m_time - duration)) : dt;
            m_emitAccumulator += s.EmissionRate * emitTime;
            int n = (int)m_emitAccumulator;
            m_emitAccumulator -= n;
            if (n > 0)
                Emit(n);
        }
        FireBursts(s, Math.Min(m_time, duration));
        while (m_time >= duration)
        {
            if (!s.Looping || duration <= 0f)
            {
                m_emitting = false;
                m_stopPending = true;
                m_time = duration;
                return;
            }
            m_time -= duration;
            m_nextBurst = 0;
            FireBursts(s, m_time);
        }
    }

    void FireBursts(ParticleSettings s, float upTo)
    {
        var bursts = s.Bursts;
        if (bursts == null)
            return;
        while (m_nextBurst < bursts.Length && bursts[m_nextBurst].Time <= upTo)
        {
            Emit(bursts[m_nextBurst].Count);
            m_nextBurst++;
        }
    }

    Particle NewParticle(ParticleSettings s, in Matrix4x4 toWorld, Quaternion rotation)
    {
        Vector3 local;
        Vector3 direction;
        switch (s.Shape)
        {
            case ParticleShape.Circle:
                {
                    float angle = m_random.Range(0f, MathF.Tau);
                    direction = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
                    // Square root keeps points even over the disc's area.
                    float r = s.EmitFromEdge ? s.Radius : s.Radius * MathF.Sqrt(m_random.NextValue());
                    local = direction * r;
                    break;
                }
            case ParticleShape.Box:
                local = new Vector3(
                    (m_random.NextValue() - 0.5f) * s.BoxSize.X,
                    (m_random.NextValue() - 0.5f) * s.BoxSize.Y,
                    (m_random.NextValue() - 0.5f) * s.BoxSize.Z);
                direction = SpreadUp(s.SpreadDegrees);
                break;
            default:
                local = Vector3.Zero;
                direction = SpreadUp(s.SpreadDegrees);
                break;
        }
        float speed = m_random.Range(s.SpeedMin, s.SpeedMax);
        var p = new Particle
        {
            Lifetime = MathF.Max(1e-4f, m_random.Range(s.LifetimeMin, s.LifetimeMax)),
            StartSize = m_random.Range(s.SizeMin, s.SizeMax),
            Rotation = m_random.Range(s.RotationMin, s.RotationMax),
            AngularVelocity = m_random.Range(s.AngularVelocityMin, s.AngularVelocityMax),
            StartColor = s.StartColor,
        };
        p.Size = p.StartSize * (s.SizeOverLifetime?.Evaluate(0f) ?? 1f);
        p.Color = s.ColorOverLifetime != null ? p.StartColor * s.ColorOverLifetime.Evaluate(0f) : p.StartColor;
        if (s.Space == ParticleSpace.World)
        {
            p.Position = Vector3.Transform(local, toWorld);
            p.Velocity = Vector3.Transform(direction, rotation) * speed;
        }
        else
        {
            // Local particles are drawn through the transform, which applies the scale then.
            p.Position = local;
            p.Velocity = direction * speed;
        }
        return p;
    }

    Vector3 SpreadUp(float spreadDegrees)
    {
        if (spreadDegrees <= 0f)
            return Vector3.UnitY;
        float half = spreadDegrees * 0.5f * MathUtil.Deg2Rad;
        float a = MathF.PI * 0.5f + m_random.Range(-half, half);
        return new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
    }
}
