/*
 * Drives the jaws of a bench head and checks the mouth states, joint motors, drawn parts and
 * ground boost that follow from it. For the mouth, Play turns a short script into held input and
 * frames, and the tests then compare the head's state with the joints on its jaws. Drive values
 * are read straight from JawDrive and from the motors after OpenMouth, at heights chosen for a
 * known height factor. The boost cannot be read directly, so BoostPair runs two equal heads side
 * by side, holds the boost off in one and takes the difference in speed. Each test builds its own
 * bench, and the pairs depend on both heads getting the same input and the same number of frames.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>The mouth: its states over press and release, the jaws' drive, and the ground speed boost.</summary>
public sealed class PlayerMouthTests
{
    // A head floating free (no ground, no gravity), so only the jaw motors move the jaws.
    static HeadBench Floating()
    {
        // Height 20 is above 5, where the height factor is 1, so the jaws run at their plain speed
        // and force.
        var bench = new HeadBench(groundWidth: 0f, at: new Vector2(0f, 20f));
        PhysicsWorld.Get(bench.Scene).Gravity = Vector2.Zero;
        return bench;
    }

    /// <summary>
    /// Asks the jaws themselves and not the mouth state, so that Play can wait on them without
    /// relying on the state the tests are there to check.
    /// </summary>
    static bool AllExtended(Player head) => head.m_extenders.All(j => j.IsFullyExtended());
    static bool AllRetracted(Player head) => head.m_extenders.All(j => j.IsFullyRetracted());

    /// <summary>
    /// Plays a script of presses and releases: "press" and "release" are one frame each, "open" holds
    /// until every jaw is out, "shut" stays released until every jaw is back.
    /// </summary>
    static void Play(HeadBench bench, string script)
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "press":
                    bench.Held = true;
                    bench.Frame();
                    break;
                case "release":
                    bench.Held = false;
                    bench.Frame();
                    break;
                case "open":
                    bench.Held = true;
                    // FramesUntil gives up after a limit and returns false, so jaws that stick
                    // fail the test here and do not hang it.
                    Assert.True(bench.FramesUntil(() => AllExtended(bench.Head)), "the jaws never opened");
                    // One frame more after the jaws have arrived, so that the head can react to
                    // it: lock the mouth open here, or close it in the shut step.
                    bench.Frame();
                    break;
                case "shut":
                    bench.Held = false;
                    Assert.True(bench.FramesUntil(() => AllRetracted(bench.Head)), "the jaws never shut");
                    bench.Frame();
                    break;
                default:
                    // A misspelt step stops the test; skipped silently, it would leave the script
                    // checking something else.
                    throw new ArgumentException(step);
            }
        }
    }

    /// <summary>
    /// A jump is counted per opening and not per full stretch: "press release" already counts one,
    /// and "open release press" counts two although the jaws were not shut in between.
    /// </summary>
    public static TheoryData<string, Player.MouthState, int, bool, int> MouthScripts => new()
    {
        // script, mouth state, jaw 0's motor direction (0: held by the shut joint), locked open, jumps raised
        { "", Player.MouthState.CLOSED, 0, false, 0 },
        { "press", Player.MouthState.UNLOCKED, 1, false, 1 },
        { "open", Player.MouthState.OPEN, 1, true, 1 },
        { "open release", Player.MouthState.UNLOCKED, -1, false, 1 },
        { "open shut", Player.MouthState.CLOSED, 0, false, 1 },
        // Let go before the jaws are out: they turn back at once.
        { "press release", Player.MouthState.UNLOCKED, -1, false, 1 },
        { "press release shut", Player.MouthState.CLOSED, 0, false, 1 },
        // Pressed again while closing: the jaws open again and the jump is raised again.
        { "open release press", Player.MouthState.UNLOCKED, 1, false, 2 },
        { "open release press open", Player.MouthState.OPEN, 1, true, 2 },
        { "open shut open", Player.MouthState.OPEN, 1, true, 2 },
    };

    [Theory]
    [MemberData(nameof(MouthScripts))]
    public void The_mouth_opens_on_a_press_locks_when_out_and_shuts_when_back_after_a_release(
        string script, Player.MouthState state, int direction, bool lockedOpen, int jumps)
    {
        var bench = Floating();
        int raised = 0;
        bench.Head.OnPlayerJump += () => raised++;
        Play(bench, script);

        Assert.Equal(state, bench.Head.CurrentMouthState);
        Assert.Equal(state == Player.MouthState.CLOSED, bench.Head.IsMouthClosed());
        Assert.Equal(jumps, raised);
        foreach (var jaw in bench.Head.m_extenders)
        {
            Assert.Equal(lockedOpen, jaw.IsLockedOpen);
            // The two joints take turns: the slider drives a moving or open jaw, and the fixed
            // joint holds a shut one. With both on they would work against each other, with
            // neither the jaw would be loose.
            Assert.Equal(direction != 0, jaw.m_sliderJoint!.Enabled);
            Assert.Equal(direction == 0, jaw.m_fixedJointShut!.Enabled);
        }
        if (direction != 0)
        {
            // Jaw 0 is the bottom one and its motor has the sign of the direction. The top jaw
            // runs the opposite way, so its sign is reversed.
            Assert.Equal(direction, MathF.Sign(bench.Bottom.m_sliderJoint!.MotorSpeed));
            Assert.Equal(-direction, MathF.Sign(bench.Top.m_sliderJoint!.MotorSpeed));
        }
    }

    [Fact]
    public void Held_jaws_that_are_not_all_out_do_not_lock_and_input_that_is_not_allowed_does_not_open()
    {
        var bench = Floating();
        bench.Held = true;
        bench.Frame();
        // Hold one jaw in: the other gets there alone, and the mouth must wait.
        bench.Top.Rigidbody!.Simulated = false;
        // 60 frames is time enough for the free jaw to arrive. The mouth still may not count as
        // open, since it takes both jaws.
        bench.Frames(60);
        Assert.True(bench.Bottom.IsFullyExtended());
        Assert.False(bench.Top.IsFullyExtended());
        Assert.Equal(Player.MouthState.UNLOCKED, bench.Head.CurrentMouthState);

        var barred = Floating();
        barred.Head.AllowInput = false;
        barred.Held = true;
        barred.Frames(5);
        Assert.Equal(Player.MouthState.CLOSED, barred.Head.CurrentMouthState);

        // A head that is not the player's ignores the held input too, although nothing has barred
        // its input.
        var other = new HeadBench(groundWidth: 0f, isPlayer: false);
        other.Held = true;
        other.Frames(5);
        Assert.Equal(Player.MouthState.CLOSED, other.Head.CurrentMouthState);
    }

    /// <summary>
    /// The factor falls in a straight line from 2 at height 0 to 1 at height 5 and is held at those
    /// ends: 2.5 gives 2 - 2.5 / 5 = 1.5, while -3 stays at 2 and 9 at 1.
    /// </summary>
    public static TheoryData<float, float> Heights => new()
    {
        { -3f, 2f },
        { 0f, 2f },
        { 2.5f, 1.5f },
        { 5f, 1f },
        { 9f, 1f },
    };

    [Theory]
    [MemberData(nameof(Heights))]
    public void The_jaws_run_twice_as_hard_at_the_water_and_once_from_height_five(float y, float factor)
    {
        Assert.Equal(factor, Player.HeightFactor(y), 5);
        var bench = new HeadBench(groundWidth: 0f, at: new Vector2(0f, y));
        Assert.Equal((25f * factor, 25f * factor), bench.Head.JawDrive(open: true));
        // Closing turns the sign of the speed and leaves the force positive, because the force is
        // a limit for the motor. At height 2.5 the pair is -37.5 and 37.5.
        Assert.Equal((-25f * factor, 25f * factor), bench.Head.JawDrive(open: false));
    }

    /// <summary>
    /// High jump doubles speed and force. Bigger raises the speed by 1.75, from 25 to 43.75, and
    /// leaves the force as it is. Revive changes neither.
    /// </summary>
    public static TheoryData<string, bool, float, float> Drives => new()
    {
        // powerup, opening, jaw 0's speed, force (at height 5 and above: factor 1)
        { "", true, 25f, 25f },
        { "", false, -25f, 25f },
        { InventoryQuibly.POWERUP_HIGH_JUMP, true, 50f, 50f },
        { InventoryQuibly.POWERUP_HIGH_JUMP, false, -50f, 50f },
        { InventoryQuibly.POWERUP_BIGGER, true, 43.75f, 25f },
        { InventoryQuibly.POWERUP_BIGGER, false, -43.75f, 25f },
        { InventoryQuibly.POWERUP_REVIVE, true, 25f, 25f },
    };

    [Theory]
    [MemberData(nameof(Drives))]
    public void Powerups_change_the_drive_and_jaw_0_runs_with_the_speed_and_jaw_1_against_it(string powerup, bool open, float speed, float force)
    {
        var bench = new HeadBench(groundWidth: 0f, at: new Vector2(0f, 6f));
        if (powerup != "")
            bench.Head.ApplyPowerup(HeadBench.Powerup(powerup));
        Assert.Equal((speed, force), bench.Head.JawDrive(open));

        // Called directly, with no frame in between, so the motors must have been given their
        // values by the time OpenMouth returns.
        bench.Head.OpenMouth(open);
        Assert.Equal((speed, force), (bench.Bottom.m_sliderJoint!.MotorSpeed, bench.Bottom.m_sliderJoint.MaxMotorForce));
        Assert.Equal((-speed, force), (bench.Top.m_sliderJoint!.MotorSpeed, bench.Top.m_sliderJoint.MaxMotorForce));
        // This holds for the closing rows as well: OpenMouth(false) on a shut head leaves it
        // unlocked, since the mouth is not closed again until the jaws are found to be back.
        Assert.Equal(Player.MouthState.UNLOCKED, bench.Head.CurrentMouthState);
    }

    [Fact]
    public void The_stretched_head_is_drawn_between_its_jaws_with_the_mouth_shown_only_while_open()
    {
        var bench = Floating();
        bench.Frame();
        var rig = bench.Rig;
        Assert.True(rig.Lips.ActiveSelf);
        Assert.Equal(Vector3.Zero, rig.Mouth.Transform.LocalScale);
        Assert.Equal(0.05f, rig.Stretcher.Transform.LocalScale.Y, 4);
        Assert.Equal(0.05f + Player.MIDDLE_EXTRA_HEIGHT, bench.Head.m_middle!.Size.Y, 4);

        bench.Held = true;
        Assert.True(bench.FramesUntil(() => bench.Head.CurrentMouthState == Player.MouthState.OPEN));
        bench.Frame();
        var a = bench.Bottom.Transform.Position;
        var b = bench.Top.Transform.Position;
        float distance = Vector3.Distance(a, b);
        Assert.False(rig.Lips.ActiveSelf);
        Assert.True(Vector3.Distance((a + b) * 0.5f, rig.Stretcher.Transform.Position) < 1e-3f);
        // The stretcher spans the gap exactly, while the middle sprite below is drawn longer by a
        // fixed extra height.
        Assert.Equal(distance, rig.Stretcher.Transform.LocalScale.Y, 3);
        Assert.Equal(distance + Player.MIDDLE_EXTRA_HEIGHT, bench.Head.m_middle.Size.Y, 3);
        // The stretch from 0 to 1 is mapped to a width from 0.5 to 1, so a half-stretched mouth is
        // 0.75 wide.
        Assert.Equal(bench.Head.StretchFactor.Map(0f, 1f, 0.5f, 1f), rig.Mouth.Transform.LocalScale.X, 4);
        Assert.True(rig.Mouth.Transform.LocalScale.Y > 0.5f, "the open mouth has no height");
        // Upright, the line from jaw 0 up to jaw 1 points along +y: no turn.
        Assert.Equal(0f, Player.SignedAngle(new Vector2(b.X - a.X, b.Y - a.Y)) - 90f, 1);
        // A vector this short has no usable direction, so the angle is expected to be 0.
        Assert.Equal(0f, Player.SignedAngle(new Vector2(0.000001f, 0f)));
        // Angles are in degrees from +x, so straight down is -90 and straight up is 90, which
        // explains the 90 taken off for an upright head.
        Assert.Equal(-90f, Player.SignedAngle(new Vector2(0f, -2f)), 4);
    }

    sealed class NotingSqueezer : CharacterSqueezer
    {
        /// <summary>
        /// Starts at a value the later check cannot match, as that check demands a stretch above
        /// 0.1. A squeezer that was never called is therefore noticed.
        /// </summary>
        public float Last = -1f;
        public override void SetSqueezeFactor(float factor) => Last = factor;
    }

    [Fact]
    public void The_heads_parts_hide_and_show_with_the_mouth_and_squeeze_with_the_stretch()
    {
        // The teeth, smile and cheeks have to be on the rig before Init gathers them, so the bench
        // leaves both the set-up and the session to the test.
        var bench = new HeadBench(groundWidth: 0f, at: new Vector2(0f, 20f), mode: null, session: false);
        PhysicsWorld.Get(bench.Scene).Gravity = Vector2.Zero;
        var teeth = bench.Rig.Root.CreateChild("teeth");
        teeth.AddComponent<CharacterHider>().m_hideWhenMouthOpen = false;
        // Switched off before the set-up, so Init also has to find parts on inactive objects.
        // Otherwise the teeth could not appear when the mouth opens.
        teeth.SetActive(false);
        var smile = bench.Rig.Root.CreateChild("smile");
        smile.AddComponent<CharacterHider>();
        var squeezer = bench.Rig.Root.CreateChild("cheeks").AddComponent<NotingSqueezer>();
        bench.Head.Init(HeadBench.Ostrel, Player.Mode.PLAYING);
        bench.Head.InitSession(isPlayer: true, isRespawn: false);
        Assert.True(squeezer.IsInitialized);

        bench.Held = true;
        bench.Frames(3);
        Assert.True(teeth.ActiveSelf && !smile.ActiveSelf);
        Assert.True(bench.Head.StretchFactor > 0.1f);
        Assert.Equal(bench.Head.StretchFactor, squeezer.Last);

        bench.Held = false;
        // The input is released while the jaws are still out. The parts follow the state of the
        // mouth and not the input, so they switch back once it is closed.
        bench.Frame();
        Assert.True(teeth.ActiveSelf, "the mouth is shown shut before the jaws are in");
        Assert.True(bench.FramesUntil(() => bench.Head.IsMouthClosed()));
        Assert.True(!teeth.ActiveSelf && smile.ActiveSelf);
    }

    /// <summary>Reads the head's spin in the physics step, after the head's own rules ran.</summary>
    sealed class SpinReader : Component
    {
        public Body? Body;
        public float Spin;
        protected override void OnPhysicsStep() => Spin = Body!.AngularVelocity;
    }

    /// <summary>
    /// The limit is 10 in both directions: 400 becomes 10 and -400 becomes -10. The -6 lies within
    /// it and has to come through unchanged, sign included.
    /// </summary>
    [Theory]
    [InlineData(400f, 10f)]
    [InlineData(-400f, -10f)]
    [InlineData(-6f, -6f)]
    public void The_head_turns_no_faster_than_its_largest_angular_speed_either_way(float spin, float kept)
    {
        var bench = Floating();
        var reader = bench.Scene.CreateObject("reader").AddComponent<SpinReader>();
        reader.Body = bench.Head.Rigidbody;
        bench.Frame();
        // The excess spin is set between two frames, so the next physics step is the first chance
        // to limit it, and the reader takes its value in that step.
        bench.Head.Rigidbody!.AngularVelocity = spin;
        bench.Frame();
        Assert.Equal(kept, reader.Spin, 3);
    }

    // ---- the ground speed boost ----

    // The same head twice: once as the case has it, once with the boost held off every frame. The boost
    // acted when the two differ.
    sealed class BoostPair
    {
        public readonly HeadBench Case;
        public readonly HeadBench Control;

        public BoostPair(float groundWidth = 20f, float tilt = 0f, Vector2? at = null)
        {
            // Both benches get the same arguments, so their physics runs alike and a difference
            // between them can be put down to the boost.
            Case = new HeadBench(groundWidth: groundWidth, tiltDegrees: tilt, at: at);
            Control = new HeadBench(groundWidth: groundWidth, tiltDegrees: tilt, at: at);
            // Both settle alike; the control's boost is held off from the first step measured on.
            for (int i = 0; i < 30; i++)
            {
                Case.Frame();
                Control.Frame();
            }
        }

        /// <summary>
        /// One measured step: the same action on both heads, then the boost held off in the
        /// control, then a frame for each. The order keeps the action from being the cause of a
        /// difference.
        /// </summary>
        public void Both(Action<HeadBench> act)
        {
            act(Case);
            act(Control);
            // Repeated before every measured frame, because one call holds the boost off for just
            // half a second.
            Control.Head.SuppressLevelTorque();
            Case.Frame();
            Control.Frame();
        }

        /// <summary>
        /// The sideways speed that the boost has added so far. It builds up over the frames if Both
        /// is called several times.
        /// </summary>
        public float Gain => Case.Head.Rigidbody!.Velocity.X - Control.Head.Rigidbody!.Velocity.X;
    }

    [Fact]
    public void A_shut_head_on_the_ground_slower_than_3_is_pushed_forward_and_rolled()
    {
        var pair = new BoostPair();
        // Checked first, since a head that had not settled on the ground would get no boost for a
        // quite different reason.
        Assert.True(pair.Case.Head.IsTouchingGround());
        pair.Both(static _ => { });
        // k = 0.25 x 3 x (1/60) x 3000 = 37.5 on 0.4 mass units: about 1.5 units per second in a step.
        Assert.InRange(pair.Gain, 0.5f, 2f);
        Assert.True(pair.Case.Head.Rigidbody!.AngularVelocity < pair.Control.Head.Rigidbody!.AngularVelocity, "the boost did not roll the head forward");
    }

    /// <summary>
    /// The target speed itself gets no boost: at 2.9 there is still a push, at exactly 3 there is
    /// none.
    /// </summary>
    public static TheoryData<string, float, bool> Speeds => new()
    {
        { "at 2", 2f, true },
        { "at 2.9", 2.9f, true },
        { "at 3", 3f, false },
        { "at 4", 4f, false },
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void The_boost_stops_at_the_target_speed(string name, float vx, bool boosted)
    {
        var pair = new BoostPair();
        pair.Both(b => b.Head.Rigidbody!.Velocity = new Vector2(vx, 0f));
        // Without a boost the two heads have gone through identical steps, so the gain is compared
        // with exactly 0 and no tolerance.
        Assert.True(boosted ? pair.Gain > 0.001f : pair.Gain == 0f, name + ": gain " + pair.Gain);
    }

    [Fact]
    public void No_boost_in_the_air_while_the_mouth_is_stretched_or_within_half_a_second_of_a_checkpoint()
    {
        var air = new BoostPair(groundWidth: 0f, at: new Vector2(0f, 30f));
        Assert.False(air.Case.Head.IsTouchingGround());
        air.Both(static _ => { });
        Assert.Equal(0f, air.Gain);

        // On its side the head opens along the ground and stays on it.
        var side = new BoostPair(tilt: 90f);
        side.Both(static _ => { });
        // The shut head on its side is measured first. It shows that the tilt does not prevent the
        // boost, so a gain of zero in the stretched pair must come from the stretch.
        Assert.True(side.Gain > 0.1f, "a shut head on its side is boosted: " + side.Gain);
        var stretched = new BoostPair(tilt: 90f);
        stretched.Case.Held = stretched.Control.Held = true;
        // Ten frames let the mouths open before measuring. Neither head is held off yet, but both
        // get the same input, so they stay alike.
        for (int i = 0; i < 10; i++)
        {
            stretched.Case.Frame();
            stretched.Control.Frame();
        }
        for (int i = 0; i < 5; i++)
            stretched.Both(static _ => { });
        // Ground contact is confirmed along with the stretch, as otherwise the missing boost could
        // simply mean that the head had left the ground.
        Assert.True(stretched.Case.Head.StretchFactor >= 0.1f && stretched.Case.Head.IsTouchingGround());
        Assert.Equal(0f, stretched.Gain);

        var checkpoint = new BoostPair();
        // The case head is held off once, as at a checkpoint, while the control is renewed in
        // every step. 28 frames are 0.47 s and show no gain; 4 more make 0.53 s, and the boost is
        // back.
        checkpoint.Case.Head.SuppressLevelTorque();
        for (int i = 0; i < 28; i++)
            checkpoint.Both(static _ => { });
        Assert.Equal(0f, checkpoint.Gain);
        for (int i = 0; i < 4; i++)
            checkpoint.Both(static _ => { });
        Assert.True(checkpoint.Gain > 0.5f, "the boost did not come back after half a second: " + checkpoint.Gain);
    }
}
