using System.Numerics;
using Quibly.Engine;
using ZUQ;
using static Quibly.Content.ParticleTemplates;

namespace Quibly.Content;

/// <summary>
/// The pillars of a run and their celebrations. A pillar chunk's root stands on the water line
/// (carrying the <see cref="LevelChunkStandard"/> and the sorting group on "Level"); its moving
/// pillar sits at the landing height, with the landing surface's top at its origin:
/// <code>
/// root ── pillar (kinematic body) ── top (landing collider, the slab between the caps)
///      │                          ├─ base (body collider)
///      │                          ├─ body (the column, sliced, hanging 20 down)
///      │                          ├─ left, right (end caps)
///      │                          ├─ score, spawnPoint, surfaceCenter, cup, buildingParent
///      └─ ripples (foam rings and flecks at the foot, scaled with the width)
/// </code>
/// The head finds the chunk from a collider through the collider's grandparent, so both colliders
/// sit on children of the pillar.
/// </summary>
public static class PillarTemplates
{
    public const string PILLAR = "Level/pillar";
    public const string PILLAR_TUTORIAL = "Level/pillarTutorial";
    public const string HOME = "Level/home";
    public const string MILESTONE_GAME = LevelChunkStandard.MILESTONE_GAME_EFFECT;
    public const string MILESTONE_CHAR = LevelChunkStandard.MILESTONE_CHAR_EFFECT;

    /// <summary>The pooled effects of the checkpoints.</summary>
    public static readonly IReadOnlyList<string> Effects = new[] { MILESTONE_GAME, MILESTONE_CHAR };

    /// <summary>The width a pillar is built at, before its manager sizes it.</summary>
    public const float BUILD_WIDTH = 6f;
    public const float TUTORIAL_WIDTH = 24f;
    public const float HOME_WIDTH = 8f;
    /// <summary>How far above the landing surface the head is placed.</summary>
    public const float SPAWN_HEIGHT = 1f;
    public const float SCORE_HEIGHT = 4.6f;

    const string BODY = "pillar_body";
    const string SLAB = "pillar_slab";
    const string END = "pillar_end";
    const string CUP = "pillar_cup";
    const string FOAM_RING = "particle_foam_ring";
    const string DOT = "particle_dot";
    const string CONFETTI = "particle_confetti";
    const string SPARK = "particle_spark";
    const string GLOW = "particle_glow";

    static readonly Color Foam = new(1f, 1f, 1f, 0.85f);
    static readonly Color[] ConfettiColors =
    {
        Color.FromBytes(255, 92, 92), Color.FromBytes(255, 208, 64), Color.FromBytes(86, 200, 255),
        Color.FromBytes(120, 226, 110), Color.FromBytes(214, 120, 255),
    };
    static readonly Color FireworkGold = Color.FromBytes(255, 222, 120);
    static readonly Color FireworkPink = Color.FromBytes(255, 130, 190);
    static readonly Color FireworkBlue = Color.FromBytes(140, 220, 255);

    public static void Register(ResourceRegistry resources)
    {
        resources.RegisterTemplate(PILLAR, root => BuildPillar<LevelChunkStandard>(root, BUILD_WIDTH));
        resources.RegisterTemplate(PILLAR_TUTORIAL, root => BuildPillar<LevelChunkStandard>(root, TUTORIAL_WIDTH));
        resources.RegisterTemplate(HOME, BuildHome);
        resources.RegisterTemplate(MILESTONE_GAME, BuildMilestoneGame);
        resources.RegisterTemplate(MILESTONE_CHAR, BuildMilestoneChar);
    }

    static int Sorting(Layers.SortingLayerIds layer) => Layers.ToInt(layer);

    static SpriteRenderer Picture(SceneObject o, string sprite, int order, SpriteDrawMode mode = SpriteDrawMode.Simple)
    {
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = SpriteLibrary.For(o.Scene).Get(sprite);
        r.DrawMode = mode;
        r.SortingLayerId = Sorting(Layers.SortingLayerIds.Level);
        r.SortingOrder = order;
        return r;
    }

