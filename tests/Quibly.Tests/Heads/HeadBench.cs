using System.Numerics;
using System.Reflection;
using Quibly.Content;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>A level that answers what it is told to and notes what the head asks of it.</summary>
#pragma warning disable CS0649 // set by the tests that need them
sealed class RecordingLevel : IHeadLevel
{
    public readonly List<string> Calls = new();
    public readonly List<IPillarChunk> Touched = new();
    public bool TouchAnswer;
    public Vector3? SectionEnd;
    public int ScoreValue;
    public bool Endless;
    public float? LastTouchedX;
    public Vector2? Landing;
    public bool AnyBeyond = true;

    public bool OnChunkTouched(IPillarChunk chunk)
    {
        Touched.Add(chunk);
        Calls.Add("touched");
        return TouchAnswer;
    }

    public Vector3? SectionEndSpawnPosition => SectionEnd;
    public int Score => ScoreValue;
    public bool IsEndless => Endless;
    public float? LastTouchedChunkX => LastTouchedX;

    public bool TryFindNearestLanding(Vector2 point, out Vector2 landing, out bool anyBeyond)
    {
        Calls.Add("landing near " + point.X.ToString("0.##"));
        landing = Landing ?? default;
        anyBeyond = AnyBeyond;
        return Landing != null;
    }

    public void ResetSectionStartCup() => Calls.Add("reset cup");

    public Transform? EntityHolder => null;
}
#pragma warning restore CS0649

/// <summary>A pillar of the level, as the head finds it on a collider's grandparent.</summary>
sealed class TestChunk : Component, IPillarChunk
{
}

/// <summary>A pickup that counts its collections.</summary>
sealed class TestPickup : Component, ICollectablePickup
{
    public bool Live = true;
    public bool Collected;
    public int Collections;
    public bool IsLive => Live;
    public bool IsCollected() => Collected;

    public void OnCollect()
    {
        Collections++;
        Collected = true;
    }
}

/// <summary>Delivers contacts to the head from inside a physics step, the way the world does: one queued delivery a step.</summary>
sealed class StepDelivery : Component
{
    public readonly Queue<Action> Steps = new();

    protected override void OnPhysicsStep()
    {
        if (Steps.TryDequeue(out var step))
            step();
    }
}

/// <summary>A camera that notes its calls.</summary>
sealed class RecordingCamera : IHeadCamera
{
    public readonly List<string> Calls = new();
    public readonly List<(float Magnitude, float Period, float Time)> Shakes = new();

    public void Shake(float magnitude, float period, float time)
    {
        Shakes.Add((magnitude, period, time));
        Calls.Add("shake");
    }

    public void FreezeOn(Player head) => Calls.Add("freeze " + head.SceneObject.Name);

    public void FollowPlaying(Player head) => Calls.Add("follow " + head.SceneObject.Name);
}

/// <summary>
/// A head built by the shipped rig builder in a headless scene with the game's gravity and collision
/// matrix, a recording level and camera, and, when asked, a wide pillar under it (top at y 0). The
/// frames run at 60 per second, one physics step each.
/// </summary>
sealed class HeadBench
{
    public const float FRAME = 1f / 60f;
    public static readonly InventoryBase.CatalogItemDefinition Ostrel = new() { Id = "ostrel", ItemClass = "head" };

    public static InventoryBase.CatalogItemDefinition Powerup(string id) => new() { Id = id, ItemClass = "powerup" };

    public readonly Scene Scene;
    public readonly HeadTemplates.Rig Rig;
    public readonly Player Head;
    public readonly RecordingLevel Level = new();
    public readonly RecordingCamera Camera = new();
    public bool Held;
    double m_realtime;

