using System.Numerics;
using Quibly.Content;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>
/// The shipped level template over a test world, headless, laid out in endless mode with the
/// shipped endless record and pillars; pillars are spawned ahead of a camera x on demand.
/// </summary>
sealed class LevelStage
{
    public const float FRAME = 1f / 60f;

    public readonly Scene Scene;
    public readonly TestWorld World;
    public readonly Level Level;
    double m_time;

    public LevelStage(int currentSection = 0)
    {
        Scene = new Scene(new ResourceRegistry(ResourceRegistry.DefaultContentRoot)) { IsHeadless = true };
        PhysicsWorld.Install(Scene, CollisionMatrix.Load(Scene.Resources)).Gravity = PhysicsDefines.GRAVITY;
        GameRootTemplate.Register(Scene.Resources);
        World = TestWorld.On(Scene);
        World.endless = EndlessManager.Load(Scene.Resources);
        World.progress!.CurrentSection = currentSection;
        World.stateId = Game.STATE_PLAYING_ENDLESS;
        Level = Scene.Resources.LoadTemplate(Game.LEVEL_TEMPLATE)!.Instantiate<Level>(Scene)!;
        World.level = Level;
        Level.Init(false, GameMode.ENDLESS);
    }

    public IReadOnlyList<LevelChunkStandard> Pillars => Level.ChunkManagerEndless!.GetSpawnedChunks();

    public LevelChunkStandard Pillar(int order) => Pillars.First(p => p.GetChunkOrder() == order);

    /// <summary>Lays out pillars until they reach past <paramref name="cameraX"/>.</summary>
    public LevelStage SpawnAhead(float cameraX)
    {
        Level.ChunkManagerEndless!.UpdateChunks(cameraX, GameMode.ENDLESS);
        return this;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            m_time += FRAME;
            Scene.RunFrame(FRAME, m_time);
        }
    }
}

public sealed class LevelTests
{
    [Fact]
    public void Laying_out_endless_mode_starts_on_a_respawn_pillar_that_the_head_has_already_touched()
    {
        var stage = new LevelStage();
        var first = stage.Pillars.Single();
        Assert.Same(first, stage.Level.SectionStart);
        Assert.Same(first, stage.Level.LastChunkTouched);
        Assert.True(first.IsRespawnChunk);
        stage.Level.InitSession();
        Assert.False(stage.Level.OnChunkTouched(first));
        Assert.Equal(0, stage.Level.Score);
        Assert.Equal(first.GetPlayerSpawnPos(), stage.Level.GetSpawnPos());
    }

    [Fact]
    public void A_touch_counts_every_untouched_pillar_up_to_it_oldest_first_each_sinking_the_one_before()
    {
        var stage = new LevelStage().SpawnAhead(150f);
        var level = stage.Level;
        level.InitSession();
        Assert.True(level.OnChunkTouched(stage.Pillar(10)));
        Assert.Equal(10, level.Score);

        // The next run starts where this one ended: its score counts from pillar 10.
        level.InitSession();
        Assert.True(level.OnChunkTouched(stage.Pillar(12)));
        Assert.Equal(2, level.Score);
        Assert.Same(stage.Pillar(12), level.LastChunkTouched);
        Assert.Same(stage.Pillar(12), level.SectionStart);

        // Touching it again, or a pillar passed before, changes nothing.
        Assert.False(level.OnChunkTouched(stage.Pillar(12)));
        Assert.False(level.OnChunkTouched(stage.Pillar(11)));
        Assert.Equal(2, level.Score);

        // Every pillar passed sinks; the one the head stands on does not.
        stage.Frames(60 * 15);
        Assert.All(Enumerable.Range(0, 12), order => Assert.True(stage.Pillar(order).IsSunk(), "pillar " + order));
        Assert.False(stage.Pillar(12).IsSunk());
    }

    [Fact]
    public void In_challenge_mode_no_endless_touch_counts()
    {
        var stage = new LevelStage().SpawnAhead(60f);
        var pillar = stage.Pillar(2);
        stage.Level.SwitchMode(GameMode.CHALLENGE, false);
        Assert.False(stage.Level.OnChunkTouched(pillar));
        Assert.Equal(0, stage.Level.Score);
        // Leaving endless mode takes its pillars away.
        Assert.Empty(stage.Pillars);
    }

