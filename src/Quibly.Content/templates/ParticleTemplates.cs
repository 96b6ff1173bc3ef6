using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Content;

/// <summary>
/// The head's particle effects, pooled by the "particles" record under these names. Each is an
/// <see cref="EntityParticle"/> whose root system may have child systems for its other parts (chips
/// and dust, drops and foam). The one-shots give themselves back when their last particle has gone;
/// the powerup effects loop on the head until they are stopped or despawned.
///
/// Sizes are world units (the head is about 2 across, the view about 20). Splashes and the death
/// flash draw on the "Water" layer, in front of the water; contact dust and the egg's bursts on
/// "Level", in front of the pillars; the powerup effects around the head, glows behind it.
/// </summary>
public static class ParticleTemplates
{
    // The names are the game's (its spawns use them); the lasting powerup effects are named by the
    // powerups' ids, their bursts on the egg by the id and the suffix.
    public const string PILLAR_IMPACT = ParticleNames.PILLAR_IMPACT;
    public const string PILLAR_DUST = ParticleNames.PILLAR_DUST;
    public const string DEATH_FLASH = ParticleNames.DEATH_FLASH;
    public const string DEATH = ParticleNames.DEATH;
    public const string REVIVE_TRIGGERED = ParticleNames.REVIVE_TRIGGERED;
    public const string HIGH_JUMP = InventoryQuibly.POWERUP_HIGH_JUMP;
    public const string BIGGER = InventoryQuibly.POWERUP_BIGGER;
    public const string REVIVE = InventoryQuibly.POWERUP_REVIVE;
    public const string EXPLODE_SUFFIX = ParticleNames.EXPLODE_SUFFIX;
    public const string EGG_CRACK = Egg.CRACK_PARTICLE;
    public const string NEW_EGG_BURST = Game.GameStateHome.NEW_EGG_BURST;

    /// <summary>The effects that run once and give themselves back.</summary>
    public static readonly IReadOnlyList<string> OneShots = new[]
    {
        PILLAR_IMPACT, PILLAR_DUST, DEATH_FLASH, DEATH, REVIVE_TRIGGERED,
        HIGH_JUMP + EXPLODE_SUFFIX, BIGGER + EXPLODE_SUFFIX, REVIVE + EXPLODE_SUFFIX,
        EGG_CRACK, NEW_EGG_BURST,
    };

    /// <summary>The powerup effects that stay on the head until they are stopped.</summary>
    public static readonly IReadOnlyList<string> Persistent = new[] { HIGH_JUMP, BIGGER, REVIVE };

    const string CHIP = "particle_chip";
    const string PUFF = "particle_puff";
    const string GLOW = "particle_glow";
    const string DROP = "particle_drop";
    const string SPARK = "particle_spark";
    const string HEART = "particle_heart";
    const string RING = "particle_ring";

    static readonly Color Stone = Color.FromBytes(226, 214, 192);
    static readonly Color Dust = Color.FromBytes(222, 212, 194, 190);
    static readonly Color Spray = Color.FromBytes(214, 240, 255);
    static readonly Color Foam = Color.FromBytes(245, 252, 255, 170);
    static readonly Color WarmWhite = Color.FromBytes(255, 250, 226);
    static readonly Color JumpBlue = Color.FromBytes(160, 234, 255);
    static readonly Color BiggerOrange = Color.FromBytes(255, 146, 48);
    static readonly Color ReviveGold = Color.FromBytes(255, 226, 120);
    static readonly Color RevivePink = Color.FromBytes(255, 120, 160);
    static readonly Color Shell = Color.FromBytes(250, 240, 222);
    static readonly Color NewGold = Color.FromBytes(255, 222, 110);

