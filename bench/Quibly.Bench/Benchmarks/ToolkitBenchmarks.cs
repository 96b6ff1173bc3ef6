/*
 * Steps a whole scene through 1/60 s frames to measure the tween and particle systems under a
 * fixed load of about 5,000 items. Setup builds the load, Frame advances the clock and runs the
 * scene once, and Teardown clears the load. Each class also checks its load, the tweens in
 * Teardown and the particles at the end of Setup; a wrong count throws, so no result line is
 * printed for that run.
 */
using System.Numerics;
using Quibly.Engine;

namespace Quibly.Bench.Benchmarks;

/// <summary>5,000 endless tweens of floats and transforms stepping each frame.</summary>
public sealed class ToolkitTweenBenchmark : IFrameBenchmark
{
    public const int TweenCount = 5000;
    Scene m_scene = null!;
    TweenManager m_tweens = null!;
    double m_realtime;
    readonly float[] m_values = new float[TweenCount];

    public string Name => "toolkit.tweens.5000";

    public void Setup()
    {
        m_scene = new Scene();
        m_tweens = TweenManager.Of(m_scene);
        var root = m_scene.CreateObject("root");
        for (int i = 0; i < TweenCount; i++)
        {
            if (i % 2 == 0)
            {
                // Each lambda needs its own copy: the for loop shares one i, which ends at 5,000
                // and would send every write past the end of m_values.
                int index = i;
                m_tweens.Float(this, 0f, 1f, 1f + i % 7 * 0.1f, v => m_values[index] = v)
                    .SetEase((Ease)(i % 31)).SetLoops(-1, LoopType.Yoyo);
            }
            else
            {
                var obj = m_scene.CreateObject("t" + i, root.Transform);
                m_tweens.MoveLocal(obj.Transform, new Vector3(i % 10, 3, 0), 0.5f + i % 5 * 0.1f)
                    .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            }
        }
    }

    public void Frame()
    {
        m_realtime += 1.0 / 60.0;
        m_scene.RunFrame(1f / 60f, m_realtime);
    }

    public void Teardown()
    {
        if (m_tweens.ActiveCount != TweenCount)
            throw new InvalidOperationException($"{m_tweens.ActiveCount} tweens running at the end, not {TweenCount}");
        m_tweens.KillAll();
    }
}

/// <summary>A looping emitter holding about 5,000 live particles with size and colour over life.</summary>
public sealed class ToolkitParticleBenchmark : IFrameBenchmark
{
    Scene m_scene = null!;
    ParticleSystem m_system = null!;
    double m_realtime;

    public string Name => "toolkit.particles.5000";

    public void Setup()
    {
        m_scene = new Scene();
        // Created inactive and switched on only once the settings below are in place, so
        // activation sees the final values.
        var obj = m_scene.CreateObject("fx", active: false);
        m_system = obj.AddComponent<ParticleSystem>();
        var s = m_system.Settings;
        s.MaxParticles = 5000;
        s.EmissionRate = 5000f;          // 5,000 a second living 1.2 s: always at the cap
        s.LifetimeMin = 1.0f;
        s.LifetimeMax = 1.4f;
        s.SpeedMin = 1f;
        s.SpeedMax = 4f;
        s.GravityModifier = 0.5f;
        s.SizeOverLifetime = Curve.Linear(0, 1, 1, 0);
        s.ColorOverLifetime = Gradient.Between(Color.White, Color.Clear);
        s.RandomSeed = 5;
        obj.SetActive(true);
        // 120 frames are 2 s of scene time, longer than the 1.4 s maximum lifetime, so particles
        // are already dying and being replaced when the count is checked.
        for (int i = 0; i < 120; i++)
            Frame();
        // A figure for fewer particles would flatter the system: refuse to measure it.
        if (LiveParticles < 4900)
            throw new InvalidOperationException($"only {LiveParticles} live particles after warm-up");
    }

    public int LiveParticles => m_system.ParticleCount;

    public void Frame()
    {
        m_realtime += 1.0 / 60.0;
        m_scene.RunFrame(1f / 60f, m_realtime);
    }

    public void Teardown() => m_system.Clear();
}
