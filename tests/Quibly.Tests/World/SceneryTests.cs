/*
 * Runs the scenery manager frame by frame in a headless scene and checks which pieces stand, where
 * they enter and leave, and how slots and pool balance. SceneryStage registers its templates and
 * services first, then builds the manager and calls Init, which already places the first pieces. A
 * test then sets a limit through AdjustSceneryCount, moves the camera by hand and calls Frames,
 * since new pieces and culls come only as frames pass. Expected edges are worked out apart from
 * the manager, from the camera's lens. The second test class covers the component that lays out
 * copies of a template in a row.
 */
using System.Numerics;
using Quibly.Content;
using Quibly.Engine;
using ZUQ;
using Manager = Quibly.Level.LevelSceneryManager;

namespace Quibly.Tests;

/// <summary>
/// The scenery manager of a bare level over a test world, with the game camera and a set of small
/// test pieces ("Scenery/t0" ...), a third of them in the air, some with a wave and an eye.
/// </summary>
sealed class SceneryStage
{
    /// <summary>
    /// The left extent (0.2) and the right one (0.3) differ, so a spawn or cull worked out from the
    /// wrong edge lands at another X and fails.
    /// </summary>
    public static readonly Bounds PieceBounds = Bounds.FromMinMax(new Vector3(-0.2f, 0f, 0f), new Vector3(0.3f, 0.4f, 0f));

    public readonly Scene Scene;
    public readonly TestWorld World;
    public readonly Level Level;
    public readonly GameCamera Camera;
    public readonly Manager Scenery;

    /// <summary>
    /// A template with index i is an air piece when i % airEvery is airEvery - 1, and lively when i
    /// % livelyEvery is 0. With the defaults, t02, t05, t08 and t11 are in the air and t00, t04 and
    /// t08 have a wave and an eye. Mode and section must be in the world before Init, as they steer
    /// which types are drawn.
    /// </summary>
    public SceneryStage(int templates = 12, bool tutorial = false, GameMode mode = GameMode.ENDLESS, int section = 0,
        int airEvery = 3, int livelyEvery = 4)
    {
        Scene = new Scene(new ResourceRegistry(ResourceRegistry.DefaultContentRoot)) { IsHeadless = true };
        World = TestWorld.On(Scene);
        World.optionGameMode = mode;
        World.progress!.currentChallengeSection = section;
        World.sceneryAnimations = new SceneryAnimationManager();
        // The clock reads the scene's time at each call, so waves advance only with the frames
        // that the stage runs.
        World.sceneryAnimations.Init(null, clock: () => Scene.Time.Time);
        World.sceneryAnimations.Parallel = false;
        // With a chance of 1 for the target and 0 for the camera, the eye test can expect the head
        // as target without depending on a random draw.
        Scene.SetService<ICharacterEyeParamsSource>(new CharacterEyeParamsTable
        {
            m_eyeParams = { new CharacterEyeParams { m_chanceOfWatchingTarget = 1f, m_chanceOfLookingAtCamera = 0f } },
        });
        CameraTemplates.Register(Scene.Resources);
        Camera = Scene.Resources.LoadTemplate(Game.CAMERA_TEMPLATE)!.Instantiate<GameCamera>(Scene)!;
        // An X away from zero makes a place computed without the camera's own X come out wrong.
        // The Z of -15 adds 15 to a piece's depth when Edges works out its distance.
        Camera.Transform.Position = new Vector3(37f, 6f, -15f);
        // The tests move the camera themselves.
        Camera.Enabled = false;
        World.camera = Camera;
        // Templates have to be registered before Init, which draws its types from them.
        for (int i = 0; i < templates; i++)
            Register(Scene.Resources, "Scenery/t" + i.ToString("00"), i % airEvery == airEvery - 1 ? Quibly.Scenery.PlacementType.AIR : Quibly.Scenery.PlacementType.GROUND, i % livelyEvery == 0);
        Level = Scene.CreateObject("level").AddComponent<Level>();
        // Set before Init, because in the tutorial Init must leave all the pieces in the pool.
        Level.DoingTutorial = tutorial;
        World.level = Level;
        // With these two numbers the zone test below finds between 2 and 4 types in use.
        Scenery = new Manager(Level, 2, 5);
        Scenery.Init();
    }

