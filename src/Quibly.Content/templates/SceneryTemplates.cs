using System.Numerics;
using Quibly.Engine;
using ZUQ;
using Sync = Quibly.SceneryAnimationPeriodicComponent.TimingSyncType;
using Wave = Quibly.SceneryAnimationPeriodicComponent.InputStruct;

namespace Quibly.Content;

/// <summary>
/// The background scenery, one template per piece, "Scenery/&lt;name&gt;" (the level loads every
/// template in that folder). Pieces are drawn at 800 pixels a unit, a third to two thirds of a unit
/// across, since the level scales them up 34 to 800 times with their depth. A ground piece's origin
/// is the middle of its foot on the water line; an air piece's is its middle. Everything is at
/// local z 0 on the "Scenery" sorting layer, ordered inside the piece's sorting group (the level
/// orders the groups by depth slot and gives every sprite the scenery material).
/// <code>
/// root (Scenery, SortingGroup) ── body sprites (order 0)
///                               ├─ moving parts: sails, light, trees, cloud, flock (order 1-2), each with its waves
///                               ├─ flag (ProcAnimExtrude: a chain of segments, each swaying on the one before)
///                               └─ eyeN (CharacterEye, white) ── pupil;  eyeNBlink (the closed lid, beside the eye)
/// </code>
/// Waves move only a piece's children: the level places the root.
/// </summary>
public static class SceneryTemplates
{
    public const string FOLDER = Level.LevelSceneryManager.FOLDER;

    public const string HILLS = FOLDER + "hills";
    public const string GROVE = FOLDER + "grove";
    public const string TOWER = FOLDER + "tower";
    public const string DOME = FOLDER + "dome";
    public const string ARCH = FOLDER + "arch";
    public const string OBELISK = FOLDER + "obelisk";
    public const string WINDMILL = FOLDER + "windmill";
    public const string LIGHTHOUSE = FOLDER + "lighthouse";
    public const string CASTLE = FOLDER + "castle";
    public const string CLOUD = FOLDER + "cloud";
    public const string CLOUDBANK = FOLDER + "cloudbank";
    public const string CLOUDFACE = FOLDER + "cloudface";
    public const string BALLOON = FOLDER + "balloon";
    public const string BIRDS = FOLDER + "birds";

    public static readonly IReadOnlyList<string> All = new[]
    {
        HILLS, GROVE, TOWER, DOME, ARCH, OBELISK, WINDMILL, LIGHTHOUSE, CASTLE,
        CLOUD, CLOUDBANK, CLOUDFACE, BALLOON, BIRDS,
    };

    /// <summary>Pixels of the drawings per unit of a piece.</summary>
    public const float PIXELS_PER_UNIT = 800f;

    /// <summary>Segments in a flag's chain, and how far each hangs on from the one before (in pixels).</summary>
    public const int FLAG_SEGMENTS = 5;
    const float FLAG_STEP = 17f;

    // Draw order inside a piece.
    const int FLAG_ORDER = -1;
    const int BODY_ORDER = 0;
    const int PART_ORDER = 1;
    const int OVER_ORDER = 2;
    const int EYE_ORDER = 3;
    const int PUPIL_ORDER = 4;

    /// <summary>How far a pupil travels from the middle of its eye, in pixels (white 21 across, pupil 9, a rim of 3).</summary>
    const float PUPIL_TRAVEL = 9f;

    /// <summary>One strip of a flag: it sways about its left edge, which hangs on the strip before it.</summary>
    static readonly ObjectTemplate s_flagSegment = new("flagSegment", BuildFlagSegment);

    public static void Register(ResourceRegistry resources)
    {
        resources.RegisterTemplate(HILLS, o => BuildStill(o, "scenery_hills", new Vector2(-256f, 0f), new Vector2(256f, 250f)));
        resources.RegisterTemplate(GROVE, BuildGrove);
        resources.RegisterTemplate(TOWER, BuildTower);
        resources.RegisterTemplate(DOME, BuildDome);
        resources.RegisterTemplate(ARCH, o => BuildStill(o, "scenery_arch", new Vector2(-220f, 0f), new Vector2(220f, 352f)));
        resources.RegisterTemplate(OBELISK, o => BuildStill(o, "scenery_obelisk", new Vector2(-80f, 0f), new Vector2(80f, 420f)));
        resources.RegisterTemplate(WINDMILL, BuildWindmill);
        resources.RegisterTemplate(LIGHTHOUSE, BuildLighthouse);
        resources.RegisterTemplate(CASTLE, BuildCastle);
        resources.RegisterTemplate(CLOUD, o => BuildCloud(o, "scenery_cloud_puffy", new Vector2(360f, 210f), 18f));
        resources.RegisterTemplate(CLOUDBANK, o => BuildCloud(o, "scenery_cloud_long", new Vector2(540f, 140f), 24f));
        resources.RegisterTemplate(CLOUDFACE, BuildCloudFace);
        resources.RegisterTemplate(BALLOON, BuildBalloon);
        resources.RegisterTemplate(BIRDS, BuildBirds);
    }

