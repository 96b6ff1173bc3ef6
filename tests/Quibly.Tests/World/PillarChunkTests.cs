using System.Numerics;
using Quibly.Content;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>
/// Pillars from the shipped "Level/pillar" template in a headless scene with the game's physics,
/// with a stand-in for the game around them (no theme manager, so no buildings).
/// </summary>
sealed class PillarStage
{
    public const float FRAME = 1f / 60f;

    public readonly Scene Scene;
    public readonly TestWorld World;

    public PillarStage()
    {
        Scene = new Scene(new ResourceRegistry(ResourceRegistry.DefaultContentRoot)) { IsHeadless = true };
        PhysicsWorld.Install(Scene, CollisionMatrix.Load(Scene.Resources)).Gravity = PhysicsDefines.GRAVITY;
        PillarTemplates.Register(Scene.Resources);
        World = TestWorld.On(Scene);
    }

    /// <summary>A pillar built, made inactive and switched on as its manager does, not spawned yet.</summary>
    public T Make<T>(ChunkType type, float x = 0f, string template = PillarTemplates.PILLAR) where T : LevelChunkStandard
    {
        var root = Scene.Resources.LoadTemplate(template)!.Instantiate(Scene, position: new Vector3(x, 0f, 0f));
        var chunk = root.GetComponent<T>()!;
        chunk.Init(type);
        Assert.False(root.ActiveSelf);
        root.SetActive(true);
        return chunk;
    }

    /// <summary>A spawned pillar of the kind, standing at x with its landing surface at <paramref name="height"/>.</summary>
    public LevelChunkStandard Spawn(ChunkType type, float height = 5f, float width = 6f, float phase = 0f, float x = 0f,
                                    int order = 1, bool respawn = false, float rot = 0f)
    {
        var chunk = Make<LevelChunkStandard>(type, x);
        chunk.OnSpawn(order, rot, height, section: 3, isRespawnChunk: respawn, random: phase, width: width, useTheme: true);
        return chunk;
    }

    public void Run(float seconds, Action? eachFrame = null)
    {
        int frames = (int)MathF.Round(seconds / FRAME);
        for (int i = 0; i < frames; i++)
        {
            Scene.RunFrame(FRAME, Scene.Time.RealtimeSinceStartup + FRAME);
            eachFrame?.Invoke();
        }
    }

    public static float LocalY(LevelChunkStandard chunk) => chunk.Pillar!.Transform.LocalPosition.Y;
}

public sealed class PillarChunkTests
{
    // ---- geometry ----

    public static readonly TheoryData<float, float, float, float, float> Widths = new()
    {
        // width, body width, landing width, cap x, ripple size
        { 6f, 3.5f, 4f, 2f, 0.8f },
        { 4f, 1.5f, 2f, 1f, 0.6f },
        { 16f, 13.5f, 14f, 7f, 1.8f },
    };

    [Theory]
    [MemberData(nameof(Widths))]
    public void A_spawned_pillar_takes_the_geometry_of_its_width(float width, float body, float landing, float cap, float ripple)
    {
        var stage = new PillarStage();
        var chunk = stage.Spawn(ChunkType.DEFAULT, width: width);

        Assert.Equal(new Vector2(body, 20f), chunk.m_center!.Size);
        Assert.Equal(new Vector2(landing, 2f), chunk.m_centerTop!.Size);
        Assert.Equal(new Vector2(body, 18f), chunk.m_centerBase!.Size);
        Assert.Equal(new Vector3(-cap, -1f, 0f), chunk.m_left!.LocalPosition);
        Assert.Equal(new Vector3(cap, -1f, 0f), chunk.m_right!.LocalPosition);
        Assert.Equal(ripple, chunk.OrigRippleSize, 5);
        var scale = chunk.m_rippleParent!.Transform.LocalScale;
        Assert.Equal(ripple, scale.X, 5);
        Assert.Equal(0.07f, scale.Y, 5);
        Assert.Equal(width, chunk.GetWidth());
        Assert.Equal(2f, chunk.GetColliderHeight(), 4);
    }

