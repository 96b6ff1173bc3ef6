/*
 * Checks the egg built from its template: its cracks, its size and tint for a given head, the
 * handover of a powerup effect when it hatches, and the loudness of knocks. Most tests load a
 * StateScene and instantiate an egg directly; the hatch test goes through the home state and a
 * started run, and the knock test calls a pure function and needs no scene.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>The egg as its template makes it, over the real root.</summary>
[Collection(GameRootCollection.Name)]
public sealed class EggTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.15f, 0)]
    [InlineData(0.16f, 1)]
    [InlineData(0.5f, 2)]
    [InlineData(0.7f, 3)]
    [InlineData(0.8f, 4)]
    [InlineData(1f, 4)]
    public void The_cracks_show_in_turn_as_the_shell_weakens(float progress, int shown)
    {
        new StateScene().Loaded();
        var egg = Egg.InstantiateEgg(Game.Instance!.Scene, Vector3.Zero)!;
        Assert.Equal(4, egg.m_cracks.Length);
        egg.ShowCracks(progress);
        // With 2 shown the expected states are on, on, off, off, so the cracks must appear in
        // array order.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i < shown), egg.m_cracks.Select(c => c.ActiveSelf));
    }

    [Fact]
    public void An_egg_without_cracks_ignores_the_progress()
    {
        new StateScene().Loaded();
        var egg = Egg.InstantiateEgg(Game.Instance!.Scene, Vector3.Zero)!;
        egg.m_cracks = Array.Empty<SceneObject>();
        egg.ShowCracks(1f);
    }

    [Fact]
    public void A_game_egg_is_its_head_s_size_plus_a_fifth_and_warmly_tinted()
    {
        var t = new StateScene().Loaded();
        var egg = Egg.InstantiateEgg(t.Scene, Vector3.Zero)!;
        foreach (var id in new[] { "ostrel", "cleopatra" })
        {
            // The head is instantiated only to read its scale, and is destroyed at the end of each
            // pass.
            var head = Game.LoadPlayerTemplate(t.Scene.Resources, id)!.Instantiate<Player>(t.Scene)!;
            egg.InitGameEgg(Game.Inventory!.GetCatalogItemById(id));
            Assert.Equal(head.m_scale + Egg.SCALE_ADD, egg.Scale, 4);
            Assert.Equal(new Vector3(egg.Scale), egg.Transform.LocalScale);
            var c = egg.m_backing!.Color;
            Assert.InRange(c.R, 0.95f, 1f);
            Assert.InRange(c.G, 0.8f, 1f);
            Assert.InRange(c.B, 0.7f, 1f);
            head.SceneObject.Destroy();
        }
    }

    [Fact]
    public void A_powerup_shown_on_the_egg_goes_over_to_the_head_at_the_hatch()
    {
        var t = new StateScene().AtHome();
        var egg = t.Home.HomeEgg!;
        t.Home.ApplyPowerUp("highJump");
        // The effect is held before the run starts because the egg's reference is null after the
        // hatch; the same object must then hang under the player.
        var effect = egg.PowerupParticle!;
        Assert.Same(egg.Transform, effect.Transform.Parent);
        var player = t.StartRun();
        Assert.Null(egg.PowerupParticle);
        Assert.Same(player.Transform, effect.Transform.Parent);
    }

    /// <summary>
    /// An impulse of 10 and a distance of 50 are both already silent. The audible rows agree with
    /// the impulse over 50, capped at 1, fading with distance: 10.5 / 50 = 0.21, and a full 1
    /// halves at 25.
    /// </summary>
    [Theory]
    [InlineData(20f, 50f, null)]
    [InlineData(10f, 0f, null)]
    [InlineData(10.5f, 0f, 0.21f)]
    [InlineData(100f, 0f, 1f)]
    [InlineData(100f, 25f, 0.5f)]
    public void A_knock_is_heard_only_when_hard_and_near(float impulse, float distance, float? volume)
    {
        var heard = PrizeObject.ImpactVolume(impulse, distance);
        Assert.Equal(volume.HasValue, heard.HasValue);
        if (volume is { } v)
            Assert.Equal(v, heard!.Value, 3);
    }
}
