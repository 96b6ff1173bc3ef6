using System.Numerics;
using Quibly.Content;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>
/// A head from the shipped rig builder on two static pillars, headless, with the game's gravity
/// and collision matrix: the stage the throw tests play on. The pillar tops stand as high over the
/// water as the level's pillars do (the jaws push harder near the water), and the stage's own
/// coordinates put them at y 0: <see cref="Position"/> is measured from there. The near pillar ends
/// at x 0 and the far one starts at x = gap.
/// </summary>
sealed class ThrowStage
{
    public const float FRAME = 1f / 60f;
    /// <summary>How high the pillar tops stand over the water.</summary>
    public const float Lift = Level.PILLAR_BASE_HEIGHT;

    public readonly Scene Scene;
    public readonly Player Head;
    /// <summary>The built pieces, for a head built from a rig (none for a catalog head's template).</summary>
    public readonly HeadTemplates.Rig? Rig;
    public readonly float Gap;
    public readonly float FarWidth;
    bool m_held;

    /// <summary>A head of the given rig and shape, with no drawing.</summary>
    public ThrowStage(HeadRig rig, float gap, float nearWidth, float farWidth, float startFromEdge, HeadTemplates.HeadShape? shape = null)
        : this(gap, nearWidth, farWidth)
    {
        var s = shape ?? HeadTemplates.HeadShape.Default;
        var root = Scene.CreateObject("head", null, active: false);
        root.Transform.Position = new Vector3(-startFromEdge, Lift + (s.ChinDepth + 0.02f) * rig.scale, 0f);
        Rig = HeadTemplates.BuildRig(root, rig, s);
        root.SetActive(true);
        Head = Rig.Player;
        Start("ostrel");
    }

    /// <summary>A catalog head from its shipped template: its drawing, its rig, its colliders.</summary>
    public ThrowStage(string id, float gap, float nearWidth, float farWidth, float startFromEdge)
        : this(gap, nearWidth, farWidth)
    {
        HeadTemplates.Register(Scene.Resources);
        var rig = HeadTemplates.ReadRig(Scene.Resources, id);
        var root = Game.LoadPlayerTemplate(Scene.Resources, id)!.Instantiate(Scene, active: false);
        var chin = root.Transform.Find("jaw0")!.SceneObject.GetComponent<PolygonCollider>()!.Points.Min(p => p.Y);
        root.Transform.Position = new Vector3(-startFromEdge, Lift + (-chin + 0.02f) * rig.scale, 0f);
        root.SetActive(true);
        Head = root.GetComponent<Player>()!;
        Rig = null;
        Start(id);
    }

    ThrowStage(float gap, float nearWidth, float farWidth)
    {
        Gap = gap;
        FarWidth = farWidth;
        Scene = new Scene(new ResourceRegistry(ResourceRegistry.DefaultContentRoot)) { IsHeadless = true };
        var world = PhysicsWorld.Install(Scene, CollisionMatrix.Load(Scene.Resources));
        world.Gravity = PhysicsDefines.GRAVITY;
        Pillar("near", -nearWidth * 0.5f, nearWidth);
        Pillar("far", gap + farWidth * 0.5f, farWidth);
        Head = null!;
    }

    void Start(string id)
    {
        Head.Init(new InventoryBase.CatalogItemDefinition { Id = id, ItemClass = "head" }, Player.Mode.PLAYING);
        Head.InitSession(isPlayer: true, isRespawn: false);
    }

    void Pillar(string name, float x, float width)
    {
        var o = Scene.CreateObject(name, new Vector3(x, Lift - 10f, 0f));
        o.Layer = (int)Layers.LayerIds.Environment;
        var body = o.AddComponent<Body>();
        body.Type = BodyType.Static;
        body.SharedMaterial = new PhysicsMaterial("pillar", PhysicsDefines.PILLAR_FRICTION);
        o.AddComponent<BoxCollider>().Size = new Vector2(width, 20f);
    }

    public bool Held { get => m_held; set => m_held = value; }

    /// <summary>The head's position, with the pillar tops at y 0.</summary>
    public Vector2 Position => Head.GetPosition() - new Vector2(0f, Lift);

    /// <summary>The head's lean from upright, degrees, clockwise (to the right) positive.</summary>
    public float Lean
    {
        get
        {
            var up = Head.Transform.Up;
            return MathF.Atan2(up.X, up.Y) * MathUtil.Rad2Deg;
        }
    }

    public void Frame()
    {
        Scene.Input.Apply(Vector2.Zero, m_held);
        Scene.RunFrame(FRAME, Scene.Time.RealtimeSinceStartup + FRAME);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            Frame();
    }

    public bool OnFarPillar => Position.X > Gap && Position.X < Gap + FarWidth && Position.Y > 0f;
}