    [Fact]
    public void The_head_finds_the_chunk_through_either_collider_of_a_spawned_pillar_standing_where_it_was_put()
    {
        var stage = new PillarStage();
        var chunk = stage.Spawn(ChunkType.DEFAULT, height: 7f, x: 12f);
        stage.Run(PillarStage.FRAME * 2);

        foreach (var collider in new Collider[] { chunk.m_centerTop!, chunk.m_centerBase! })
        {
            Assert.Same(chunk, collider.Transform.Parent!.Parent!.SceneObject.GetComponent<IPillarChunk>());
            Assert.Equal((int)Layers.LayerIds.Environment, collider.SceneObject.Layer);
            Assert.Equal(PhysicsDefines.PILLAR_FRICTION, collider.Friction);
            Assert.False(collider.IsTrigger);
        }
        // The landing surface's top is the pillar's origin, the chunk's root on the water line.
        var world = PhysicsWorld.Get(stage.Scene);
        Assert.Same(chunk.m_centerTop, world.OverlapPoint(new Vector2(12f, 6.9f)));
        Assert.Null(world.OverlapPoint(new Vector2(12f, 7.1f), includeTriggers: false));
        Assert.Same(chunk.m_centerBase, world.OverlapPoint(new Vector2(12.5f, 0f)));
        Assert.Equal(new Vector3(12f, 0f, 0f), chunk.Transform.Position);
        Assert.Equal(new Vector3(12f, 7f + PillarTemplates.SPAWN_HEIGHT, 0f), chunk.GetPlayerSpawnPos());
        Assert.Equal(new Vector2(11f, 6f), chunk.GetPlayerLandingPosition());
        Assert.Equal(7f, chunk.GetHeight());
    }

    // ---- spawn and first touch ----

    [Fact]
    public void A_respawn_chunk_counts_as_touched_and_is_white_from_its_spawn_on()
    {
        var stage = new PillarStage();
        var chunk = stage.Make<LevelChunkStandard>(ChunkType.CHECKPOINT);
        foreach (var r in chunk.m_spriteRenderers)
            r.Color = Color.Red;
        chunk.OnSpawn(5, 0f, 5f, 2, isRespawnChunk: true, random: 0f, width: 8f, useTheme: true);

        Assert.True(chunk.IsRespawnChunk);
        Assert.All(chunk.m_spriteRenderers, r => Assert.Equal(Color.White, r.Color));
        Assert.False(chunk.OnTouched(0));
    }