    public static void Register(ResourceRegistry resources)
    {
        resources.RegisterTemplate(PILLAR_IMPACT, BuildPillarImpact);
        resources.RegisterTemplate(PILLAR_DUST, BuildPillarDust);
        resources.RegisterTemplate(DEATH_FLASH, BuildDeathFlash);
        resources.RegisterTemplate(DEATH, BuildDeath);
        resources.RegisterTemplate(REVIVE_TRIGGERED, BuildReviveTriggered);
        resources.RegisterTemplate(HIGH_JUMP, BuildHighJump);
        resources.RegisterTemplate(BIGGER, BuildBigger);
        resources.RegisterTemplate(REVIVE, BuildRevive);
        resources.RegisterTemplate(HIGH_JUMP + EXPLODE_SUFFIX, BuildHighJumpExplode);
        resources.RegisterTemplate(BIGGER + EXPLODE_SUFFIX, BuildBiggerExplode);
        resources.RegisterTemplate(REVIVE + EXPLODE_SUFFIX, BuildReviveExplode);
        resources.RegisterTemplate(EGG_CRACK, BuildEggCrack);
        resources.RegisterTemplate(NEW_EGG_BURST, BuildNewEggBurst);
    }

    // ---- contacts ----

    /// <summary>A hard knock on a pillar: stone chips thrown out and falling, and a cloud of dust.</summary>
    static void BuildPillarImpact(SceneObject root)
    {
        Effect(root, CHIP, Layers.SortingLayerIds.Level, 51, s =>
        {
            Burst(s, 0.1f, 12);
            Circle(s, 0.25f);
            Life(s, 0.4f, 0.6f, speed: (3.5f, 7f), size: (0.22f, 0.42f));
            Spin(s, 540f);
            s.GravityModifier = 2f;
            s.StartColor = Stone;
            s.ColorOverLifetime = Fade(0f, 0.7f);
        });
        Part(root, "dust", PUFF, Layers.SortingLayerIds.Level, 50, s =>
        {
            Burst(s, 0.1f, 8);
            Circle(s, 0.35f);
            Life(s, 0.6f, 1.1f, speed: (0.8f, 2.4f), size: (0.7f, 1.3f));
            Spin(s, 60f);
            s.GravityModifier = -0.05f;
            s.StartColor = Dust;
            s.SizeOverLifetime = Grow(0.6f, 1.9f);
            s.ColorOverLifetime = Fade(0.05f, 0.3f);
        });
    }

    /// <summary>A scrape along a pillar: a small puff of dust.</summary>
    static void BuildPillarDust(SceneObject root) =>
        Effect(root, PUFF, Layers.SortingLayerIds.Level, 50, s =>
        {
            Burst(s, 0.1f, 3);
            Circle(s, 0.2f);
            Life(s, 0.4f, 0.7f, speed: (0.4f, 1.2f), size: (0.45f, 0.75f));
            Spin(s, 90f);
            s.GravityModifier = -0.03f;
            s.StartColor = Dust;
            s.SizeOverLifetime = Grow(0.6f, 1.7f);
            s.ColorOverLifetime = Fade(0.05f, 0.35f);
        });

    // ---- death and revive ----

    /// <summary>Where the head dies: a white-hot flash, a ring thrown out and a crown of sparks.</summary>
    static void BuildDeathFlash(SceneObject root)
    {
        Effect(root, GLOW, Layers.SortingLayerIds.Water, 202, s => Flash(s, 0.35f, 4.5f, 0.7f, 1.5f, WarmWhite));
        Part(root, "ring", RING, Layers.SortingLayerIds.Water, 201, s => Flash(s, 0.4f, 5f, 0.2f, 1f, WarmWhite));
        Part(root, "sparks", SPARK, Layers.SortingLayerIds.Water, 203, s =>
        {
            Burst(s, 0.1f, 14);
            Circle(s, 0.3f);
            Life(s, 0.3f, 0.55f, speed: (6f, 11f), size: (0.35f, 0.6f));
            Spin(s, 360f);
            s.StartColor = ReviveGold;
            s.SizeOverLifetime = Grow(1f, 0.2f);
            s.ColorOverLifetime = Fade(0f, 0.5f);
        });
    }

