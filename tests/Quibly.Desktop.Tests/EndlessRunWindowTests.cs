using System.Numerics;
using System.Text;
using Quibly.Engine;
using Quibly.Testing;
using Quibly.Tests;
using Raylib_cs;
using Xunit.Abstractions;

namespace Quibly.Desktop.Tests;

/// <summary>
/// The game as the executable boots it, in a real window: the age question answered with the
/// pointer, then a head played along the endless pillars by the hop controller, and the picture
/// taken while it flies over a gap. The pictures are kept in the test output for looking at.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EndlessRunWindowTests(ITestOutputHelper output)
{
    /// <summary>The frame after which the age question has been answered (its clicks come first).</summary>
    internal const int Answered = 170;
    /// <summary>Long enough for ten pillars and a few falls.</summary>
    const int MaxFrames = 60 * 120;

    internal static string ShotPath(string name) => Path.Combine(AppContext.BaseDirectory, "screenshots", name + ".png");

    /// <summary>The age question's answers: the age raised with its right-hand button, then confirmed.</summary>
    internal static string AgeAnswers()
    {
        var lines = new StringBuilder();
        for (int f = 40; f < 140; f += 4)
            lines.Append(f).Append(" down 462 400\n").Append(f + 2).Append(" up 462 400\n");
        lines.Append("150 down 270 253\n152 up 270 253\n");
        return lines.ToString();
    }

    /// <summary>Answers the age question, then plays; asks for the picture when the head is over the gap of the wanted throw.</summary>
    sealed class Play(Scene scene, HostSettings settings, int shotScore, int themeScore) : IInputSource
    {
        readonly ScriptedInputSource m_answers = ScriptedInputSource.Parse(AgeAnswers(), "age answers");
        EndlessRun? m_run;
        bool m_themePressed;

        public EndlessRun? Run => m_run;
        public int ShotAt { get; private set; }

        public void Poll(int frame, ref InputFrame state)
        {
            if (frame <= Answered)
            {
                m_answers.Poll(frame, ref state);
                return;
            }
            if (m_run == null)
            {
                m_run = new EndlessRun(scene).Begin("ostrel");
                return;
            }
            var hop = m_run.NextHop();
            state.PointerPosition = Vector2.Zero;
            state.PointerHeld = m_run.Controller.Step(m_run.Head, hop);
            if (!m_themePressed && m_run.Score == themeScore)
            {
                m_themePressed = true;
                (state.KeysPressed ??= new List<Key>()).Add(Key.T);
            }
            var p = m_run.Head.GetPosition();
            if (ShotAt == 0 && m_run.Score == shotScore && m_run.Controller.State == HopController.Phase.Flying
                && !m_run.Head.IsTouchingGround() && hop is { } h && p.X > h.NearRightX - 1f && p.X < h.FarLeftX)
            {
                ShotAt = frame;
                settings.ScreenshotFrame = frame;
                settings.FrameLimit = frame + 2;
            }
        }
    }

    static (Play Play, int Code) RunWindow(string shot, int shotScore, int themeScore) =>
        RunInWindow(new PreferenceStore(null), seed: 3, shot, MaxFrames, (scene, settings) => new Play(scene, settings, shotScore, themeScore));

    /// <summary>
    /// The game as the executable boots it over the store, in a real window, played by the input the
    /// caller makes; the picture is taken at the frame that input asks for. The player and the exit code.
    /// </summary>
    internal static (T Play, int Code) RunInWindow<T>(PreferenceStore store, int seed, string shot, int maxFrames, Func<Scene, HostSettings, T> player)
        where T : IInputSource
    {
        var scene = Boot.BuildScene(store, headless: false, seed, out var audio);
        try
        {
            var settings = new HostSettings { ScreenshotPath = shot, ScreenshotFrame = int.MaxValue, FrameLimit = maxFrames, EveryFrame = store.Tick };
            var play = player(scene, settings);
            settings.Input = play;
            int code = new WindowHost(scene, settings).Run();
            return (play, code);
        }
        finally
        {
            audio.Dispose();
        }
    }

    [DisplayFact]
    public void A_run_is_drawn_with_the_head_over_a_gap_among_numbered_pillars_and_a_checkpoint_building()
    {
        string path = ShotPath("endless-run");
        // From pillar 10, which shows its number, to the checkpoint that opens section 2.
        var (play, code) = RunWindow(path, shotScore: 10, themeScore: -1);
        Assert.True(play.ShotAt > 0, "the head never flew over the gap");
        Assert.Equal(0, code);
        Assert.True(File.Exists(path));
        output.WriteLine($"{path} at frame {play.ShotAt}");
        Assert.Equal(10, play.Run!.Score);
    }

    [DisplayFact]
    public void After_a_theme_change_the_world_is_drawn_in_the_next_theme()
    {
        string path = ShotPath("endless-run-next-theme");
        var (play, code) = RunWindow(path, shotScore: 3, themeScore: 2);
        Assert.True(play.ShotAt > 0, "the head never flew over the gap");
        Assert.Equal(0, code);
        var themes = Game.ThemeManager!;
        Assert.NotSame(themes.GetCurrentTheme(GameMode.ENDLESS), themes.CurrentTheme);
        output.WriteLine($"{path} at frame {play.ShotAt}, theme {themes.CurrentTheme?.ID}");
    }
}
