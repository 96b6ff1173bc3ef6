/*
 * Tests of how scenery animation turns periodic waves into transform positions, rotations and
 * scales. WaveStage supplies each test with a headless scene, a manager and a settable clock. Most
 * tests build a component with Anim, register it through StartAnim, step time with
 * UpdateAnimations and then read the transform or the manager's counts. Registration captures the
 * transform's current values as the base, so a test sets those values before StartAnim unless a
 * later change is the point. The final test runs two stages side by side and compares them.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;
using Sync = Quibly.SceneryAnimationPeriodicComponent.TimingSyncType;
using Wave = Quibly.SceneryAnimationPeriodicComponent.InputStruct;

namespace Quibly.Tests;

/// <summary>A headless scene with a scenery animation manager on a clock the test sets.</summary>
sealed class WaveStage : IDisposable
{
    public readonly Scene Scene = new(ResourceRegistry.Empty) { IsHeadless = true };
    public readonly SceneryAnimationManager Manager = new();
    public readonly TestWorld World;
    /// <summary>
    /// The clock lambda reads this field at each call, so a value set in an object initializer,
    /// which runs after the constructor, still reaches the manager before anything is registered.
    /// </summary>
    public double Now;

    /// <summary>
    /// Without jobs, the manager keeps whatever Jobs it already has. Jobs passed in stay the
    /// caller's to dispose, since Dispose here only releases the manager.
    /// </summary>
    public WaveStage(bool parallel = false, ParallelJobs? jobs = null)
    {
        World = TestWorld.On(Scene);
        World.sceneryAnimations = Manager;
        Manager.Init(null, clock: () => Now);
        Manager.Parallel = parallel;
        if (jobs != null)
            Manager.Jobs = jobs;
        // Every worker joins in, however small the test's arrays.
        Manager.BatchesPerWorker = 1;
    }

    /// <summary>A linear wave: progress runs 0 to 1 across each period, then starts again.</summary>
    public static Wave Linear(SceneryAnimationPeriodicComponent.ApplyToType applyTo, Vector2 offset, float period = 4f,
        float phase = 0f, SceneryAnimationPeriodicComponent.CoordinateSystem coords = SceneryAnimationPeriodicComponent.CoordinateSystem.CARTESIAN)
    {
        // One step whose transition fills the whole step, eased linearly, makes progress equal to
        // time / period plus phase, wrapped at 1. With period 4 and phase 0.5, time 1 gives 0.25 +
        // 0.5 = 0.75, so the phase is a fraction of a period and not seconds.
        var w = Wave.CreateDefault();
        w.ApplyTo = applyTo;
        w.StepEase = EaseType.Linear;
        w.m_steps = 1;
        w.m_stepTransition = 1f;
        w.m_optionFlags = 0;
        w.m_period = period;
        w.m_periodOffset = phase;
        w.m_offset = offset;
        w.Coordinates = coords;
        return w;
    }

    /// <summary>An object at <paramref name="at"/> with a component animating it (and any extra transforms) by the waves.</summary>
    public SceneryAnimationPeriodicComponent Anim(string name, Vector3 at, Sync sync, params Wave[] waves)
    {
        // Registration is left to the caller, so a test can still pose the transform or append
        // more transforms first. The object's own transform is the first entry, and ToList gives
        // each component its own list even when tests share one waves array.
        var obj = Scene.CreateObject(name, at);
        var c = obj.AddComponent<SceneryAnimationPeriodicComponent>();
        c.m_params = waves.ToList();
        c.m_transforms.Add(obj.Transform);
        c.m_sync = sync;
        return c;
    }

    public void Dispose() => Manager.Dispose();
}

public sealed class SceneryAnimationTests
{
    const SceneryAnimationPeriodicComponent.ApplyToType POS = SceneryAnimationPeriodicComponent.ApplyToType.POSITION;
    const SceneryAnimationPeriodicComponent.ApplyToType ROT = SceneryAnimationPeriodicComponent.ApplyToType.ROTATION;
    const SceneryAnimationPeriodicComponent.ApplyToType SCALE = SceneryAnimationPeriodicComponent.ApplyToType.SCALE;

    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers both axes together and not each
    /// one separately.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    static float ZDegrees(Transform t)
    {
        // The remainder keeps the sign of its left operand, so an angle reported as -10 stays -10
        // and needs the added 360 to read as 350.
        float z = t.LocalEulerAngles.Z % 360f;
        return z < 0f ? z + 360f : z;
    }

    public static TheoryData<string, Wave, float, Vector2> WaveCases()
    {
        // In polar coordinates X is the sweep in degrees and Y the radius, and only the angle
        // follows progress. A quarter through, 360 * 0.25 = 90 degrees at the full radius 2 gives
        // (0, 2).
        var polar = WaveStage.Linear(POS, new Vector2(360f, 2f), coords: SceneryAnimationPeriodicComponent.CoordinateSystem.POLAR);
        // A zero period has no progress to divide out, so the expected result is no offset at all,
        // despite the non-zero amplitude.
        var still = WaveStage.Linear(POS, new Vector2(5f, 5f), period: 0f);
        var standard = Wave.CreateDefault();
        standard.m_offset = new Vector2(2f, 0f);
        return new()
        {
            { "period 0 never moves", still, 3.3f, Vector2.Zero },
            { "cartesian, a quarter through", WaveStage.Linear(POS, new Vector2(2f, -4f)), 1f, new Vector2(0.5f, -1f) },
            { "cartesian, the phase adds half a period", WaveStage.Linear(POS, new Vector2(2f, -4f), phase: 0.5f), 1f, new Vector2(1.5f, -3f) },
            { "cartesian, the next period starts over", WaveStage.Linear(POS, new Vector2(2f, -4f)), 5f, new Vector2(0.5f, -1f) },
            { "polar, a quarter turn on radius 2", polar, 1f, new Vector2(0f, 2f) },
            { "polar, half a turn", polar, 2f, new Vector2(-2f, 0f) },
            // The standard wave swings about its centre: -1 at the start, 0 a quarter on, +1 at half.
            { "standard wave at its start", standard, 0f, new Vector2(-1f, 0f) },
            { "standard wave a quarter on", standard, 0.5f, Vector2.Zero },
            { "standard wave half way", standard, 1f, new Vector2(1f, 0f) },
        };
    }

    [Theory]
    [MemberData(nameof(WaveCases))]
    public void A_wave_offsets_by_its_stepped_progress(string why, Wave wave, float time, Vector2 expected)
    {
        // Calls the wave directly, without a manager or a start time, so a failure here points at
        // the wave arithmetic and not at registration or updating.
        Near(expected, wave.GetOffset(time));
        // The text only labels the case in the test output; this assert gives the parameter a use.
        Assert.NotNull(why);
    }

    [Fact]
    public void The_waves_of_a_transform_add_up_onto_the_values_it_had_when_registered()
    {
        using var stage = new WaveStage();
        var c = stage.Anim("mill", new Vector3(1f, 2f, 7f), Sync.SYNCED_GLOBAL,
            WaveStage.Linear(POS, new Vector2(4f, 0f)),
            WaveStage.Linear(POS, new Vector2(0f, 8f)),
            WaveStage.Linear(ROT, new Vector2(360f, 0f)),
            WaveStage.Linear(SCALE, new Vector2(1f, 2f)));
        var t = c.Transform;
        // Must come before StartAnim, because the expected scale is built on (2, 3) as the
        // registered base.
        t.LocalScale = new Vector3(2f, 3f, 1f);
        stage.Manager.StartAnim(c);

        // Time 1 of period 4 is progress 0.25. The two position waves add (1, 0) and (0, 2) to the
        // base (1, 2), giving (2, 4), and the rotation wave gives 360 * 0.25 = 90 degrees.
        stage.Manager.UpdateAnimations(1f);

        Near(new Vector2(2f, 4f), new Vector2(t.LocalPosition.X, t.LocalPosition.Y));
        Assert.Equal(7f, t.LocalPosition.Z);
        Assert.Equal(90f, ZDegrees(t), 3);
        // Scale multiplies: (2, 3) x ((1, 1) + (0.25, 0.5)).
        Near(new Vector2(2.5f, 4.5f), new Vector2(t.LocalScale.X, t.LocalScale.Y));
        Assert.Equal(1f, t.LocalScale.Z);
    }

    [Fact]
    public void A_kind_whose_waves_sum_to_zero_leaves_that_value_as_it_is()
    {
        using var stage = new WaveStage();
        // Two rotations that cancel, and a position that does move.
        var c = stage.Anim("flag", new Vector3(0f, 0f, 0f), Sync.SYNCED_GLOBAL,
            WaveStage.Linear(ROT, new Vector2(40f, 0f)),
            WaveStage.Linear(ROT, new Vector2(-40f, 0f)),
            WaveStage.Linear(POS, new Vector2(4f, 0f)));
        stage.Manager.StartAnim(c);
        // Something else turned it after it was registered.
        c.Transform.LocalEulerAngles = new Vector3(0f, 0f, 30f);
        // This component has no scale wave, so the value tests the other way a kind can sum to
        // zero. Writing the registered base back would return it to 1.
        c.Transform.LocalScale = new Vector3(3f, 3f, 3f);

        // Half way through, the rotations are +20 and -20 and cancel, so the later 30 degrees must
        // survive, while the position wave gives 4 * 0.5 = 2.
        stage.Manager.UpdateAnimations(2f);

        Assert.Equal(30f, ZDegrees(c.Transform), 3);
        Assert.Equal(new Vector3(3f, 3f, 3f), c.Transform.LocalScale);
        Assert.Equal(2f, c.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Stopping_mid_wave_restores_the_registered_values_and_leaves_garbage_behind()
    {
        using var stage = new WaveStage();
        var c = stage.Anim("cloud", new Vector3(1f, 2f, 5f), Sync.SYNCED_GLOBAL,
            WaveStage.Linear(POS, new Vector2(4f, 4f)),
            WaveStage.Linear(ROT, new Vector2(90f, 0f)),
            WaveStage.Linear(SCALE, new Vector2(1f, 1f)));
        c.Transform.LocalEulerAngles = new Vector3(0f, 0f, 350f);
        stage.Manager.StartAnim(c);
        stage.Manager.UpdateAnimations(1.7f);
        // Proves the wave had moved the object, as the restore checks below would otherwise pass
        // even if nothing had ever animated.
        Assert.NotEqual(1f, c.Transform.LocalPosition.X);

        stage.Manager.StopAnim(c);

        Assert.Equal(new Vector3(1f, 2f, 5f), c.Transform.LocalPosition);
        Assert.Equal(350f, ZDegrees(c.Transform), 3);
        Assert.Equal(Vector3.One, c.Transform.LocalScale);
        // Three waves and one transform were registered. Stopping marks the entries as garbage and
        // does not remove them; that waits for compaction.
        Assert.Equal((3, 1), (stage.Manager.GarbageAnims, stage.Manager.GarbageTransforms));
        // An index of -1 marks the component as unregistered.
        Assert.Equal((-1, -1), (c.AnimIndex, c.TransformIndex));
        // Stopped entries no longer move it.
        stage.Manager.UpdateAnimations(2.5f);
        Assert.Equal(new Vector3(1f, 2f, 5f), c.Transform.LocalPosition);
        // A second stop changes nothing.
        stage.Manager.StopAnim(c);
        Assert.Equal(3, stage.Manager.GarbageAnims);
    }

    [Fact]
    public void Registering_twice_is_one_error_and_changes_nothing()
    {
        using var stage = new WaveStage();
        var c = stage.Anim("tower", Vector3.Zero, Sync.SYNCED_GLOBAL, WaveStage.Linear(POS, Vector2.One));
        stage.Manager.StartAnim(c);
        // Capturing starts after the first, valid registration, so the single error must come from
        // the second one.
        using var log = Log.Capture();

        stage.Manager.StartAnim(c);

        Assert.Equal("RegisterAnim already added! tower", Assert.Single(log.Errors));
        Assert.Equal((1, 1), (stage.Manager.AnimationCount, stage.Manager.TransformCount));
    }

    [Fact]
    public void Past_200_stopped_waves_the_next_frame_compacts_and_every_survivor_keeps_its_own_waves()
    {
        using var stage = new WaveStage();
        var all = new List<SceneryAnimationPeriodicComponent>();
        for (int i = 0; i < 120; i++)
        {
            // Position X and wave amplitude both equal the index, so a survivor linked to another
            // piece's wave after compaction would show a wrong height. The zero scale wave changes
            // nothing visible but brings each piece to two wave entries.
            var c = stage.Anim("piece " + i, new Vector3(i, 0f, 0f), Sync.SYNCED_GLOBAL,
                WaveStage.Linear(POS, new Vector2(0f, i)),
                WaveStage.Linear(SCALE, new Vector2(0f, 0f)));
            stage.Manager.StartAnim(c);
            all.Add(c);
        }
        // Stop all but every sixth: 101 components, 202 waves (the transforms stay under the limit).
        var survivors = new List<SceneryAnimationPeriodicComponent>();
        for (int i = 0; i < all.Count; i++)
        {
            // Indices 1, 7, 13 up to 115 would leave 20 survivors and 100 stops, which is exactly
            // 200 waves. Stopping 7 as well makes 202, past the threshold, and leaves 19
            // survivors.
            if (i % 6 != 1 || i == 7)
                stage.Manager.StopAnim(all[i]);
            else
                survivors.Add(all[i]);
        }
        // Stopped waves still count here: all 120 * 2 entries stay until the next update compacts
        // them.
        Assert.Equal(240, stage.Manager.AnimationCount);
        using var log = Log.Capture();

        stage.Manager.UpdateAnimations(1f);

        Assert.Contains("Scenery: Discarding unused anims", log.Infos);
        Assert.Equal(survivors.Count * 2, stage.Manager.AnimationCount);
        Assert.Equal(survivors.Count, stage.Manager.TransformCount);
        Assert.Equal((0, 0), (stage.Manager.GarbageAnims, stage.Manager.GarbageTransforms));
        // After compaction each transform still rises by its own amplitude.
        stage.Manager.UpdateAnimations(3f);
        foreach (var c in survivors)
        {
            // The position in the full list is also the piece's amplitude. Time 3 of period 4 is
            // progress 0.75, so piece 13 must stand at 9.75.
            int i = all.IndexOf(c);
            Assert.Equal(0.75f * i, c.Transform.LocalPosition.Y, 3);
            Assert.Equal((float)i, c.Transform.LocalPosition.X);
        }
    }

    /// <summary>
    /// Spawn sync takes the clock as it is and second sync drops the fraction. Five-second sync
    /// drops the fraction and then takes the remainder by 5, so 12.7 and 17.2 both give 2 and 13.1
    /// gives 3. Global sync ignores the clock and starts at 0.
    /// </summary>
    [Theory]
    [InlineData(Sync.START_ON_SPAWN, 12.7, 12.7f)]
    [InlineData(Sync.SYNCED_SECOND, 12.7, 12f)]
    [InlineData(Sync.SYNCED_5_SECOND, 12.7, 2f)]
    [InlineData(Sync.SYNCED_5_SECOND, 17.2, 2f)]
    [InlineData(Sync.SYNCED_5_SECOND, 13.1, 3f)]
    [InlineData(Sync.SYNCED_GLOBAL, 12.7, 0f)]
    public void A_wave_starts_at_the_time_its_sync_type_gives(Sync sync, double now, float expected)
    {
        using var stage = new WaveStage { Now = now };
        var c = stage.Anim("piece", Vector3.Zero, sync, WaveStage.Linear(POS, Vector2.One));
        stage.Manager.StartAnim(c);
        Assert.Equal(expected, stage.Manager.GetWave(0).m_startTime, 4);
    }

    [Fact]
    public void A_randomly_synced_wave_is_already_somewhere_in_its_cycle_on_its_first_frame()
    {
        using var stage = new WaveStage { Now = 100.0 };
        var pieces = new List<SceneryAnimationPeriodicComponent>();
        for (int i = 0; i < 12; i++)
        {
            var c = stage.Anim("cloud " + i, Vector3.Zero, Sync.RANDOM, WaveStage.Linear(POS, new Vector2(4f, 0f)));
            stage.Manager.StartAnim(c);
            pieces.Add(c);
        }
        // The frame time equals the clock at registration, so any movement comes from start times
        // already in the past, by up to 60 seconds as the range below allows.
        stage.Manager.UpdateAnimations(100f);

        for (int i = 0; i < pieces.Count; i++)
            Assert.InRange(stage.Manager.GetWave(i).m_startTime, 40f, 100f);
        // A start in the future would hold every cloud at the start of its wave.
        int moved = pieces.Count(p => p.Transform.LocalPosition.X > 0.01f);
        // One cloud may sit still, because a random start can fall almost exactly on a period
        // boundary, where the offset is close to zero.
        Assert.True(moved >= pieces.Count - 1, $"only {moved} of {pieces.Count} clouds had moved");
        Assert.True(pieces.Select(p => MathF.Round(p.Transform.LocalPosition.X, 2)).Distinct().Count() > 6);
    }

    [Fact]
    public void A_negative_phase_is_drawn_afresh_at_each_registration_and_the_component_keeps_it_negative()
    {
        using var stage = new WaveStage();
        var c = stage.Anim("balloon", Vector3.Zero, Sync.SYNCED_GLOBAL, WaveStage.Linear(POS, Vector2.One, period: 3f, phase: -1f));
        var drawn = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            stage.Manager.StartAnim(c);
            // Must be read before StopAnim, which resets AnimIndex to -1.
            drawn.Add(stage.Manager.GetWave(c.AnimIndex).m_periodOffset);
            stage.Manager.StopAnim(c);
        }
        // The upper bound is the wave's period of 3.
        Assert.All(drawn, p => Assert.InRange(p, 0f, 3f));
        Assert.True(drawn.Distinct().Count() > 1);
        // The drawn phase goes only into the manager's copy of the wave. Were it written back to
        // the component, later registrations would see a positive phase and stop drawing.
        Assert.Equal(-1f, c.GetInputStruct(0).m_periodOffset);
    }

    [Fact]
    public void A_registration_that_would_reach_1000_waves_is_refused_with_one_line_and_stays_still()
    {
        using var stage = new WaveStage();
        var waves = Enumerable.Repeat(WaveStage.Linear(POS, new Vector2(1f, 0f)), 100).ToArray();
        // Nine components of 100 waves make 900. The tenth would land on exactly 1000, which is
        // already refused, so 999 is the most that fits.
        for (int i = 0; i < 9; i++)
            stage.Manager.StartAnim(stage.Anim("big " + i, Vector3.Zero, Sync.SYNCED_GLOBAL, waves));
        var last = stage.Anim("one too many", Vector3.Zero, Sync.SYNCED_GLOBAL, waves);
        using var log = Log.Capture();

        stage.Manager.StartAnim(last);
        stage.Manager.UpdateAnimations(1f);

        Assert.Equal("SceneryAnimationManager: Max Anims Exceeded. Consider allocating more", Assert.Single(log.Warnings));
        // The refusal covers the whole registration: none of the 100 waves is added, not even
        // those that would have fitted.
        Assert.Equal(900, stage.Manager.AnimationCount);
        Assert.Equal(Vector3.Zero, last.Transform.LocalPosition);
        Assert.DoesNotContain(last, stage.Manager.ActiveAnims);
    }

    [Fact]
    public void Scaling_leaves_the_depth_scale_alone_so_children_still_map_back_and_forth()
    {
        using var stage = new WaveStage();
        var c = stage.Anim("sail", new Vector3(0f, 0f, 3f), Sync.SYNCED_GLOBAL, WaveStage.Linear(SCALE, new Vector2(1f, 1f)));
        var child = stage.Scene.CreateObject("tip", c.Transform);
        child.Transform.LocalPosition = new Vector3(1f, 2f, 0.5f);
        stage.Manager.StartAnim(c);
        stage.Manager.UpdateAnimations(1f);
        stage.Manager.StopAnim(c);

        // The parent's depth is 3 and the child's 0.5, so a depth scale of 1 gives 3.5. A depth
        // scale of 0 would flatten the child to 3 and leave no inverse to map it back.
        var world = child.Transform.Position;
        Assert.Equal(3.5f, world.Z, 4);
        var back = child.Transform.Parent!.InverseTransformPoint(world);
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 0.5f), back) < 1e-4f, $"mapped back to {back}");
    }

    [Fact]
    public void Destroying_a_registered_component_stops_its_animation()
    {
        using var stage = new WaveStage();
        var c = stage.Anim("kite", new Vector3(2f, 0f, 0f), Sync.SYNCED_GLOBAL, WaveStage.Linear(POS, new Vector2(4f, 0f)));
        stage.Manager.StartAnim(c);
        // The test never calls StopAnim itself; destroying the object and flushing must be enough
        // to unregister the component.
        stage.Scene.Destroy(c.SceneObject);
        stage.Scene.FlushDestroys();
        Assert.Empty(stage.Manager.ActiveAnims);
        Assert.Equal(1, stage.Manager.GarbageTransforms);
    }

    // Builds the same scenery twice, one run in parallel and one on the calling thread, and
    // compares every transform after every frame: chains of parented transforms, all kinds of
    // waves and sync types, stops and restarts, and the compaction they lead to.
    [Fact]
    public void The_parallel_pass_gives_exactly_what_the_sequential_pass_gives_over_many_frames()
    {
        // Declared first so that it is disposed last: using variables are released in reverse
        // order, and the parallel manager must not outlive its workers.
        using var jobs = new ParallelJobs(3);
        using var parallel = new WaveStage(parallel: true, jobs: jobs);
        using var sequential = new WaveStage();
        var a = Build(parallel);
        var b = Build(sequential);

        for (int frame = 0; frame < 600; frame++)
        {
            float t = frame / 60f;
            // Both clocks are set before any toggle, because a restart takes its start time from
            // the clock.
            parallel.Now = sequential.Now = t;
            if (frame % 7 == 3)
            {
                // Toggles come every 7 frames and move the index by 7 * 31 = 217, or 37 modulo 60.
                // As 37 shares no factor with 60, the first 60 toggles stop every component once,
                // 240 waves in total and so past the 200 that triggers compaction. The remaining
                // 26 restart components.
                int k = frame * 31 % a.Count;
                Toggle(parallel.Manager, a[k]);
                Toggle(sequential.Manager, b[k]);
            }
            parallel.Manager.UpdateAnimations(t);
            sequential.Manager.UpdateAnimations(t);
            for (int i = 0; i < a.Count; i++)
            {
                for (int j = 0; j < a[i].m_transforms.Count; j++)
                {
                    var ta = a[i].m_transforms[j];
                    var tb = b[i].m_transforms[j];
                    // Exact equality is intended. Float sums depend on the order of addition, so
                    // the parallel pass must combine each transform's waves in the same order as
                    // the sequential one.
                    Assert.Equal(tb.LocalPosition, ta.LocalPosition);
                    Assert.Equal(tb.LocalRotation, ta.LocalRotation);
                    Assert.Equal(tb.LocalScale, ta.LocalScale);
                }
            }
        }
        // The counts include garbage, so equality also shows that both managers compacted alike.
        // The check below makes sure waves were still present at the end.
        Assert.Equal(sequential.Manager.AnimationCount, parallel.Manager.AnimationCount);
        Assert.True(parallel.Manager.AnimationCount > 0);

        static void Toggle(SceneryAnimationManager m, SceneryAnimationPeriodicComponent c)
        {
            if (m.ActiveAnims.Contains(c))
                m.StopAnim(c);
            else
                m.StartAnim(c);
        }
    }

    /// <summary>
    /// Must produce identical scenery on each call, since the caller compares two results exactly.
    /// It therefore uses no random sync and no negative phase, both of which draw random values.
    /// </summary>
    static List<SceneryAnimationPeriodicComponent> Build(WaveStage stage)
    {
        var list = new List<SceneryAnimationPeriodicComponent>();
        var syncs = new[] { Sync.START_ON_SPAWN, Sync.SYNCED_GLOBAL, Sync.SYNCED_SECOND, Sync.SYNCED_5_SECOND };
        for (int i = 0; i < 60; i++)
        {
            var standard = Wave.CreateDefault();
            standard.m_offset = new Vector2(0.3f * i, 0.1f);
            // Steps cycle through 1 to 4 and transitions through 0.5, 0.75 and 1, so the pieces
            // cover all twelve combinations.
            standard.m_steps = 1 + i % 4;
            standard.m_stepTransition = 0.5f + (i % 3) * 0.25f;
            var c = stage.Anim("piece " + i, new Vector3(i, i % 5, 0f), syncs[i % syncs.Length],
                standard,
                WaveStage.Linear(ROT, new Vector2(360f, 0f), period: 1f + i % 7),
                WaveStage.Linear(SCALE, new Vector2(0.2f, -0.1f), period: 2.5f, phase: i * 0.05f),
                WaveStage.Linear(POS, new Vector2(10f, 2f), period: 3f, coords: SceneryAnimationPeriodicComponent.CoordinateSystem.POLAR));
            // A chain of links, each hung from the one before and swaying on its own.
            var prev = c.Transform;
            for (int k = 0; k < 4; k++)
            {
                var link = stage.Scene.CreateObject("link", prev);
                link.Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
                // Parents enter the list before their children, and each component ends up
                // animating five transforms with the same four waves.
                c.m_transforms.Add(link.Transform);
                prev = link.Transform;
            }
            // Comes after the loop so that the whole chain, with its local positions, is in place
            // when the base values are captured.
            stage.Manager.StartAnim(c);
            list.Add(c);
        }
        return list;
    }
}
