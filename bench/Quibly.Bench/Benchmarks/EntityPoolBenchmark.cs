/*
 * Times entities being taken from a pool and returned to it. Each Frame spawns 200 tokens into
 * m_spawned, runs the scene once while they are all out, then despawns them, so no token is held
 * over to the next frame. Setup registers the token class with its two templates before Init, and
 * Teardown checks the pool's counts.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Bench.Benchmarks;

/// <summary>
/// 200 spawn/despawn cycles a frame through the entity manager: templated copies taken from a warm
/// pool, set up, run through the scene's frame with an update call each, and all given back.
/// </summary>
public sealed class EntityPoolBenchmark : IFrameBenchmark
{
    const int Cycles = 200;

    sealed class KindTemplate : EntityTemplateBase
    {
        public float Spin;
    }

    sealed class Token : EntityTemplated<KindTemplate>
    {
        public float Angle;
        public override bool InitTemplate()
        {
            // Angle starts at the template's Spin, 1 for "slow" or 5 for "fast", and OnUpdate adds
            // the frame time to it.
            Angle = Template!.Spin;
            return true;
        }
        protected internal override void OnUpdate() => Angle += Time.DeltaTime;
    }

    Scene m_scene = null!;
    EntityManager m_manager = null!;
    readonly EntityBase[] m_spawned = new EntityBase[Cycles];
    readonly string[] m_kinds = { "slow", "fast" };
    double m_realtime;

    public string Name => "entity_pool_200_spawn_despawn";

    public void Setup()
    {
        m_scene = new Scene();
        m_manager = new EntityManager();
        m_manager.AddClass(new ObjectTemplate("token", o => o.AddComponent<Token>()), Cycles, 10,
            new ObjectTemplate("slow", o => o.AddComponent<KindTemplate>().Spin = 1f),
            new ObjectTemplate("fast", o => o.AddComponent<KindTemplate>().Spin = 5f));
        m_manager.Init(m_scene.CreateObject("entities").Transform);
    }

    public void Frame()
    {
        // Even indices take "slow" and odd ones "fast", 100 of each a frame.
        for (int i = 0; i < Cycles; i++)
            m_spawned[i] = m_manager.Spawn("token", m_kinds[i & 1], new Vector3(i, 0f, 0f))!;
        m_realtime += 1.0 / 60.0;
        m_scene.RunFrame(1f / 60f, m_realtime);
        for (int i = 0; i < Cycles; i++)
            m_spawned[i].Despawn();
    }

    public void Teardown()
    {
        // With everything given back, none may be active and exactly 200 must lie idle; a pool
        // that had grown or lost copies fails here.
        if (m_manager.GetNumActiveEntities("token") != 0 || m_manager.EntityClasses[0]!.Pool.GetNumInactive() != Cycles)
            throw new InvalidOperationException("The pool did not keep its copies.");
    }
}