    /// <summary>
    /// The head going into the water, spawned on the water line: a column of spray thrown up and
    /// falling back, drops flung sideways and foam spreading where it went in.
    /// </summary>
    static void BuildDeath(SceneObject root)
    {
        Effect(root, DROP, Layers.SortingLayerIds.Water, 101, s =>
        {
            OneShot(s, 0.2f, new ParticleBurst(0f, 30), new ParticleBurst(0.06f, 24), new ParticleBurst(0.12f, 16));
            Drops(s, 0.7f, 14f, (0.7f, 0.85f), speed: (10f, 17f), size: (0.16f, 0.38f));
        });
        Part(root, "sheet", PUFF, Layers.SortingLayerIds.Water, 100, s =>
        {
            OneShot(s, 0.15f, new ParticleBurst(0f, 8), new ParticleBurst(0.08f, 6));
            Column(s, 0.6f, 12f);
            Life(s, 0.5f, 0.8f, speed: (5f, 11f), size: (0.8f, 1.3f));
            Spin(s, 90f);
            s.GravityModifier = 1.6f;
            s.StartColor = Foam;
            s.SizeOverLifetime = Grow(0.7f, 1.5f);
            s.ColorOverLifetime = Fade(0f, 0.6f);
        });
        Part(root, "spray", DROP, Layers.SortingLayerIds.Water, 102, s =>
        {
            Burst(s, 0.1f, 24);
            Drops(s, 0.6f, 120f, (0.4f, 0.65f), speed: (4f, 9f), size: (0.12f, 0.26f));
        });
        Part(root, "foam", PUFF, Layers.SortingLayerIds.Water, 99, s =>
        {
            OneShot(s, 0.3f, new ParticleBurst(0f, 6), new ParticleBurst(0.25f, 4));
            s.Shape = ParticleShape.Box;
            s.BoxSize = new Vector3(2.4f, 0.2f, 0f);
            s.SpreadDegrees = 160f;
            Life(s, 0.9f, 1.5f, speed: (0.3f, 1.2f), size: (1f, 1.8f));
            Spin(s, 40f);
            s.StartColor = Foam;
            s.SizeOverLifetime = Grow(0.5f, 1.6f);
            s.ColorOverLifetime = Fade(0.05f, 0.4f);
        });
    }

    /// <summary>
    /// A revive starting, on the water line: a fountain of golden sparkles and rising motes for the
    /// 1.4 s before the head comes back, over a little splash.
    /// </summary>
    static void BuildReviveTriggered(SceneObject root)
    {
        Effect(root, SPARK, Layers.SortingLayerIds.Water, 111, s =>
        {
            s.Looping = false;
            s.Duration = 1.4f;
            s.EmissionRate = 40f;
            Column(s, 1.2f, 24f);
            Life(s, 0.9f, 1.4f, speed: (8f, 13f), size: (0.3f, 0.6f));
            Spin(s, 300f);
            s.GravityModifier = 0.9f;
            s.StartColor = ReviveGold;
            s.SizeOverLifetime = Grow(1f, 0.3f);
            s.ColorOverLifetime = Fade(0.05f, 0.5f);
        });
        Part(root, "motes", GLOW, Layers.SortingLayerIds.Water, 110, s =>
        {
            s.Looping = false;
            s.Duration = 1.4f;
            s.EmissionRate = 16f;
            Column(s, 1.6f, 10f);
            Life(s, 0.8f, 1.3f, speed: (3f, 6f), size: (0.5f, 0.9f));
            s.GravityModifier = -0.2f;
            s.StartColor = Color.FromBytes(255, 244, 200, 200);
            s.ColorOverLifetime = Fade(0.15f, 0.5f);
        });
        Part(root, "splash", DROP, Layers.SortingLayerIds.Water, 112, s =>
        {
            Burst(s, 0.1f, 16);
            Drops(s, 0.8f, 50f, (0.45f, 0.7f), speed: (5f, 9f), size: (0.18f, 0.36f));
        });
    }

    // ---- powerups on the head (looping) ----

