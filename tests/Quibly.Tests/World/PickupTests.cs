using System.Numerics;
using Quibly.Content;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>
/// A headless scene with the game's pickup entity and particle pools loaded from their records (and
/// the pillar templates), and
/// a stand-in game that notes what it is handed.
/// </summary>
sealed class PickupWorld
{
    public const float FRAME = 1f / 60f;

    public readonly Scene Scene;
    public readonly TestWorld World;
    public readonly EntityManager Entities;
    public readonly ParticleManager Particles;
    double m_time;

    public PickupWorld()
    {
        Scene = new Scene(new ResourceRegistry(ResourceRegistry.DefaultContentRoot)) { IsHeadless = true };
        PhysicsWorld.Install(Scene, CollisionMatrix.Load(Scene.Resources)).Gravity = PhysicsDefines.GRAVITY;
        ParticleTemplates.Register(Scene.Resources);
        PillarTemplates.Register(Scene.Resources);
        PickupTemplates.Register(Scene.Resources);
        Entities = EntityManager.Load(Scene.Resources)!;
        Entities.Init(Scene.CreateObject("entities").Transform);
        Particles = ParticleManager.Load(Scene.Resources)!;
        Particles.Init(Scene.CreateObject("particles").Transform);
        World = TestWorld.On(Scene);
        World.entities = Entities;
        World.particles = Particles;
    }

    public Pickup Spawn(string template, Vector3? at = null) =>
        Entities.Spawn<Pickup>(PickupTemplates.PICKUP, template, at ?? Vector3.Zero, Quaternion.Identity)!;

    /// <summary>Adds a template of the pickup entity that the content does not have.</summary>
    public PickupTemplate AddTemplate(string name, params string[] sprites)
    {
        var o = Scene.CreateObject(name, active: false);
        var template = o.AddComponent<PickupTemplate>();
        template.m_sprites = sprites;
        Entities.AddEntityTemplate(PickupTemplates.PICKUP, template);
        return template;
    }

    public int ActiveParticles(string name) => Particles.GetParticlePoolByName(name)!.Pool.GetNumActive();

    public void Frame()
    {
        m_time += FRAME;
        Scene.RunFrame(FRAME, m_time);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            Frame();
    }
}

/// <summary>The pickups: how each template sets a copy up, the flip-book, and what a collection does.</summary>
[Collection(GameRootCollection.Name)]
public sealed class PickupTests : IDisposable
{
    readonly RecordingAudioBackend m_backend;
    readonly AudioSystem m_audio;

    public PickupTests()
    {
        string[] events = { SoundDefines.PICKUP_COLLECT, SoundDefines.PRIZE_MACHINE_PICKUP_COLLECT };
        var bank = SoundBank.Parse("{ \"buses\": [\"bus:/\"], \"events\": {" +
            string.Join(",", events.Select(e => "\"" + e + "\": { \"bus\": \"bus:/\", \"layers\": [ { \"length\": 0.2 } ] }")) + "} }")!;
        m_backend = new RecordingAudioBackend(bank);
        m_audio = new AudioSystem(bank, m_backend);
        Sound.UseAudio(m_audio);
    }

    public void Dispose() => Sound.UseAudio(null);

    static bool EffectsShown(Pickup p) => p.m_effects.All(e => e.ActiveSelf);

