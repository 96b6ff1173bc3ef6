/*
 * Runs particle systems inside a real scene and checks what shows from outside: counts, positions,
 * sizes, colours and the Stopped event. Each test builds its own Fixture, which owns the scene and
 * its clock; Make adds a configured system and Run steps the scene in 0.1 s frames. OneShotBurst
 * and Stream are base setups that a test can override in its own lambda. Expected counts come from
 * elapsed time set against cycle length and lifetime, so changing the step or a base setup shifts
 * them.
 */
using System.Numerics;
using Quibly.Engine;

namespace Quibly.Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// Ten frames make a second. The frame counts in the tests are worked out from this step.
    /// </summary>
    const float Dt = 0.1f;

    sealed class Fixture
    {
        public readonly Scene Scene = new();
        public int Frames;

        /// <summary>A system on an object built inactive, set up, then activated (as templates do).</summary>
        public ParticleSystem Make(Action<ParticleSettings> setup, Transform? parent = null, string name = "fx")
        {
            // Kept inactive until the settings are in, because activation can start playback; an
            // active object could begin with default settings.
            var obj = Scene.CreateObject(name, parent, active: false);
            var ps = obj.AddComponent<ParticleSystem>();
            // A fixed seed makes the random draws repeatable. It is set before setup runs, so a
            // test can still replace it.
            ps.Settings.RandomSeed = 17;
            setup(ps.Settings);
            obj.SetActive(true);
            return ps;
        }

        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++)
                Scene.RunFrame(Dt, ++Frames * Dt);
        }
    }

    /// <summary>
    /// The 0.45 s lifetime ends between two frames, so no death depends on rounding at a frame
    /// edge. It is shorter than the 1 s cycle, so a test can catch the system empty but still
    /// running.
    /// </summary>
    static void OneShotBurst(ParticleSettings s)
    {
        s.Looping = false;
        s.Duration = 1f;
        s.EmissionRate = 0f;
        s.Bursts = new[] { new ParticleBurst(0f, 10) };
        s.LifetimeMin = s.LifetimeMax = 0.45f;
    }

    /// <summary>
    /// Two particles a frame, each living 0.5 s, settle at about 20 * 0.5 = 10 alive.
    /// </summary>
    static void Stream(ParticleSettings s)
    {
        s.Looping = true;
        s.Duration = 1f;
        s.EmissionRate = 20f;
        s.LifetimeMin = s.LifetimeMax = 0.5f;
    }

    [Fact]
    public void OneShotBurstsThenReportsStoppedOnceAfterTheCycleAndLastParticle()
    {
        var f = new Fixture();
        var ps = f.Make(OneShotBurst);
        int stopped = 0;
        ps.Stopped += _ => stopped++;
        f.Run(1);
        Assert.Equal(10, ps.ParticleCount);
        f.Run(5);                 // 0.6 s: all dead, but the cycle still runs
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(0, stopped);
        f.Run(5);                 // 1.1 s: cycle over and nothing alive
        Assert.Equal(1, stopped);
        Assert.False(ps.IsPlaying);
        f.Run(20);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void RateEmissionKeepsASteadyCountAndStopLetsParticlesPlayOut()
    {
        var f = new Fixture();
        var ps = f.Make(Stream);
        int stopped = 0;
        ps.Stopped += _ => stopped++;
        f.Run(30);
        Assert.InRange(ps.ParticleCount, 8, 11); // 20/s living 0.5 s
        ps.Stop();
        Assert.True(ps.ParticleCount > 0);
        // 0.3 s after the stop the youngest particles are still inside their 0.5 s; three frames
        // later, at 0.6 s, the last is gone and the report is due.
        f.Run(3);
        Assert.True(ps.ParticleCount > 0);
        Assert.Equal(0, stopped);
        f.Run(3);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(1, stopped);
        f.Run(10);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void StopThenPlayAtRespawnNeverReportsStopped()
    {
        var f = new Fixture();
        var ps = f.Make(OneShotBurst);
        int stopped = 0;
        ps.Stopped += _ => stopped++;
        // Each round breaks in at 0.3 s, with particles alive and the 1 s cycle unfinished.
        // Clearing empties the system there and then, yet that must not count as finishing.
        for (int spawn = 0; spawn < 3; spawn++)
        {
            f.Run(3);
            ps.Stop(clear: true);   // the reset a pooled spawn does
            ps.Play();
            Assert.Equal(0, stopped);
        }
        f.Run(1);
        Assert.Equal(10, ps.ParticleCount); // the restarted cycle bursts again
        Assert.Equal(0, stopped);
        f.Run(12);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void DeactivatingTheParentClearsWithoutReportingStopped()
    {
        var f = new Fixture();
        var parent = f.Scene.CreateObject("parent");
        var ps = f.Make(OneShotBurst, parent.Transform);
        int stopped = 0;
        ps.Stopped += _ => stopped++;
        f.Run(2);
        // At 0.2 s the particles are still alive, so this stop leaves a report owing. Switching
        // the parent off must drop it, not delay it; the 20 frames below would bring out a late
        // one.
        ps.Stop();
        parent.SetActive(false);
        Assert.Equal(0, ps.ParticleCount);
        f.Run(20);
        Assert.Equal(0, stopped);
        parent.SetActive(true);   // plays on enable again
        f.Run(1);
        Assert.Equal(10, ps.ParticleCount);
        f.Run(12);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void ParentWaitsForItsChildSystemsAndPlaysAndStopsThem()
    {
        var f = new Fixture();
        var parent = f.Make(OneShotBurst);
        var child = f.Make(s =>
        {
            // Stream goes first because the lines after it override its lifetime. With PlayOnAwake
            // off, the child waits for the parent's Play.
            Stream(s);
            s.PlayOnAwake = false;
            s.LifetimeMin = s.LifetimeMax = 2f;
        }, parent.Transform, "child");
        int parentStopped = 0, childStopped = 0;
        parent.Stopped += _ => parentStopped++;
        child.Stopped += _ => childStopped++;

        parent.Play();           // reaches the child too
        Assert.True(child.IsEmitting);
        f.Run(12);               // parent's one-shot is over, the child still streams
        Assert.Equal(0, parent.ParticleCount);
        Assert.Equal(0, parentStopped);
        parent.Stop();
        Assert.False(child.IsEmitting);
        f.Run(15);               // child particles live 2 s
        Assert.True(child.ParticleCount > 0);
        Assert.Equal(0, parentStopped);
        f.Run(10);
        Assert.Equal(1, childStopped);
        Assert.True(parentStopped == 1, "the parent reports once its child has emptied");
    }

    [Fact]
    public void AChildSystemSwitchedOffDoesNotHoldUpTheParentsReport()
    {
        var f = new Fixture();
        var parent = f.Make(OneShotBurst);
        var child = f.Make(Stream, parent.Transform, "child");
        // The child's stream loops without end, so a parent that waited for it would never report.
        child.SceneObject.SetActive(false);
        int stopped = 0;
        parent.Stopped += _ => stopped++;

        parent.Stop();
        parent.Play();           // as each spawn does: it reaches the switched-off child too
        f.Run(12);
        Assert.Equal(0, child.ParticleCount);
        Assert.Equal(1, stopped);
    }

    [Fact]
    public void EmissionStopsAtTheParticleLimit()
    {
        var f = new Fixture();
        var ps = f.Make(s =>
        {
            Stream(s);
            // 1000 a second is 100 a frame, so the first frame already reaches the limit of 25.
            // The run ends at 0.3 s, before any particle's 0.5 s is up, so the count is exact.
            s.EmissionRate = 1000f;
            s.MaxParticles = 25;
        });
        f.Run(3);
        Assert.Equal(25, ps.ParticleCount);
    }

    [Fact]
    public void CircleRimFollowsTheTransformsScaleAndPosition()
    {
        var f = new Fixture();
        var ps = f.Make(s =>
        {
            Stream(s);
            s.Shape = ParticleShape.Circle;
            s.EmitFromEdge = true;
            s.Radius = 1f;
            s.SpeedMin = s.SpeedMax = 0f;
        });
        // Moved before the first frame, so no particle is born at the old place. At zero speed
        // each stays where it was born, and radius 1 times scale 3 puts the rim 3 from the centre.
        ps.Transform.Position = new Vector3(5, 0, 0);
        ps.Transform.LocalScale = new Vector3(3, 3, 1);
        f.Run(5);
        Assert.True(ps.ParticleCount > 0);
        foreach (var p in ps.Particles.ToArray())
            Assert.Equal(3f, Vector3.Distance(p.Position, new Vector3(5, 0, 0)), 1e-3f);
    }

    [Fact]
    public void BoxShapeStaysInsideTheScaledBox()
    {
        var f = new Fixture();
        var ps = f.Make(s =>
        {
            Stream(s);
            s.EmissionRate = 200f;
            s.Shape = ParticleShape.Box;
            // Doubled by the scale below this is 4 by 2, so the half extents are 2 and 1.
            s.BoxSize = new Vector3(2, 1, 0);
            s.SpeedMin = s.SpeedMax = 0f;
        });
        ps.Transform.LocalScale = new Vector3(2, 2, 1);
        f.Run(2);
        foreach (var p in ps.Particles.ToArray())
        {
            Assert.InRange(p.Position.X, -2f, 2f);
            Assert.InRange(p.Position.Y, -1f, 1f);
        }
    }

    [Fact]
    public void ParticlesMoveUnderSpeedAndGravity()
    {
        var f = new Fixture();
        var ps = f.Make(s =>
        {
            s.Looping = false;
            s.EmissionRate = 0f;
            s.Shape = ParticleShape.Point;
            s.SpeedMin = s.SpeedMax = 2f;
            s.LifetimeMin = s.LifetimeMax = 10f;
            s.GravityModifier = 1f;
        });
        ps.Emit(1);
        ps.Simulate(0.5f);
        var p = ps.Particles[0];
        // velocity first takes gravity, then moves the particle (semi-implicit step)
        float vy = 2f - 9.81f * 0.5f;
        // 2 - 4.905 = -2.905, times 0.5 s gives about -1.45. Moving before applying gravity would
        // give +1 instead.
        Assert.Equal(vy * 0.5f, p.Position.Y, 1e-4f);
        Assert.Equal(0f, p.Position.X, 1e-5f);
    }

    [Fact]
    public void SizeAndColourFollowTheirCurvesOverLife()
    {
        var f = new Fixture();
        var ps = f.Make(s =>
        {
            s.Looping = false;
            s.EmissionRate = 0f;
            s.SizeMin = s.SizeMax = 2f;
            s.LifetimeMin = s.LifetimeMax = 1f;
            s.SizeOverLifetime = Curve.Linear(0, 1, 1, 0);
            s.ColorOverLifetime = Gradient.Between(Color.White, Color.Clear);
        });
        ps.Emit(1);
        ps.Simulate(0.25f);
        // At a quarter of the 1 s life the falling curve reads 0.75, so size is 2 * 0.75 = 1.5 and
        // alpha has dropped from 1 to 0.75.
        Assert.Equal(1.5f, ps.Particles[0].Size, 1e-4f);
        Assert.Equal(0.75f, ps.Particles[0].Color.A, 1e-4f);
    }

    [Fact]
    public void SameSeedGivesTheSameParticlesAndLeavesTheGameGeneratorAlone()
    {
        EngineRandom.InitState(9);
        var before = EngineRandom.State;
        Vector3[] Positions()
        {
            var f = new Fixture();
            var ps = f.Make(Stream);
            f.Run(4);
            return ps.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        Assert.Equal(Positions(), Positions());
        // A draw from the shared generator in either run would have changed this state.
        Assert.Equal(before, EngineRandom.State);
    }

    [Fact]
    public void LoopingBurstsRepeatEachCycle()
    {
        var f = new Fixture();
        var ps = f.Make(s =>
        {
            s.Duration = 0.5f;
            s.EmissionRate = 0f;
            // Listed out of time order, so emission cannot count on the array being sorted.
            s.Bursts = new[] { new ParticleBurst(0.25f, 3), new ParticleBurst(0f, 2) };
            // Nothing dies during the test, so the particle count equals the total emitted so far.
            s.LifetimeMin = s.LifetimeMax = 100f;
        });
        // At 0.1 s only the burst at 0 is due, giving 2; by 0.3 s the one at 0.25 adds 3. The
        // cycle restarts at 0.5 s, so by 0.8 s the bursts at 0.5 and 0.75 make it 10.
        f.Run(1);
        Assert.Equal(2, ps.ParticleCount);
        f.Run(2);                 // 0.3 s
        Assert.Equal(5, ps.ParticleCount);
        f.Run(5);                 // 0.8 s: second cycle's two bursts
        Assert.Equal(10, ps.ParticleCount);
    }
}