    /// <summary>
    /// The lambda builds a piece anew for each instance, so pieces of one type share no components.
    /// The sorting group must be assigned, since a Scenery without one fails Validate.
    /// </summary>
    static void Register(ResourceRegistry resources, string name, Quibly.Scenery.PlacementType placement, bool lively) =>
        resources.RegisterTemplate(name, root =>
        {
            var group = root.AddComponent<SortingGroup>();
            var piece = root.AddComponent<Quibly.Scenery>();
            piece.m_placement = placement;
            piece.m_bounds = PieceBounds;
            piece.m_sortingGroup = group;
            root.CreateChild("body").AddComponent<SpriteRenderer>();
            // Plain pieces stop here and so have no periodic animation and no eye, which is why
            // the tests filter on the Eyes count.
            if (!lively)
                return;
            var sail = root.CreateChild("sail");
            var wave = sail.AddComponent<SceneryAnimationPeriodicComponent>();
            wave.m_transforms.Add(sail.Transform);
            var eye = root.CreateChild("eye");
            eye.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
            var pupil = eye.CreateChild("pupil");
            var c = eye.AddComponent<CharacterEye>();
            c.m_movingPart = pupil.Transform;
            // This is the reach before scaling. On a standing piece the eye's radius is this times
            // the piece's scale.
            c.m_moveRadius = 0.02f;
        });

    public float CameraX => Camera.Transform.Position.X;

    /// <summary>Where a piece of the stage at depth z enters and leaves the view, computed from the camera's own lens.</summary>
    public (float SpawnX, float CullOffset, float HalfWidth) Edges(float z, float s)
    {
        // Half the view's width at depth z is distance times the tangent of half the field of view
        // times the aspect. Both results are offsets from the camera's X. With a half width of 10
        // and a scale of 2, a piece enters at 10 + 2 * 0.2 = 10.4 and leaves at -10 - 2 * 0.3 =
        // -10.6.
        float half = (z - Camera.Transform.Position.Z) * MathF.Tan(GameCamera.BASE_FOV * 0.5f * MathF.PI / 180f) * GameCamera.MIN_EDGE_ASPECT;
        return (half - s * PieceBounds.Min.X, -half - s * PieceBounds.Max.X, half);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            // The scene's frame runs first and the manager then gets the camera's X, so a camera
            // moved before the call counts from the first step on.
            Scene.RunFrame(1f / 60f, Scene.Time.RealtimeSinceStartup + 1f / 60f);
            Scenery.UpdateScenery(CameraX);
        }
    }
}

public sealed class SceneryTests
{
    /// <summary>
    /// Values are compared after rounding to one decimal, so the depth of slot 29 has to round to
    /// 20.7.
    /// </summary>
    [Theory]
    [InlineData(0, 499f, 797.6f)]
    [InlineData(29, 20.66f, 33.6f)]
    public void A_slot_gives_its_depth_and_the_depth_its_scale(int slot, float depth, float scale)
    {
        float z = Manager.SlotDepth(slot);
        Assert.Equal(depth, z, 1);
        Assert.Equal(scale, Manager.DepthScale(z), 1);
    }

    [Fact]
    public void Slots_come_closer_and_smaller_one_by_one()
    {
        // Each slot is held against the one before it, and the strict comparison also rules out
        // two slots at one depth.
        for (int slot = 1; slot < Manager.MAX_SCENERY; slot++)
        {
            Assert.True(Manager.SlotDepth(slot) < Manager.SlotDepth(slot - 1));
            Assert.True(Manager.DepthScale(Manager.SlotDepth(slot)) < Manager.DepthScale(Manager.SlotDepth(slot - 1)));
        }
        // Slot 29 is the last and, by the loop above, the nearest, so this bound holds for every
        // slot.
        Assert.True(Manager.SlotDepth(29) > Level.CLOSEST_SCENERY);
    }