    static SceneObject Child(SceneObject parent, string name, Vector3 at)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = at;
        return o;
    }

    /// <summary>A standard pillar of the chunk kind <typeparamref name="T"/>, sized for <paramref name="width"/>.</summary>
    static T BuildPillar<T>(SceneObject root, float width) where T : LevelChunkStandard, new()
    {
        var chunk = root.AddComponent<T>();
        var group = root.AddComponent<SortingGroup>();
        group.SortingLayerId = Sorting(Layers.SortingLayerIds.Level);
        chunk.m_sortingGroup = group;

        var pillar = Child(root, "pillar", new Vector3(0f, Level.PILLAR_BASE_HEIGHT, 0f));
        var body = pillar.AddComponent<Body>();
        body.Type = BodyType.Kinematic;
        chunk.m_pillar = pillar;
        chunk.m_rigidBody = body;
        var material = new PhysicsMaterial("pillar", PhysicsDefines.PILLAR_FRICTION);

        // The landing surface: 2 deep, its top at the pillar's origin; the slab picture spans it.
        var top = Child(pillar, "top", new Vector3(0f, -1f, 0f));
        top.Layer = (int)Layers.LayerIds.Environment;
        chunk.m_centerTop = top.AddComponent<BoxCollider>();
        chunk.m_centerTop.SharedMaterial = material;
        var slab = Picture(top, SLAB, 1, SpriteDrawMode.Sliced);
        slab.Size = new Vector2(width - 2f, 2f);
        chunk.m_mainPlatform = top;

        var baseObj = Child(pillar, "base", new Vector3(0f, -11f, 0f));
        baseObj.Layer = (int)Layers.LayerIds.Environment;
        chunk.m_centerBase = baseObj.AddComponent<BoxCollider>();
        chunk.m_centerBase.SharedMaterial = material;

        // The column hangs from just under the slab into the water.
        chunk.m_center = Picture(Child(pillar, "body", new Vector3(0f, -1.7f, 0f)), BODY, 0, SpriteDrawMode.Sliced);

        var left = Picture(Child(pillar, "left", Vector3.Zero), END, 2);
        var right = Picture(Child(pillar, "right", Vector3.Zero), END, 2);
        right.FlipX = true;
        chunk.m_left = left.Transform;
        chunk.m_right = right.Transform;

        var score = Child(pillar, "score", new Vector3(0f, SCORE_HEIGHT, 0f));
        var text = score.AddComponent<TextRenderer>();
        text.FontSize = 2.2f;
        text.Style = FontStyle.Bold;
        text.Color = Color.White;
        text.SortingLayerId = Sorting(Layers.SortingLayerIds.Level);
        text.SortingOrder = 50;
        score.SetActive(false);
        chunk.m_score = text;

        chunk.m_pillarSpawnPoint = Child(pillar, "spawnPoint", new Vector3(0f, SPAWN_HEIGHT, 0f)).Transform;
        chunk.m_surfaceCenter = Child(pillar, "surfaceCenter", Vector3.Zero).Transform;
        chunk.m_challengeBuildingParent = Child(pillar, "buildingParent", Vector3.Zero).Transform;
        BuildCup(chunk, pillar);

        chunk.m_spriteRenderers = new[] { chunk.m_center, slab, left, right };
        BuildRipples(chunk, root);
        chunk.SetWidth(width);
        return chunk;
    }

    /// <summary>The cup the head waits in on a challenge's checkpoints, with the trigger that feels it resting there.</summary>
    static void BuildCup(LevelChunkStandard chunk, SceneObject pillar)
    {
        var cup = Child(pillar, "cup", Vector3.Zero);
        Picture(cup, CUP, 5);
        var trigger = cup.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector2(2.6f, 1.4f);
        trigger.Offset = new Vector2(0f, 0.8f);
        trigger.Enabled = false;
        chunk.m_challengeCup = cup.Transform;
        chunk.m_challengeCheckpointTrigger = trigger;
        cup.SetActive(false);
    }

    /// <summary>
    /// Foam at the pillar's foot: rings spreading along the water and flecks drifting from the
    /// stone. The parent is squashed to the water's plane and widened with the pillar (SetWidth), so
    /// the systems are designed for a parent scale of about (0.8, 0.07).
    /// </summary>
    static void BuildRipples(LevelChunkStandard chunk, SceneObject root)
    {
        var ripples = Child(root, "ripples", new Vector3(0f, 0.05f, -0.3f));
        var rings = AddRippleSystem(ripples, FOAM_RING, 2, s =>
        {
            Looping(s, 1.3f);
            s.Shape = ParticleShape.Point;
            Life(s, 2.2f, 2.8f, speed: (0f, 0f), size: (8f, 9f));
            s.SizeOverLifetime = Grow(0.55f, 1.25f);
        });
        var flecks = AddRippleSystem(Child(ripples, "flecks", Vector3.Zero), DOT, 3, s =>
        {
            Looping(s, 12f);
            s.Shape = ParticleShape.Box;
            s.BoxSize = new Vector3(7f, 0f, 0f);
            s.SpreadDegrees = 180f;
            Life(s, 0.9f, 1.5f, speed: (0.2f, 0.8f), size: (0.3f, 0.6f));
            s.SizeOverLifetime = Grow(0.6f, 1.4f);
        });
        chunk.m_rippleParent = ripples;
        chunk.m_ripples = new[] { rings, flecks };
    }

    static ParticleSystem AddRippleSystem(SceneObject o, string sprite, int order, Action<ParticleSettings> design)
    {
        var system = o.AddComponent<ParticleSystem>();
        var s = system.Settings;
        s.Space = ParticleSpace.Local;
        s.StartColor = Foam;
        design(s);
        // Colours are the theme's (SetRippleColor); the fade is the ripple's own.
        s.ColorOverLifetime = new Gradient(new[] { new GradientColorKey(Color.White, 0f) },
            new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, 0.15f), new GradientAlphaKey(0.7f, 0.6f), new GradientAlphaKey(0f, 1f) });
        var renderer = o.AddComponent<ParticleRenderer>();
        renderer.Sprite = SpriteLibrary.For(o.Scene).Get(sprite);
        renderer.SortingLayerId = Sorting(Layers.SortingLayerIds.Level);
        renderer.SortingOrder = order - 10;
        return system;
    }

    /// <summary>The home pillar: a standard pillar whose head starts at its own start position.</summary>
    static void BuildHome(SceneObject root)
    {
        var home = BuildPillar<LevelChunkHome>(root, HOME_WIDTH);
        home.m_startPos = Child(home.m_pillar!, "startPos", new Vector3(0f, SPAWN_HEIGHT, 0f)).Transform;
    }

    // ---- celebrations ----

    /// <summary>The big celebration: confetti thrown up over the checkpoint and fireworks bursting around it.</summary>
    static void BuildMilestoneGame(SceneObject root)
    {
        Effect(root, CONFETTI, Layers.SortingLayerIds.Level, 60, s => Confetti(s, 70, 9f, 15f));
        for (int i = 0; i < ConfettiColors.Length - 1; i++)
        {
            var tint = ConfettiColors[i + 1];
            Part(root, "confetti" + i, CONFETTI, Layers.SortingLayerIds.Level, 60, s =>
            {
                Confetti(s, 40, 7f, 14f);
                s.StartColor = tint;
            });
        }
        root.GetComponent<ParticleSystem>()!.Settings.StartColor = ConfettiColors[0];
        Firework(root, "fireworkLeft", new Vector3(-5f, 9f, 0f), 0.15f, FireworkGold);
        Firework(root, "fireworkRight", new Vector3(5.5f, 10.5f, 0f), 0.45f, FireworkPink);
        Firework(root, "fireworkHigh", new Vector3(0.5f, 13f, 0f), 0.8f, FireworkBlue);
        Firework(root, "fireworkLate", new Vector3(-3f, 12f, 0f), 1.15f, FireworkGold);
    }

    /// <summary>The smaller burst: a puff of confetti and one firework over the pillar.</summary>
    static void BuildMilestoneChar(SceneObject root)
    {
        Effect(root, CONFETTI, Layers.SortingLayerIds.Level, 60, s =>
        {
            Confetti(s, 30, 6f, 11f);
            s.StartColor = ConfettiColors[1];
        });
        Part(root, "confetti", CONFETTI, Layers.SortingLayerIds.Level, 60, s =>
        {
            Confetti(s, 24, 5f, 10f);
            s.StartColor = ConfettiColors[2];
        });
        Firework(root, "firework", new Vector3(0f, 9f, 0f), 0.2f, FireworkGold);
    }

    /// <summary>Paper thrown up from the pillar's top, fluttering down turning.</summary>
    static void Confetti(ParticleSettings s, int count, float minSpeed, float maxSpeed)
    {
        Burst(s, 0.1f, count);
        s.Shape = ParticleShape.Box;
        s.BoxSize = new Vector3(3f, 0.2f, 0f);
        s.SpreadDegrees = 70f;
        Life(s, 1.8f, 2.8f, speed: (minSpeed, maxSpeed), size: (0.35f, 0.6f));
        Spin(s, 720f);
        s.GravityModifier = 0.9f;
        s.ColorOverLifetime = Fade(0f, 0.25f);
    }

    /// <summary>A firework bursting at a place above the pillar after a delay: a flash and a ring of sparks that fall as they fade.</summary>
    static void Firework(SceneObject root, string name, Vector3 at, float delay, Color color)
    {
        var burst = root.CreateChild(name);
        burst.Transform.LocalPosition = at;
        AddSystem(burst, SPARK, Layers.SortingLayerIds.Level, 62, s =>
        {
            Burst(s, 0.1f, 40);
            Rim(s, 0.3f);
            Life(s, 1f, 1.4f, speed: (4f, 6.5f), size: (0.6f, 1f));
            s.StartDelay = delay;
            s.GravityModifier = 0.35f;
            s.StartColor = color;
            s.SizeOverLifetime = Grow(1f, 0.3f);
            s.ColorOverLifetime = Fade(0f, 0.45f);
        });
        Part(burst, "flash", GLOW, Layers.SortingLayerIds.Level, 61, s =>
        {
            Burst(s, 0.1f, 1);
            s.Shape = ParticleShape.Point;
            Life(s, 0.35f, 0.35f, speed: (0f, 0f), size: (4f, 4f));
            s.StartDelay = delay;
            s.StartColor = color;
            s.SizeOverLifetime = Grow(0.4f, 1.2f);
            s.ColorOverLifetime = Fade(0f, 0.7f);
        });
    }
}
