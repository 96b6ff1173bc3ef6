/*
 * Sets up bench heads with a chosen rig and mode and reads what this leaves on the joints, bodies,
 * colliders, layers and scale. Several tests run Init again, directly or through the bigger
 * powerup, because values derived from the template must not build up and helpers must not be
 * created twice. Where parts have to be added to the rig first, the bench is built without a mode
 * and the test calls Init itself. The last tests let frames pass and compare the head's position
 * with the velocity it reports, including after a teleport and for short frames. No game is booted
 * here, so there is no inventory to consult.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>Setting a head up per mode, set-up run again, the teleport key and the head's measured velocity.</summary>
public sealed class PlayerInitTests
{
    /// <summary>
    /// Applying it sets the head up again at another scale, which makes it the harder case for
    /// values that must not build up.
    /// </summary>
    static readonly InventoryBase.CatalogItemDefinition Bigger = HeadBench.Powerup(InventoryQuibly.POWERUP_BIGGER);

    /// <summary>
    /// The force is 25 x 2 / reach: a reach of 4 gives 12.5, a reach of 1 gives 50 and a reach of
    /// 2.5 gives 20.
    /// </summary>
    public static TheoryData<float, float> Reaches => new()
    {
        // reach, jaw force at height 5 and above (the template's 25 is the force at a reach of 2)
        { 2f, 25f },
        { 4f, 12.5f },
        { 1f, 50f },
        { 2.5f, 20f },
    };

    [Theory]
    [MemberData(nameof(Reaches))]
    public void The_jaw_force_follows_the_reach_once_however_often_the_head_is_set_up(float reach, float force)
    {
        // At height 8 the height factor is 1, so the drive shows the force from the reach alone.
        var bench = new HeadBench(new HeadRig { reach = reach }, groundWidth: 0f, at: new Vector2(0f, 8f));
        Assert.Equal(force, bench.Head.JawDrive(open: true).Force, 4);

        // Two further set-ups would expose a force computed from the previous result: at a reach
        // of 4 it would fall from 12.5 to 6.25 and then to 3.125.
        bench.Head.Init(HeadBench.Ostrel, Player.Mode.PLAYING);
        bench.Head.Init(HeadBench.Ostrel, Player.Mode.PLAYING);
        Assert.Equal(force, bench.Head.JawDrive(open: true).Force, 4);

        // "bigger" sets the head up again at its big scale: the force is the same, the reach grows.
        bench.Head.ApplyPowerup(Bigger);
        Assert.Equal(force, bench.Head.JawDrive(open: true).Force, 4);
        // The joint's motor limit is read as well as the head's answer, so a force that was
        // computed but not handed to the jaw would be noticed.
        Assert.Equal(force, bench.Top.m_sliderJoint!.MaxMotorForce, 4);
        Assert.Equal((reach + 0.15f) * Player.BIG_SCALE, bench.Top.Reach, 4);
        Assert.Equal(new Vector3(Player.BIG_SCALE), bench.Head.Transform.LocalScale);
    }

    [Fact]
    public void A_reach_of_0_is_refused_with_one_error_line_and_keeps_the_template_force()
    {
        // Capturing has to begin before the bench is built, because the error is logged during the
        // set-up in its constructor.
        using var log = Log.Capture();
        var bench = new HeadBench(new HeadRig { reach = 0f }, groundWidth: 0f, at: new Vector2(0f, 8f));
        Assert.Equal(new[] { "Player ostrel: a reach of 0 cannot open the jaws; the jaw force is left as the template's" },
            log.Errors);
        Assert.Equal(25f, bench.Head.JawDrive(open: true).Force);
        // Dividing by a reach of 0 would give an infinite float without any exception, and the
        // motor would take that as its limit.
        Assert.True(float.IsFinite(bench.Top.m_sliderJoint!.MaxMotorForce));
    }

    [Fact]
    public void Set_up_again_reuses_the_two_mouth_helpers_on_their_jaws()
    {
        var bench = new HeadBench();
        // A copy taken now keeps the first helpers, so the later comparison shows whether the same
        // objects are still in use after two more set-ups.
        var first = bench.Head.MouthHelpers.ToArray();
        Assert.Equal(2, first.Length);
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal("mouthHelper" + i, first[i]!.Name);
            Assert.Same(bench.Head.m_extenders[i].Transform, first[i]!.Transform.Parent);
        }

        bench.Head.Init(HeadBench.Ostrel, Player.Mode.PLAYING);
        bench.Head.ApplyPowerup(Bigger);
        // The second helper belongs at the mouth even after the head has been scaled up, so its
        // position is compared after the powerup.
        Assert.Equal(bench.Rig.Mouth.Transform.Position, first[1]!.Transform.Position);
        bench.Frame();
        Assert.Equal(first, bench.Head.MouthHelpers.ToArray());
        // Counting the children of the jaws catches a helper that was left hanging on a jaw
        // although the head's own list no longer holds it.
        int helpers = 0;
        foreach (var jaw in bench.Head.m_extenders)
            helpers += jaw.Transform.ChildCount;
        Assert.Equal(2, helpers);
    }

    [Fact]
    public void Set_up_drops_the_jump_listeners_and_names_the_head_and_its_voice()
    {
        var bench = new HeadBench(groundWidth: 0f);
        int raised = 0;
        bench.Head.OnPlayerJump += () => raised++;
        bench.Head.OpenMouth(true);
        Assert.Equal(1, raised);

        // Input is barred on purpose, so that the check after Init shows the set-up allowing it
        // again.
        bench.Head.AllowInput = false;
        bench.Head.Init(new InventoryBase.CatalogItemDefinition { Id = "pim", ItemClass = "head" }, Player.Mode.PLAYING);
        // Opening the mouth raises the jump event, as the first call showed. The count stays at 1
        // because Init has dropped the listener in between.
        bench.Head.OpenMouth(true);
        Assert.Equal(1, raised);
        Assert.True(bench.Head.AllowInput);
        Assert.Equal(("pim", "pim", SoundDefines.VOICE_PATH + "pim"), (bench.Head.SceneObject.Name, bench.Head.Id, bench.Head.Voice));

        // An override replaces the whole voice path; the head's id is not appended to it.
        var voiced = new HeadBench(new HeadRig { voiceOverride = "event:/Voice/Final/other" }, groundWidth: 0f);
        Assert.Equal("event:/Voice/Final/other", voiced.Head.Voice);
    }

    [Fact]
    public void Set_up_switches_off_the_hinged_parts()
    {
        // The hair has to hang on the rig before the set-up looks for hinged parts, so no mode is
        // given here and Init comes last.
        var bench = new HeadBench(mode: null, session: false);
        var hair = bench.Rig.Root.CreateChild("hair");
        hair.AddComponent<Body>();
        hair.AddComponent<HingeJoint>();
        bench.Head.Init(HeadBench.Ostrel, Player.Mode.PLAYING);
        Assert.False(hair.ActiveSelf);
    }

    [Fact]
    public void A_results_head_is_on_the_interface_frozen_at_scale_1()
    {
        // The rig's scale of 1.3 is there to be ignored: a results head ends at exactly 1.
        var bench = new HeadBench(new HeadRig { scale = 1.3f }, mode: Player.Mode.RESULTS, session: false);
        Assert.Equal(Vector3.One, bench.Head.Transform.LocalScale);
        Assert.Equal((int)Layers.SortingLayerIds.UI, bench.Head.SortingGroup!.SortingLayerId);
        Assert.True(bench.Head.IsFrozen);
        // The layer is stored per object, so the root's layer alone would not prove that the jaws,
        // the stretcher and the mouth moved to the interface too.
        foreach (var o in new[] { bench.Rig.Root, bench.Rig.TopJaw, bench.Rig.BottomJaw, bench.Rig.Stretcher, bench.Rig.Mouth })
            Assert.Equal((int)Layers.LayerIds.UI, o.Layer);
        foreach (var body in new[] { bench.Head.Rigidbody!, bench.Top.Rigidbody!, bench.Bottom.Rigidbody! })
            Assert.Equal(BodyType.Kinematic, body.Type);

        // It stays where it was put, whatever is held.
        var at = bench.Head.Transform.Position;
        bench.Held = true;
        bench.Frames(20);
        Assert.Equal(at, bench.Head.Transform.Position);
        Assert.Equal(Player.MouthState.CLOSED, bench.Head.CurrentMouthState);
    }

    [Fact]
    public void A_prize_head_has_jaws_without_physics()
    {
        // The jaws must be inert in several independent ways: the body leaves the simulation, the
        // collider and both joints are off, and the jaw component is disabled as well.
        var bench = new HeadBench(mode: Player.Mode.PRIZE, session: false);
        foreach (var jaw in bench.Head.m_extenders)
        {
            Assert.False(jaw.Rigidbody!.Simulated);
            Assert.False(jaw.m_collider!.Enabled);
            Assert.False(jaw.Enabled);
            Assert.False(jaw.m_fixedJointShut!.Enabled || jaw.m_sliderJoint!.Enabled);
        }
    }

    [Fact]
    public void A_collection_head_that_is_not_owned_cannot_be_hit_and_its_jaws_do_not_collide()
    {
        // Without a game there is no inventory: no head is owned.
        var bench = new HeadBench(new HeadRig { scale = 1.5f }, mode: Player.Mode.COLLECTION, session: false);
        // Unlike the results head, a collection head keeps its rig's scale: 1.5 is multiplied by
        // the collection scale.
        Assert.Equal(new Vector3(Player.COLLECTION_SCALE * 1.5f), bench.Head.Transform.LocalScale);
        Assert.False(bench.Head.m_prizeCollider!.Enabled);
        Assert.Equal(1.3f, bench.Head.m_prizeCollider.Radius);
        Assert.All(bench.Head.m_extenders, j => Assert.False(j.m_collider!.Enabled));
        Assert.True(bench.Head.IsFrozen);
        Assert.Equal((int)Layers.SortingLayerIds.UI, bench.Head.SortingGroup!.SortingLayerId);
    }

    /// <summary>
    /// Two conditions have to hold together, the playing mode and being the player's head. The rows
    /// that break one of them expect no move.
    /// </summary>
    public static TheoryData<string, Player.Mode, bool, bool> Teleports => new()
    {
        // head, mode, the run's own head, moved by Space
        { "the run's head", Player.Mode.PLAYING, true, true },
        { "another head in the run", Player.Mode.PLAYING, false, false },
        { "a collection head", Player.Mode.COLLECTION, true, false },
        { "a results head", Player.Mode.RESULTS, true, false },
    };

    [Theory]
    [MemberData(nameof(Teleports))]
    public void Space_moves_only_the_runs_own_head_to_the_section_end(string name, Player.Mode mode, bool isPlayer, bool moved)
    {
        var bench = new HeadBench(mode: mode, isPlayer: isPlayer);
        var start = bench.Head.Transform.Position;
        var end = new Vector3(40f, 3f, 0f);
        bench.Level.SectionEnd = end;
        bench.Frame(Key.Space);
        if (moved)
        {
            Assert.Equal(end, bench.Head.Transform.Position);
            // The jump is no movement of the head's own, and the head's bodies go with it.
            Assert.Equal(Vector2.Zero, bench.Head.GetVelocity());
            // Further frames show whether the bodies were moved along with the transform. A body
            // left at the old place would drag the head or a jaw back there.
            bench.Frames(2);
            Assert.True(Vector3.Distance(end, bench.Head.Transform.Position) < 0.5f, "the head went back: " + bench.Head.Transform.Position);
            Assert.All(bench.Head.m_extenders, j => Assert.True(Vector3.Distance(end, j.Transform.Position) < 0.5f, "a jaw stayed behind"));
        }
        else
        {
            // The head may settle a little during the frame, hence the tolerance of 1. The section
            // end is about 40 units away, so a teleport could not pass.
            Assert.True(Vector3.Distance(start, bench.Head.Transform.Position) < 1f, name + " moved");
        }

        // Without a section end nothing moves.
        var none = new HeadBench(mode: mode, isPlayer: isPlayer);
        var at = none.Head.Transform.Position;
        none.Frame(Key.Space);
        Assert.True(Vector3.Distance(at, none.Head.Transform.Position) < 1f);
    }

    /// <summary>Notes the head's velocity late in every frame, after the head's own update.</summary>
    sealed class VelocityReader : Component
    {
        /// <summary>
        /// The test has to assign the head before the first frame runs, because the late update
        /// reads it without a null check.
        /// </summary>
        public Player? Head;
        public Vector2 Late;
        protected override void OnLateUpdate() => Late = Head!.GetVelocity();
    }

    [Fact]
    public void The_velocity_is_the_frames_own_movement_for_every_reader_after_the_head()
    {
        var bench = new HeadBench(groundWidth: 0f, at: new Vector2(0f, 30f));
        var reader = bench.Scene.CreateObject("reader").AddComponent<VelocityReader>();
        reader.Head = bench.Head;
        // Falling for ten frames first builds up speed, so that the comparison below is not made
        // on a head that barely moves.
        bench.Frames(10);
        for (int i = 0; i < 5; i++)
        {
            var before = bench.Head.GetPosition();
            bench.Frame();
            var moved = (bench.Head.GetPosition() - before) / HeadBench.FRAME;
            Assert.True(moved.Y < -5f, "the head is not falling");
            Assert.Equal(moved.Y, bench.Head.GetVelocity().Y, 2);
            // A falling head is faster in each frame, so a reader that got the previous frame's
            // velocity would be off by more than the two decimals allow.
            Assert.Equal(moved.Y, reader.Late.Y, 2);
        }
    }

    /// <summary>
    /// With a movement of 0.16, a frame of 0.01 s is floored to 0.016 s and gives 10, not 16. A
    /// frame of 0.05 s is above the floor and gives 3.2.
    /// </summary>
    public static TheoryData<float, float> FrameTimes => new()
    {
        // frame time, the divisor (floored at 0.016 s)
        { 1f / 60f, 1f / 60f },
        { 0.01f, 0.016f },
        { 0.05f, 0.05f },
    };

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void A_short_frame_divides_by_the_floor(float dt, float divisor)
    {
        var bench = new HeadBench(groundWidth: 0f, at: new Vector2(0f, 30f));
        // Frozen, the head does not fall, so the shift made by hand is its whole movement. The
        // frame that follows gives it a previous position to measure from.
        bench.Head.SetFrozen(true);
        bench.Frame();
        var p = bench.Head.Transform.Position;
        bench.Head.Transform.Position = p + new Vector3(0.16f, 0f, 0f);
        bench.Frame(dt);
        Assert.Equal(0.16f / divisor, bench.Head.GetVelocity().X, 3);
    }
}