    [Fact]
    public void A_first_touch_shows_the_pillars_since_the_start_and_whitens_it_and_a_second_touch_is_not_new()
    {
        var stage = new PillarStage();
        var chunk = stage.Spawn(ChunkType.DEFAULT, order: 7);
        foreach (var r in chunk.m_spriteRenderers)
            r.Color = Color.Red;
        var score = chunk.m_score!;
        Assert.False(score.SceneObject.ActiveSelf);

        Assert.True(chunk.OnTouched(startPillar: 3));
        Assert.True(score.SceneObject.ActiveSelf);
        Assert.Equal("4", score.Text);
        Assert.Equal(1f, score.Color.A);
        Assert.All(chunk.m_spriteRenderers, r => Assert.Equal(Color.White, r.Color));
        Assert.False(chunk.OnTouched(startPillar: 3));

        // Spawned again from its pool, it is untouched and its number hidden.
        chunk.OnSpawn(12, 0f, 5f, 4, false, 0f, 6f, true);
        Assert.False(score.SceneObject.ActiveSelf);
        Assert.True(chunk.OnTouched(startPillar: 12));
        Assert.False(score.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(20, false)]
    [InlineData(21, true)]
    public void Ripples_show_above_quality_20(int quality, bool shown)
    {
        var stage = new PillarStage();
        stage.World.quality = quality;
        var chunk = stage.Spawn(ChunkType.DEFAULT);
        Assert.Equal(shown, chunk.m_rippleParent!.ActiveSelf);
        stage.Run(0.5f);
        Assert.Equal(shown, chunk.m_ripples.Sum(r => r.ParticleCount) > 0);
    }

    [Fact]
    public void A_tilted_pillars_ripples_sit_where_it_meets_the_water()
    {
        var stage = new PillarStage();
        var chunk = stage.Spawn(ChunkType.DEFAULT, height: 8f, rot: 10f);
        Assert.Equal(MathF.Tan(10f * MathUtil.Deg2Rad) * 8f, chunk.m_rippleParent!.Transform.LocalPosition.X, 4);
        Assert.Equal(10f, chunk.Pillar!.Transform.LocalEulerAngles.Z, 3);
    }

    [Theory]
    [InlineData(ChunkType.DEFAULT, 1.3f, 1.3f)]
    [InlineData(ChunkType.CHECKPOINT, 1.3f, 0f)]
    [InlineData(ChunkType.MAJOR_CHECKPOINT_10, 1.3f, 0f)]
    [InlineData(ChunkType.MAJOR_CHECKPOINT_100, 1.3f, 0f)]
    public void A_plain_pillar_keeps_the_phase_it_is_given_and_checkpoints_stand_still(ChunkType type, float phase, float kept)
    {
        var stage = new PillarStage();
        var chunk = stage.Spawn(type, phase: phase);
        Assert.Equal(kept, chunk.MoveOffset);
        Assert.Equal(kept > 0f, chunk.IsMoving);
        Assert.Null(chunk.Building);
    }

    [Fact]
    public void A_spawn_forgets_the_pickups_of_the_pillars_last_life()
    {
        var stage = new PillarStage();
        var chunk = stage.Spawn(ChunkType.DEFAULT);
        var pickup = stage.Scene.CreateObject("coin").AddComponent<Pickup>();
        chunk.AddPickup(pickup);
        Assert.Same(pickup, Assert.Single(chunk.Pickups));
        chunk.OnSpawn(2, 0f, 5f, 3, false, 0f, 6f, true);
        Assert.Empty(chunk.Pickups);
    }

    // ---- sinking ----

    public static readonly TheoryData<ChunkType, float, float, float, float> Sinks = new()
    {
        // kind, height, final local y, seconds to sink, seconds until the ripples draw in
        { ChunkType.CHECKPOINT, 5f, -11f, 7.5f, 6f },
        { ChunkType.DEFAULT, 4f, -1f, 2f, 0.5f },
        { ChunkType.MAJOR_CHECKPOINT_10, 5f, -12.5f, 8.25f, 6.75f },
        { ChunkType.MAJOR_CHECKPOINT_100, 6f, -12.5f, 8.75f, 7.25f },
    };

    [Theory]
    [MemberData(nameof(Sinks))]
    public void A_passed_pillar_sinks_to_its_depth_in_its_time_and_its_ripples_go_before(ChunkType type, float height, float bottom, float seconds, float hideAt)
    {
        var stage = new PillarStage();
        var chunk = stage.Spawn(type, height: height);
        chunk.Sink();
        Assert.True(chunk.IsSinking);

        stage.Run(hideAt - 0.1f);
        Assert.True(chunk.m_ripples[0].IsEmitting);
        Assert.InRange(PillarStage.LocalY(chunk), bottom, height);
        stage.Run(0.2f);
        Assert.All(chunk.m_ripples, r => Assert.False(r.IsEmitting));
        Assert.True(TweenManager.Of(stage.Scene).IsTweening(chunk.m_rippleParent!));

        stage.Run(seconds - hideAt - 0.2f);
        Assert.False(chunk.IsSunk());
        Assert.True(PillarStage.LocalY(chunk) > bottom);
        stage.Run(0.2f);
        Assert.True(chunk.IsSunk());
        Assert.Equal(bottom, PillarStage.LocalY(chunk), 3);
        Assert.False(chunk.m_rippleParent!.ActiveSelf);

        // Spawned again, it stands up with its ripples.
        chunk.OnSpawn(3, 0f, height, 1, false, 0f, 6f, true);
        Assert.False(chunk.IsSunk());
        Assert.False(chunk.IsSinking);
        Assert.Equal(height, PillarStage.LocalY(chunk));
        Assert.True(chunk.m_rippleParent.ActiveSelf);
        Assert.Equal(chunk.OrigRippleSize, chunk.m_rippleParent.Transform.LocalScale.X);
    }

    // ---- bobbing ----

    [Fact]
    public void A_pillar_without_a_phase_stands_still()
    {
        var stage = new PillarStage();
        var chunk = stage.Spawn(ChunkType.DEFAULT, height: 6f, phase: 0f);
        stage.Run(3f, () => Assert.Equal(6f, PillarStage.LocalY(chunk)));
    }

    [Fact]
    public void A_bobbing_pillar_swings_two_units_about_its_height_with_a_period_of_two_pi_and_pauses_while_it_sinks()
    {
        var stage = new PillarStage();
        var chunk = stage.Spawn(ChunkType.DEFAULT, height: 8f, phase: 1.3f);
        float low = float.MaxValue, high = float.MinValue;
        stage.Run(2f * MathF.PI + 0.5f, () =>
        {
            float y = PillarStage.LocalY(chunk);
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
            // Where the last physics step put it.
            float t = (float)stage.Scene.Time.FixedTime;
            Assert.Equal(8f + 2f * MathF.Sin(t + 1.3f), y, 3);
            Assert.Equal(y, chunk.GetMovingPos().Y, 1);
        });
        Assert.InRange(low, 5.999f, 6.01f);
        Assert.InRange(high, 9.99f, 10.001f);

        chunk.Sink();
        float last = PillarStage.LocalY(chunk);
        stage.Run(1.5f, () =>
        {
            float y = PillarStage.LocalY(chunk);
            Assert.True(y <= last + 1e-4f, "a sinking pillar went up");
            last = y;
        });
    }

    [Fact]
    public void A_bobbing_pillar_carries_what_rests_on_it()
    {
        var stage = new PillarStage();
        // At its lowest when it starts: sin(t + phase) = -1 at t = 0.
        var chunk = stage.Spawn(ChunkType.DEFAULT, height: 6f, width: 8f, phase: 1.5f * MathF.PI);
        stage.Run(PillarStage.FRAME);
        Assert.Equal(4f, PillarStage.LocalY(chunk), 2);
        var box = stage.Scene.CreateObject("box", new Vector3(0.5f, 4.51f, 0f));
        var body = box.AddComponent<Body>();
        box.AddComponent<BoxCollider>().Size = new Vector2(1f, 1f);
        stage.Run(0.5f);
        Assert.Equal(PillarStage.LocalY(chunk) + 0.5f, body.Position.Y, 1);

        // Half a period in, the pillar is at its highest, 4 higher, and the box stands on it still.
        stage.Run(MathF.PI - 0.5f);
        float top = PillarStage.LocalY(chunk);
        Assert.InRange(top, 7.9f, 8.01f);
        Assert.Equal(top + 0.5f, body.Position.Y, 1);
        Assert.Equal(0.5f, body.Position.X, 1);
    }

    [Fact]
    public void Stopping_a_bobbing_pillar_glides_it_back_to_its_height_and_keeps_it_there()
    {
        var stage = new PillarStage();
        var chunk = stage.Spawn(ChunkType.DEFAULT, height: 7f, phase: 1.3f);
        stage.Run(0.5f);
        Assert.NotEqual(7f, PillarStage.LocalY(chunk), 1);
        chunk.StopMovement();
        Assert.False(chunk.IsMoving);
        stage.Run(0.25f);
        Assert.NotEqual(7f, PillarStage.LocalY(chunk), 2);
        stage.Run(0.3f);
        Assert.Equal(7f, PillarStage.LocalY(chunk), 4);
        stage.Run(1f);
        Assert.Equal(7f, PillarStage.LocalY(chunk), 4);
    }

    // ---- odds and ends ----

    [Fact]
    public void A_shown_score_fades_out_and_a_hidden_one_stays_hidden()
    {
        var stage = new PillarStage();
        var touched = stage.Spawn(ChunkType.DEFAULT, order: 4);
        var untouched = stage.Spawn(ChunkType.DEFAULT, order: 5, x: 10f);
        touched.OnTouched(0);
        touched.FadeScore();
        untouched.FadeScore();
        stage.Run(0.25f);
        Assert.InRange(touched.m_score!.Color.A, 0.3f, 0.7f);
        stage.Run(0.3f);
        Assert.Equal(0f, touched.m_score.Color.A);
        Assert.False(untouched.m_score!.SceneObject.ActiveSelf);
        Assert.Equal(1f, untouched.m_score.Color.A);
    }

    static float Signed(float degrees) => ((degrees + 180f) % 360f + 360f) % 360f - 180f;

    [Fact]
    public void The_cup_is_hidden_on_an_endless_pillar_tips_away_and_stands_up_again_and_its_rest_test_switches()
    {
        var stage = new PillarStage();
        var chunk = stage.Spawn(ChunkType.CHECKPOINT);
        var cup = chunk.m_challengeCup!;
        Assert.False(cup.SceneObject.ActiveSelf);
        Assert.False(chunk.m_challengeCheckpointTrigger!.Enabled);

        chunk.ReleaseFromCup();
        stage.Run(1.05f);
        Assert.Equal(-35f, Signed(cup.LocalEulerAngles.Z), 2);
        chunk.ResetCup();
        stage.Run(0.55f);
        Assert.Equal(0f, Signed(cup.LocalEulerAngles.Z), 2);

        Action<Collider> callback = _ => { };
        var forwarder = cup.SceneObject.GetComponent<TriggerStayAction>()!;
        chunk.SetChallengeTrigger(true, callback);
        Assert.True(chunk.m_challengeCheckpointTrigger.Enabled);
        Assert.Same(callback, forwarder.StayCallback);
        chunk.SetChallengeTrigger(false, callback);
        Assert.False(chunk.m_challengeCheckpointTrigger.Enabled);
        Assert.Null(forwarder.StayCallback);
    }

    [Theory]
    [InlineData(PillarTemplates.PILLAR_TUTORIAL, PillarTemplates.TUTORIAL_WIDTH)]
    [InlineData(PillarTemplates.HOME, PillarTemplates.HOME_WIDTH)]
    public void The_tutorial_and_home_pillars_keep_their_own_width(string template, float width)
    {
        var stage = new PillarStage();
        var chunk = stage.Make<LevelChunkStandard>(ChunkType.TUTORIAL, template: template);
        chunk.OnSpawn(0, 0f, 5f, 0, true, 0f, 6f, true);
        Assert.Equal(width - 2f, chunk.m_centerTop!.Size.X);
        Assert.Equal(new Vector3(0f, 6f, 0f), chunk.GetPlayerSpawnPos());
        if (chunk is LevelChunkHome home)
        {
            home.m_startPos!.LocalPosition = new Vector3(-2f, 1.5f, 0f);
            Assert.Equal(new Vector3(-2f, 6.5f, 0f), home.GetPlayerSpawnPos());
        }
    }

    [Theory]
    [InlineData(PillarTemplates.MILESTONE_GAME)]
    [InlineData(PillarTemplates.MILESTONE_CHAR)]
    public void A_celebration_shows_over_the_pillar_and_goes_back_to_its_pool_when_it_is_over(string effect)
    {
        var stage = new PillarStage();
        var particles = ParticleManager.Load(stage.Scene.Resources)!;
        particles.Init(stage.Scene.CreateObject("particles").Transform);
        var at = new Vector3(10f, 6f, 0f);
        var spawned = particles.Spawn(effect, at)!;
        var systems = spawned.SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        int most = 0;
        stage.Run(1.5f, () =>
        {
            most = Math.Max(most, systems.Sum(s => s.ParticleCount));
            foreach (var s in systems)
                foreach (var p in s.Particles)
                    Assert.InRange(Vector3.Distance(p.Position, at), 0f, 18f);
        });
        Assert.True(most > 50, effect + " shows " + most + " particles at most");
        stage.Run(3.5f);
        Assert.False(spawned.IsSpawned, effect + " never gave itself back");
        Assert.Equal(0, particles.GetParticlePoolByName(effect)!.Pool.GetNumActive());
    }
}

/// <summary>
/// How a reached checkpoint celebrates: its effect and the crowd. The framework's sound front is one
/// for the whole process, so these run with the game root's tests, one at a time.
/// </summary>
[Collection(GameRootCollection.Name)]
public sealed class PillarCheckpointTests : IDisposable
{
    static readonly string[] Events = { SoundDefines.CHECKPOINT, SoundDefines.CROWD_CHEER, SoundDefines.CROWD_CLAP };

