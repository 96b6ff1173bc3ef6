using System.Numerics;
using Quibly.Engine;
using Quibly.Testing;
using Quibly.Tests;
using Raylib_cs;
using Xunit.Abstractions;

namespace Quibly.Desktop.Tests;

/// <summary>
/// The game's screens in a real window, played as a player would: the age question answered with
/// the pointer, the title tapped, the run hopped by the endless run's controller and then played
/// carelessly until the head falls, and the results. Each picture is its own run of the same seed,
/// kept in the test output for looking at: the title, the run in flight, the results at their end.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GameFlowWindowTests(ITestOutputHelper output)
{
    public enum Shot { Title, MidRun, Results }

    const int Answered = EndlessRunWindowTests.Answered;
    const int MaxFrames = 60 * 150;

    static string ShotPath(string name) => EndlessRunWindowTests.ShotPath(name);

    /// <summary>The player: answers, taps the title, hops, falls; asks for the picture when the wanted screen is up.</summary>
    sealed class Play(Scene scene, HostSettings settings, Shot shot, bool returning) : IInputSource
    {
        readonly ScriptedInputSource m_answers = ScriptedInputSource.Parse(EndlessRunWindowTests.AgeAnswers(), "age answers");
        EndlessRun? m_run;
        int m_tapFrame = -1;
        int m_careless;
        // Taps land in the middle of the view, where the title's tap area and the results' are.
        static readonly Vector2 Middle = new(270f, 420f);

        public int ShotAt { get; private set; }
        public int Score => m_run?.Score ?? 0;

        void Picture(int frame)
        {
            if (ShotAt != 0)
                return;
            ShotAt = frame;
            settings.ScreenshotFrame = frame;
            settings.FrameLimit = frame + 2;
        }

        public void Poll(int frame, ref InputFrame state)
        {
            if (frame <= Answered && !returning)
            {
                m_answers.Poll(frame, ref state);
                return;
            }
            state.PointerPosition = Middle;
            var ui = Game.Ui;
            var title = ui?.Title;
            var results = ui?.Results;
            if (Game.StateCurrentId == Game.STATE_HOME && m_run == null)
            {
                if (title is { } t && t.IsShowing() && t.m_tapToStartInput?.ActiveInHierarchy == true && !ui!.DialogManager.IsDialogUp)
                {
                    // A moment after the tap-to-start prompt has come, for the title's picture.
                    if (shot == Shot.Title && m_tapFrame < 0)
                        m_tapFrame = frame + 30;
                    else if (m_tapFrame < 0)
                        m_tapFrame = frame;
                    if (frame == m_tapFrame)
                    {
                        if (shot == Shot.Title)
                            Picture(frame);
                        else
                            state.PointerHeld = true;
                    }
                }
                return;
            }
            if (Game.StateCurrentId == Game.STATE_PLAYING_ENDLESS && Game.Player is { } head && !(results?.IsShowing() ?? false))
            {
                m_run ??= new EndlessRun(scene).Follow(head);
                if (m_run.Score < 3)
                {
                    var hop = m_run.NextHop();
                    state.PointerHeld = head.SceneObject.ActiveInHierarchy && m_run.Controller.Step(head, hop);
                    var p = head.GetPosition();
                    if (shot == Shot.MidRun && m_run.Score == 2 && m_run.Controller.State == HopController.Phase.Flying
                        && !head.IsTouchingGround() && hop is { } h && p.X > h.NearRightX - 1f && p.X < h.FarLeftX)
                        Picture(frame);
                }
                else
                {
                    state.PointerHeld = m_careless++ % 70 < 40;
                }
                return;
            }
            if (shot == Shot.Results && results is { } r && r.IsShowing() && r.m_tapToContinue?.SceneObject.ActiveInHierarchy == true)
                Picture(frame + 20);
        }
    }

    /// <summary>
    /// A player back for more: the questions answered, three runs played, the best 12 with the first
    /// head, the first section passed (so the title brings out its leaderboard and mode buttons).
    /// </summary>
    static void Returning(PreferenceStore store)
    {
        store.SetString("consentState", "{\"age\":30,\"tracking\":1,\"targettedAds\":1,\"specialRegions\":2}");
        store.SetString(PlayerProgressContainer.SAVE_KEY, "{\"totalScore\":20,\"highScore\":12,\"highScoreId\":\"ostrel\",\"currentSection\":2,\"runsSincePrize\":3}");
        store.SetString("stats", "{\"m_keys\":[\"totalRuns\",\"gameTimeExTut\"],\"m_values\":[3,95]}");
    }

    static (Play Play, int Code) RunWindow(string path, Shot shot, bool returning = false)
    {
        var store = new PreferenceStore(null);
        if (returning)
            Returning(store);
        return EndlessRunWindowTests.RunInWindow(store, seed: 5, path, MaxFrames, (scene, settings) => new Play(scene, settings, shot, returning));
    }

    [DisplayTheory]
    [InlineData(Shot.Title, "title")]
    [InlineData(Shot.MidRun, "mid-run")]
    [InlineData(Shot.Results, "results")]
    public void Each_screen_of_a_run_is_drawn_in_the_window(Shot shot, string name)
    {
        string path = ShotPath(name);
        if (File.Exists(path))
            File.Delete(path);
        var (play, code) = RunWindow(path, shot);
        Assert.True(play.ShotAt > 0, name + " was never reached");
        Assert.Equal(0, code);
        Assert.True(File.Exists(path));
        output.WriteLine($"{path} at frame {play.ShotAt}, score {play.Score}");
    }

    [DisplayFact]
    public void A_returning_players_title_shows_the_best_and_the_buttons_its_runs_have_brought_out()
    {
        string path = ShotPath("title-returning");
        if (File.Exists(path))
            File.Delete(path);
        var (play, code) = RunWindow(path, Shot.Title, returning: true);
        Assert.True(play.ShotAt > 0, "the title never took a tap");
        Assert.Equal(0, code);
        var title = Game.Ui!.Title!;
        Assert.True(title.m_bestText!.SceneObject.ActiveInHierarchy);
        Assert.Contains("12", title.m_bestText.Label!.Value);
        Assert.True(title.m_leaderboardButton!.SceneObject.ActiveInHierarchy);
        Assert.True(title.m_modeButton!.ActiveInHierarchy);

        // The coin display is drawn right after the title's last button, with the same picture
        // page: its dark pill must not come out as the bare white of an unbound texture.
        var pill = Game.Ui.Currency!.GetComponent<RectTransform>()!.WorldRect;
        var image = Raylib.LoadImage(path);
        try
        {
            var c = Raylib.GetImageColor(image, (int)(pill.X + pill.Width * 0.7f), image.Height - 1 - (int)(pill.Y + pill.Height * 0.2f));
            Assert.True(c.R < 200 || c.G < 200 || c.B < 200, $"the coin display is drawn white ({c.R}, {c.G}, {c.B})");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        output.WriteLine($"{path} at frame {play.ShotAt}");
    }
}
