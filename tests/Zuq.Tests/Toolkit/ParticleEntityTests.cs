/*
 * Checks the life of pooled particle effects: spawned by name through a ParticleManager, played by
 * the scene's frames, and returned to their pool when the last particle has gone. Fixture
 * registers the templates, starts the manager and then steps a scene at 60 frames a second, so
 * waiting is written as a number of frames. PuffSource gives a short effect whose Puff component
 * counts its despawns. The tests also cover pools added at run time that take over a name, and
 * templates that cannot give a usable particle.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Toolkit;

public class ParticleEntityTests
{
    /// <summary>Counts its despawns, so a second stop report would show.</summary>
    sealed class Puff : EntityParticle
    {
        public int Despawns;
        public override void OnDespawn() => Despawns++;
    }

    sealed class NotAParticle : EntityBase { }

    // One burst of 5 particles living 0.25 s, then the effect stops by itself.
    static ObjectTemplate PuffSource(string name = "puff") => new(name, o =>
    {
        var ps = o.AddComponent<ParticleSystem>();
        ps.Settings.Looping = false;
        ps.Settings.Duration = 0.1f;
        ps.Settings.EmissionRate = 0f;
        ps.Settings.Bursts = new[] { new ParticleBurst(0f, 5) };
        ps.Settings.LifetimeMin = ps.Settings.LifetimeMax = 0.25f;
        o.AddComponent<Puff>();
    });

    sealed class Fixture
    {
        public readonly Scene Scene = new();
        public readonly ParticleManager Manager = new();
        double m_realtime;

        public Fixture(params ObjectTemplate[] sources)
        {
            foreach (var s in sources)
                Manager.AddPool(s);
            // Templates are registered before Init. The transform passed in belongs to an object
            // of the same scene that Frames advances.
            Manager.Init(Scene.CreateObject("particles").Transform);
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Real time is kept as a running total across calls, so a later Frames call
                // carries on from the earlier one and does not start again at zero.
                m_realtime += 1.0 / 60.0;
                Scene.RunFrame(1f / 60f, m_realtime);
            }
        }

        public EntityPool Pool(string name) => Manager.GetParticlePoolByName(name)!.Pool;
    }

    [Fact]
    public void AnEffectGivesItselfBackOnceWhenItsLastParticleHasGone()
    {
        var f = new Fixture(PuffSource());
        var puff = (Puff)f.Manager.Spawn("puff", new Vector3(1f, 2f, 0f))!;
        f.Frames(2);
        Assert.True(puff.IsSpawned);
        Assert.Equal(5, puff.Particle!.ParticleCount);

        // The burst is at time 0 and its particles live 0.25 s, so 30 frames, or 0.5 s, outlast
        // the effect. The further 30 below would show a second despawn.
        f.Frames(30);
        Assert.False(puff.IsSpawned);
        Assert.Equal(1, puff.Despawns);
        f.Frames(30);
        Assert.Equal(1, puff.Despawns);
        // The copy is kept for reuse: none active, one inactive.
        Assert.Equal((0, 1), (f.Pool("puff").GetNumActive(), f.Pool("puff").GetNumInactive()));
    }

    [Fact]
    public void TheRestartAtEachSpawnIsNoStop()
    {
        var f = new Fixture(PuffSource());
        var puff = (Puff)f.Manager.Spawn("puff", Vector3.Zero)!;
        f.Frames(30);
        // Reused: the stop-then-play of the spawn must not end the new play at once.
        Assert.Same(puff, f.Manager.Spawn("puff", Vector3.Zero));
        f.Frames(2);
        Assert.True(puff.IsSpawned);
        Assert.Equal(5, puff.Particle!.ParticleCount);
        f.Frames(30);
        Assert.Equal(2, puff.Despawns);
    }

    [Fact]
    public void SwitchingTheEffectOffIsNoStop()
    {
        var f = new Fixture(PuffSource());
        var puff = (Puff)f.Manager.Spawn("puff", Vector3.Zero)!;
        var holder = f.Scene.CreateObject("holder");
        puff.Transform.SetParent(holder.Transform);
        f.Frames(1);
        // Switching off the parent makes the effect inactive without ending it. Although 30 frames
        // exceed its normal life, it must stay spawned, as a despawn here would return a copy its
        // owner still holds.
        holder.SetActive(false);
        f.Frames(30);
        Assert.True(puff.IsSpawned);
        Assert.Equal(0, puff.Despawns);
    }

    [Fact]
    public void ASecondSpawnWhileTheFirstPlaysMakesAnotherCopy()
    {
        var f = new Fixture(PuffSource());
        var a = f.Manager.Spawn("puff", Vector3.Zero);
        var b = f.Manager.Spawn("puff", Vector3.Zero);
        Assert.NotSame(a, b);
        // Copies are named after the template with an index from 0, so the second is puff1.
        Assert.Equal("puff1", b!.Name);
        Assert.Equal(2, f.Pool("puff").GetNumActive());
    }

    [Fact]
    public void ADelayedDespawnDoesNothingToACopySpawnedAgainSince()
    {
        var f = new Fixture(PuffSource());
        var puff = f.Manager.Spawn("puff", Vector3.Zero)!;
        // Without this the effect would end by itself within the 60 frames below and hide what the
        // pending delay does. The setting has to outlast the despawn and respawn for the check to
        // hold.
        puff.SetAutoDespawn(false);
        puff.DelayedDespawn(0.5f);
        puff.Despawn();
        Assert.Same(puff, f.Manager.Spawn("puff", Vector3.Zero));
        // One second passes the 0.5 s delay set before the respawn. That request belonged to the
        // earlier use and must not end this one.
        f.Frames(60);
        Assert.True(puff.IsSpawned);

        puff.DelayedDespawn(0.2f);
        // Ten frames are about 0.17 s, short of the 0.2 s delay, and five more bring it to 0.25 s.
        f.Frames(10);
        Assert.True(puff.IsSpawned);
        f.Frames(5);
        Assert.False(puff.IsSpawned);
    }

    [Fact]
    public void RunTimePoolsTakeANameOverAndGiveItBack()
    {
        var f = new Fixture(PuffSource());
        var asset = f.Pool("puff");
        // While loaded, the external pool answers for the name and hides the asset's pool without
        // removing it.
        var external = f.Manager.LoadExternalParticle(PuffSource(), 2, 1)!;
        Assert.Same(external.Pool, f.Manager.Spawn("puff", Vector3.Zero)!.ParentPool);

        f.Manager.ReleaseExternalParticle("puff");
        Assert.Same(asset, f.Manager.Spawn("puff", Vector3.Zero)!.ParentPool);
        Assert.Equal(0, f.Manager.ExternalCount);

        // Releasing them all forgets the name altogether, the asset's pool of that name included.
        f.Manager.LoadExternalParticle(PuffSource(), 1, 1);
        Assert.Equal(1, f.Manager.ReleaseAllExternalParticles());
        using var log = Log.Capture();
        Assert.Null(f.Manager.Spawn("puff", Vector3.Zero));
        Assert.Equal(new[] { "puff does not exist" }, log.Warnings);
    }

    [Fact]
    public void ACopyThatIsNoParticleGoesBack()
    {
        var f = new Fixture(new ObjectTemplate("crate", o => o.AddComponent<NotAParticle>()));
        using var log = Log.Capture();
        Assert.Null(f.Manager.Spawn("crate", Vector3.Zero));
        Assert.Equal(new[] { "SpawnParticle crate not a particle" }, log.Errors);
        // The copy was created before its type was checked, so it must be handed back, or it would
        // count as active for good.
        Assert.Equal((0, 1), (f.Pool("crate").GetNumActive(), f.Pool("crate").GetNumInactive()));
    }

    [Fact]
    public void AnEffectWithoutAParticleSystemIsReportedAndNeverHandedOut()
    {
        var f = (Fixture?)null;
        using var log = Log.Capture();
        // The log capture opens before the fixture is built, so that errors raised while the pools
        // are set up are collected too.
        f = new Fixture(new ObjectTemplate("empty", o => o.AddComponent<Puff>()));
        Assert.Null(f.Manager.Spawn("empty", Vector3.Zero));
        Assert.Equal(new[] { "EntityParticle with no Particle System! empty0", "Failed Initialising empty" }, log.Errors);
        Assert.Equal(0, f.Pool("empty").GetNumActive());
    }
}
