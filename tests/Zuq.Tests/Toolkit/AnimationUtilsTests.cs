/*
 * Checks the animation helpers: easing functions, stepped progress, periodic waves, bounce and
 * wobble shapes, and the group that runs tweened values frame by frame. The easing and wave tests
 * are pure calls with a progress or a time. The tween tests go through a small rig that advances a
 * scene's clock and then the group, because a running value takes its step from that clock. The
 * last class reads wave and camera nudge records from JSON and checks that their values survive.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;
using Flags = ZUQ.AnimationUtils.SteppedProgressOptionFlags;

namespace Zuq.Tests.Toolkit;

public class AnimationUtilsTests
{
    // The eased fraction at 0.5 of every stored ease number (standard Penner values).
    public static TheoryData<int, float> Midpoints => new()
    {
        { 0, 0.5f }, { 1, 0.5f }, { 2, 0.75f }, { 3, 0.25f }, { 4, 0.5f },
        { 5, 0.125f }, { 6, 0.875f }, { 7, 0.5f }, { 8, 0.0625f }, { 9, 0.9375f }, { 10, 0.5f },
        { 11, 0.03125f }, { 12, 0.96875f }, { 13, 0.5f }, { 14, 0.2928932f }, { 15, 0.7071068f }, { 16, 0.5f },
        { 17, 0.03125f }, { 18, 0.96875f }, { 19, 0.5f }, { 20, 0.1339746f }, { 21, 0.8660254f }, { 22, 0.5f },
        { 23, 0.234375f }, { 24, 0.765625f }, { 25, 0.5f }, { 26, -0.0876975f }, { 27, 1.0876975f }, { 28, 0.5f },
        { 29, -0.015625f }, { 30, 1.015625f }, { 31, 0.5f },
        { 32, 0.5f }, { 35, 0.5f }, { 38, 0.5f }, { 99, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Midpoints))]
    public void EveryStoredEaseRunsFromStartToEndThroughItsMidpoint(int type, float mid)
    {
        // The number is cast directly, so a row can test a stored value whether or not the enum
        // names it; rows 32, 35, 38 and 99 expect the linear midpoint.
        var ease = (EaseType)type;
        Assert.Equal(10f, AnimationUtils.DoTweenFunc(ease, 10f, 20f, 0f), 4);
        Assert.Equal(20f, AnimationUtils.DoTweenFunc(ease, 10f, 20f, 1f), 4);
        // A range of 10 to 20 checks both the start offset and the scaling. Row 26 dips below the
        // start: 10 + 10 * -0.0876975 = 9.123025.
        Assert.Equal(10f + 10f * mid, AnimationUtils.DoTweenFunc(ease, 10f, 20f, 0.5f), 4);
    }

    [Fact]
    public void OvershootReachesBackAndElasticEases()
    {
        // With the overshoot as the back constant, out-back at 0.5 gives 1.125 for 2 and exactly 1
        // for 1.
        Assert.True(AnimationUtils.DoTweenFunc(EaseType.OutBack, 0f, 1f, 0.5f, 2f) > AnimationUtils.DoTweenFunc(EaseType.OutBack, 0f, 1f, 0.5f, 1f));
        Assert.NotEqual(AnimationUtils.DoTweenFunc(EaseType.OutElastic, 0f, 1f, 0.5f, 2f), AnimationUtils.DoTweenFunc(EaseType.OutElastic, 0f, 1f, 0.5f, 1f));
        // Progress is not clamped: linear keeps going.
        Assert.Equal(1.5f, AnimationUtils.DoTweenFunc(EaseType.Linear, 0f, 1f, 1.5f));
    }

    // Out-back at 0.5 is 0.25 * ((s + 1) * -0.5 + s) + 1: 1.0876975 for the standard s = 1.70158, 4 for s = 25.
    [Fact]
    public void StoredEasesPassTheOvershootAsTheBackConstant()
    {
        Assert.Equal(4f, AnimationUtils.DoTweenFunc(EaseType.OutBack, 0f, 1f, 0.5f, 25f), 4);
        Assert.Equal(1.0876975f, AnimationUtils.DoTweenFunc(EaseType.OutBack, 0f, 1f, 0.5f), 4);
        Assert.Equal(4f, new UIScaleEntry { curve = EaseType.OutBack, overshoot = 25f }.GetTweenedProgress(0.5f, false), 4);
        Assert.Equal(1.0876975f, new UIScaleEntry { curve = EaseType.OutBack }.GetTweenedProgress(0.5f, false), 4);
        // A wave (one step, no flags, a one-second period) half way through its period, with its stored
        // overshoot left at the default and then set.
        var wave = new PeriodicMovement.Wave { m_ease = EaseType.OutBack, m_steps = 1, m_stepTransition = 1f, m_period = 1f, m_optionsFlags = 0 };
        Assert.Equal(1.0876975f, wave.GetFinalProg(0.5f, 0f), 4);
        // The same wave is changed and asked again, so the overshoot has to be read on each call
        // and not kept from the first one.
        wave.m_easeOvershoot = 25f;
        Assert.Equal(4f, wave.GetFinalProg(0.5f, 0f), 4);
    }

    [Theory]
    [InlineData(EaseType.OutBack)]
    [InlineData(EaseType.Unset)]
    [InlineData(EaseType.InElastic)]
    [InlineData(EaseType.Curve)]
    public void ToTweenFuncRefusesEasesOutsideItsSignature(EaseType type)
    {
        using var log = Log.Capture();
        var f = AnimationUtils.ToTweenFunc(type);
        // The error is logged when the function is requested, before it is ever run. The caller
        // still gets a usable linear function, which returns 0.25 at 0.25.
        Assert.Equal(new[] { "ToTweenFunc " + type + " Not supported in this signature" }, log.Errors);
        Assert.Equal(0.25f, f(0f, 1f, 0.25f));
    }

    [Fact]
    public void ToTweenFuncGivesTheEaseForSupportedTypes()
    {
        using var log = Log.Capture();
        Assert.Equal(0.25f, AnimationUtils.ToTweenFunc(EaseType.InQuad)(0f, 1f, 0.5f), 5);
        Assert.Equal(0.765625f, AnimationUtils.ToTweenFunc(EaseType.OutBounce)(0f, 1f, 0.5f), 5);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// In the first two rows 0.3 * 4 = 1.2, which is one whole step and 0.2 of the next. Without a
    /// transition the result holds at 1/4 = 0.25; with a transition of 0.5 the next step is 0.2 /
    /// 0.5 = 0.4 done, giving 1.4 / 4 = 0.35. FLIP_FLOP runs up and back within one period, so 0.75
    /// folds to 0.5, and CENTERED then subtracts 0.5. A progress of exactly 1 stays 1, while 1.25
    /// wraps to 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 4, 0f, Flags.None, 0.25f)]
    [InlineData(0.3f, 4, 0.5f, Flags.None, 0.35f)]
    [InlineData(0.75f, 1, 1f, Flags.FLIP_FLOP, 0.5f)]
    [InlineData(0.75f, 1, 1f, Flags.FLIP_FLOP | Flags.CENTERED, 0f)]
    [InlineData(1f, 1, 1f, Flags.None, 1f)]
    [InlineData(1.25f, 1, 1f, Flags.None, 0.25f)]
    [InlineData(0.25f, 1, 1f, Flags.FLIP_FLOP | Flags.CENTERED, 0f)]
    [InlineData(0.5f, 1, 1f, Flags.FLIP_FLOP | Flags.CENTERED, 0.5f)]
    public void SteppedProgress(float p, int steps, float transition, Flags flags, float expected) =>
        Assert.Equal(expected, AnimationUtils.GetSteppedProgress(p, steps, transition, EaseType.Linear, flags), 5);

    [Fact]
    public void WaveWithoutAPeriodDoesNotMove()
    {
        // The default offset of (6, 0) stays in place, so the zero result comes from the period
        // and not from an empty offset.
        var wave = new PeriodicMovement.Wave { m_period = 0f };
        Assert.Equal(Vector2.Zero, wave.GetOffset(1.3f, 0.2f));
    }

    [Fact]
    public void PolarWaveTurnsItsRadius()
    {
        // In polar coordinates the offset is a radius and an angle in degrees. Progress scales the
        // angle and leaves the radius at 2, so the point travels along a circle.
        var wave = new PeriodicMovement.Wave
        {
            m_coordinates = PeriodicMovement.CoordinateSystem.POLAR,
            m_offset = new Vector2(2f, 90f),
            m_ease = EaseType.Linear,
            m_optionsFlags = Flags.None,
            m_period = 4f,
        };
        var o = wave.GetOffset(2f, 0f); // final progress 0.5: 45 degrees
        Assert.Equal(2f * MathF.Cos(MathF.PI / 4f), o.X, 5);
        Assert.Equal(2f * MathF.Sin(MathF.PI / 4f), o.Y, 5);
        Assert.Equal(45f, wave.GetPolarRot(2f, 0f), 4);
        Assert.True(wave.IsCircularMoving());
    }

    [Fact]
    public void DefaultWaveSwingsBetweenMinusAndPlusHalf()
    {
        var wave = new PeriodicMovement.Wave(); // period 4, offset (6, 0), in-out-sine, centred flip-flop
        // Centred progress runs from -0.5 to 0.5, so an offset of 6 swings from -3 to 3. The peak
        // comes at half the period, 2 s, because the flip-flop spends the other half returning.
        Assert.Equal(-3f, wave.GetOffset(0f, 0f).X, 4);
        Assert.Equal(3f, wave.GetOffset(2f, 0f).X, 4);
        Assert.Equal(0f, wave.GetOffset(1f, 0f).X, 4);
        Assert.Equal(3f, wave.GetOffset(0f, 0.5f).X, 4); // the phase offset is in periods
    }

    [Fact]
    public void MovementSumsPositionAndRotationWavesApart()
    {
        var movement = new PeriodicMovement
        {
            m_waves = new[]
            {
                new PeriodicMovement.Wave { m_optionsFlags = Flags.None, m_ease = EaseType.Linear, m_offset = new Vector2(4, 0) },
                new PeriodicMovement.Wave { m_optionsFlags = Flags.None, m_ease = EaseType.Linear, m_offset = new Vector2(0, 8) },
                new PeriodicMovement.Wave
                {
                    m_applyTo = PeriodicMovement.ApplyToType.ROTATION, m_optionsFlags = Flags.None,
                    m_ease = EaseType.Linear, m_offset = new Vector2(40, 0),
                },
            },
        };
        // At 1 s of the default 4 s period linear progress is 0.25. The two position waves add up
        // to (4 * 0.25, 8 * 0.25) = (1, 2), and the rotation wave gives 40 * 0.25 = 10 in its own
        // sum.
        var (pos, rot) = movement.GetOffset(1f, 0f); // a quarter period
        Assert.Equal(new Vector2(1, 2), pos);
        Assert.Equal(new Vector2(10, 0), rot);
        Assert.True(movement.HasMovement() && movement.HasPositionalMovement() && !movement.HasCircularMovement());
        // Three waves end at index 2, so an index past the end answers null instead of throwing.
        Assert.Null(movement.GetMovement(3));
        Assert.False(new PeriodicMovement().HasMovement());
    }

    [Fact]
    public void BounceAndWobbleShapes()
    {
        Assert.Equal(3f, AnimationUtils.BounceOffset(3f, 0.2f), 4);
        Assert.Equal(0f, AnimationUtils.BounceOffset(3f, 0f), 4);
        Assert.Equal(0f, AnimationUtils.BounceOffset(3f, 1f), 4);
        var start = AnimationUtils.ScaleWobble(new Vector2(2, 4), 0f);
        // The wobble divides the width by the factor that multiplies the height, which keeps the
        // area constant; the loop below checks that it stays at 2 * 4 = 8.
        Assert.Equal(2f / 1.3f, start.X, 4);
        Assert.Equal(4f * 1.3f, start.Y, 4);
        Assert.Equal(new Vector2(2, 4), AnimationUtils.ScaleWobble(new Vector2(2, 4), 1f));
        for (float p = 0f; p < 1f; p += 0.05f)
        {
            var s = AnimationUtils.ScaleWobble(new Vector2(2, 4), p);
            Assert.Equal(8f, s.X * s.Y, 3);
        }
    }

    [Fact]
    public void WobbleUpdateLeavesTheScaleAtOneWhenDone()
    {
        var t = new Scene().CreateObject("w").Transform;
        // The depth of 5 is a marker that the wobble must leave alone.
        t.LocalScale = new Vector3(1, 1, 5);
        AnimationUtils.OnUpdateWobble(0f, t);
        Assert.Equal(1.3f, t.LocalScale.Y, 4);
        // The scale is worked out from one, not from the current scale; otherwise the 1.3 left by
        // the earlier call would remain in the height.
        AnimationUtils.OnUpdateWobble(1f, t);
        Assert.Equal(new Vector3(1, 1, 5), t.LocalScale);
    }
}

public class TweeningValueGroupTests
{
    const float Dt = 0.1f;

    /// <summary>
    /// Drives a tween group by hand, with fixed frames of Dt seconds.
    /// </summary>
    sealed class Rig
    {
        public readonly Scene Scene = new();
        public readonly TweeningValueGroup Group;
        double m_time;

        public Rig() => Group = new TweeningValueGroup(Scene.Time);

        public void Frame()
        {
            m_time += Dt;
            // The scene has to run first, since it updates the time the group was built on. In the
            // other order the group would step by the previous frame's time.
            Scene.RunFrame(Dt, m_time);
            Group.UpdateRunning();
        }
    }

    [Fact]
    public void RunsLinearlyAndCompletesPastItsTime()
    {
        var rig = new Rig();
        var seen = new List<float>();
        var v = new TweeningValueGroup.TweeningFloat(0f, seen.Add, rig.Group);
        rig.Frame(); // the frame time is now Dt
        // Each step covers 0.1 / 0.25 = 0.4 of the way: 4, then 8, then 1.2 of the way, which is
        // held at the target of 10.
        v.Tween(10f, 0.25f);
        Assert.Equal(4f, v.Current, 4); // one step at once
        rig.Frame();
        Assert.Equal(8f, v.Current, 4);
        rig.Frame();
        Assert.Equal(10f, v.Current);
        Assert.False(v.IsRunning);
        // A frame after completion must not call the handler again, so the list still has three
        // entries.
        rig.Frame();
        Assert.Equal(new[] { 4f, 8f, 10f }, seen.Select(x => MathF.Round(x, 3)));
    }

    [Fact]
    public void TweenToTheCurrentValueCompletesAtOnceWithOneCall()
    {
        var rig = new Rig();
        var seen = new List<Vector2>();
        var v = new TweeningValueGroup.TweeningVector2(new Vector2(1, 2), seen.Add, rig.Group);
        // Start and target are equal, so the three seconds are skipped: the handler gets the value
        // once and no running slot is taken.
        v.Tween(new Vector2(1, 2), 3f);
        Assert.Equal(new[] { new Vector2(1, 2) }, seen);
        Assert.Equal(0, rig.Group.NumRunning);
        var f = new TweeningValueGroup.TweeningFloat(0f, null, rig.Group);
        // A zero duration goes straight to the target, and a null handler is allowed.
        f.Tween(5f, 0f);
        Assert.Equal(5f, f.Current);
    }

    [Fact]
    public void InitValueStopsWithoutCallingTheHandler()
    {
        var rig = new Rig();
        rig.Frame();
        int calls = 0;
        var v = new TweeningValueGroup.TweeningFloat(0f, _ => calls++, rig.Group);
        // Starting the tween makes its first step at once, which accounts for the single handler
        // call.
        v.Tween(0f, 10f, 5f);
        Assert.Equal(1, calls);
        v.InitValue(3f);
        rig.Frame();
        Assert.Equal((1, 3f, 0), (calls, v.Current, rig.Group.NumRunning));
    }

    [Fact]
    public void AValueBeyondTheCapacityIsRefusedWithAnErrorLine()
    {
        var rig = new Rig();
        rig.Frame();
        var values = new List<TweeningValueGroup.TweeningFloat>();
        // No frame runs while the slots fill and each tween lasts 10 s, so none completes and
        // frees its slot.
        for (int i = 0; i < TweeningValueGroup.Capacity; i++)
        {
            var v = new TweeningValueGroup.TweeningFloat(0f, null, rig.Group);
            v.Tween(1f, 10f);
            values.Add(v);
        }
        // Capturing starts after the group is full, so a single error line belongs to the extra
        // value.
        using var log = Log.Capture();
        var extra = new TweeningValueGroup.TweeningFloat(0f, null, rig.Group);
        extra.Tween(1f, 10f);
        Assert.Single(log.Errors);
        Assert.False(extra.IsRunning);
        Assert.Equal(TweeningValueGroup.Capacity, rig.Group.NumRunning);
        values[0].Tween(1f, 10f); // re-tweening a running value takes no second slot
        Assert.Single(log.Errors);
    }

    [Fact]
    public void CompletingValuesDuringTheUpdateSkipsNoOther()
    {
        var rig = new Rig();
        rig.Frame();
        var shortOne = new TweeningValueGroup.TweeningFloat(0f, null, rig.Group);
        var a = new TweeningValueGroup.TweeningFloat(0f, null, rig.Group);
        var b = new TweeningValueGroup.TweeningFloat(0f, null, rig.Group);
        // The first step covers 0.1 s of the 0.15 s, so this value is still running and completes
        // in the next frame.
        shortOne.Tween(1f, 0.15f);
        a.Tween(10f, 1f);
        // b's handler completes a when b steps: a must still step exactly once this frame.
        TweeningValueGroup.TweeningFloat? victim = null;
        b = new TweeningValueGroup.TweeningFloat(0f, _ => victim?.Complete(), rig.Group);
        b.Tween(10f, 1f);
        float aBefore = a.Current;
        rig.Frame(); // shortOne completes first and moves b into its slot
        Assert.Equal(1f, shortOne.Current);
        // A frame is a tenth of a's one second, so one step adds 1. A value skipped by the slot
        // move would add 0, and one stepped twice would add 2.
        Assert.Equal(aBefore + 1f, a.Current, 4);
        Assert.Equal(2f, b.Current, 4);
        // From here b's handler ends a while the group is still walking its slots. Now a must jump
        // to 10, b must still take its own single step from 2 to 3, and b alone stays running.
        victim = a;
        rig.Frame();
        Assert.Equal(10f, a.Current);
        Assert.Equal(3f, b.Current, 4);
        Assert.Equal(1, rig.Group.NumRunning);
    }

    [Fact]
    public void Vector4FormInterpolatesEveryComponent()
    {
        var rig = new Rig();
        rig.Frame();
        var v = new TweeningValueGroup.TweeningVector4(Vector4.Zero, null, rig.Group);
        // The form with an explicit start also steps at once, so a tenth of every component is
        // there without another frame.
        v.Tween(new Vector4(0, 0, 0, 0), new Vector4(10, 20, 30, 40), 1f);
        Assert.Equal(new Vector4(1, 2, 3, 4), v.Current);
    }
}

public class ToolkitRecordTests
{
    [Fact]
    public void WaveRecordsKeepTheirDefaultsForMissingKeys()
    {
        // The first wave names just its period and the second its target and offset, so the other
        // fields must keep the values a new wave has. The enum is stored as a number and the
        // vector as an object with X and Y.
        var json = "{\"m_movement\":{\"m_waves\":[{\"m_period\":2},{\"m_applyTo\":1,\"m_offset\":{\"X\":0,\"Y\":30}}]}}";
        var asset = Records.FromJson<PeriodicMovementAsset>(json, out var error);
        Assert.Null(error);
        var waves = asset!.m_movement.m_waves!;
        Assert.Equal(2f, waves[0].m_period);
        Assert.Equal(new Vector2(6, 0), waves[0].m_offset);
        Assert.Equal(EaseType.InOutSine, waves[0].m_ease);
        Assert.Equal(PeriodicMovement.ApplyToType.ROTATION, waves[1].ApplyTo);
        Assert.Equal(4f, waves[1].m_period);
        var (pos, rot) = asset.GetMovement(0.5f, 0f);
        // The expected values come from the waves themselves, so this checks that each wave lands
        // in the right sum, not the shape of its motion.
        Assert.Equal(waves[0].GetOffset(0.5f, 0f), pos);
        Assert.Equal(waves[1].GetOffset(0.5f, 0f), rot);
    }

    [Fact]
    public void NudgeParametersCarryTheirCurve()
    {
        // The record goes to JSON and back. A linear curve from (0, 0) to (1, 1) returns its own
        // input, so 0.25 shows that the curve's keys came through.
        var source = new CameraNudgeParams { m_magnitude = 2f, m_period = 0.5f, m_curve = Curve.Linear(0f, 0f, 1f, 1f) };
        var read = Records.FromJson<CameraNudgeParams>(Records.ToJson(source), out var error);
        Assert.Null(error);
        Assert.Equal(0.25f, read!.m_curve.Evaluate(0.25f), 4);
        Assert.Equal((2f, 0.5f), (read.m_magnitude, read.m_period));
    }
}
