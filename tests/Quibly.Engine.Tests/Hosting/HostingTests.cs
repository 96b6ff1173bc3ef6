/*
 * Checks how the hosts run frames, report focus and shut down, using scenes in memory and no real
 * window. A frame limit or a CloseSignal raises CloseRequested once; the game then has a number of
 * grace frames to call Quit before it is forced out with exit code 1. FrameLoop is stepped by hand
 * where a test must act between frames, HeadlessHost runs through to the exit hook, and
 * WindowFrames decides whether a pass runs a frame while the window is minimised. Small components
 * and systems play the game's part and record the frame numbers the tests compare.
 */
namespace Quibly.Engine.Tests.Hosting;

public class FocusTrackerTests
{
    /// <summary>
    /// Keeps the calls in order, so a change reported twice would show as an extra entry.
    /// </summary>
    sealed class FocusLog : Component
    {
        public readonly List<bool> Reports = new();
        protected internal override void OnFocus(bool focused) => Reports.Add(focused);
    }

    [Theory]
    // Each step: focused, minimised. Expected: the focus calls the scene made.
    [InlineData("F- F- u- u- F-", "false true")]
    [InlineData("F- FM FM F- u-", "false true false")]
    [InlineData("u- u- u-", "")]            // never focused (no window manager): no loss reported
    [InlineData("u- uM u-", "false true")]  // minimising always counts
    [InlineData("F- uM u- F-", "false true")] // minimised then restored unfocused: one loss, one gain
    public void Reports_each_change_once(string steps, string expected)
    {
        var scene = new Scene();
        var log = scene.CreateObject("o").AddComponent<FocusLog>();
        var tracker = new FocusTracker();
        // The first letter of a step is F for focused, the second M for minimised. In "F- uM u-
        // F-" the second step reports the loss, the third adds nothing because the window is still
        // unfocused, and the fourth reports the gain.
        foreach (var step in steps.Split(' '))
            tracker.Update(scene, step[0] == 'F', step[1] == 'M');
        Assert.Equal(expected, string.Join(" ", log.Reports.Select(c => c ? "true" : "false")));
    }

    [Fact]
    public void Minimised_is_remembered_for_the_host()
    {
        var scene = new Scene();
        var tracker = new FocusTracker();
        // Minimised outweighs the focus flag: the scene loses focus although the window still
        // claims to have it.
        tracker.Update(scene, true, true);
        Assert.True(tracker.Minimised);
        Assert.False(scene.HasFocus);
        tracker.Update(scene, true, false);
        Assert.False(tracker.Minimised);
        Assert.True(scene.HasFocus);
    }
}

public class FrameLoopTests
{
    /// <summary>A game that saves on a close request and quits a few frames later.</summary>
    sealed class SlowQuitter
    {
        public int? CloseFrame;
        public int? QuitFrame;

        public SlowQuitter(Scene scene, int delayFrames)
        {
            // Keeps the frame of the first request, so a repeated one could not move the quit
            // further off.
            scene.CloseRequested += () => CloseFrame ??= scene.Time.FrameCount;
            scene.AddSystem(FrameStage.Update, new Quitter(this, delayFrames));
        }

        sealed class Quitter(SlowQuitter owner, int delay) : ISceneSystem
        {
            public void Run(Scene scene, FrameStage stage)
            {
                // The frame count seen during Update is the one the frame ends with, so QuitFrame
                // can be compared with the scene's final count. The QuitRequested test keeps
                // QuitFrame at its first value.
                if (owner.CloseFrame is int f && scene.Time.FrameCount >= f + delay && !scene.QuitRequested)
                {
                    owner.QuitFrame = scene.Time.FrameCount;
                    scene.Quit();
                }
            }
        }
    }

    [Fact]
    public void The_frame_limit_asks_to_close_and_waits_for_the_quit()
    {
        var scene = new Scene();
        var game = new SlowQuitter(scene, 3);
        var realtimes = new List<double>();
        int exits = 0;
        // The limit only asks for the close, so the hook keeps running through the wait: 13 calls,
        // not 10.
        var settings = new HostSettings { FrameLimit = 10, EveryFrame = realtimes.Add, AtExit = () => exits++ };
        var host = new HeadlessHost(scene, settings);

        Assert.Equal(0, host.Run());
        Assert.Equal(10, game.CloseFrame);
        Assert.Equal(13, game.QuitFrame); // requested after frame 10, quits three frames on
        Assert.Equal(13, scene.Time.FrameCount);
        Assert.Equal(1, exits);
        Assert.Equal(13, realtimes.Count);
        // Compared exactly: each time must be the frame number times the frame length, since
        // adding the length up frame by frame could drift through rounding.
        for (int i = 0; i < realtimes.Count; i++)
            Assert.Equal((i + 1) * (double)HostSettings.HeadlessFrameTime, realtimes[i]);
        Assert.Equal(13 / 60.0, scene.Time.UnscaledTime, 5);
    }

