using System.Numerics;
using Quibly.Content;
using Quibly.Engine;
using Quibly.Engine.Tests;
using ZUQ;

namespace Quibly.Tests.Particles;

/// <summary>
/// The head's particle effects as the game pools them: built from the shipped "particles" record and
/// the content's templates, each spawns and shows something at game scale; the one-shots end and go
/// back to their pools, the powerup effects run on until they are stopped.
/// </summary>
public class ParticleEffectTests
{
    /// <summary>Every effect the head, the egg and the revive spawn, and whether it keeps running.</summary>
    public static readonly TheoryData<string, bool> Effects = new()
    {
        { "pillarImpact", false }, { "pillarDust", false }, { "deathFlash", false }, { "death", false },
        { "reviveTriggered", false },
        { "highJump", true }, { "bigger", true }, { "revive", true },
        { "highJumpExplode", false }, { "biggerExplode", false }, { "reviveExplode", false },
        { "pickupCollectSmall", false }, { "pickupCollect", false },
        { "eggCrack", false }, { "newEggBurst", false },
    };

    const float Frame = 1f / 60f;

    sealed class Fixture
    {
        public readonly Scene Scene = new(ContentFolder.Resources);
        public readonly ParticleManager Manager;
        double m_realtime;

        public Fixture()
        {
            GameRootTemplate.Register(Scene.Resources);
            using var log = Log.Capture();
            Manager = ParticleManager.Load(Scene.Resources)!;
            Assert.NotNull(Manager);
            Manager.Init(Scene.CreateObject("particles").Transform);
            Assert.Empty(log.Errors);
        }

        public void Run(float seconds, Action? eachFrame = null)
        {
            for (int i = 0; i < (int)MathF.Ceiling(seconds / Frame); i++)
            {
                m_realtime += Frame;
                Scene.RunFrame(Frame, m_realtime);
                eachFrame?.Invoke();
            }
        }
    }

    static List<ParticleSystem> Systems(EntityParticle effect)
    {
        var list = new List<ParticleSystem>();
        effect.SceneObject.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    static int Live(EntityParticle effect) => Systems(effect).Sum(s => s.ParticleCount);

    [Fact]
    public void The_record_pools_exactly_the_effects_the_game_spawns()
    {
        var f = new Fixture();
        var pooled = f.Manager.ParticlePools.Select(p => p!.Id).OrderBy(n => n).ToList();
        Assert.Equal(Effects.Select(row => (string)row[0]).Concat(PillarTemplates.Effects).OrderBy(n => n), pooled);
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void An_effect_shows_at_game_scale_and_either_ends_into_its_pool_or_runs_until_stopped(string name, bool persistent)
    {
        var f = new Fixture();
        var at = new Vector3(3f, 0f, 0f);
        var effect = f.Manager.Spawn(name, at);
        Assert.NotNull(effect);
        var pool = f.Manager.GetParticlePoolByName(name)!.Pool;

        // Every part is drawn with a picture from the shipped sprites, on a layer the game sorts.
        var layers = RenderRegistry.For(f.Scene).SortingLayers;
        foreach (var system in Systems(effect))
        {
            var renderer = system.GetComponent<ParticleRenderer>();
            Assert.NotNull(renderer);
            Assert.NotNull(renderer.Sprite);
            Assert.NotEqual("", layers.NameOf(renderer.SortingLayerId));
        }

        // Something shows at once, and nothing flies further than the view is wide.
        int most = 0;
        float farthest = 0f;
        void Watch()
        {
            most = Math.Max(most, Live(effect));
            foreach (var system in Systems(effect))
                foreach (var p in system.Particles)
                {
                    var world = system.Settings.Space == ParticleSpace.Local ? system.Transform.TransformPoint(p.Position) : p.Position;
                    farthest = MathF.Max(farthest, Vector3.Distance(world, at));
                    Assert.True(p.Size < 8f, name + " has a particle " + p.Size + " across");
                }
        }
        f.Run(0.3f, Watch);
        Assert.True(most > 0, name + " shows nothing");

        f.Run(4.7f, Watch);
        Assert.InRange(farthest, 0f, 10f);
        if (persistent)
        {
            Assert.True(effect.IsSpawned, name + " stopped by itself");
            Assert.True(Live(effect) > 0, name + " ran dry");
            // Stopped, it lets its particles play out and then goes back.
            effect.Particle!.Stop(withChildren: true);
            f.Run(3f);
        }
        Assert.False(effect.IsSpawned, name + " never gave itself back");
        Assert.Equal(0, pool.GetNumActive());
        Assert.True(pool.GetNumInactive() >= 1);
        Assert.Same(effect, f.Manager.Spawn(name, at));
    }
}
