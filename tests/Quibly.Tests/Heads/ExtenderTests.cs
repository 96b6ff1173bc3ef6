/*
 * Drives the two jaw halves of a head built by HeadBench and checks the joints that hold and move
 * them. A slider joint with a motor lets a jaw travel, and a second joint holds it shut at the
 * cut. Some tests call jaw operations and read the joint state at once, while others run frames so
 * that the physics step and the open-jaw shake take effect. The bench starts a session by default,
 * which leaves the jaws shut; the reach and limit tests skip that and look at the jaws as set up.
 */
using System.Numerics;
using Quibly.Engine;

namespace Quibly.Tests;

/// <summary>The jaw halves of a built head: their joints, reach tests, limits and the open-jaw shake.</summary>
public sealed class ExtenderTests
{
    // Each step is one jaw operation; "off" and "on" switch the simulation.
    static void Run(Extender jaw, string step)
    {
        // An unknown word throws, so a typing mistake in a sequence fails the test instead of
        // being skipped.
        switch (step)
        {
            case "expand": jaw.ExpandArms(5f, 7f); break;
            case "open": jaw.LockOpen(); break;
            case "shut": jaw.LockShut(); break;
            case "session": jaw.InitSession(); break;
            case "off": jaw.SetSimulated(false); break;
            case "on": jaw.SetSimulated(true); break;
            default: throw new ArgumentException(step);
        }
    }

    /// <summary>
    /// In these rows the slider and the shut joint are never on together, and both are off while
    /// the simulation is off. Only a lock that is not followed by another drive or a shut leaves
    /// the jaw locked open.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> JointSequences => new()
    {
        // steps after the run's start (shut), slider on, shut joint on, locked open
        { "", false, true, false },
        { "expand", true, false, false },
        { "expand open", true, false, true },
        { "expand open shut", false, true, false },
        { "expand open expand", true, false, false },
        { "expand session", false, true, false },
        { "off", false, false, false },
        { "off on", false, true, false },
        { "expand off on", true, false, false },
        { "off off on", false, true, false },
        // A drive or a lock while the simulation is off is what the jaw comes back with.
        { "off expand", false, false, false },
        { "off expand on", true, false, false },
        { "expand off shut on", false, true, false },
        { "off on expand", true, false, false },
    };

    [Theory]
    [MemberData(nameof(JointSequences))]
    public void Each_jaw_operation_leaves_the_joints_the_jaw_needs(string steps, bool sliderOn, bool shutOn, bool lockedOpen)
    {
        var bench = new HeadBench();
        // Both halves go through the whole sequence on the same head, one after the other, and
        // must end alike. No frame runs, so the joints have to switch within the calls themselves.
        foreach (var jaw in new[] { bench.Bottom, bench.Top })
        {
            foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                Run(jaw, step);
            Assert.Equal((sliderOn, shutOn, lockedOpen), (jaw.m_sliderJoint!.Enabled, jaw.m_fixedJointShut!.Enabled, jaw.IsLockedOpen));
        }
    }

    [Fact]
    public void A_drive_sets_the_motor_and_centres_the_anchor_and_a_new_run_puts_the_jaw_back_at_the_cut()
    {
        var bench = new HeadBench();
        var jaw = bench.Top;
        // Moves the anchor off centre first, so that the zero read afterwards can only come from
        // ExpandArms.
        jaw.m_sliderJoint!.ConnectedAnchor = new Vector2(0f, 0.3f);
        jaw.ExpandArms(-12f, 30f);
        Assert.Equal((-12f, 30f, Vector2.Zero), (jaw.m_sliderJoint.MotorSpeed, jaw.m_sliderJoint.MaxMotorForce, jaw.m_sliderJoint.ConnectedAnchor));

        jaw.SetSimulated(false);
        Assert.False(jaw.Rigidbody!.Simulated);
        jaw.SetSimulated(true);
        Assert.True(jaw.Rigidbody.Simulated);

        // A new run puts the jaw back at the cut before it locks it there.
        jaw.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        // At local y 1.5 the jaw is away from the cut; locking it there would hold it open, hence
        // the check on both the position and the shut joint.
        jaw.InitSession();
        Assert.Equal(0f, jaw.LocalY);
        Assert.True(jaw.IsFullyRetracted() && jaw.m_fixedJointShut!.Enabled);
    }

    [Fact]
    public void Shut_jaws_switched_out_of_the_simulation_and_back_stay_held_to_the_head()
    {
        // No ground and no gravity: only the joints can make the jaws follow the head.
        var bench = new HeadBench(groundWidth: 0f);
        PhysicsWorld.Get(bench.Scene).Gravity = Vector2.Zero;
        // A frame runs on each side of the switch, so the world steps once without the head's
        // bodies and once with them back.
        bench.Head.SetSimulated(false);
        bench.Frame();
        bench.Head.SetSimulated(true);
        bench.Frame();

        // Only the head's body gets the speed. At 20 units a second, 15 frames of 1/60 s cover
        // about 5 units, and a jaw that had lost its joint would fall behind by far more than the
        // 0.05 allowed.
        bench.Head.Rigidbody!.Velocity = new Vector2(0f, 20f);
        bench.Frames(15);

        Assert.True(bench.Head.GetPosition().Y > 4f, "the head did not move");
        foreach (var jaw in bench.Head.m_extenders)
            Assert.InRange(jaw.LocalY, -0.05f, 0.05f);
        Assert.True(bench.Head.m_extenders.All(j => j.m_fixedJointShut!.IsActive && !j.m_sliderJoint!.IsActive));
    }