    [Fact]
    public void Without_a_close_handler_the_limit_quits_at_once()
    {
        // Nobody listens for the close here, so there is nothing to wait for: no grace frames pass
        // and the exit code is 0.
        var scene = new Scene();
        Assert.Equal(0, new HeadlessHost(scene, new HostSettings { FrameLimit = 1 }).Run());
        Assert.Equal(1, scene.Time.FrameCount);
    }

    [Fact]
    public void A_game_that_never_quits_is_forced_to_with_an_error_and_exit_code_1()
    {
        var scene = new Scene();
        int closes = 0;
        // Listens but never quits, which makes the host wait out the grace frames: 5 + 20 = 25
        // frames in all. The request is made once, not once per waiting frame, and the exit hook
        // still runs.
        scene.CloseRequested += () => closes++;
        int exits = 0;
        var settings = new HostSettings { FrameLimit = 5, QuitGraceFrames = 20, AtExit = () => exits++ };
        using var capture = Log.Capture();

        int code = new HeadlessHost(scene, settings).Run();

        Assert.Equal(1, code);
        Assert.Equal(1, closes);
        Assert.Equal(25, scene.Time.FrameCount);
        Assert.Equal(1, exits);
        Assert.Contains("The game did not quit within 20 frames of the close request; quitting without it", capture.Errors);
    }

    [Fact]
    public async Task A_termination_signal_asks_to_close_once_and_waits_for_the_quit()
    {
        var scene = new Scene();
        var game = new SlowQuitter(scene, 3);
        int closes = 0;
        scene.CloseRequested += () => closes++;
        var signal = new CloseSignal();
        // Stepped by hand so that the signal can be raised between two frames. No frame limit is
        // set, so only the signal can end the run.
        var loop = new FrameLoop(scene, new HostSettings { CloseSignal = signal });
        using var capture = Log.Capture();

        // Step returns true as long as the loop should go on.
        for (int i = 0; i < 4; i++)
            Assert.True(loop.Step(1f / 60f, i / 60.0, null, null));
        Assert.Null(game.CloseFrame);
        // Awaited, so the request is in place before the next step.
        await Task.Run(() => signal.Request()); // signals arrive on a thread of their own
        int frame = 4;
        while (loop.Step(1f / 60f, frame / 60.0, null, null))
        {
            frame++;
            signal.Request(); // a repeated signal is not a second close request
            // Keeps a loop that never ends from hanging the test run.
            Assert.True(frame < 50, "the game never quit");
        }

        // Four frames ran before the signal, so the fifth is the one that asks for the close, and
        // the delay of 3 puts the quit at 8.
        Assert.Equal(5, game.CloseFrame);
        Assert.Equal(8, game.QuitFrame);
        Assert.Equal(1, closes);
        Assert.Equal(0, loop.ExitCode);
        Assert.Contains("Termination requested; closing", capture.Infos);
    }

    [Fact]
    public void A_termination_signal_raised_while_booting_closes_the_game_on_its_first_frame_and_the_exit_save_follows()
    {
        var scene = new Scene();
        var game = new SlowQuitter(scene, 3);
        var signal = new CloseSignal();
        // The signal has to hold its request until a loop looks at it, as nothing is listening
        // yet.
        signal.Request(); // before the host runs: the process was still booting
        int? exitSaveFrame = null;

        int code = new HeadlessHost(scene, new HostSettings
        {
            CloseSignal = signal,
            AtExit = () => exitSaveFrame = scene.Time.FrameCount,
        }).Run();

        Assert.Equal(0, code);
        // The close is asked at frame 1 and the quit follows at 1 + 3 = 4. The exit hook sees the
        // same count, so it runs after the last frame, when the game has finished its own quit.
        Assert.Equal(1, game.CloseFrame);
        Assert.Equal(4, game.QuitFrame);
        Assert.Equal(4, exitSaveFrame);
    }

    [Fact]
    public void A_game_that_ignores_a_termination_signal_is_quit_after_the_grace_frames()
    {
        var scene = new Scene();
        // The empty handler matters: with no handler at all there would be no one to wait for, as
        // in the frame limit test above.
        scene.CloseRequested += () => { };
        var signal = new CloseSignal();
        signal.Request();
        using var capture = Log.Capture();

        int code = new HeadlessHost(scene, new HostSettings { CloseSignal = signal, QuitGraceFrames = 10 }).Run();

        Assert.Equal(1, code);
        // One frame in which the close is asked, then the 10 grace frames.
        Assert.Equal(11, scene.Time.FrameCount);
        Assert.Contains("The game did not quit within 10 frames of the close request; quitting without it", capture.Errors);
    }

    [Fact]
    public void The_exit_hook_runs_even_when_a_frame_hook_faults()
    {
        var scene = new Scene();
        int exits = 0;
        var settings = new HostSettings
        {
            FrameLimit = 3,
            EveryFrame = _ => throw new InvalidOperationException("boom"),
            AtExit = () => exits++,
        };
        using var capture = Log.Capture();
        Assert.Equal(0, new HeadlessHost(scene, settings).Run());
        Assert.Equal(1, exits);
        // The fault is logged once for each of the 3 frames and does not stop the loop, so the run
        // still reaches its limit and returns 0.
        Assert.Equal(3, capture.Errors.Count(e => e.StartsWith("Frame hook: InvalidOperationException: boom")));
    }