    readonly RecordingAudioBackend m_backend;
    readonly AudioSystem m_audio;

    public PillarCheckpointTests()
    {
        var events = string.Join(",", Events.Select(e => "\"" + e + "\": { \"bus\": \"bus:/\", \"layers\": [ { \"length\": 0.2 } ] }"));
        var bank = SoundBank.Parse("{ \"buses\": [\"bus:/\"], \"events\": {" + events + "} }")!;
        m_backend = new RecordingAudioBackend(bank);
        m_audio = new AudioSystem(bank, m_backend);
        Sound.UseAudio(m_audio);
    }

    public void Dispose() => Sound.UseAudio(null);

    List<string> Played() => m_backend.Voices.Select(v => v.Path).ToList();

    public static readonly TheoryData<ChunkType, int, string, string[]> Celebrations = new()
    {
        // kind, current challenge section, effect, sounds at once (then a clap half a second later for the big one)
        { ChunkType.MAJOR_CHECKPOINT_100, -1, PillarTemplates.MILESTONE_GAME, new[] { SoundDefines.CHECKPOINT, SoundDefines.CROWD_CHEER } },
        { ChunkType.MAJOR_CHECKPOINT_10, 9, PillarTemplates.MILESTONE_CHAR, new[] { SoundDefines.CHECKPOINT, SoundDefines.CROWD_CLAP } },
        // Section 3 is 0.6 through its zone, section 4 is 0.8.
        { ChunkType.CHECKPOINT, 3, PillarTemplates.MILESTONE_CHAR, new[] { SoundDefines.CHECKPOINT, SoundDefines.CROWD_CLAP } },
        { ChunkType.CHECKPOINT, 4, PillarTemplates.MILESTONE_GAME, new[] { SoundDefines.CHECKPOINT, SoundDefines.CROWD_CHEER } },
        { ChunkType.CHECKPOINT, 9, PillarTemplates.MILESTONE_GAME, new[] { SoundDefines.CHECKPOINT, SoundDefines.CROWD_CHEER } },
    };

