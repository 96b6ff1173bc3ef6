using Quibly.Engine;
using ZUQ;

namespace Quibly.Desktop.Tests;

/// <summary>
/// Adverts in the game as it boots, played headless through the real input: the revive offer on the
/// results, its rewarded advert watched to the end or closed early, and the advert between runs.
/// The player is a returning adult who has answered the privacy questions and has played long
/// enough for adverts.
/// </summary>
public sealed class AdvertFlowTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "quibly-adverts-" + Guid.NewGuid().ToString("N"));

    public AdvertFlowTests()
    {
        Directory.CreateDirectory(m_dir);
        var store = new PreferenceStore(m_dir);
        store.SetString("consentState", "{\"age\":30,\"tracking\":1,\"targettedAds\":1,\"specialRegions\":1}");
        var stats = new StatsFeature.StatsSet();
        stats.AddNewStat(PlayerProgress.STAT_GAME_TIME, 200f);
        store.SetString("stats", Records.ToJson(stats));
        store.Save();
    }

    public void Dispose()
    {
        if (Directory.Exists(m_dir))
            Directory.Delete(m_dir, recursive: true);
    }

    static UITitle Title => GameFlowTests.Title;
    static UIResults Results => GameFlowTests.Results;
    static bool TitleTakesTaps => GameFlowTests.TitleTakesTaps;

    static UIAdvertOverlay Overlay(GameDriver game) =>
        game.Scene.FindObjectOfType<UIAdvertOverlay>(includeInactive: true) ?? throw new InvalidOperationException("no advert overlay");

    static void StartRun(GameDriver game)
    {
        game.RunUntil(() => TitleTakesTaps, 30f, "the title to take a tap");
        game.Tap(Title.m_tapToStartInput!.GetComponent<RectTransform>()!);
        game.RunUntil(() => Game.StateCurrentId == Game.STATE_PLAYING_ENDLESS && Game.Player != null, 5f, "the run to start");
    }

    /// <summary>Plays a run good enough for a revive, and takes the revive offer on the results.</summary>
    static SimulatedAdPresentation TakeTheReviveOffer(GameDriver game)
    {
        // The rewarded advert is loaded a few seconds after the launch.
        game.RunUntil(() => Game.Adverts != null && Game.AdvertNetwork != null, 10f, "the adverts");
        StartRun(game);
        int score = GameFlowTests.PlayRun(game, pillars: 6);
        Assert.True(score >= 6, "the run passed six pillars, score " + score);
        game.RunUntil(() => Results.IsShowing() && Results.m_reviveButton?.SceneObject.ActiveInHierarchy == true
                            && !Results.m_reviveButton.IsDisabled, 15f, "the revive offer");
        game.Tap(Results.m_reviveButton!);
        var overlay = Overlay(game);
        game.RunUntil(() => overlay.Shown is { Phase: SimulatedAdPhase.Playing }, 5f, "the rewarded advert to play");
        Assert.Equal(ZUQ.AdOfferTimingConfig.AdOfferTypes.REWARDED, overlay.Shown!.AdType);
        Assert.True(!overlay.m_closeButton!.IsDisabled, "a rewarded advert can be closed at once");
        return overlay.Shown;
    }

    [Fact]
    public void Watching_the_revive_advert_to_the_end_revives_the_head_and_the_run_goes_on()
    {
        using var game = new GameDriver(m_dir);
        var advert = TakeTheReviveOffer(game);
        var overlay = Overlay(game);

        game.RunUntil(() => advert.RewardEarned, 20f, "the reward at the end of the advert");
        game.Tap(overlay.m_closeButton!);
        game.RunUntil(() => overlay.Shown == null && !Results.IsShowing(), 5f, "the advert and the results to go");

        Assert.Equal(Game.STATE_PLAYING_ENDLESS, Game.StateCurrentId);
        var head = Game.Player!;
        Assert.True(head.HasRevivedThisSession(), "the head was revived");
        // The run goes on: the head comes back out of the water and plays again.
        game.RunUntil(() => head.SceneObject.ActiveInHierarchy, 5f, "the head out of the water");
        game.Run(60);
        Assert.Equal(Game.STATE_PLAYING_ENDLESS, Game.StateCurrentId);
        Assert.Same(head, Game.Player);
        Assert.False(Results.IsShowing());
    }

    [Fact]
    public void Closing_the_revive_advert_early_ends_the_run_without_a_revive()
    {
        using var game = new GameDriver(m_dir);
        TakeTheReviveOffer(game);
        var overlay = Overlay(game);

        game.Run(30);
        game.Tap(overlay.m_closeButton!);
        game.RunUntil(() => Game.StateCurrentId == Game.STATE_HOME, 10f, "home after the run");

        Assert.Null(overlay.Shown);
        Assert.Null(Game.Player);
        // The run ended and went into the progress as it stood.
        Assert.True(Game.PlayerProgress!.HighScore >= 6, "the run's score was kept");
    }

    [Fact]
    public void After_enough_play_an_advert_shows_between_runs_at_home_and_closes_after_its_few_seconds()
    {
        using var game = new GameDriver(m_dir);
        game.RunUntil(() => TitleTakesTaps, 30f, "the title");
        // The advert between runs is not due in the launch's first minute.
        game.Run((int)(55f / HostSettings.HeadlessFrameTime));
        StartRun(game);
        int score = GameFlowTests.PlayRun(game, pillars: 1);
        Assert.InRange(score, 1, 4);
        game.RunUntil(() => Results.IsShowing() && Results.m_tapToContinue?.SceneObject.ActiveInHierarchy == true, 15f, "the results");
        game.Tap(Results.m_tapToContinue!);

        var overlay = Overlay(game);
        game.RunUntil(() => overlay.Shown is { Phase: SimulatedAdPhase.Playing }, 15f, "the advert between runs");
        Assert.Equal(Game.STATE_HOME, Game.StateCurrentId);
        Assert.Equal(ZUQ.AdOfferTimingConfig.AdOfferTypes.INTERSTITIAL, overlay.Shown!.AdType);
        Assert.True(Game.Adverts!.IsShowingInterstitial);
        Assert.False(!overlay.m_closeButton!.IsDisabled, "not closable in its first seconds");

        game.RunUntil(() => !overlay.m_closeButton.IsDisabled, 6f, "the close button");
        game.Tap(overlay.m_closeButton);
        game.RunUntil(() => overlay.Shown == null && TitleTakesTaps, 10f, "the title again");
        Assert.False(Game.Adverts.IsShowingInterstitial);
    }
}
