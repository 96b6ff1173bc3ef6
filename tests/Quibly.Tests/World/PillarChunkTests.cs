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
}
