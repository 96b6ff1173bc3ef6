/*
 * Checks the camera helpers by stepping them through known times and comparing the offsets, zoom
 * factor, bounds and colours they report with worked values. Shake and CameraNudge are handed
 * their time step directly, while the zoom nudge, the transform shaker and the background flash
 * take time from a Scene, so a frame has to run before their progress can be read. Shake
 * directions are drawn from the global EngineRandom, which is seeded wherever a test wants a
 * repeatable direction. MakeCamera builds the one camera layout that the bounds and flash tests
 * share.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Toolkit;

public class CameraEffectsTests
{
    const float Step = 1f / 60f;

    [Fact]
    public void SteppedShakeShowsTheFullTargetOnItsFirstUpdate()
    {
        EngineRandom.InitState(4);
        var shake = new Shake();
        // Magnitude 2, period 0.1 s, duration 1 s. The first target is scaled by the fade at the
        // start, which is still 1, so the length is the whole 2 even though one step has already
        // passed.
        shake.StartShake(2f, 0.1f, 1f, Shake.ShakeFade.LINEAR, Shake.ShakeMovement.STEPPED);
        shake.UpdateShake(Step);
        Assert.Equal(2f, shake.Offset.Length(), 4);
    }

    [Fact]
    public void TargetsChosenHalfWayThroughALinearFadeHaveHalfTheMagnitude()
    {
        EngineRandom.InitState(5);
        var shake = new Shake();
        shake.StartShake(2f, 0.5f, 1f, Shake.ShakeFade.LINEAR, Shake.ShakeMovement.STEPPED);
        // Five updates of 0.1 s add up to the 0.5 s period, so a second target is drawn when half
        // of the 1 s duration has gone: 2 x 0.5 = 1.
        for (int i = 0; i < 5; i++)
            shake.UpdateShake(0.1f);
        Assert.Equal(1f, shake.Offset.Length(), 4);
        Assert.Equal(0.5f, shake.GetFadeMag(), 4);
    }

    [Fact]
    public void EachNewTargetLiesOnTheFarSideOfTheLast()
    {
        EngineRandom.InitState(6);
        var shake = new Shake();
        shake.StartShake(1f, 0.1f, 10f, Shake.ShakeFade.NONE, Shake.ShakeMovement.STEPPED);
        // Half a period puts the clock in the middle of a cycle. Each later step of 0.1 s then
        // lands in the middle of the next one, away from the boundary where rounding could show
        // the same target twice.
        shake.UpdateShake(0.05f);
        var last = shake.Offset;
        for (int cycle = 0; cycle < 20; cycle++)
        {
            shake.UpdateShake(0.1f);
            var next = shake.Offset;
            // A dot product of zero or less means a turn of at least 90 degrees; the small
            // allowance covers float rounding.
            Assert.True(Vector2.Dot(last, next) <= 1e-4f, $"cycle {cycle}: {last} then {next}");
            last = next;
        }
    }

    [Fact]
    public void ShakeEndsOneUpdateAfterItsDurationAndSnapsToZero()
    {
        EngineRandom.InitState(7);
        var shake = new Shake();
        shake.StartShake(1f, 0.3f, 0.5f, Shake.ShakeFade.NONE, Shake.ShakeMovement.LINEAR);
        // The five updates reach the 0.5 s duration, yet the shake still runs and still has an
        // offset. Only the sixth update ends it and clears the offset.
        for (int i = 0; i < 5; i++)
            shake.UpdateShake(0.1f);
        Assert.True(shake.IsShaking);
        Assert.NotEqual(Vector2.Zero, shake.Offset);
        shake.UpdateShake(0.1f);
        Assert.False(shake.IsShaking);
        Assert.Equal(Vector2.Zero, shake.Offset);
    }

    [Fact]
    public void RetuningARunningShakeKeepsItsCurrentTarget()
    {
        EngineRandom.InitState(8);
        var a = new Shake();
        a.StartShake(1f, 1f, 5f, Shake.ShakeFade.NONE, Shake.ShakeMovement.LINEAR);
        a.UpdateShake(0.5f);
        var before = a.Offset;
        var state = EngineRandom.State;
        a.StartShake(1f, 1f, 5f, Shake.ShakeFade.NONE, Shake.ShakeMovement.LINEAR);
        Assert.Equal(state, EngineRandom.State); // no new direction drawn
        a.UpdateShake(0.1f);
        // Still travelling toward the same target: 0.6 of the way instead of 0.5.
        Assert.Equal(before.Length() * 1.2f, a.Offset.Length(), 3);
    }

    [Fact]
    public void ShakeOfNoDurationStaysIdleWithoutNaN()
    {
        var shake = new Shake();
        // Before any start the duration is zero, so a plain elapsed/duration would be 0/0; the
        // fade has to read 0 instead of NaN.
        Assert.Equal(0f, shake.GetFadeMag());
        shake.StartShake(1f, 0.1f, 0f, Shake.ShakeFade.COS, Shake.ShakeMovement.STEPPED);
        shake.UpdateShake(Step);
        Assert.False(shake.IsShaking);
        // The same object is started again after the empty shake, so a NaN left over from the zero
        // duration would show up in this offset.
        shake.StartShake(1f, 0.1f, 1f, Shake.ShakeFade.COS, Shake.ShakeMovement.STEPPED);
        shake.UpdateShake(Step);
        Assert.True(shake.Offset.IsValid());
        Assert.Equal(1f, shake.Offset.Length(), 3);
    }

    [Fact]
    public void ShakeWithNoPeriodGivesNoOffset()
    {
        EngineRandom.InitState(9);
        var shake = new Shake();
        // The period is 0, so a cycle fraction would divide by zero; the offset is expected to
        // stay at zero for the ten updates.
        shake.StartShake(1f, 0f, 1f, Shake.ShakeFade.LINEAR, Shake.ShakeMovement.COS);
        for (int i = 0; i < 10; i++)
        {
            shake.UpdateShake(Step);
            Assert.Equal(Vector2.Zero, shake.Offset);
        }
    }

    /// <summary>
    /// A curve fixed at 1 takes the shape out of the nudge, so its offset is simply the unit
    /// direction times the magnitude.
    /// </summary>
    static CameraNudgeParams Constant(float magnitude, float period) =>
        new() { m_magnitude = magnitude, m_period = period, m_curve = Curve.Constant(1f) };

    [Fact]
    public void NudgePushesAlongItsDirectionForOnePeriod()
    {
        var nudge = new CameraNudge();
        // The direction (3, 4) has length 5 and is normalised to (0.6, 0.8); times the magnitude 2
        // this gives (1.2, 1.6).
        nudge.StartNudge(new Vector2(3, 4), Constant(2f, 0.5f));
        for (int i = 0; i < 4; i++)
        {
            nudge.UpdateNudge(0.1f);
            Assert.Equal(1.2f, nudge.Offset.X, 4);
            Assert.Equal(1.6f, nudge.Offset.Y, 4);
        }
        // The fifth update reaches the 0.5 s period, and the nudge ends on that update, not on the
        // one after it as the shake does.
        nudge.UpdateNudge(0.1f);
        Assert.Equal(Vector2.Zero, nudge.Offset);
        Assert.False(nudge.IsNudging);
    }

    [Fact]
    public void NudgeWithoutDirectionOrParamsDoesNotMove()
    {
        var nudge = new CameraNudge();
        nudge.StartNudge(Vector2.UnitX, null);
        Assert.False(nudge.IsNudging);
        // A zero vector cannot be normalised, so this start must give a zero offset and not NaN.
        nudge.StartNudge(Vector2.Zero, Constant(2f, 0.5f), 3f);
        for (int i = 0; i < 6; i++)
        {
            nudge.UpdateNudge(0.1f);
            Assert.Equal(Vector2.Zero, nudge.Offset);
        }
    }

    [Fact]
    public void ZoomNudgeLastsItsTimeAndEndsExactlyAtZero()
    {
        var scene = new Scene();
        var zoom = new CameraZoomNudge(scene.Time);
        zoom.StartNudge(new Vector2(1, 2));
        // The zoom is in force as soon as the nudge starts, before any frame or update.
        Assert.Equal(1f / 1.2f, zoom.CamSizeMult, 5);
        Assert.Equal(1f, zoom.Progress);
        double t = 0;
        for (int i = 0; i < 4; i++)
        {
            t += 0.125;
            scene.RunFrame(0.125f, t); // exact in binary
            zoom.UpdateNudge();
        }
        // The nudge lasts 0.6 s and 4 x 0.125 s have gone, which leaves 0.1 s. Progress counts
        // down with the time left, while the zoom factor holds its full value until the end.
        Assert.Equal(0.1f / 0.6f, zoom.Progress, 4);
        Assert.Equal(1f / 1.2f, zoom.CamSizeMult, 5);

        var frames = new Scene();
        var z = new CameraZoomNudge(frames.Time);
        z.StartNudge(Vector2.Zero);
        frames.RunFrame(0.6f, 0.6); // lands exactly on 0
        z.UpdateNudge();
        Assert.Equal(1f, z.CamSizeMult);
        Assert.Equal(0f, z.Progress);
    }

    [Fact]
    public void TransformShakerOffsetsFromTheStartPosition()
    {
        EngineRandom.InitState(10);
        var scene = new Scene();
        var obj = scene.CreateObject("shaken", new Vector3(1, 2, 3));
        var shaker = new TransformShaker(obj.Transform);
        double t = 0;
        scene.RunFrame(Step, t += Step);
        scene.Scheduler.Start(shaker.Shake(0.5f, 0.05f, 0.2f, Shake.ShakeFade.LINEAR, Shake.ShakeMovement.COS));
        float maxDistance = 0f;
        // Twenty frames are about 0.33 s, enough to outlast the 0.2 s shake.
        for (int i = 0; i < 20; i++)
        {
            scene.RunFrame(Step, t += Step);
            var p = obj.Transform.LocalPosition;
            Assert.Equal(3f, p.Z);
            maxDistance = MathF.Max(maxDistance, Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(1, 2)));
        }
        // The lower bound proves that the object moved at all; the upper one is the magnitude
        // passed to Shake.
        Assert.InRange(maxDistance, 0.01f, 0.5f);
        // Done after its 0.2 s: the last offset stays where it was.
        var end = obj.Transform.LocalPosition;
        for (int i = 0; i < 5; i++)
            scene.RunFrame(Step, t += Step);
        Assert.Equal(end, obj.Transform.LocalPosition);
    }

    /// <summary>
    /// Half the height is 5 and the 100 x 200 screen has an aspect of 0.5, so half the width is
    /// 2.5. Around the centre (10, 20) that gives x from 7.5 to 12.5 and y from 15 to 25. The
    /// object stays inactive until the camera is set up, so Camera2D does not start on default
    /// values.
    /// </summary>
    static Camera2D MakeCamera(Scene scene)
    {
        scene.Screen.Width = 100;
        scene.Screen.Height = 200;
        var obj = scene.CreateObject("cam", active: false);
        obj.Transform.LocalPosition = new Vector3(10, 20, -10);
        var cam = obj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = Color.Black;
        var c2 = obj.AddComponent<Camera2D>();
        obj.SetActive(true);
        return c2;
    }

    [Fact]
    public void ViewBoundsAndDirectionsOfViolation()
    {
        var cam = MakeCamera(new Scene());
        Assert.Equal((12.5f, 7.5f, 25f, 15f), (cam.BoundEast, cam.BoundWest, cam.BoundNorth, cam.BoundSouth));
        Assert.Equal((5f, 10f), (cam.Width, cam.Height));
        Assert.False(cam.InBounds2D(new Vector2(99, 99), out var bits));
        Assert.Equal(MapDirection.Bits.EAST | MapDirection.Bits.NORTH, bits);
        // A point exactly on the east and south edges counts as inside for the overload that
        // reports directions.
        Assert.True(cam.InBounds2D(new Vector2(12.5f, 15f), out bits));
        Assert.Equal(MapDirection.Bits.NONE, bits);
        // The overload without directions refuses a point exactly on the east edge, unlike the one
        // above.
        Assert.False(cam.InBounds2D(new Vector2(12.5f, 20f)));
        Assert.True(cam.InBounds2D(new Vector2(12f, 20f)));
        // A padding of 1 moves the east edge from 12.5 to 13.5, so x = 13 is inside.
        Assert.True(cam.InBoundsPadded2D(new Vector2(13f, 20f), 1f));
        Assert.False(cam.InBounds2D(new Vector2(0, 0), out bits));
        Assert.Equal(MapDirection.Bits.WEST | MapDirection.Bits.SOUTH, bits);
        EngineRandom.InitState(3);
        for (int i = 0; i < 50; i++)
            Assert.True(cam.InBoundsPadded2D(cam.RandomPosOnScreen(), 0.001f));
    }

    [Fact]
    public void BackgroundFlashFadesBackToTheBaseColour()
    {
        var scene = new Scene();
        var cam = MakeCamera(scene);
        double t = 0;
        scene.RunFrame(Step, t += Step);
        cam.BackgroundFlash(1f, Color.White, 2f);
        scene.RunFrame(0.25f, t += 0.25);
        Assert.Equal(Color.White, cam.Camera!.BackgroundColor); // 2 x 0.75 clamps to 1
        scene.RunFrame(0.5f, t += 0.5);
        // After 0.75 s of the 1 s flash a quarter is left; times the strength 2 it gives a blend
        // of 0.5 between black and white.
        Assert.Equal(0.5f, cam.Camera.BackgroundColor.R, 4);
        // This frame brings the total to 1.25 s, past the end, where the colour must be exactly
        // the base one again.
        scene.RunFrame(0.5f, t += 0.5);
        Assert.Equal(Color.Black, cam.Camera.BackgroundColor);
    }
}
