using System.Globalization;
using Quibly.Engine;
using Quibly.Testing;
using ZUQ;
using static Quibly.Desktop.Tests.GameFlowTests;

namespace Quibly.Desktop.Tests;

/// <summary>
/// The local leaderboards from boot, headless: a new player answers the consent questions (which
/// signs them in), plays two runs, and the title's leaderboard button opens the leaderboard screen
/// with the player's best score on it; the back key closes it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LeaderboardFlowTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "quibly-leaderboard-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_dir))
            Directory.Delete(m_dir, recursive: true);
    }

    static void PlayOneRun(GameDriver game)
    {
        game.RunUntil(() => TitleTakesTaps, 30f, "the title to take a tap");
        game.Tap(Title.m_tapToStartInput!.GetComponent<RectTransform>()!);
        game.RunUntil(() => Game.StateCurrentId == Game.STATE_PLAYING_ENDLESS && Game.Player != null, 5f, "the run to start");
        PlayRun(game, pillars: 2);
        game.RunUntil(() => Results.IsShowing() && Results.m_tapToContinue?.SceneObject.ActiveInHierarchy == true, 15f, "the results to offer continuing");
        game.Tap(Results.m_tapToContinue!);
        game.RunUntil(() => Game.StateCurrentId == Game.STATE_HOME && TitleTakesTaps, 20f, "home and the title again");
    }

    [Fact]
    public void After_two_runs_the_title_opens_the_leaderboard_with_the_players_best_score()
    {
        using var game = new GameDriver(m_dir);
        AnswerConsent(game);
        var services = GameZUQ.GetFeature<GameServicesFeature>()!;
        game.RunUntil(() => services.IsLoggedIn(), 5f, "the automatic sign-in");

        PlayOneRun(game);
        PlayOneRun(game);
        int best = Game.PlayerProgress!.HighScore;
        Assert.True(best > 0, "the runs scored");
        // A score can reach the board after its run, when the sign-in allows it: the best score
        // still names the head that set it, with no head in play at home.
        Assert.Null(Game.Player);
        GameZUQ.FeatureManager!.GetSharedProperty<Func<string, string>?>(DesktopGameServices.PROPERTY_HEAD_PLAYED, out var headOf, null);
        Assert.Equal(Game.PlayerProgress.HighScoreId, headOf!(GameServicesDefines.LEADERBOARD_BEST_SCORE));
        Assert.False(string.IsNullOrEmpty(headOf(GameServicesDefines.LEADERBOARD_LEVEL)));

        var button = Title.m_leaderboardButton!;
        game.RunUntil(() => button.SceneObject.ActiveInHierarchy && !button.IsDisabled, 10f, "the leaderboard button");
        game.Tap(button);
        var screen = Game.Ui!.Leaderboard!;
        game.RunUntil(() => screen.IsShowing() && screen.CurrentBoard?.Loadstate is GameServicesFeature.LeaderboardBase.LoadResult.LOADED, 5f,
            "the leaderboard to load");

        var row = screen.m_rows[0];
        Assert.True(row.m_root!.ActiveInHierarchy);
        Assert.Equal(best.ToString("N0", CultureInfo.InvariantCulture), row.m_score!.Value);
        Assert.Equal("1", row.m_rank!.Value);
        Assert.StartsWith("Player ", row.m_name!.Value);
        Assert.Equal(screen.m_playerRowColor, row.m_background!.Color);
        Assert.False(string.IsNullOrEmpty(row.m_head!.Value));
        Assert.False(screen.m_status!.SceneObject.ActiveInHierarchy);

        game.PressKey(Key.Escape);
        game.RunUntil(() => !screen.IsShowing(), 2f, "the back key to close the leaderboard");
        Assert.True(Title.IsShowing());
    }
}