    /// <summary>High jump: light-blue sparks springing off the head and arcing down behind it.</summary>
    static void BuildHighJump(SceneObject root)
    {
        Effect(root, SPARK, Layers.SortingLayerIds.Player, 50, s =>
        {
            Looping(s, 26f);
            Rim(s, 0.9f);
            Life(s, 0.4f, 0.7f, speed: (2f, 4f), size: (0.35f, 0.6f));
            Spin(s, 360f);
            s.GravityModifier = 1.2f;
            s.StartColor = JumpBlue;
            s.SizeOverLifetime = Grow(1f, 0.2f);
            s.ColorOverLifetime = Fade(0.1f, 0.5f);
        });
        Part(root, "shine", SPARK, Layers.SortingLayerIds.Player, 51, s =>
        {
            Looping(s, 6f);
            Circle(s, 0.7f);
            Life(s, 0.25f, 0.4f, speed: (0f, 0.3f), size: (0.4f, 0.7f));
            s.StartColor = Color.White;
            s.SizeOverLifetime = Grow(0.3f, 1f);
            s.ColorOverLifetime = Fade(0.3f, 0.3f);
        });
    }

    /// <summary>Bigger: a slow orange glow that breathes behind the head, and embers rising from it.</summary>
    static void BuildBigger(SceneObject root)
    {
        Effect(root, GLOW, Layers.SortingLayerIds.BehindPlayer, 50, s =>
        {
            Halo(s, 2.5f, 4.4f, BiggerOrange.WithAlpha(0.7f));
            // Each disc swells and settles, so the glow seems to breathe.
            s.SizeOverLifetime = new Curve(new Keyframe(0f, 0.85f), new Keyframe(0.5f, 1.05f), new Keyframe(1f, 0.9f));
        });
        Part(root, "embers", SPARK, Layers.SortingLayerIds.Player, 50, s =>
        {
            Looping(s, 7f);
            Circle(s, 1.5f);
            Life(s, 0.8f, 1.3f, speed: (0.3f, 0.8f), size: (0.18f, 0.32f));
            Spin(s, 120f);
            s.GravityModifier = -0.15f;
            s.StartColor = Color.FromBytes(255, 200, 110);
            s.ColorOverLifetime = Fade(0.2f, 0.5f);
        });
    }

    /// <summary>Revive: a soft pink halo about the head with small hearts floating up out of it.</summary>
    static void BuildRevive(SceneObject root)
    {
        Effect(root, HEART, Layers.SortingLayerIds.Player, 50, s =>
        {
            Looping(s, 8f);
            Rim(s, 1.2f);
            Life(s, 1.2f, 1.8f, speed: (0.1f, 0.35f), size: (0.35f, 0.6f));
            s.RotationMin = -20f;
            s.RotationMax = 20f;
            s.GravityModifier = -0.06f;
            s.StartColor = RevivePink;
            s.ColorOverLifetime = Fade(0.25f, 0.45f);
        });
        Part(root, "halo", GLOW, Layers.SortingLayerIds.BehindPlayer, 50, s =>
        {
            Halo(s, 1.5f, 3.4f, RevivePink.WithAlpha(0.55f));
        });
    }

    // ---- powerup bursts on the egg ----

    /// <summary>High jump applied: blue sparks bursting out with a ring.</summary>
    static void BuildHighJumpExplode(SceneObject root) => Explode(root, SPARK, JumpBlue, 22, (3f, 7f), gravity: 0.8f);

    /// <summary>Bigger applied: orange embers and a swelling glow.</summary>
    static void BuildBiggerExplode(SceneObject root)
    {
        Explode(root, SPARK, BiggerOrange, 18, (2.5f, 6f), gravity: 0.4f);
        Part(root, "swell", GLOW, Layers.SortingLayerIds.Level, 59, s => Flash(s, 0.6f, 3.5f, 0.4f, 1.3f, BiggerOrange.WithAlpha(0.7f)));
    }

    /// <summary>Revive applied: hearts bursting out and floating up, with a ring.</summary>
    static void BuildReviveExplode(SceneObject root) => Explode(root, HEART, RevivePink, 14, (2f, 5f), gravity: -0.3f);

    // ---- the egg ----

