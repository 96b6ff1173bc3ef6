using System.Numerics;
using Quibly.Engine;
using Quibly.Testing;
using ZUQ;

namespace Quibly.Desktop.Tests;

/// <summary>
/// The game played from boot, headless, over a temporary data directory: the consent questions
/// answered with the pointer, a run started from the title, hopped by the endless run's controller
/// through the frame loop's input, ended in the water, the results continued and home again; then
/// a second launch over what the first one kept.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GameFlowTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "quibly-flow-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_dir))
            Directory.Delete(m_dir, recursive: true);
    }

    internal static UITitle Title => Game.Ui?.Title ?? throw new InvalidOperationException("no title screen");
    internal static UIResults Results => Game.Ui?.Results ?? throw new InvalidOperationException("no results screen");

    /// <summary>The title is up and takes a tap: its reveals are over and the tap area is live.</summary>
    internal static bool TitleTakesTaps => Game.Ui?.Title is { } title && title.IsShowing() && title.m_tapToStartInput?.ActiveInHierarchy == true
        && !Game.Ui.DialogManager.IsDialogUp;

    /// <summary>Every consent question the game asks, answered as an adult who agrees.</summary>
    internal static void AnswerConsent(GameDriver game)
    {
        game.RunUntil(() => game.Dialog is UIDialogConsent { ButtonsLive: true }, 20f, "the age gate");
        while (game.Dialog is UIDialogConsent { ButtonsLive: true } dialog && !dialog.IsComplete())
        {
            if (dialog.m_panelAge?.ActiveInHierarchy == true && dialog.m_ageSlider != null)
            {
                var slider = game.ScreenCentre(dialog.m_ageSlider);
                var rect = dialog.m_ageSlider.SceneObject.GetComponent<RectTransform>()!.WorldRect;
                game.TapAt(new Vector2(rect.X + rect.Width * 0.9f, slider.Y));
            }
            game.Tap(dialog.m_button0!);
            game.RunUntil(() => game.Dialog is not UIDialogConsent { ButtonsLive: true } d || !ReferenceEquals(d, dialog), 5f, "the answer to close the question");
            game.Run(30);
        }
    }

    /// <summary>
    /// Hops through the real input until the run has passed the pillars asked for, then plays as a
    /// careless player would: long presses in a rhythm that pays no heed to the pillars, until the
    /// head comes down in the water.
    /// </summary>
    internal static int PlayRun(GameDriver game, int pillars)
    {
        var head = Game.Player ?? throw new InvalidOperationException("no head in the run");
        var run = new Quibly.Tests.EndlessRun(game.Scene).Follow(head);
        var point = new Vector2(270f, 300f);
        int careless = 0;
        for (int frame = 0; frame < 60 * 90 && Game.StateCurrentId == Game.STATE_PLAYING_ENDLESS && !Results.IsShowing(); frame++)
        {
            bool held;
            if (run.Score < pillars)
                held = head.SceneObject.ActiveInHierarchy && run.Controller.Step(head, run.NextHop());
            else
                held = careless++ % 70 < 40;
            game.Hold(held, point);
            game.Step();
        }
        game.Hold(false, point);
        return run.Score;
    }

    [Fact]
    public void A_new_player_plays_from_the_consent_questions_through_a_run_and_its_results_and_comes_home_to_the_next_egg_and_the_save_keeps_the_run()
    {
        string head;
        int score;
        using (var game = new GameDriver(m_dir))
        {
            AnswerConsent(game);
            game.RunUntil(() => TitleTakesTaps, 30f, "the title to take a tap");
            var home = Game.StateHome!;
            Assert.True(home.HomeEgg?.SceneObject.ActiveInHierarchy, "the egg waits on the start pillar");

            game.Tap(Title.m_tapToStartInput!.GetComponent<RectTransform>()!);
            game.RunUntil(() => Game.StateCurrentId == Game.STATE_PLAYING_ENDLESS && Game.Player != null, 5f, "the run to start");
            Assert.False(Title.IsShowing());
            head = Game.Player!.Item!.Id;

            score = PlayRun(game, pillars: 3);
            Assert.True(score >= 3, "the run passed pillars before it ended, score " + score);

            game.RunUntil(() => Results.IsShowing() && Results.m_tapToContinue?.SceneObject.ActiveInHierarchy == true, 15f, "the results to offer continuing");
            Assert.Equal(score.ToString(), Results.m_scoreText!.Value);
            game.Tap(Results.m_tapToContinue!);

            game.RunUntil(() => Game.StateCurrentId == Game.STATE_HOME && TitleTakesTaps, 20f, "home and the title again");
            Assert.False(Results.IsShowing());
            Assert.True(Game.StateHome!.HomeEgg?.SceneObject.ActiveInHierarchy, "the next egg waits");
        }

        var store = new PreferenceStore(m_dir);
        var progress = Records.FromJson<PlayerProgress>(store.GetString(PlayerProgressContainer.SAVE_KEY), out _)!;
        Assert.Equal(score, progress.HighScore);
        Assert.Equal(score, progress.TotalScore);
        Assert.Equal(head, progress.HighScoreId);
        var saved = Records.FromJson<StatsFeature.StatsSet>(store.GetString("stats"), out _)!;
        float Stat(string name) => saved.m_values[saved.m_keys.IndexOf(name)];
        Assert.Equal(1f, Stat(PlayerProgress.STAT_TOTAL_RUNS));
        // The run's whole seconds of play, counted once a second from the hatch to the fall.
        Assert.InRange(Stat(PlayerProgress.STAT_GAME_TIME), 2f, 90f);
        string inventory = store.GetString("inventory");
        Assert.Contains("\"best\\\":" + score, inventory);
        Assert.Contains("\"total\\\":" + score, inventory);

        using (var again = new GameDriver(m_dir))
        {
            again.RunUntil(() => TitleTakesTaps, 30f, "the title on the second launch");
            Assert.Equal(score, Game.PlayerProgress!.HighScore);
            Assert.Contains(score.ToString(), Title.m_bestText!.Label!.Value);
        }
    }
}
