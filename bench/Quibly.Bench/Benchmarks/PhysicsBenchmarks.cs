using System.Numerics;
using Quibly.Engine;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherDistanceJoint = nkast.Aether.Physics2D.Dynamics.Joints.DistanceJoint;
using AetherWorld = nkast.Aether.Physics2D.Dynamics.World;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Quibly.Bench.Benchmarks;

/// <summary>
/// The same pile, built twice: 300 dynamic boxes (half a unit, mass 1) dropped into a walled pit,
/// every other pair of the first 200 tied by a distance joint (100 joints), sleeping off so every
/// step does full work. One copy runs through the scene's frame and our physics layer (transforms
/// written, contacts collected and delivered), the other through the simulation library alone.
/// Compare the two lines' ms_per_frame from the same run for the layer's overhead.
/// </summary>
static class PhysicsPile
{
    public const int Bodies = 300;
    public const int Joints = 100;
    public const float BoxSize = 0.5f;
    public const float BoxMass = 1f;
    public static readonly Vector2 Gravity = new(0f, -50f);

    public static Vector2 Spot(int i) => new(-7f + (i % 25) * 0.6f, 1f + (i / 25) * 0.6f);

    // Floor, left wall, right wall: centre and size.
    public static readonly (Vector2 at, Vector2 size)[] Statics =
    {
        (new Vector2(0f, -0.5f), new Vector2(20f, 1f)),
        (new Vector2(-9.5f, 5f), new Vector2(1f, 12f)),
        (new Vector2(9.5f, 5f), new Vector2(1f, 12f)),
    };
}

public sealed class PhysicsLayerBenchmark : IFrameBenchmark
{
    Scene m_scene = null!;
    double m_time;

    public string Name => "physics.300_bodies_100_joints.layer";

    sealed class Counter : Component
    {
        public int Received;
        protected internal override void OnContactBegin(Contact contact) => Received++;
        protected internal override void OnContactStay(Contact contact) => Received++;
    }

    public void Setup()
    {
        m_scene = new Scene();
        var world = PhysicsWorld.Install(m_scene, new CollisionMatrix());
        world.Gravity = PhysicsPile.Gravity;
        foreach (var (at, size) in PhysicsPile.Statics)
        {
            var o = m_scene.CreateObject("Wall", new Vector3(at, 0f));
            o.AddComponent<Body>().Type = BodyType.Static;
            o.AddComponent<BoxCollider>().Size = size;
        }
        var bodies = new Body[PhysicsPile.Bodies];
        for (int i = 0; i < bodies.Length; i++)
        {
            var o = m_scene.CreateObject("Box" + i, new Vector3(PhysicsPile.Spot(i), 0f));
            var b = o.AddComponent<Body>();
            b.Mass = PhysicsPile.BoxMass;
            b.SleepingAllowed = false;
            o.AddComponent<BoxCollider>().Size = new Vector2(PhysicsPile.BoxSize);
            if (i % 10 == 0)
                o.AddComponent<Counter>(); // some receivers, as a game has
            bodies[i] = b;
        }
        for (int j = 0; j < PhysicsPile.Joints; j++)
        {
            var rod = bodies[2 * j].SceneObject.AddComponent<DistanceJoint>();
            rod.ConnectedBody = bodies[2 * j + 1];
            rod.ConnectedAnchor = Vector2.Zero;
        }
    }

    public void Frame()
    {
        m_time += GameTime.FixedStep;
        m_scene.RunFrame(GameTime.FixedStep, m_time);
    }

    public void Teardown() { }
}

public sealed class PhysicsDirectBenchmark : IFrameBenchmark
{
    AetherWorld m_world = null!;

    public string Name => "physics.300_bodies_100_joints.direct";

    public void Setup()
    {
        m_world = new AetherWorld(new AVector2(PhysicsPile.Gravity.X, PhysicsPile.Gravity.Y));
        foreach (var (at, size) in PhysicsPile.Statics)
        {
            var b = m_world.CreateBody(new AVector2(at.X, at.Y), 0f, AetherBodyType.Static);
            b.CreateRectangle(size.X, size.Y, 1f, AVector2.Zero).Friction = PhysicsMaterial.DefaultFriction;
        }
        float density = PhysicsPile.BoxMass / (PhysicsPile.BoxSize * PhysicsPile.BoxSize);
        var bodies = new AetherBody[PhysicsPile.Bodies];
        for (int i = 0; i < bodies.Length; i++)
        {
            var p = PhysicsPile.Spot(i);
            var b = m_world.CreateBody(new AVector2(p.X, p.Y), 0f, AetherBodyType.Dynamic);
            // Our colliders' default friction, so both piles behave alike.
            b.CreateRectangle(PhysicsPile.BoxSize, PhysicsPile.BoxSize, density, AVector2.Zero).Friction = PhysicsMaterial.DefaultFriction;
            b.SleepingAllowed = false;
            bodies[i] = b;
        }
        for (int j = 0; j < PhysicsPile.Joints; j++)
            m_world.Add(new AetherDistanceJoint(bodies[2 * j + 1], bodies[2 * j], AVector2.Zero, AVector2.Zero, false));
    }

    public void Frame() => m_world.Step(GameTime.FixedStep);

    public void Teardown() { }
}

/// <summary>
/// Both piles stepped alternately in every frame, each timed on its own, so that the machine's load
/// falls on both alike; the result line carries each side's milliseconds per frame and their ratio.
/// </summary>
public sealed class PhysicsCompareBenchmark : IFrameBenchmark, IBenchmarkExtras
{
    readonly PhysicsLayerBenchmark m_layer = new();
    readonly PhysicsDirectBenchmark m_direct = new();
    long m_layerTicks;
    long m_directTicks;
    int m_frames;

    public string Name => "physics.300_bodies_100_joints.compare";

    public void Setup()
    {
        m_layer.Setup();
        m_direct.Setup();
    }

    public void Frame()
    {
        // Alternate which goes first so neither always finds the caches warm.
        bool layerFirst = (m_frames & 1) == 0;
        if (layerFirst)
            TimeLayer();
        TimeDirect();
        if (!layerFirst)
            TimeLayer();
        m_frames++;
    }

    void TimeLayer()
    {
        long t = System.Diagnostics.Stopwatch.GetTimestamp();
        m_layer.Frame();
        m_layerTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t;
    }

    void TimeDirect()
    {
        long t = System.Diagnostics.Stopwatch.GetTimestamp();
        m_direct.Frame();
        m_directTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t;
    }

    public void Teardown() { }

    public void WriteExtras(System.Text.Json.Utf8JsonWriter json)
    {
        // Counted over warm-up and measured frames alike; the pile has settled within the warm-up.
        double toMs = 1000.0 / System.Diagnostics.Stopwatch.Frequency / Math.Max(1, m_frames);
        json.WriteNumber("layer_ms_per_frame", Math.Round(m_layerTicks * toMs, 4));
        json.WriteNumber("direct_ms_per_frame", Math.Round(m_directTicks * toMs, 4));
        json.WriteNumber("ratio", Math.Round((double)m_layerTicks / Math.Max(1, m_directTicks), 3));
    }
}