    /// <summary>The head breaks out: shell shards thrown up and tumbling down, a puff and a flash.</summary>
    static void BuildEggCrack(SceneObject root)
    {
        Effect(root, CHIP, Layers.SortingLayerIds.Player, 60, s =>
        {
            Burst(s, 0.1f, 16);
            Circle(s, 0.6f);
            Life(s, 0.4f, 0.6f, speed: (3f, 5f), size: (0.3f, 0.55f));
            Spin(s, 720f);
            s.GravityModifier = 2.2f;
            s.StartColor = Shell;
            s.ColorOverLifetime = Fade(0f, 0.35f);
        });
        Part(root, "dust", PUFF, Layers.SortingLayerIds.Player, 59, s =>
        {
            Burst(s, 0.1f, 6);
            Circle(s, 0.5f);
            Life(s, 0.5f, 0.9f, speed: (0.8f, 2.2f), size: (0.9f, 1.5f));
            s.GravityModifier = -0.05f;
            s.StartColor = Dust;
            s.SizeOverLifetime = Grow(0.6f, 1.8f);
            s.ColorOverLifetime = Fade(0.05f, 0.35f);
        });
        Part(root, "flash", GLOW, Layers.SortingLayerIds.Player, 58, s => Flash(s, 0.35f, 4f, 0.5f, 1.4f, WarmWhite.WithAlpha(0.8f)));
    }

    /// <summary>A new head's egg bursts in gold: stars flung out, a ring and a glow.</summary>
    static void BuildNewEggBurst(SceneObject root)
    {
        Explode(root, SPARK, NewGold, 30, (3f, 7f), gravity: 0.3f);
        Part(root, "glow", GLOW, Layers.SortingLayerIds.Level, 59, s => Flash(s, 0.9f, 4.5f, 0.4f, 1.5f, NewGold.WithAlpha(0.6f)));
    }

    static void Explode(SceneObject root, string sprite, Color color, int count, (float, float) speed, float gravity)
    {
        Effect(root, sprite, Layers.SortingLayerIds.Level, 61, s =>
        {
            Burst(s, 0.1f, count);
            Circle(s, 0.3f);
            Life(s, 0.5f, 0.9f, speed, size: (0.3f, 0.55f));
            Spin(s, 240f);
            s.GravityModifier = gravity;
            s.StartColor = color;
            s.SizeOverLifetime = Grow(1f, 0.4f);
            s.ColorOverLifetime = Fade(0f, 0.5f);
        });
        Part(root, "ring", RING, Layers.SortingLayerIds.Level, 60, s => Flash(s, 0.4f, 3f, 0.25f, 1f, Color.Lerp(color, Color.White, 0.5f)));
    }

    // ---- builders ----

    /// <summary>The effect's root: its first system, its renderer and the pooled entity.</summary>
    internal static void Effect(SceneObject root, string sprite, Layers.SortingLayerIds layer, int order, Action<ParticleSettings> design)
    {
        AddSystem(root, sprite, layer, order, design);
        root.AddComponent<EntityParticle>();
    }

    /// <summary>Another part of the effect, on a child object, played and stopped with the root.</summary>
    internal static void Part(SceneObject root, string name, string sprite, Layers.SortingLayerIds layer, int order, Action<ParticleSettings> design) =>
        AddSystem(root.CreateChild(name), sprite, layer, order, design);

    internal static void AddSystem(SceneObject o, string sprite, Layers.SortingLayerIds layer, int order, Action<ParticleSettings> design)
    {
        var system = o.AddComponent<ParticleSystem>();
        system.Settings.EmissionRate = 0f;
        design(system.Settings);
        var renderer = o.AddComponent<ParticleRenderer>();
        renderer.Sprite = SpriteLibrary.For(o.Scene).Get(sprite);
        renderer.SortingLayerId = Layers.ToInt(layer);
        renderer.SortingOrder = order;
    }

    /// <summary>One cycle with these bursts and no steady emission.</summary>
    internal static void OneShot(ParticleSettings s, float duration, params ParticleBurst[] bursts)
    {
        s.Looping = false;
        s.Duration = duration;
        s.EmissionRate = 0f;
        s.Bursts = bursts;
    }

    internal static void Burst(ParticleSettings s, float duration, int count) => OneShot(s, duration, new ParticleBurst(0f, count));

    internal static void Looping(ParticleSettings s, float rate)
    {
        s.Looping = true;
        s.Duration = 1f;
        s.EmissionRate = rate;
    }