    static float U(float px) => px / PIXELS_PER_UNIT;

    static Vector3 At(Vector2 px) => new(U(px.X), U(px.Y), 0f);

    /// <summary>The piece's root: its placement, its extent (in pixels of the drawings) and its sorting group.</summary>
    static void Root(SceneObject root, Scenery.PlacementType placement, Vector2 minPx, Vector2 maxPx)
    {
        var scenery = root.AddComponent<Scenery>();
        scenery.m_placement = placement;
        scenery.m_bounds = Bounds.FromMinMax(At(minPx), At(maxPx));
        var group = root.AddComponent<SortingGroup>();
        group.SortingLayerId = Layers.ToInt(Layers.SortingLayerIds.Scenery);
        scenery.m_sortingGroup = group;
    }

    static SpriteRenderer Picture(SceneObject o, string sprite, int order)
    {
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = SpriteLibrary.For(o.Scene).Get(sprite);
        r.SortingLayerId = Layers.ToInt(Layers.SortingLayerIds.Scenery);
        r.SortingOrder = order;
        return r;
    }

    /// <summary>A child at <paramref name="atPx"/> drawing <paramref name="sprite"/>.</summary>
    static SceneObject Part(SceneObject parent, string name, string sprite, int order, Vector2 atPx, float scale = 1f)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = At(atPx);
        o.Transform.LocalScale = new Vector3(scale, scale, 1f);
        Picture(o, sprite, order);
        return o;
    }

    // ---- waves ----

    /// <summary>Waves on <paramref name="o"/> alone.</summary>
    static SceneryAnimationPeriodicComponent Waves(SceneObject o, Sync sync, params Wave[] waves)
    {
        var anim = o.AddComponent<SceneryAnimationPeriodicComponent>();
        anim.m_params = new List<Wave>(waves);
        anim.m_transforms = new List<Transform> { o.Transform };
        anim.m_sync = sync;
        return anim;
    }

    /// <summary>
    /// A smooth swing either side of rest and back once a period: eased in and out, one step each way,
    /// centred, so the amplitude is half the offset each way. Rotation reads the offset's x in degrees,
    /// scale adds it to 1, position moves by it in the parent's units.
    /// </summary>
    static Wave Swing(SceneryAnimationPeriodicComponent.ApplyToType applyTo, float period, Vector2 offset)
    {
        var w = Wave.CreateDefault();
        w.ApplyTo = applyTo;
        w.m_steps = 1;
        w.m_period = period;
        w.m_offset = offset;
        return w;
    }

    /// <summary>A steady turn of <paramref name="degrees"/> a period (negative turns clockwise).</summary>
    static Wave Turn(float period, float degrees)
    {
        var w = Wave.CreateDefault();
        w.ApplyTo = SceneryAnimationPeriodicComponent.ApplyToType.ROTATION;
        w.StepEase = EaseType.Linear;
        w.m_steps = 1;
        w.m_stepTransition = 1f;
        w.m_optionFlags = 0;
        w.m_period = period;
        w.m_offset = new Vector2(degrees, 0f);
        return w;
    }

    // ---- eyes and flags ----

    /// <summary>
    /// An eye at <paramref name="atPx"/> under <paramref name="parent"/>: the white with its pupil
    /// (the moving part) and, beside it, the closed lid that shows while it blinks. Its parameters
    /// are the level's default set.
    /// </summary>
    static CharacterEye Eye(SceneObject parent, string name, Vector2 atPx)
    {
        var white = Part(parent, name, "scenery_eye_white", EYE_ORDER, atPx);
        var pupil = Part(white, "pupil", "scenery_eye_pupil", PUPIL_ORDER, Vector2.Zero);
        var blink = Part(parent, name + "Blink", "scenery_eye_lid", PUPIL_ORDER, atPx);
        blink.SetActive(false);
        var eye = white.AddComponent<CharacterEye>();
        eye.m_movingPart = pupil.Transform;
        eye.m_blink = blink;
        eye.m_moveRadius = U(PUPIL_TRAVEL);
        return eye;
    }

    static void BuildFlagSegment(SceneObject o)
    {
        Picture(o, "scenery_flag", FLAG_ORDER);
        // A sway of 7 degrees either way at each joint; the chain adds them up towards the tip.
        Waves(o, Sync.SYNCED_GLOBAL, Swing(SceneryAnimationPeriodicComponent.ApplyToType.ROTATION, 1.6f, new Vector2(14f, 0f)));
    }

    /// <summary>
    /// A flag flying to the right of a pole whose side is at <paramref name="polePx"/>: a chain of strips, each
    /// drooping a little on the one before, each wave a little behind the one before, so ripples run to the tip.
    /// </summary>
    static void Flag(SceneObject parent, Vector2 polePx)
    {
        var flag = parent.CreateChild("flag");
        // The first strip hangs one step on from the chain's own object, so that stands a step short of the pole.
        flag.Transform.LocalPosition = At(polePx - new Vector2(FLAG_STEP, 0f));
        var chain = flag.AddComponent<ProcAnimExtrude>();
        chain.m_sourceTemplate = s_flagSegment;
        chain.m_duplicateCount = FLAG_SEGMENTS;
        chain.m_parentToPrev = true;
        chain.m_offsetPos = new Vector2(U(FLAG_STEP), 0f);
        chain.m_offsetRot = new Vector2(-4f, 0f);
        // Each strip a tenth of a period behind the one before it (a phase of 0.9 ahead is the same).
        chain.m_periodOffset = 0.9f;
    }

    // ---- ground pieces ----

    /// <summary>A stand of trees bending a little in the wind, each at its own pace.</summary>
    static void BuildGrove(SceneObject root)
    {
        // Leaning, a trunk's corner dips a pixel or two under the water line.
        Root(root, Scenery.PlacementType.GROUND, new Vector2(-220f, -3f), new Vector2(222f, 292f));
        var rotation = SceneryAnimationPeriodicComponent.ApplyToType.ROTATION;
        var pine = Part(root, "pine", "scenery_tree_pine", BODY_ORDER, new Vector2(-156f, 0f));
        Waves(pine, Sync.SYNCED_GLOBAL, Swing(rotation, 3.4f, new Vector2(3f, 0f)));
        var back = Part(root, "roundBack", "scenery_tree_round", BODY_ORDER, new Vector2(148f, 0f), 0.85f);
        back.GetComponent<SpriteRenderer>()!.FlipX = true;
        Waves(back, Sync.SYNCED_GLOBAL, Swing(rotation, 3.9f, new Vector2(3f, 0f)));
        var poplar = Part(root, "poplar", "scenery_tree_poplar", PART_ORDER, new Vector2(52f, 0f));
        Waves(poplar, Sync.SYNCED_GLOBAL, Swing(rotation, 3f, new Vector2(4f, 0f)));
        var round = Part(root, "round", "scenery_tree_round", OVER_ORDER, new Vector2(-52f, 0f));
        Waves(round, Sync.SYNCED_GLOBAL, Swing(rotation, 3.6f, new Vector2(3f, 0f)));
    }

    /// <summary>A round tower with one eye looking out of its window and a flag on its roof.</summary>
    static void BuildTower(SceneObject root)
    {
        Root(root, Scenery.PlacementType.GROUND, new Vector2(-90f, 0f), new Vector2(166f, 480f));
        Picture(root, "scenery_tower", BODY_ORDER);
        Eye(root, "eye", new Vector2(0f, 222f));
        Flag(root, new Vector2(2f, 436f));
    }

    /// <summary>A domed hall whose dome is a face: two eyes over a smile.</summary>
    static void BuildDome(SceneObject root)
    {
        Root(root, Scenery.PlacementType.GROUND, new Vector2(-210f, 0f), new Vector2(210f, 354f));
        Picture(root, "scenery_dome", BODY_ORDER);
        Eye(root, "eyeLeft", new Vector2(-45f, 250f));
        Eye(root, "eyeRight", new Vector2(45f, 250f));
    }

    /// <summary>A still piece of one drawing: the hills, a monument.</summary>
    static void BuildStill(SceneObject root, string sprite, Vector2 minPx, Vector2 maxPx)
    {
        Root(root, Scenery.PlacementType.GROUND, minPx, maxPx);
        Picture(root, sprite, BODY_ORDER);
    }

    /// <summary>A windmill whose sails turn steadily, every windmill in step.</summary>
    static void BuildWindmill(SceneObject root)
    {
        // The sails' square turns about the hub (275 up), so its corners reach 150 x 1.42 from it.
        Root(root, Scenery.PlacementType.GROUND, new Vector2(-213f, 0f), new Vector2(213f, 488f));
        Picture(root, "scenery_windmill", BODY_ORDER);
        var sails = Part(root, "sails", "scenery_windmill_sails", PART_ORDER, new Vector2(0f, 275f));
        Waves(sails, Sync.SYNCED_GLOBAL, Turn(9f, -360f));
    }

    /// <summary>A lighthouse on its rock, its lamp's glow swelling and fading.</summary>
    static void BuildLighthouse(SceneObject root)
    {
        Root(root, Scenery.PlacementType.GROUND, new Vector2(-106f, 0f), new Vector2(106f, 443f));
        Picture(root, "scenery_lighthouse", BODY_ORDER);
        var light = Part(root, "light", "scenery_light_glow", PART_ORDER, new Vector2(0f, 337f));
        // 0.7 to 1.3 times its size and back.
        Waves(light, Sync.START_ON_SPAWN, Swing(SceneryAnimationPeriodicComponent.ApplyToType.SCALE, 2.4f, new Vector2(0.6f, 0.6f)));
    }

    /// <summary>A castle: curtain wall, two roofed towers and the keep, with its flag flying.</summary>
    static void BuildCastle(SceneObject root)
    {
        Root(root, Scenery.PlacementType.GROUND, new Vector2(-232f, 0f), new Vector2(232f, 360f));
        Picture(root, "scenery_keep", BODY_ORDER);
        Flag(root, new Vector2(2f, 316f));
    }

    // ---- air pieces ----

    /// <summary>A cloud drifting to and fro and bobbing, out of step with every other.</summary>
    static SceneObject Cloud(SceneObject root, string sprite, float driftPx)
    {
        var cloud = Part(root, "cloud", sprite, BODY_ORDER, Vector2.Zero);
        var position = SceneryAnimationPeriodicComponent.ApplyToType.POSITION;
        Waves(cloud, Sync.RANDOM,
            Swing(position, 17f, new Vector2(U(2f * driftPx), 0f)),
            Swing(position, 6f, new Vector2(0f, U(12f))));
        return cloud;
    }

    static void BuildCloud(SceneObject root, string sprite, Vector2 sizePx, float driftPx)
    {
        var half = sizePx * 0.5f;
        Root(root, Scenery.PlacementType.AIR, -half - new Vector2(driftPx, 6f), half + new Vector2(driftPx, 6f));
        Cloud(root, sprite, driftPx);
    }

    /// <summary>A round cloud with eyes, which drift with it.</summary>
    static void BuildCloudFace(SceneObject root)
    {
        const float drift = 16f;
        Root(root, Scenery.PlacementType.AIR, new Vector2(-160f - drift, -126f), new Vector2(160f + drift, 126f));
        var cloud = Cloud(root, "scenery_cloud_round", drift);
        Eye(cloud, "eyeLeft", new Vector2(-34f, 22f));
        Eye(cloud, "eyeRight", new Vector2(34f, 22f));
    }

    /// <summary>A striped balloon bobbing and swinging gently on its way.</summary>
    static void BuildBalloon(SceneObject root)
    {
        // The drawing hangs from its envelope's middle (0.62 up): 100 either side, 186 below, 114 above;
        // the swing of 3 degrees either way moves its corners 11 more, the bob 12 up and down.
        Root(root, Scenery.PlacementType.AIR, new Vector2(-112f, -210f), new Vector2(112f, 138f));
        var balloon = Part(root, "balloon", "scenery_balloon", BODY_ORDER, Vector2.Zero);
        Waves(balloon, Sync.START_ON_SPAWN,
            Swing(SceneryAnimationPeriodicComponent.ApplyToType.POSITION, 5f, new Vector2(0f, U(24f))),
            Swing(SceneryAnimationPeriodicComponent.ApplyToType.ROTATION, 3.7f, new Vector2(6f, 0f)));
    }

    /// <summary>A flock in a loose V, bobbing together, every bird beating its wings in its own time.</summary>
    static void BuildBirds(SceneObject root)
    {
        Root(root, Scenery.PlacementType.AIR, new Vector2(-246f, -80f), new Vector2(246f, 100f));
        var flock = root.CreateChild("flock");
        Waves(flock, Sync.START_ON_SPAWN, Swing(SceneryAnimationPeriodicComponent.ApplyToType.POSITION, 4.5f, new Vector2(U(10f), U(20f))));
        var birds = new (Vector2 At, float Scale, float Period)[]
        {
            (new Vector2(-28f, 40f), 1.1f, 0.62f),
            (new Vector2(-118f, 10f), 0.95f, 0.55f),
            (new Vector2(-198f, -22f), 0.8f, 0.5f),
            (new Vector2(62f, 8f), 0.95f, 0.58f),
            (new Vector2(142f, -26f), 0.85f, 0.52f),
            (new Vector2(200f, 36f), 0.7f, 0.48f),
        };
        for (int i = 0; i < birds.Length; i++)
        {
            var bird = Part(flock, "bird" + i, "scenery_bird", PART_ORDER, birds[i].At, birds[i].Scale);
            // Wings from nearly flat to high and back: a fifth to 1.8 times the drawing's height.
            Waves(bird, Sync.RANDOM, Swing(SceneryAnimationPeriodicComponent.ApplyToType.SCALE, birds[i].Period, new Vector2(0f, 1.6f)));
        }
    }
}
