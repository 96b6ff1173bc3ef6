/*
 * Runs the jaw scene frame by frame and checks how the head stands, jumps, crosses to another
 * pillar and repeats its flight. The nested Run builds a new scene for each attempt and collects
 * the driver's touches; the tests steer only by setting Held on the driver and stepping the
 * fixture. Results are read from the head's position, the driver's state and the collected
 * touches.
 */
namespace Quibly.Engine.Tests.Physics;

/// <summary>The jaw-thrown head on its pillars, stepped headless as the game would step it.</summary>
public class ProofSceneTests
{
    sealed class Run
    {
        public readonly PhysicsFixture Fx = new();
        public readonly JawHeadScene S;
        public readonly List<(bool began, string other, float impulse)> Touches = new();

        public Run(float tilt = 0f)
        {
            S = JawHeadScene.Build(Fx.Scene, tiltDegrees: tilt);
            // Each touch is reduced to plain values during the callback, so later checks see what
            // the contact held at that moment.
            S.Driver.Touched += (c, began) => Touches.Add((began, c.OtherObject.Name, c.TotalNormalImpulse));
        }
    }

    [Fact]
    public void The_head_stands_on_the_pillar_and_its_contacts_begin_then_stay_with_impulse()
    {
        var r = new Run();
        r.Fx.Run(30);
        var pillar = r.Touches.Where(t => t.other == "Pillar").ToList();
        Assert.True(pillar.Count > 20);
        Assert.True(pillar[0].began);
        // A second begin would mean the head had left the pillar and landed again.
        Assert.Equal(1, pillar.Count(t => t.began));
        Assert.All(pillar.Skip(1), t => Assert.False(t.began));
        // Resting under gravity 50, the pillar pushes back every step.
        Assert.All(pillar.Skip(5), t => Assert.True(t.impulse > 0f, $"impulse {t.impulse}"));
        Assert.InRange(r.S.Head.Position.Y, 0.7f, 0.9f);
        Assert.Equal(JawDriver.MouthState.Closed, r.S.Driver.State);
    }

    [Fact]
    public void Opening_throws_the_head_clear_then_the_open_halves_hold_and_closing_locks_them_shut()
    {
        var r = new Run();
        r.Fx.Run(30);
        float startY = r.S.Head.Position.Y;
        float maxY = startY;
        r.S.Driver.Held = true;
        // The peak is sampled inside the condition because RunUntil calls it between frames;
        // reading the height only afterwards could miss the top of the jump.
        Assert.True(r.Fx.RunUntil(() => { maxY = MathF.Max(maxY, r.S.Head.Position.Y); return r.S.Driver.State == JawDriver.MouthState.Open; }, 60));

        // Fully open: held at the limits by the sliders, the shut joints off.
        for (int i = 0; i < 10; i++)
        {
            r.Fx.Run();
            maxY = MathF.Max(maxY, r.S.Head.Position.Y);
            foreach (var jaw in new[] { r.S.TopJaw, r.S.BottomJaw })
            {
                // The absolute value lets one range serve both jaws, whichever sign their travel
                // has.
                Assert.InRange(MathF.Abs(jaw.Travel), JawHeadScene.Reach - 0.05f, JawHeadScene.Reach + 0.05f);
                Assert.False(jaw.Shut.IsActive);
                Assert.True(jaw.Slider.IsActive);
            }
        }

        r.S.Driver.Held = false;
        Assert.True(r.Fx.RunUntil(() => { maxY = MathF.Max(maxY, r.S.Head.Position.Y); return r.S.Driver.State == JawDriver.MouthState.Closed; }, 60));
        r.Fx.Run(20);
        maxY = MathF.Max(maxY, r.S.Head.Position.Y);
        Assert.True(maxY - startY >= 3f, $"rose {maxY - startY}");
        foreach (var jaw in new[] { r.S.TopJaw, r.S.BottomJaw })
        {
            Assert.True(jaw.Shut.IsActive);
            Assert.False(jaw.Slider.IsActive);
            Assert.InRange(jaw.Transform.LocalPosition.Y, -0.05f, 0.05f);
        }
    }

    [Fact]
    public void Some_hold_length_reaches_the_second_pillar_and_no_hold_does_not()
    {
        // Leaning 45 degrees the jaws push the head along its own axis, up and across.
        static bool Reaches(int hold)
        {
            var r = new Run(tilt: -45f);
            r.Fx.Run(2);
            // With hold 0 the mouth is never held and the next Run steps no frame, which gives the
            // baseline of a tilted head left alone.
            r.S.Driver.Held = hold > 0;
            r.Fx.Run(hold);
            r.S.Driver.Held = false;
            return r.Fx.RunUntil(() => r.Touches.Any(t => t.other == "FarPillar"), 180);
        }

        // Without this check a head that simply toppled across would make the search below pass.
        Assert.False(Reaches(0));
        int found = -1;
        for (int hold = 1; hold <= 40 && found < 0; hold++)
        {
            if (Reaches(hold))
                found = hold;
        }
        Assert.True(found > 0, "no hold length from 1 to 40 frames reached the second pillar");
    }

    [Fact]
    public void The_same_holds_give_the_same_flight_bit_for_bit()
    {
        static string Fly()
        {
            var r = new Run(tilt: -30f);
            var trace = new System.Text.StringBuilder();
            for (int frame = 0; frame < 150; frame++)
            {
                // The patterns group as 5 to 24 or 90 to 99, so the mouth is held for 20 frames
                // and later for 10.
                r.S.Driver.Held = frame is >= 5 and < 25 or >= 90 and < 100;
                r.Fx.Run();
                var p = r.S.Head.Position;
                // Raw bits show a difference in the last digit that rounded text could hide.
                trace.Append(BitConverter.SingleToInt32Bits(p.X)).Append(',').Append(BitConverter.SingleToInt32Bits(p.Y)).Append(';');
            }
            return trace.ToString();
        }

        Assert.Equal(Fly(), Fly());
    }
}