    public static TheoryData<string, Pickup.PickupType, bool, bool, float, float> Templates => new()
    {
        // template, type, effects shown, spinner on, spinner speed, scale
        { Pickup.SOFT_CURRENCY, Pickup.PickupType.SOFT_CURRENCY, false, false, 0f, 1f },
        { Pickup.PICKUP_PRIZE, Pickup.PickupType.SOFT_CURRENCY, true, true, 500f, 1.1f },
        { Pickup.PICKUP_THEME, Pickup.PickupType.THEME_CHANGE, true, true, 500f, 1.1f },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void Each_template_sets_up_a_copy_used_before_by_another(string name, Pickup.PickupType type, bool effects, bool spinning, float speed, float scale)
    {
        var world = new PickupWorld();
        // A used copy: a spinning theme pickup, taken and given back, is the next one handed out.
        var used = world.Spawn(Pickup.PICKUP_THEME);
        world.Frames(5);
        used.OnCollect();
        used.m_collider!.Enabled = false;
        used.Despawn();

        var pickup = world.Spawn(name);
        Assert.Same(used, pickup);
        Assert.Equal(type, pickup.GetPickupType());
        Assert.True(pickup.IsLive);
        Assert.False(pickup.IsCollected());
        Assert.True(pickup.m_collider!.Enabled);
        Assert.True(pickup.m_holder!.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(scale, scale, 1f), pickup.Transform.LocalScale);
        Assert.Equal(0, pickup.CurrentSprite);
        Assert.Same(pickup.Template!.Sprites[0], pickup.m_spriteRenderer!.Sprite);
        Assert.Equal(effects, EffectsShown(pickup));
        Assert.Equal(spinning, pickup.m_rotator!.Enabled);
        if (spinning)
            Assert.Equal(speed, pickup.m_rotator.RotationSpeed);
        else
            Assert.Equal(Quaternion.Identity, pickup.m_holder.LocalRotation);

        world.Frames(3);
        Assert.Equal(spinning, pickup.m_holder.LocalRotation != Quaternion.Identity);
    }

    [Fact]
    public void A_template_of_another_name_shows_its_effects_and_leaves_the_spinner_alone()
    {
        var world = new PickupWorld();
        world.AddTemplate("mystery", "pickup_prize");
        var coin = world.Spawn(Pickup.SOFT_CURRENCY);
        coin.Despawn();
        var pickup = world.Spawn("mystery");
        Assert.True(EffectsShown(pickup));
        Assert.False(pickup.m_rotator!.Enabled);

        var prize = world.Spawn(Pickup.PICKUP_PRIZE);
        prize.Despawn();
        pickup.Despawn();
        Assert.Same(pickup, world.Spawn("mystery"));
        Assert.False(pickup.m_rotator.Enabled);

        // Taking it plays nothing and spawns nothing, but its kind still goes to the game.
        pickup.OnCollect();
        Assert.Empty(m_backend.Voices);
        Assert.Equal(0, world.ActiveParticles(Pickup.COLLECT_PARTICLE) + world.ActiveParticles(Pickup.COLLECT_PARTICLE_SMALL));
        Assert.Equal(new[] { Pickup.PickupType.SOFT_CURRENCY }, world.World.collected);
    }

    [Fact]
    public void The_flip_book_turns_a_frame_every_second_frame_and_starts_again_on_a_new_spawn()
    {
        var world = new PickupWorld();
        var template = world.AddTemplate("fourFrames", "pickup_coin_0", "pickup_coin_1", "pickup_coin_2", "pickup_coin_3");
        var pickup = world.Spawn("fourFrames");
        int[] expected = { 0, 0, 1, 1, 2, 2, 3, 3, 0, 0 };
        for (int respawn = 0; respawn < 2; respawn++)
        {
            var shown = new List<int> { pickup.CurrentSprite };
            for (int frame = 1; frame < expected.Length; frame++)
            {
                world.Frame();
                Assert.Same(template.Sprites[pickup.CurrentSprite], pickup.m_spriteRenderer!.Sprite);
                Assert.Equal(MathF.Sin(3f * (float)world.Scene.Time.Time) * 0.4f, pickup.m_holder!.LocalPosition.Y, 5);
                shown.Add(pickup.CurrentSprite);
            }
            Assert.Equal(expected, shown);
            world.Frames(3);
            pickup.Despawn();
            Assert.Same(pickup, world.Spawn("fourFrames"));
        }
    }

    [Fact]
    public void A_template_reports_the_sprites_it_cannot_find()
    {
        var world = new PickupWorld();
        using var log = Log.Capture();
        var template = world.AddTemplate("broken", "pickup_coin_0", "no_such_sprite");
        Assert.Single(template.Sprites);
        var empty = world.AddTemplate("empty");
        Assert.Equal(new[] { "PickupTemplate broken: no sprite 'no_such_sprite'", "PickupTemplate empty has no sprites to show" }, log.Errors);

        // A copy with nothing to show still spawns and runs.
        var pickup = world.Spawn("empty");
        world.Frames(4);
        Assert.Null(pickup.m_spriteRenderer!.Sprite);
        Assert.Equal(0, pickup.CurrentSprite);
    }

    public static TheoryData<string, string, string, Pickup.PickupType> Collections => new()
    {
        { Pickup.SOFT_CURRENCY, Pickup.COLLECT_PARTICLE_SMALL, SoundDefines.PICKUP_COLLECT, Pickup.PickupType.SOFT_CURRENCY },
        { Pickup.PICKUP_PRIZE, Pickup.COLLECT_PARTICLE, SoundDefines.PRIZE_MACHINE_PICKUP_COLLECT, Pickup.PickupType.SOFT_CURRENCY },
        { Pickup.PICKUP_THEME, Pickup.COLLECT_PARTICLE, SoundDefines.PRIZE_MACHINE_PICKUP_COLLECT, Pickup.PickupType.THEME_CHANGE },
    };

    [Theory]
    [MemberData(nameof(Collections))]
    public void The_head_takes_a_pickup_once(string name, string particle, string sound, Pickup.PickupType type)
    {
        var world = new PickupWorld();
        var bench = new HeadBench(groundWidth: 0f, scene: world.Scene, at: new Vector2(30f, 20f));
        m_audio.Install(world.Scene);
        PhysicsWorld.Get(world.Scene).Gravity = Vector2.Zero;
        var pickup = world.Spawn(name, new Vector3(30f, 20f, 0f));
        world.Frame();
        world.Frame();

        Assert.True(pickup.IsCollected());
        Assert.True(pickup.IsLive);
        Assert.False(pickup.m_holder!.SceneObject.ActiveSelf);
        Assert.True(pickup.m_collider!.Enabled);
        Assert.Equal(1, world.ActiveParticles(particle));
        Assert.Single(m_backend.Voices);
        var voice = Assert.Single(m_backend.Of(sound));
        Assert.Equal((1f, 1f), (voice.Volume, voice.Pitch));
        Assert.Equal(new[] { type }, world.World.collected);

        // Touched again, and told again: nothing more happens.
        bench.Head.OnHitTrigger(pickup.m_collider);
        pickup.OnCollect();
        world.Frames(3);
        Assert.Single(m_backend.Voices);
        Assert.Equal(new[] { type }, world.World.collected);
        Assert.Equal(1, world.ActiveParticles(particle));
    }

    [Fact]
    public void A_pickup_given_back_is_not_taken()
    {
        var world = new PickupWorld();
        var pickup = world.Spawn(Pickup.SOFT_CURRENCY);
        pickup.Despawn();
        Assert.False(pickup.IsLive);
        pickup.OnCollect();
        Assert.Empty(world.World.collected);
        Assert.Empty(m_backend.Voices);
    }

    [Fact]
    public void Disappearing_shrinks_the_pickup_away_and_gives_it_back()
    {
        var world = new PickupWorld();
        var pickup = world.Spawn(Pickup.PICKUP_PRIZE);
        pickup.Disappear();
        Assert.False(pickup.m_collider!.Enabled);
        world.Frames(15);
        Assert.True(pickup.IsLive);
        Assert.InRange(pickup.Transform.LocalScale.X, 0.01f, 1f);
        world.Frames(20);
        Assert.False(pickup.IsLive);

        // Given back while shrinking and spawned again: the old shrink neither shrinks nor takes the new spawn.
        var again = world.Spawn(Pickup.PICKUP_PRIZE);
        again.Disappear();
        world.Frames(5);
        again.Despawn();
        using var log = Log.Capture();
        var fresh = world.Spawn(Pickup.SOFT_CURRENCY);
        Assert.Same(again, fresh);
        world.Frames(40);
        Assert.True(fresh.IsLive);
        Assert.Equal(Vector3.One, fresh.Transform.LocalScale);
        Assert.Empty(log.Errors);
    }
}
