using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Content;

/// <summary>
/// The pickups of a run: the pooled entity "pickup" (listed in the "entities" record), its named
/// templates and the sparkles it leaves when taken (listed in the "particles" record).
///
/// A pickup is a root carrying the <see cref="Pickup"/>; under it the holder (the sprite that bobs
/// and spins) with the glow behind it, and the trigger the head touches: a circle 1.2 across tagged
/// "Pickup" on the Pickup layer, whose parent is the root, as the head looks for it.
/// </summary>
public static class PickupTemplates
{
    public const string PICKUP = ChunkManagerEndless.PICKUP_ENTITY;
    public const float TRIGGER_RADIUS = 0.6f;
    /// <summary>Pickups float in front of the pillars.</summary>
    const int SORTING_ORDER = 500;

    const string GLOW = "pickup_glow";
    static readonly string[] CoinFrames = { "pickup_coin_0", "pickup_coin_1", "pickup_coin_2", "pickup_coin_3", "pickup_coin_4", "pickup_coin_5" };

    static readonly Color Gold = Color.FromBytes(255, 214, 80);
    static readonly Color PaleGold = Color.FromBytes(255, 246, 190);
    static readonly Color Pink = Color.FromBytes(255, 120, 180);

    public static void Register(ResourceRegistry resources)
    {
        resources.RegisterTemplate(PICKUP, BuildPickup);
        resources.RegisterTemplate(Pickup.SOFT_CURRENCY, o => Template(o, Pickup.PickupType.SOFT_CURRENCY, 1f, CoinFrames));
        resources.RegisterTemplate(Pickup.PICKUP_THEME, o => Template(o, Pickup.PickupType.THEME_CHANGE, 1.1f, "pickup_theme"));
        resources.RegisterTemplate(Pickup.PICKUP_PRIZE, o => Template(o, Pickup.PickupType.SOFT_CURRENCY, 1.1f, "pickup_prize"));
        resources.RegisterTemplate(Pickup.COLLECT_PARTICLE_SMALL, o => BuildCollect(o, 10, 0.35f, Gold));
        resources.RegisterTemplate(Pickup.COLLECT_PARTICLE, o => BuildCollect(o, 22, 0.5f, Pink));
    }

    static void BuildPickup(SceneObject root)
    {
        var pickup = root.AddComponent<Pickup>();
        var library = SpriteLibrary.For(root.Scene);
        int level = Layers.ToInt(Layers.SortingLayerIds.Level);

        var holder = root.CreateChild("holder");
        var sprite = holder.AddComponent<SpriteRenderer>();
        sprite.SortingLayerId = level;
        sprite.SortingOrder = SORTING_ORDER;
        var rotator = holder.AddComponent<AnimationRotate>();
        rotator.Enabled = false;

        // The glow bobs with the holder and goes with it when the pickup is taken.
        var effects = holder.CreateChild("effects");
        var glow = effects.AddComponent<SpriteRenderer>();
        glow.Sprite = library.Get(GLOW);
        glow.Color = PaleGold.WithAlpha(0.8f);
        glow.SortingLayerId = level;
        glow.SortingOrder = SORTING_ORDER - 1;

        var trigger = root.CreateChild("trigger");
        trigger.Tag = Tags.Pickup;
        trigger.Layer = (int)Layers.LayerIds.Pickup;
        var circle = trigger.AddComponent<CircleCollider>();
        circle.Radius = TRIGGER_RADIUS;
        circle.IsTrigger = true;

        pickup.m_holder = holder.Transform;
        pickup.m_spriteRenderer = sprite;
        pickup.m_rotator = rotator;
        pickup.m_effects = new[] { effects };
        pickup.m_collider = circle;
    }

    static void Template(SceneObject o, Pickup.PickupType type, float scale, params string[] sprites)
    {
        var template = o.AddComponent<PickupTemplate>();
        template.pickupType = type;
        template.m_sprites = sprites;
        o.Transform.LocalScale = new Vector3(scale, scale, 1f);
    }

    /// <summary>Sparkles thrown out from where the pickup was, with a flash.</summary>
    static void BuildCollect(SceneObject root, int count, float flashSize, Color color)
    {
        var library = SpriteLibrary.For(root.Scene);
        AddBurst(root, library, "particle_spark", 2, s =>
        {
            s.Bursts = new[] { new ParticleBurst(0f, count) };
            s.Shape = ParticleShape.Circle;
            s.Radius = 0.3f;
            s.LifetimeMin = 0.35f;
            s.LifetimeMax = 0.6f;
            s.SpeedMin = 2.5f;
            s.SpeedMax = 5.5f;
            s.SizeMin = 0.25f;
            s.SizeMax = 0.5f;
            s.RotationMax = 360f;
            s.AngularVelocityMin = -360f;
            s.AngularVelocityMax = 360f;
            s.GravityModifier = 0.4f;
            s.StartColor = color;
            s.SizeOverLifetime = Curve.Linear(0f, 1f, 1f, 0.2f);
        });
        AddBurst(root.CreateChild("flash"), library, "particle_ring", 1, s =>
        {
            s.Bursts = new[] { new ParticleBurst(0f, 1) };
            s.Shape = ParticleShape.Point;
            s.LifetimeMin = s.LifetimeMax = 0.3f;
            s.SpeedMin = s.SpeedMax = 0f;
            s.SizeMin = s.SizeMax = flashSize * 4f;
            s.StartColor = Color.Lerp(color, Color.White, 0.5f);
            s.SizeOverLifetime = Curve.Linear(0f, 0.3f, 1f, 1f);
        });
        root.AddComponent<EntityParticle>();
    }

    static void AddBurst(SceneObject o, SpriteLibrary library, string sprite, int order, Action<ParticleSettings> design)
    {
        var system = o.AddComponent<ParticleSystem>();
        var s = system.Settings;
        s.Looping = false;
        s.Duration = 0.1f;
        s.EmissionRate = 0f;
        s.MaxParticles = 64;
        design(s);
        s.ColorOverLifetime = new Gradient(new[] { new GradientColorKey(Color.White, 0f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.5f), new GradientAlphaKey(0f, 1f) });
        var renderer = o.AddComponent<ParticleRenderer>();
        renderer.Sprite = library.Get(sprite);
        renderer.SortingLayerId = Layers.ToInt(Layers.SortingLayerIds.Level);
        renderer.SortingOrder = SORTING_ORDER + order;
    }
}
