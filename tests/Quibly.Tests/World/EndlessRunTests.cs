using Quibly.Engine;
using Xunit.Abstractions;

namespace Quibly.Tests;

/// <summary>
/// The game's endless level played end to end, headless: a catalog head thrown by the hop
/// controller from the start pillar on, over the pillars the layout spawns ahead and recycles
/// behind. A head that falls in ends its run, and the next run starts on the pillar the last one
/// ended on, as a player's does; the falls are counted and bounded. The layout depends on the
/// section the player has reached (it seeds the run's widths and gaps and each section's heights),
/// so each seed below is a saved section to start from.
/// </summary>
[Collection(GameRootCollection.Name)]
public sealed class EndlessRunTests(ITestOutputHelper output)
{
    const int MaxFrames = 60 * 60 * 6;

    static GameScene Launch(int section)
    {
        var store = new PreferenceStore(null);
        if (section > 0)
            store.SetString(PlayerProgressContainer.SAVE_KEY, Records.ToJson(new PlayerProgress { CurrentSection = section }));
        return new GameScene(store).Loaded();
    }

    /// <summary>How far the world was played from the first run's start pillar, and the falls on the way.</summary>
    readonly record struct Played(int Pillars, int Falls, int Throws);

    /// <summary>Plays runs of <paramref name="head"/> until <paramref name="pillars"/> pillars past the start, or more than <paramref name="maxFalls"/> falls.</summary>
    static Played Play(GameScene game, string head, int pillars, int maxFalls)
    {
        var run = new EndlessRun(game.Scene).Begin(head);
        int start = run.StartOrder, falls = 0, throws = 0;
        int Reached() => (Game.Level!.LastChunkTouched?.GetChunkOrder() ?? start) - start;
        for (int f = 0; f < MaxFrames && Reached() < pillars; f++)
        {
            run.Drive();
            game.Frames(1);
            if (!run.Over)
                continue;
            throws += run.Controller.Throws;
            if (++falls > maxFalls)
                break;
            // The run is over: the pickups behind go, and the next run starts where this one ended.
            Game.Level!.OnPlayerDie();
            run.Head.SceneObject.Destroy();
            game.Frames(1);
            run = new EndlessRun(game.Scene).Begin(head);
        }
        return new Played(Reached(), falls, throws + run.Controller.Throws);
    }

    [Fact]
    public void A_head_hops_from_the_start_pillar_through_thirty_pillars_past_the_first_checkpoint()
    {
        var game = Launch(0);
        var played = Play(game, "ostrel", 31, 3);
        output.WriteLine($"{played}; section {Game.PlayerProgress!.CurrentSection}");
        // The start pillar opens section 0 and pillar 1 is the first checkpoint.
        Assert.True(played.Pillars >= 31, $"played {played}");
        Assert.True(Game.PlayerProgress!.CurrentSection >= 3);
        // Sunk pillars went back to the pool as the head went on: what is spawned stays a short row.
        Assert.InRange(Game.Level!.ChunkManagerEndless!.GetSpawnedChunks().Count, 2, 20);
    }

    [Theory]
    [InlineData(0, "napoleon")]
    [InlineData(2, "ostrel")]
    [InlineData(5, "lincoln")]
    [InlineData(9, "charlemagne")]
    [InlineData(13, "ostrel")]
    [InlineData(21, "napoleon")]
    [InlineData(34, "ostrel")]
    [InlineData(55, "lincoln")]
    [InlineData(89, "ostrel")]
    [InlineData(144, "charlemagne")]
    public void Every_layout_is_played_to_pillar_ten(int section, string head)
    {
        var game = Launch(section);
        var played = Play(game, head, 10, 2);
        output.WriteLine($"section {section}, {head}: {played}");
        Assert.True(played.Pillars >= 10, $"played {played}");
    }
}