    /// <summary>
    /// The rows fit 10 + quality / 5 with the fraction dropped: 99 gives 29.8 and so 29, not 30.
    /// Qualities below 0 or above 100 count as 0 and 100.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(50, 20)]
    [InlineData(99, 29)]
    [InlineData(100, 30)]
    [InlineData(-40, 10)]
    [InlineData(400, 30)]
    public void The_quality_sets_how_many_pieces_stand(int quality, int limit) =>
        Assert.Equal(limit, Manager.LimitForQuality(quality));

    /// <summary>
    /// Each place is turned into a fraction of the way from the cull point (0) to the spawn point
    /// (1) for that piece's own depth and scale, so pieces at different depths can be compared. Ten
    /// pieces then stand at 0, 0.1 and so on to 0.9.
    /// </summary>
    [Fact]
    public void The_first_ten_pieces_spread_across_the_view_from_its_left_edge_to_its_right()
    {
        var stage = new SceneryStage();
        var spawned = stage.Scenery.Spawned;
        Assert.Equal(10, spawned.Count);
        var places = spawned.Select(p =>
        {
            float z = p.Transform.Position.Z;
            var (spawnX, cull, _) = stage.Edges(z, p.Transform.LocalScale.X);
            return MathF.Round((p.Transform.Position.X - stage.CameraX - cull) / (spawnX - cull), 3);
        }).OrderBy(t => t).ToArray();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => i / 10f).ToArray(), places);
        // Ten different slots mean that no two of the pieces share a depth.
        Assert.Equal(10, spawned.Select(p => p.ZSlot).Distinct().Count());
    }

    [Fact]
    public void A_piece_enters_with_its_left_edge_at_the_right_edge_and_is_culled_once_its_right_edge_passes_the_left()
    {
        var stage = new SceneryStage();
        // Copied to a list, because the next frame adds to what Spawned gives and the new piece is
        // found by leaving these out.
        var first = stage.Scenery.Spawned.ToList();
        // The next spawn comes in just beyond the right edge.
        stage.Scenery.AdjustSceneryCount(100);
        // Just one frame, as each frame adds one piece and Single below needs exactly one
        // newcomer.
        stage.Frames(1);
        var piece = stage.Scenery.Spawned.Except(first).Single();
        float z = piece.Transform.Position.Z;
        float s = piece.Transform.LocalScale.X;
        Assert.Equal(Manager.DepthScale(z), s, 3);
        Assert.Equal(Manager.SlotDepth(piece.ZSlot), z, 3);
        var (_, _, half) = stage.Edges(z, s);
        // The piece's left edge is its X plus the scaled left extent, which is negative. It has to
        // lie on the right edge of the view at the piece's depth.
        Assert.Equal(stage.CameraX + half, piece.Transform.Position.X + s * SceneryStage.PieceBounds.Min.X, 2);
        Assert.Equal(piece.Placement == Scenery.PlacementType.GROUND, piece.Transform.Position.Y == 0f);

        // Its right edge reaches the left edge when the camera has come this far.
        float leaves = piece.Transform.Position.X + s * SceneryStage.PieceBounds.Max.X + half;
        // CullPos is a camera X, not a place of the piece: the piece leaves once the camera has
        // passed it.
        Assert.Equal(leaves, piece.CullPos, 2);
        int slot = piece.ZSlot;
        // Quality 0 means a limit of 10. Eleven pieces stand, so nothing new spawns while the
        // piece is watched.
        stage.Scenery.AdjustSceneryCount(0);
        stage.Camera.Transform.Position = stage.Camera.Transform.Position with { X = leaves - 0.01f };
        // One piece is checked a frame, so 40 frames look at each of the eleven more than once. A
        // camera 0.01 short of the cull point must still leave the piece standing.
        stage.Frames(40);
        Assert.Contains(piece, stage.Scenery.Spawned);
        stage.Camera.Transform.Position = stage.Camera.Transform.Position with { X = leaves + 0.01f };
        stage.Frames(40);
        // It was culled. The first ten left the view with it and the stage tops back up to ten from the
        // pool, so the piece may already stand again: then it came in anew beyond the right edge.
        if (stage.Scenery.Spawned.Contains(piece))
            Assert.True(piece.CullPos > leaves + 0.01f);
        else
        {
            Assert.Contains(piece, stage.Scenery.Pooled);
            Assert.False(piece.SceneObject.ActiveSelf);
        }
        // Its slot went back to the free list; a piece spawned since may already hold it again,
        // but no slot is ever lost or held twice.
        var held = stage.Scenery.Spawned.Select(p => p.ZSlot).ToList();
        // The exclusive or demands exactly one of the two: a slot both free and held, or neither,
        // fails.
        Assert.True(stage.Scenery.FreeSlots.Contains(slot) ^ held.Contains(slot));
        // Free and held slots together must be 0 to 29 with each number once, which catches lost
        // and doubled slots alike.
        Assert.Equal(Enumerable.Range(0, Manager.MAX_SCENERY), stage.Scenery.FreeSlots.Concat(held).OrderBy(x => x));
    }

    [Fact]
    public void An_air_piece_floats_between_half_and_one_and_a_fifth_of_its_scale_above_the_water()
    {
        // Two types, one on the ground and one in the air, both always in use.
        var stage = new SceneryStage(templates: 2, airEvery: 2);
        stage.Scenery.AdjustSceneryCount(100);
        // The limit is now 30, so 20 frames fill the stage from ten pieces and five are to spare.
        stage.Frames(25);
        var air = stage.Scenery.Spawned.Where(p => p.Placement == Scenery.PlacementType.AIR).ToList();
        Assert.NotEmpty(air);
        // The height grows with the scale: a piece of scale 10 floats between 5 and 12. The small
        // margin allows for float rounding.
        foreach (var p in air)
            Assert.InRange(p.Transform.Position.Y, 0.5f * p.Transform.LocalScale.X - 1e-3f, 1.2f * p.Transform.LocalScale.X + 1e-3f);
        Assert.All(stage.Scenery.Spawned.Except(air), p => Assert.Equal(0f, p.Transform.Position.Y));
    }

    [Fact]
    public void A_higher_limit_adds_one_piece_a_frame_and_a_lower_one_waits_for_pieces_to_leave()
    {
        var stage = new SceneryStage();
        stage.Scenery.AdjustSceneryCount(100);
        for (int k = 1; k <= 20; k++)
        {
            stage.Frames(1);
            Assert.Equal(10 + k, stage.Scenery.Spawned.Count);
        }
        // Five further frames at the limit must add nothing.
        stage.Frames(5);
        Assert.Equal(30, stage.Scenery.Spawned.Count);
        Assert.Empty(stage.Scenery.FreeSlots);

        // The limit falls to 10 with the camera still, so no piece leaves and all 30 stay: a lower
        // limit removes nothing by itself.
        stage.Scenery.AdjustSceneryCount(0);
        stage.Frames(30);
        Assert.Equal(30, stage.Scenery.Spawned.Count);
        // Far along, every piece has left the view; one is checked a frame and none come back.
        stage.Camera.Transform.Position += new Vector3(5000f, 0f, 0f);
        // With one check a frame, 200 frames go round the 30 pieces several times. The count
        // settles at the limit of 10, not at zero, because the stage is topped up whenever it
        // falls below that.
        stage.Frames(200);
        Assert.Equal(10, stage.Scenery.Spawned.Count);
        Assert.Equal(20, stage.Scenery.FreeSlots.Count);
    }

    /// <summary>
    /// Two stages of one zone are built with the random state reset between them, so equal names
    /// show that the selection does not hang on that state.
    /// </summary>
    [Fact]
    public void A_zone_always_selects_the_same_types_and_other_zones_select_others()
    {
        // Section 17 is in zone 3 of the challenges.
        var a = new SceneryStage(mode: GameMode.CHALLENGE, section: 17);
        EngineRandom.InitState(12345);
        var b = new SceneryStage(mode: GameMode.CHALLENGE, section: 17);
        Assert.Equal(3, a.World.progress!.CurrentZoneProgress.Zone);
        Assert.Equal(a.Scenery.AllowedTypeNames.ToArray(), b.Scenery.AllowedTypeNames.ToArray());
        Assert.InRange(a.Scenery.NumAllowedTypes, 2, 4);
        var allowed = a.Scenery.AllowedTypeNames.ToHashSet();
        Assert.All(a.Scenery.Pooled.Concat(a.Scenery.Spawned), p => Assert.Contains(p.Name, allowed));
        // Pool and standing pieces together make 30, however few types are allowed.
        Assert.Equal(30, a.Scenery.Pooled.Count + a.Scenery.Spawned.Count);

        // With five sections to a zone, sections 0, 5, 10 up to 35 open zones 0 to 7.
        var selections = Enumerable.Range(0, 8)
            .Select(zone => string.Join(",", new SceneryStage(mode: GameMode.CHALLENGE, section: zone * 5).Scenery.AllowedTypeNames))
            .Distinct().Count();
        // Two zones may draw the same types by chance, so more than half of the eight must differ
        // rather than all.
        Assert.True(selections > 4, $"8 zones gave only {selections} selections");
    }

    [Fact]
    public void An_endless_launch_draws_its_own_selection()
    {
        var selections = new HashSet<string>();
        for (int launch = 0; launch < 8; launch++)
        {
            // Each launch gets its own seed, 1, 7920, 15839 and so on, so the run repeats exactly
            // while its draws differ.
            EngineRandom.InitState(launch * 7919 + 1);
            selections.Add(string.Join(",", new SceneryStage().Scenery.AllowedTypeNames));
        }
        Assert.True(selections.Count > 4, $"8 launches gave only {selections.Count} selections");
    }

    [Theory]
    [InlineData(1, "Not enough scenery types!")]
    [InlineData(2, "Not enough scenery types!")]
    [InlineData(3, "Not enough scenery types!")]
    [InlineData(4, "Not enough scenery types!")]
    [InlineData(5, null)]
    public void Fewer_templates_than_types_asked_for_use_what_there_is(int templates, string? error)
    {
        using var log = Log.Capture();
        // Six zones are tried for each template count, because the number of types asked for
        // varies with the zone.
        for (int zone = 0; zone < 6; zone++)
        {
            var stage = new SceneryStage(templates, mode: GameMode.CHALLENGE, section: zone * 5);
            Assert.InRange(stage.Scenery.NumAllowedTypes, 1, Math.Min(templates, 4));
            // The pool is filled to 30 even from a single type, by making several pieces of it.
            Assert.Equal(30, stage.Scenery.Pooled.Count + stage.Scenery.Spawned.Count);
            stage.Scenery.AdjustSceneryCount(100);
            stage.Frames(25);
            Assert.Equal(30, stage.Scenery.Spawned.Count);
        }
        // Five templates are enough for any draw, so no line may appear. With fewer, a zone that
        // asks for few types can still be served, so only the text of the lines that come is
        // checked.
        if (error == null)
            Assert.Empty(log.Errors);
        else
            Assert.All(log.Errors, e => Assert.Equal(error, e));
    }

    [Fact]
    public void No_templates_at_all_is_one_error_line_and_no_scenery()
    {
        using var log = Log.Capture();
        var stage = new SceneryStage(templates: 0);
        stage.Scenery.AdjustSceneryCount(100);
        stage.Frames(10);
        // Single also shows that the error comes once, not again in each of the ten frames after a
        // raised limit.
        Assert.Equal("Scenery: no scenery templates; the level stands without scenery", Assert.Single(log.Errors));
        Assert.Empty(stage.Scenery.Spawned);
        Assert.Equal(0, stage.Scenery.NumAllowedTypes);
    }

    [Fact]
    public void In_the_tutorial_no_piece_stands_at_first()
    {
        var stage = new SceneryStage(tutorial: true);
        Assert.Empty(stage.Scenery.Spawned);
        Assert.Equal(30, stage.Scenery.Pooled.Count);
    }

    [Fact]
    public void A_new_selection_replaces_the_pool_and_the_old_pieces_go_as_they_leave()
    {
        var stage = new SceneryStage();
        var oldStanding = stage.Scenery.Spawned.ToList();
        var oldPool = stage.Scenery.Pooled.ToList();

        stage.Scenery.SetScenerySelection(777, true);
        // Destroyed objects are marked so only when the scene flushes, so the checks on
        // IsDestroyed have to come after this.
        stage.Scene.FlushDestroys();

        Assert.All(oldPool, p => Assert.True(p.SceneObject.IsDestroyed));
        // The new pool is full at once while the ten old pieces still stand, so 40 pieces exist
        // for a time.
        Assert.Equal(30, stage.Scenery.Pooled.Count);
        // The flag makes a standing piece of the old selection be destroyed when it is culled
        // instead of going back to the pool.
        Assert.All(oldStanding, p => Assert.True(p.DeleteOnDespawn));
        stage.Camera.Transform.Position += new Vector3(5000f, 0f, 0f);
        stage.Frames(40);
        stage.Scene.FlushDestroys();
        Assert.All(oldStanding, p => Assert.True(p.SceneObject.IsDestroyed));
        Assert.DoesNotContain(stage.Scenery.Pooled, p => oldStanding.Contains(p));
    }

    [Fact]
    public void The_floating_origin_moves_every_standing_piece_and_where_it_is_culled()
    {
        var stage = new SceneryStage();
        var before = stage.Scenery.Spawned.Select(p => (p.Transform.Position, p.CullPos)).ToList();
        stage.Scenery.ResetGamePosition(new Vector3(-137f, 0f, 0f));
        // Pieces are matched by index, so the shift must also keep the order of Spawned.
        for (int i = 0; i < before.Count; i++)
        {
            var p = stage.Scenery.Spawned[i];
            Assert.Equal(before[i].Position.X - 137f, p.Transform.Position.X, 3);
            Assert.Equal(before[i].Position.Z, p.Transform.Position.Z);
            // CullPos is a camera X and has to move along with the world; left behind, the piece
            // would be culled 137 units too late.
            Assert.Equal(before[i].CullPos - 137f, p.CullPos, 3);
        }
    }

    [Fact]
    public void A_standing_piece_runs_its_waves_and_its_eyes_watch_the_head_within_their_scaled_reach()
    {
        // Every type has a wave and an eye, whichever types this launch draws.
        var stage = new SceneryStage(livelyEvery: 1);
        var head = stage.Scene.CreateObject("head", new Vector3(40f, 9f, 0f));
        // The eyes get their target through the world's player, so the player must be set before
        // the frames run.
        stage.World.player = head.AddComponent<Player>();
        stage.Scenery.AdjustSceneryCount(100);
        stage.Frames(30);

        var lively = stage.Scenery.Spawned.Where(p => p.Eyes.Count > 0).ToList();
        Assert.NotEmpty(lively);
        foreach (var p in lively)
        {
            var eye = p.Eyes[0];
            Assert.Equal(new Vector3(40f, 9f, 0f), eye.EyeTarget);
            Assert.Equal(0.02f * p.Transform.LocalScale.X, eye.m_moveRadius, 3);
            // A blinking eye is left out, as its pupil need not stand where its gaze would put it.
            if (!eye.IsBlinking)
            {
                float moved = Vector3.Distance(eye.m_movingPart!.Position, eye.Transform.Position);
                // At least a hundredth of the reach shows that the pupil has left the centre, and
                // the factor 1.001 allows for float rounding at the rim.
                Assert.InRange(moved, 0.01f * eye.m_moveRadius, eye.m_moveRadius * 1.001f);
            }
        }
        var anims = stage.World.sceneryAnimations!;
        // The running waves must match those of the standing pieces exactly, so pooled pieces may
        // have none running.
        Assert.Equal(stage.Scenery.Spawned.Sum(p => p.PeriodicAnims.Count), anims.ActiveAnims.Count);

        // Culled pieces stop their waves.
        stage.Scenery.AdjustSceneryCount(0);
        stage.Camera.Transform.Position += new Vector3(5000f, 0f, 0f);
        stage.Frames(200);
        Assert.Equal(stage.Scenery.Spawned.Sum(p => p.PeriodicAnims.Count), anims.ActiveAnims.Count);
    }

    /// <summary>
    /// The message has to carry the object's name, since that tells which piece lacks its sorting
    /// group.
    /// </summary>
    [Fact]
    public void A_piece_without_a_sorting_group_fails_its_check_by_name()
    {
        var scene = new Scene(ResourceRegistry.Empty) { IsHeadless = true };
        var piece = scene.CreateObject("lonely tower").AddComponent<Scenery>();
        using var log = Log.Capture();
        Assert.False(piece.Validate());
        Assert.Equal("Need to assign sorting layer on Scenery: lonely tower", Assert.Single(log.Errors));
    }
}