    [Fact]
    public void Scripted_input_is_polled_before_each_frame()
    {
        var scene = new Scene();
        var downs = new List<int>();
        scene.AddSystem(FrameStage.Update, new Watch(downs));
        // Each script line starts with the frame it applies to. The presses must be seen in frames
        // 3 and 8 themselves; polling after the frame would show them one frame late. Frames 4 and
        // 5, where the pointer is still held, are not listed because PointerDown marks only the
        // press.
        var input = ScriptedInputSource.Parse("3 down 10 20\n6 up\n8 down 1 1", "t");
        new HeadlessHost(scene, new HostSettings { FrameLimit = 9, Input = input }).Run();
        Assert.Equal(new[] { 3, 8 }, downs);
    }

    sealed class Watch(List<int> downs) : ISceneSystem
    {
        public void Run(Scene scene, FrameStage stage)
        {
            if (scene.Input.PointerDown)
                downs.Add(scene.Time.FrameCount);
        }
    }
}

public class WindowFramesTests
{
    /// <summary>Saves a value the moment the application loses focus, as the game root does.</summary>
    sealed class SavesOnLeaving : Component
    {
        public PreferenceStore Store = null!;
        protected internal override void OnFocus(bool focused)
        {
            // Counts the losses instead of setting a flag, so a second report would leave 2 in the
            // store.
            if (!focused)
                Store.SetInt("left", Store.GetInt("left") + 1);
        }
    }

    [Fact]
    public void What_is_saved_on_minimising_reaches_the_file_while_the_window_stays_minimised()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quibly-minimised-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = new PreferenceStore(dir);
            var scene = new Scene();
            scene.CreateObject("root").AddComponent(new SavesOnLeaving { Store = store });
            // The store learns of passing time only through this hook, so the hook has to go on
            // running while the scene's frames stand still.
            var frames = new WindowFrames(new FrameLoop(scene, new HostSettings { EveryFrame = store.Tick }));
            double realtime = 0;
            bool Pass(bool minimised)
            {
                // Real time moves on in minimised passes too: 90 of them make 1.5 seconds.
                realtime += 1.0 / 60.0;
                return frames.Pass(new WindowSignals(false, !minimised, minimised), 1f / 60f, realtime, null, null);
            }

            for (int i = 0; i < 90; i++)
                Assert.True(Pass(minimised: false));
            int frameCount = scene.Time.FrameCount;
            // False means that the pass ran no frame.
            for (int i = 0; i < 90; i++)
                Assert.False(Pass(minimised: true));

            Assert.Equal(frameCount, scene.Time.FrameCount);
            Assert.False(store.IsDirty);
            // A second store opened on the same folder reads what reached the file, not what the
            // first one holds in memory.
            Assert.Equal(1, new PreferenceStore(dir).GetInt("left"));
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_minimised_window_runs_frames_again_once_a_close_is_asked_so_the_game_can_quit()
    {
        var scene = new Scene();
        // No frame count is ever -1, so QuitAt cannot fire before the close handler sets a real
        // frame.
        int quitAfter = -1;
        scene.CloseRequested += () => quitAfter = scene.Time.FrameCount + 2;
        scene.AddSystem(FrameStage.Update, new QuitAt(() => quitAfter));
        var signal = new CloseSignal();
        var frames = new WindowFrames(new FrameLoop(scene, new HostSettings { CloseSignal = signal }));
        var minimised = new WindowSignals(false, false, true);

        Assert.True(frames.Pass(new WindowSignals(false, true, false), 1f / 60f, 0.0, null, null));
        // These passes run no frame, so the count stays at the 1 reached before minimising.
        for (int i = 0; i < 5; i++)
            Assert.False(frames.Pass(minimised, 1f / 60f, 0.0, null, null));
        Assert.Equal(1, scene.Time.FrameCount);

        signal.Request();
        int passes = 0;
        // The window stays minimised throughout, so only the pending close can make frames run
        // again. The bound of 20 passes ends the test if they do not.
        while (!scene.QuitRequested && passes++ < 20)
            frames.Pass(minimised, 1f / 60f, 0.0, null, null);

        Assert.True(scene.QuitRequested);
        Assert.Equal(4, scene.Time.FrameCount); // close asked after frame 2, quit at frame 4
    }

    /// <summary>
    /// Takes a function, not a number, because the frame to quit at is known only once the close
    /// has been asked.
    /// </summary>
    sealed class QuitAt(Func<int> frame) : ISceneSystem
    {
        public void Run(Scene scene, FrameStage stage)
        {
            if (scene.Time.FrameCount == frame() && !scene.QuitRequested)
                scene.Quit();
        }
    }
}
