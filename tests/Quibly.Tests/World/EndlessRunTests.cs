using Quibly.Engine;
using Xunit.Abstractions;

namespace Quibly.Tests;

/// <summary>
/// The game's endless level played end to end, headless: a catalog head thrown by the hop
/// controller from the start pillar on, over the pillars the layout spawns ahead and recycles
/// behind. The layout depends on the section the player has reached (it seeds the run's widths and
/// gaps and each section's heights), so each seed below is a saved section to start from.
/// </summary>
[Collection(GameRootCollection.Name)]
public sealed class EndlessRunTests(ITestOutputHelper output)
{
    const int MaxFrames = 60 * 60 * 4;

    static GameScene Launch(int section)
    {
        var store = new PreferenceStore(null);
        if (section > 0)
            store.SetString(PlayerProgressContainer.SAVE_KEY, Records.ToJson(new PlayerProgress { CurrentSection = section }));
        return new GameScene(store).Loaded();
    }

    /// <summary>Plays until the head has passed <paramref name="pillars"/> pillars or falls in; the score reached.</summary>
    static EndlessRun Play(GameScene game, string head, int pillars)
    {
        var run = new EndlessRun(game.Scene).Begin(head);
        for (int f = 0; f < MaxFrames && run.Score < pillars && !run.Over; f++)
        {
            run.Drive();
            game.Frames(1);
        }
        return run;
    }

    [Fact]
    public void A_head_hops_from_the_start_pillar_through_thirty_pillars_past_the_first_checkpoint()
    {
        var game = Launch(0);
        var run = Play(game, "ostrel", 31);
        output.WriteLine($"score {run.Score} after {run.Controller.Throws} throws; section {Game.PlayerProgress!.CurrentSection}");
        // The start pillar opens section 0 and pillar 1 is the first checkpoint.
        Assert.True(run.Score >= 31, $"the head fell in after {run.Score} pillars");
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
        var run = Play(game, head, 10);
        output.WriteLine($"section {section}, {head}: score {run.Score} after {run.Controller.Throws} throws");
        Assert.True(run.Score >= 10, $"the head fell in after {run.Score} pillars");
    }
}