    [Fact]
    public void The_nearest_landing_spot_is_a_pillar_less_one_one_and_says_whether_any_lies_beyond()
    {
        var stage = new LevelStage().SpawnAhead(60f);
        var level = stage.Level;
        var third = stage.Pillar(3);
        var spot = third.GetPlayerLandingPosition();
        Assert.Equal(new Vector2(third.Pillar!.Transform.Position.X - 1f, third.Pillar.Transform.Position.Y - 1f), spot);

        Assert.Same(third, level.GetClosestChunkLandingPos(spot + new Vector2(0.2f, 3f), out bool beyond));
        Assert.True(beyond);
        var last = stage.Pillars[^1];
        Assert.Same(last, level.GetClosestChunkLandingPos(last.GetPlayerLandingPosition() + new Vector2(500f, 0f), out beyond));
        Assert.False(beyond);

        Assert.True(level.TryFindNearestLanding(spot, out var landing, out _));
        Assert.Equal(spot, landing);
        level.SwitchMode(GameMode.CHALLENGE, false);
        Assert.False(level.TryFindNearestLanding(spot, out _, out beyond));
        Assert.False(beyond);
    }

    [Fact]
    public void The_water_and_the_death_plane_keep_under_the_camera()
    {
        var stage = new LevelStage();
        var camera = stage.Scene.CreateObject("camera", new Vector3(37.5f, 6f, -15f)).AddComponent<GameCamera>();
        stage.World.camera = camera;
        stage.Level.UpdateLevel();
        Assert.Equal(37.5f, stage.Level.m_water!.Position.X);
        Assert.Equal(37.5f, stage.Level.m_death!.Position.X);
        Assert.Equal(Tags.Death, stage.Level.m_death.SceneObject.Tag);
        // The pillars reach 24 units past the camera.
        Assert.True(stage.Pillars[^1].Transform.Position.X + stage.Pillars[^1].GetWidth() * 0.5f >= 37.5f + 24f - 20f);

        // While the collection screen shows, only the water keeps up: nothing is laid out.
        stage.World.collectionShowing = true;
        int pillars = stage.Pillars.Count;
        camera.Transform.Position = new Vector3(120f, 6f, -15f);
        stage.Level.UpdateLevel();
        Assert.Equal(120f, stage.Level.m_water.Position.X);
        Assert.Equal(37.5f, stage.Level.m_death.Position.X);
        Assert.Equal(pillars, stage.Pillars.Count);
    }

    static Theme MakeTheme(string sky, float hue, string texture = "") => new()
    {
        m_sky = sky, m_skyHorizon = sky, m_water = sky, m_waterHorizon = sky, m_ripples = sky, m_fogColor = sky,
        m_pillars = sky, m_hue = hue, m_skyPower = hue, m_fogFar = 1f,
    };

    [Fact]
    public void A_theme_is_set_at_once_without_a_previous_one_and_blended_from_the_previous_one_otherwise()
    {
        var stage = new LevelStage();
        var level = stage.Level;
        var sky = level.m_sky!.Material!;
        var scenery = level.SceneryMaterial!;
        var red = MakeTheme("#FF0000", 0.9f);
        var blue = MakeTheme("#0000FF", 0.1f);

        level.SetThemeColors(red, null, 1f);
        Assert.Equal("sky", sky.ShaderName);
        Assert.Equal(red.Sky, sky.GetColor("_Sky"));
        Assert.Equal(0.9f, scenery.GetFloat("_Hue"), 4);

        // The blend starts from what is on screen, hue included: no jump at its first frame.
        level.SetThemeColors(blue, red, 0f);
        Assert.Equal("sky_blend", sky.ShaderName);
        Assert.Equal(red.Sky, sky.GetColor("_Sky"));
        Assert.Equal(0.9f, scenery.GetFloat("_Hue"), 4);

        level.SetThemeColors(blue, red, 0.5f);
        Assert.Equal(0.5f, scenery.GetFloat("_Hue"), 4);
        Assert.Equal(0.5f, sky.GetFloat("_Transition"), 4);

        // Past the end the colours stop at the target, but the transition value is passed as given.
        level.SetThemeColors(blue, red, 1.2f);
        Assert.Equal(blue.Sky, sky.GetColor("_Sky"));
        Assert.Equal(0.1f, scenery.GetFloat("_Hue"), 4);
        Assert.Equal(1.2f, sky.GetFloat("_Transition"), 4);
    }

