using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>The run's powerup on the head: what "bigger" rebuilds and the powerup effect that rides on the head.</summary>
public sealed class PlayerPowerupTests
{
    [Fact]
    public void Bigger_rebuilds_the_head_at_its_big_scale_for_the_run()
    {
        var bench = new HeadBench(groundWidth: 0f, at: new Vector2(0f, 10f));
        bench.Head.ApplyPowerup(HeadBench.Powerup(InventoryQuibly.POWERUP_BIGGER));
        Assert.True(bench.Head.HasPowerupActive(InventoryQuibly.POWERUP_BIGGER));
        Assert.False(bench.Head.HasPowerupActive(InventoryQuibly.POWERUP_REVIVE));
        Assert.Equal((Player.BIG_SCALE, Player.Mode.PLAYING), (bench.Head.Scale, bench.Head.CurrentMode));
        Assert.Equal(new Vector3(Player.BIG_SCALE), bench.Head.Transform.LocalScale);
        Assert.Equal(2.15f * Player.BIG_SCALE, bench.Bottom.Reach, 4);

        // The big jaws reach their new limit and lock open there.
        bench.Head.InitSession(isPlayer: true, isRespawn: true);
        PhysicsWorld.Get(bench.Scene).Gravity = Vector2.Zero;
        bench.Held = true;
        Assert.True(bench.FramesUntil(() => bench.Head.CurrentMouthState == Player.MouthState.OPEN));
        float distance = Vector3.Distance(bench.Top.Transform.Position, bench.Bottom.Transform.Position);
        Assert.InRange(distance, 2f * 2.1f * Player.BIG_SCALE, 2f * 2.2f * Player.BIG_SCALE);

        // Other powerups leave the head as it is.
        var plain = new HeadBench();
        plain.Head.ApplyPowerup(HeadBench.Powerup(InventoryQuibly.POWERUP_HIGH_JUMP));
        Assert.Equal(Vector3.One, plain.Head.Transform.LocalScale);
        plain.Head.ApplyPowerup(null);
        Assert.Null(plain.Head.AppliedPowerup);
    }

    // A particle entity outside any pool, spawned by hand.
    static EntityParticle Effect(Scene scene)
    {
        var effect = scene.CreateObject("highJump").AddComponent<EntityParticle>();
        effect.Init(null, Vector3.Zero, null, null);
        Assert.True(effect.IsSpawned);
        return effect;
    }

    public static TheoryData<string, bool, bool> Effects => new()
    {
        // what became of the effect before the powerups go, still spawned after
        { "still the same spawn", false, false },
        { "given back", true, false },
        { "given back and spawned again for something else", true, true },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Removing_the_powerups_gives_back_the_effect_only_while_it_is_still_the_heads(string name, bool givenBack, bool spawnedAgain)
    {
        var bench = new HeadBench();
        var effect = Effect(bench.Scene);
        bench.Head.ApplyPowerup(HeadBench.Powerup(InventoryQuibly.POWERUP_HIGH_JUMP));
        bench.Head.SetPowerupEffect(effect);
        Assert.Same(bench.Head.Transform, effect.Transform.Parent);
        if (givenBack)
            effect.Despawn();
        if (spawnedAgain)
            effect.Init(null, Vector3.Zero, null, null);

        using var log = Log.Capture();
        bench.Head.RemovePowerups();
        Assert.Null(bench.Head.AppliedPowerup);
        Assert.True(spawnedAgain == effect.IsSpawned, name);
        Assert.Empty(log.Errors);

        // Nothing is left to give back a second time.
        if (spawnedAgain)
        {
            bench.Head.RemovePowerups();
            Assert.True(effect.IsSpawned);
        }
    }
}