    [Theory]
    [MemberData(nameof(Celebrations))]
    public void A_reached_checkpoint_turns_white_and_celebrates_by_its_kind_and_the_zone_progress(ChunkType type, int section, string effect, string[] sounds)
    {
        var stage = new PillarStage();
        m_audio.Install(stage.Scene);
        stage.World.progress!.currentChallengeSection = section;
        var particles = ParticleManager.Load(stage.Scene.Resources)!;
        particles.Init(stage.Scene.CreateObject("particles").Transform);
        stage.World.particles = particles;
        var chunk = stage.Spawn(type, height: 6f, x: 20f);
        foreach (var r in chunk.m_spriteRenderers)
            r.Color = Color.Red;

        chunk.HitCheckpoint(1);
        Assert.All(chunk.m_spriteRenderers, r => Assert.Equal(Color.White, r.Color));
        var pool = particles.GetParticlePoolByName(effect)!.Pool;
        Assert.Equal(1, pool.GetNumActive());
        var other = effect == PillarTemplates.MILESTONE_GAME ? PillarTemplates.MILESTONE_CHAR : PillarTemplates.MILESTONE_GAME;
        Assert.Equal(0, particles.GetParticlePoolByName(other)!.Pool.GetNumActive());
        Assert.Equal(sounds, Played());

        bool big = effect == PillarTemplates.MILESTONE_GAME;
        stage.Run(0.45f);
        Assert.Equal(sounds, Played());
        stage.Run(0.1f);
        Assert.Equal(big ? sounds.Append(SoundDefines.CROWD_CLAP) : sounds, Played());
    }

    [Fact]
    public void A_plain_pillar_reached_only_turns_white()
    {
        var stage = new PillarStage();
        m_audio.Install(stage.Scene);
        var chunk = stage.Spawn(ChunkType.DEFAULT);
        foreach (var r in chunk.m_spriteRenderers)
            r.Color = Color.Red;
        chunk.HitCheckpoint(1);
        stage.Run(1f);
        Assert.All(chunk.m_spriteRenderers, r => Assert.Equal(Color.White, r.Color));
        Assert.Empty(Played());
    }
}