    [Theory]
    [InlineData("", "first")]
    [InlineData("second", "second")]
    [InlineData("nobody", "first")]
    public void Eye_parameter_sets_are_found_by_id_or_fall_back_to_the_first(string id, string expected)
    {
        var stage = new LevelStage();
        stage.Level.m_eyeTemplates.Clear();
        stage.Level.m_eyeTemplates.Add(new CharacterEyeParams { m_id = "first" });
        stage.Level.m_eyeTemplates.Add(new CharacterEyeParams { m_id = "second" });
        Assert.Equal(expected, stage.Level.GetEyeParams(id)!.m_id);
        Assert.Same(stage.Level, stage.Scene.GetService<ICharacterEyeParamsSource>());
    }
}

/// <summary>The level's crowd and checkpoints, which play through the process-wide sound front.</summary>
[Collection(GameRootCollection.Name)]
public sealed class LevelCheckpointTests : IDisposable
{
    readonly RecordingAudioBackend m_backend;

    public LevelCheckpointTests()
    {
        // A small bank of short sounds: synthesising the shipped one would take most of the test.
        string[] events = { SoundDefines.CROWD_CLAP, SoundDefines.CROWD_CHEER, SoundDefines.CHECKPOINT };
        var bank = SoundBank.Parse("{ \"buses\": [\"bus:/\"], \"events\": {"
            + string.Join(",", events.Select(e => "\"" + e + "\": { \"bus\": \"bus:/\", \"layers\": [ { \"length\": 0.05 } ] }"))
            + "} }")!;
        m_backend = new RecordingAudioBackend(bank);
        Sound.UseAudio(new AudioSystem(bank, m_backend));
    }

    public void Dispose() => Sound.UseAudio(null);

    string[] Crowd() => m_backend.Voices.Select(v => v.Path).Where(p => p.StartsWith("event:/Crowd/", StringComparison.Ordinal)).ToArray();

    public static readonly TheoryData<int, float, string[]> Cases = new()
    {
        // Pillar 1 opens section 1: its own small celebration claps, then the crowd claps on a
        // coin toss below one half and cheers the checkpoint.
        { 1, 0.3f, new[] { SoundDefines.CROWD_CLAP, SoundDefines.CROWD_CLAP, SoundDefines.CROWD_CHEER } },
        { 1, 0.7f, new[] { SoundDefines.CROWD_CLAP, SoundDefines.CROWD_CHEER } },
        // A plain pillar claps on the toss and nothing else...
        { 2, 0.3f, new[] { SoundDefines.CROWD_CLAP } },
        { 2, 0.7f, new string[0] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_first_touch_gets_the_crowd_and_the_next_section_opens_at_its_checkpoint(int order, float toss, string[] sounds)
    {
        var stage = new LevelStage().SpawnAhead(40f);
        stage.World.randomValue = toss;
        stage.Level.InitSession();
        // Count the pillars before the one touched without the crowd in the way.
        if (order > 1)
        {
            stage.Level.OnChunkTouched(stage.Pillar(order - 1));
            m_backend.Voices.Clear();
        }
        stage.Level.OnChunkTouched(stage.Pillar(order));
        stage.Frames(1);
        Assert.Equal(sounds, Crowd());
        Assert.Equal(1, stage.World.progress!.CurrentSection);
        Assert.Equal(new[] { 1 }, stage.World.progressLogged);
        Assert.Equal(1, stage.World.checkpointsHit);
    }

    [Fact]
    public void Every_tenth_pillar_of_a_run_gets_a_cheer_alone()
    {
        var stage = new LevelStage().SpawnAhead(150f);
        stage.World.randomValue = 0f;
        stage.Level.InitSession();
        stage.Level.OnChunkTouched(stage.Pillar(9));
        m_backend.Voices.Clear();
        stage.Level.OnChunkTouched(stage.Pillar(10));
        stage.Frames(1);
        Assert.Equal(new[] { SoundDefines.CROWD_CHEER }, Crowd());
    }
}