    /// <summary>
    /// The bottom half opens towards negative y and the top half towards positive y. With a reach
    /// of 2.15, extended begins at 2.14, so 2.145 counts and 2.13 does not.
    /// </summary>
    public static TheoryData<bool, float, bool, bool> ReachCases => new()
    {
        // upper half, local y, fully extended, fully retracted (reach 2 + shake 0.15 = 2.15)
        { false, 0f, false, true },
        { true, 0f, false, true },
        { false, -2.145f, true, false },
        { true, 2.145f, true, false },
        { false, -2.13f, false, false },
        { true, 2.13f, false, false },
        { false, -0.005f, false, true },
        { true, 0.005f, false, true },
        { false, -0.02f, false, false },
        { true, 0.02f, false, false },
        // Pushed past the cut the other way still counts as shut.
        { false, 0.5f, false, true },
        { true, -0.5f, false, true },
    };

    [Theory]
    [MemberData(nameof(ReachCases))]
    public void Within_a_hundredth_of_the_reach_is_extended_and_at_the_cut_both_halves_are_retracted(bool top, float y, bool extended, bool retracted)
    {
        // The jaw is placed by hand and no frame runs, so neither joints nor motor can move it
        // before the tests read its position.
        var bench = new HeadBench(session: false);
        var jaw = top ? bench.Top : bench.Bottom;
        Assert.Equal(top, jaw.m_isTop);
        jaw.Transform.LocalPosition = new Vector3(0f, y, 0f);
        Assert.Equal((extended, retracted), (jaw.IsFullyExtended(), jaw.IsFullyRetracted()));
    }

    /// <summary>
    /// The force falls as the reach grows: 25 at reach 2, 25 / 1.5 at reach 3 and 50 at reach 1.
    /// Scale does not change it, as the second row shows.
    /// </summary>
    public static TheoryData<float, float, float, float> LimitCases => new()
    {
        // scale, reach, shake power, force from the head
        { 1f, 2f, 0.15f, 25f },
        { 1.8f, 2f, 0.15f, 25f },
        { 1f, 3f, 0f, 25f / 1.5f },
        { 0.5f, 1f, 0.2f, 50f },
    };

    [Theory]
    [MemberData(nameof(LimitCases))]
    public void Set_up_gives_the_reach_in_world_and_head_units_and_opposite_limits_for_the_two_halves(float scale, float reach, float power, float force)
    {
        var bench = new HeadBench(new HeadRig { scale = scale, reach = reach, vibratoPower = power }, session: false);
        // World units include the scale and head units do not: for scale 1.8 the world reach is (2
        // + 0.15) x 1.8 = 3.87, while ReachLocal stays 2.15.
        float absolute = (reach + power) * scale;
        Assert.Equal(absolute, bench.Bottom.Reach, 4);
        Assert.Equal(reach + power, bench.Top.ReachLocal, 4);
        // The slider counts against the jaw's local y: the bottom half, which opens downwards,
        // gets 0 to 3.87, and the top half -3.87 to 0.
        Assert.Equal((0f, absolute), (bench.Bottom.m_sliderJoint!.LowerTranslation, bench.Bottom.m_sliderJoint.UpperTranslation), new ToleranceComparer());
        Assert.Equal((-absolute, 0f), (bench.Top.m_sliderJoint!.LowerTranslation, bench.Top.m_sliderJoint.UpperTranslation), new ToleranceComparer());
        Assert.Equal(force, bench.Top.m_sliderJoint.MaxMotorForce, 3);
        Assert.Same(bench.Head, bench.Top.Parent);
    }

    /// <summary>
    /// Lets the limit pairs differ by rounding, up to 1e-4 in each part, where plain tuple equality
    /// would be exact.
    /// </summary>
    sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;
        /// <summary>
        /// Pairs that count as equal must share a hash code, and nearly equal floats would hash
        /// differently, so all pairs get the same one.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    [Fact]
    public void Locked_open_jaws_shake_their_anchor_apart_step_by_step_and_a_new_drive_centres_it()
    {
        var bench = new HeadBench(groundWidth: 0f);
        PhysicsWorld.Get(bench.Scene).Gravity = Vector2.Zero;
        foreach (var jaw in bench.Head.m_extenders)
        {
            // A motor speed of 0 leaves the shake as the thing that moves the anchor; the lock
            // comes second because a later drive would release it.
            jaw.ExpandArms(0f, 25f);
            jaw.LockOpen();
        }
        for (int step = 0; step < 4; step++)
        {
            bench.Frame();
            // The step's offset is taken at the time before the step: 0 at the first.
            float t = step * HeadBench.FRAME;
            float c = MathF.Cos(t * 30f);
            // Runs from 0 up to the shake power 0.15 and is never negative, so the halves only
            // move apart. The four steps give about 0, 0.034, 0.106 and 0.149.
            float v = 0.15f * (1f - c * c);
            Assert.Equal(-v, bench.Bottom.m_sliderJoint!.ConnectedAnchor.Y, 5);
            Assert.Equal(v, bench.Top.m_sliderJoint!.ConnectedAnchor.Y, 5);
        }
        // Guards against a shake that never starts; the last offset should be near 0.149.
        Assert.True(bench.Top.m_sliderJoint!.ConnectedAnchor.Y > 0.01f);

        bench.Top.ExpandArms(-5f, 25f);
        // The frame after the drive proves that the shake has stopped, not merely that the anchor
        // was reset once.
        bench.Frame();
        Assert.Equal(Vector2.Zero, bench.Top.m_sliderJoint.ConnectedAnchor);
    }
}