    internal static void Circle(ParticleSettings s, float radius)
    {
        s.Shape = ParticleShape.Circle;
        s.Radius = radius;
    }

    /// <summary>
    /// Water thrown up from a strip on the water line, falling back fast; each drop fades over the
    /// second half of its life, which ends about when it is back at the water.
    /// </summary>
    static void Drops(ParticleSettings s, float width, float spreadDegrees, (float Min, float Max) life, (float, float) speed, (float, float) size)
    {
        Column(s, width, spreadDegrees);
        Life(s, life.Min, life.Max, speed, size);
        s.GravityModifier = 2.5f;
        s.StartColor = Spray;
        s.ColorOverLifetime = Fade(0f, 0.5f);
    }

    /// <summary>Born on the rim of a circle about the effect, heading outward.</summary>
    internal static void Rim(ParticleSettings s, float radius)
    {
        Circle(s, radius);
        s.EmitFromEdge = true;
    }

    /// <summary>
    /// A glow held about the effect's object, one soft disc fading into the next. It is drawn
    /// through the object's transform, so it stays round about it and grows with its scale.
    /// </summary>
    static void Halo(ParticleSettings s, float rate, float size, Color color)
    {
        Looping(s, rate);
        s.Space = ParticleSpace.Local;
        Still(s, 1.6f, size);
        s.LifetimeMin = 1.4f;
        s.LifetimeMax = 1.8f;
        s.SizeMax = size * 1.12f;
        s.StartColor = color;
        s.ColorOverLifetime = Fade(0.35f, 0.4f);
    }

    /// <summary>One particle where the effect is, growing from <paramref name="from"/> of its size and fading out (a flash, a ring).</summary>
    static void Flash(ParticleSettings s, float life, float size, float from, float to, Color color)
    {
        Burst(s, 0.1f, 1);
        Still(s, life, size);
        s.StartColor = color;
        s.SizeOverLifetime = Grow(from, to);
        s.ColorOverLifetime = Fade(0f, 0f);
    }

    /// <summary>Upwards from a strip as wide as <paramref name="width"/>, spread over <paramref name="spreadDegrees"/>.</summary>
    internal static void Column(ParticleSettings s, float width, float spreadDegrees)
    {
        s.Shape = ParticleShape.Box;
        s.BoxSize = new Vector3(width, 0.1f, 0f);
        s.SpreadDegrees = spreadDegrees;
    }

    internal static void Life(ParticleSettings s, float min, float max, (float Min, float Max) speed, (float Min, float Max) size)
    {
        s.LifetimeMin = min;
        s.LifetimeMax = max;
        s.SpeedMin = speed.Min;
        s.SpeedMax = speed.Max;
        s.SizeMin = size.Min;
        s.SizeMax = size.Max;
        s.MaxParticles = 200;
    }

    /// <summary>One particle standing where the effect is, for a flash or a ring.</summary>
    static void Still(ParticleSettings s, float life, float size)
    {
        s.Shape = ParticleShape.Point;
        Life(s, life, life, speed: (0f, 0f), size: (size, size));
    }

    internal static void Spin(ParticleSettings s, float degreesPerSecond)
    {
        s.RotationMin = 0f;
        s.RotationMax = 360f;
        s.AngularVelocityMin = -degreesPerSecond;
        s.AngularVelocityMax = degreesPerSecond;
    }

    internal static Curve Grow(float from, float to) => Curve.Linear(0f, from, 1f, to);

    /// <summary>Full colour, faded in over the first <paramref name="fadeIn"/> and out over the last <paramref name="fadeOut"/> of each life.</summary>
    internal static Gradient Fade(float fadeIn, float fadeOut)
    {
        var alpha = new List<GradientAlphaKey> { new(fadeIn > 0f ? 0f : 1f, 0f) };
        if (fadeIn > 0f)
            alpha.Add(new GradientAlphaKey(1f, fadeIn));
        if (fadeOut > 0f)
            alpha.Add(new GradientAlphaKey(1f, 1f - fadeOut));
        alpha.Add(new GradientAlphaKey(0f, 1f));
        return new Gradient(new[] { new GradientColorKey(Color.White, 0f) }, alpha.ToArray());
    }
}