    /// <param name="groundWidth">A pillar this wide under the head, or none for 0.</param>
    /// <param name="mode">The mode <see cref="Player.Init"/> gets; null leaves the head as built.</param>
    public HeadBench(HeadRig? rig = null, float groundWidth = 20f, Player.Mode? mode = Player.Mode.PLAYING,
        bool session = true, bool isPlayer = true, float tiltDegrees = 0f, Vector2? at = null, Scene? scene = null)
    {
        rig ??= new HeadRig();
        Scene = scene ?? new Scene(new ResourceRegistry(ResourceRegistry.DefaultContentRoot)) { IsHeadless = true };
        if (scene == null)
        {
            var world = PhysicsWorld.Install(Scene, CollisionMatrix.Load(Scene.Resources));
            world.Gravity = PhysicsDefines.GRAVITY;
        }
        if (groundWidth > 0f)
            Pillar("ground", 0f, groundWidth);

        var s = HeadTemplates.HeadShape.Default;
        // Upright it rests on its chin; on its side on the half width of its face.
        float rest = MathF.Abs(tiltDegrees) > 45f ? s.HalfWidth : s.ChinDepth;
        var root = Scene.CreateObject("head", null, active: false);
        root.Transform.Position = new Vector3(at ?? new Vector2(0f, (rest + 0.02f) * rig.scale), 0f);
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, tiltDegrees * MathUtil.Deg2Rad);
        Rig = HeadTemplates.BuildRig(root, rig, s);
        root.SetActive(true);
        Head = Rig.Player;
        Head.Level = Level;
        Head.HeadCamera = Camera;
        if (mode is { } m)
            Head.Init(Ostrel, m);
        if (session)
            Head.InitSession(isPlayer, isRespawn: false);
    }

    public Extender Bottom => Head.m_extenders[0];
    public Extender Top => Head.m_extenders[1];

    /// <summary>A static box on the Environment layer whose top is at y 0.</summary>
    public SceneObject Pillar(string name, float x, float width, int layer = (int)Layers.LayerIds.Environment)
    {
        var o = Scene.CreateObject(name, new Vector3(x, -10f, 0f));
        o.Layer = layer;
        var body = o.AddComponent<Body>();
        body.Type = BodyType.Static;
        o.AddComponent<BoxCollider>().Size = new Vector2(width, 20f);
        return o;
    }

    public void Frame(params Key[] keys) => Frame(FRAME, keys);

    public void Frame(float dt, params Key[] keys)
    {
        Scene.Input.Apply(Vector2.Zero, Held, keys.Length > 0 ? keys : null);
        m_realtime += dt;
        Scene.RunFrame(dt, m_realtime);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            Frame();
    }

    /// <summary>Runs frames until the test holds, at most <paramref name="limit"/>; true when it came.</summary>
    public bool FramesUntil(Func<bool> test, int limit = 240)
    {
        for (int i = 0; i < limit; i++)
        {
            if (test())
                return true;
            Frame();
        }
        return test();
    }

    // ---- contacts made by hand, for the rules that read one ----

    static readonly MethodInfo s_set = typeof(Contact).GetMethod("Set", BindingFlags.Instance | BindingFlags.NonPublic)!;
    static readonly MethodInfo s_addPoint = typeof(Contact).GetMethod("AddPoint", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// A contact as the physics world hands one to the head: the head's collider against the other,
    /// with one point per impulse at the head's position.
    /// </summary>
    public Contact ContactWith(Collider other, params float[] impulses)
    {
        var self = Rig.BottomJaw.GetComponent<Collider>()!;
        var contact = new Contact();
        s_set.Invoke(contact, new object?[] { self, other, self.AttachedBody, other.AttachedBody, Vector2.Zero });
        foreach (float impulse in impulses)
            s_addPoint.Invoke(contact, new object[] { new ContactPoint(Head.GetPosition(), Vector2.UnitY, impulse, 0f) });
        return contact;
    }

    /// <summary>A box collider on its own object (under <paramref name="parent"/> if given), with a body when asked.</summary>
    public Collider Obstacle(string name, int layer = (int)Layers.LayerIds.Environment, string tag = "Untagged", bool withBody = false, Transform? parent = null)
    {
        var o = Scene.CreateObject(name, parent);
        // Far from the head, so that only the contacts made by hand reach it.
        o.Transform.LocalPosition = new Vector3(100f, 100f, 0f);
        o.Layer = layer;
        o.Tag = tag;
        if (withBody)
            o.AddComponent<Body>().Type = BodyType.Static;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector2(1f, 1f);
        return box;
    }
}