public sealed class ProcAnimExtrudeTests
{
    /// <summary>
    /// Sets a step of (0.5, 0.1), a turn of 15 degrees and a wave shift of 0.2 on a root at X 10.
    /// The number of copies is left at the component's default, which the test finds to be 5.
    /// </summary>
    static (ProcAnimExtrude Extrude, Scene Scene) Make(bool parentToPrev)
    {
        var scene = new Scene(ResourceRegistry.Empty) { IsHeadless = true };
        var root = scene.CreateObject("flagpole", new Vector3(10f, 0f, 0f));
        var extrude = root.AddComponent<ProcAnimExtrude>();
        extrude.m_offsetPos = new Vector2(0.5f, 0.1f);
        extrude.m_offsetRot = new Vector2(15f, 0f);
        extrude.m_periodOffset = 0.2f;
        extrude.m_parentToPrev = parentToPrev;
        extrude.m_sourceTemplate = new ObjectTemplate("segment", o =>
        {
            var wave = o.AddComponent<SceneryAnimationPeriodicComponent>();
            // The wave needs at least one parameter entry, or the check of its period offset would
            // loop over nothing.
            wave.m_params.Add(SceneryAnimationPeriodicComponent.InputStruct.CreateDefault());
            wave.m_transforms.Add(o.Transform);
        });
        return (extrude, scene);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Five_copies_stand_at_equal_steps_with_their_waves_a_step_apart(bool parentToPrev)
    {
        var (extrude, _) = Make(parentToPrev);
        extrude.Expand();

        var copies = extrude.AddedObjects;
        Assert.Equal(5, copies.Count);
        Assert.True(extrude.HasExpanded);
        for (int i = 0; i < copies.Count; i++)
        {
            var t = copies[i].Transform;
            // Unchained copies all hang on the root; chained ones hang on the copy before, and
            // only the first on the root.
            Assert.Same(i == 0 || !parentToPrev ? extrude.Transform : copies[i - 1].Transform, t.Parent);
            // Chained, each copy is one step from its parent, the first included. Unchained, copy
            // i is i steps from the root: copy 0 at the root itself and copy 4 at (2, 0.4).
            var expected = parentToPrev ? new Vector2(0.5f, 0.1f) : new Vector2(0.5f, 0.1f) * i;
            Assert.Equal(expected.X, t.LocalPosition.X, 4);
            Assert.Equal(expected.Y, t.LocalPosition.Y, 4);
            Assert.Equal(15f, t.LocalEulerAngles.Z, 3);
            var wave = copies[i].GetComponent<SceneryAnimationPeriodicComponent>()!;
            // Copy i runs 0.2 * i behind or ahead of the first, so copy 4 has an offset of 0.8.
            Assert.All(Enumerable.Range(0, wave.GetNumWaves()), w => Assert.Equal(0.2f * i, wave.GetInputStruct(w).m_periodOffset, 4));
            Assert.True(copies[i].ActiveSelf);
        }
        if (parentToPrev)
        {
            // Chained, each copy's turn adds to the ones before.
            Assert.Equal(10f + 0.5f, copies[0].Transform.Position.X, 3);
            // Five turns of 15 degrees add up along the chain to 75.
            Assert.Equal(75f, copies[4].Transform.EulerAngles.Z, 2);
        }
    }

    [Fact]
    public void Clearing_takes_the_copies_away()
    {
        var (extrude, scene) = Make(false);
        extrude.Expand();
        // Copied first, because ClearDuplicates empties AddedObjects and the copies could not be
        // checked afterwards.
        var copies = extrude.AddedObjects.ToList();
        extrude.ClearDuplicates();
        // The copies are inactive at once, though they count as destroyed only after the flush.
        Assert.All(copies, c => Assert.False(c.ActiveSelf));
        scene.FlushDestroys();
        Assert.All(copies, c => Assert.True(c.IsDestroyed));
        Assert.False(extrude.HasExpanded);
        Assert.Empty(extrude.AddedObjects);
    }
}
