using System.Runtime.InteropServices;
using Quibly.Content;
using Quibly.Engine;

namespace Quibly.Desktop;

/// <summary>
/// Starts a run from the parsed command line: data directory and log file, input script, seed, the
/// scene, then the window or the headless host. The scene holds the engine's placeholder picture and
/// the boot object, which instantiates the game root from its template; the root's construction,
/// activation and load sequence run from there.
/// </summary>
public static class Boot
{
    /// <summary>The scene of the run in progress, for the crash report of a fault that stops it.</summary>
    sealed class Running
    {
        public Scene? Scene;
    }

    public static int Run(LaunchOptions options, Action<Scene>? atEnd = null)
    {
        var previousLevel = Log.MinimumLevel;
        if (options.LogLevel is LogLevel level)
            Log.MinimumLevel = level;
        var running = new Running();
        try
        {
            return RunLogged(options, atEnd, running);
        }
        catch (Exception e)
        {
            Log.Exception("Quibly stopped on a fault", e);
            running.Scene?.FindObjectOfType<ZUQ.GameZUQ>(includeInactive: true)?.ReportFatalException(e);
            return App.ExitFailure;
        }
        finally
        {
            Log.CloseFile();
            Log.MinimumLevel = previousLevel;
        }
    }

    /// <summary>
    /// The process's unhandled exception (the executable registers it): its log line and a fatal
    /// crash report through the running game root. The runtime still ends the process as it would.
    /// </summary>
    public static void OnUnhandledException(object? sender, UnhandledExceptionEventArgs args)
    {
        if (args.ExceptionObject is not Exception e)
            return;
        Log.Exception("Quibly stopped on an unhandled exception", e);
        ZUQ.GameZUQ.InstanceZUQ?.ReportFatalException(e);
    }

    static int RunLogged(LaunchOptions options, Action<Scene>? atEnd, Running running)
    {
        // The signals are caught before anything else, so a close asked for while the game is still
        // booting is not the system's default (an end without a save): it waits in the signal, and
        // the frame loop asks the game to close on its first frame, once the root can save.
        var closeSignal = new CloseSignal();
        using var terminate = CloseOnSignal(PosixSignal.SIGTERM, closeSignal);
        using var interrupt = CloseOnSignal(PosixSignal.SIGINT, closeSignal);
        using var hangUp = CloseOnSignal(PosixSignal.SIGHUP, closeSignal);

        string dataDir = DataDirectory.Resolve(options.DataDir);
        DataDirectory.OpenLog(dataDir);

        IInputSource? input = null;
        if (options.InputFile != null)
        {
            try
            {
                input = ScriptedInputSource.Load(options.InputFile);
            }
            catch (InputScriptException e)
            {
                Log.Error("Input script refused: " + e.Message);
                return App.ExitUsage;
            }
        }

        int seed = options.Seed ?? Environment.TickCount;
        Log.Info($"Quibly starting {(options.Headless ? "headless" : "in a window")}; data directory {Log.OneLine(dataDir)}; seed {seed}");

        // A directory that exists is read even when it cannot be written (a read-only folder, a log
        // that cannot be opened): the player's save is there, and the store reports its own failed
        // writes. Only without a directory at all does it keep everything in memory.
        var store = new PreferenceStore(Directory.Exists(dataDir) ? dataDir : null);
        if (!DataDirectory.CanWrite(dataDir))
            Log.Warning($"The data directory {Log.OneLine(dataDir)} cannot be written: nothing of this run will be kept (progress and settings are lost when the game ends)");
        var scene = BuildScene(store, options.Headless, seed, out var built);
        running.Scene = scene;
        using var audio = built;

        var settings = new HostSettings
        {
            CloseSignal = closeSignal,
            FrameLimit = options.Frames,
            Input = input,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotFrame = options.ScreenshotFrame,
            EveryFrame = store.Tick,
            AtExit = () => SaveAtExit(store, dataDir),
        };

        int exitCode = options.Headless
            ? new HeadlessHost(scene, settings).Run()
            : new WindowHost(scene, settings).Run();
        atEnd?.Invoke(scene);
        Log.Info($"Quibly ended after {scene.Time.FrameCount} frames with exit code {exitCode}");
        return exitCode;
    }

    /// <summary>
    /// The scene a run plays, as the host gets it (the benchmarks boot the same): the store, the term
    /// tables and the audio system as services, the seed and the placeholder picture, and the boot
    /// object, which has instantiated the game root by the time this returns. The caller disposes the
    /// audio system after the run. <paramref name="resources"/> lets a test put its own records in
    /// before the game reads them.
    /// </summary>
    public static Scene BuildScene(PreferenceStore store, bool headless, int seed, out AudioSystem audio,
        ResourceRegistry? resources = null)
    {
        var scene = new Scene(resources ?? new ResourceRegistry(ResourceRegistry.DefaultContentRoot)) { IsHeadless = headless };
        scene.SetService(store);
        // Terms and sounds are services of the scene; the game root puts them behind its fronts.
        scene.SetService(LocalisationStore.Load(scene.Resources, new StoredLanguagePreference(store)));
        audio = AudioSystem.Open(scene.Resources, headless);
        try
        {
            audio.Install(scene);
            ApplySeed(scene, seed);
            GameRootTemplate.Register(scene.Resources);
            ZUQ.Main.Boot(scene, GameRootTemplate.PATH_TO_GAME);
        }
        catch
        {
            audio.Dispose();
            throw;
        }
        return scene;
    }

    /// <summary>
    /// The last save, which always says when it fails: the store names a failed write once per
    /// reason, so a reason it gave during the run would otherwise go unsaid at the end, and a store
    /// kept in memory (no directory) has nowhere to write at all.
    /// </summary>
    static void SaveAtExit(PreferenceStore store, string dataDir)
    {
        bool lost = store.Directory == null ? store.IsDirty : !store.Save();
        if (lost)
            Log.Error($"The save at exit could not be written to {Log.OneLine(dataDir)}; the changes of this run since the last save are lost");
    }

    /// <summary>
    /// The first termination signal becomes a close request, so the game saves and quits as it would
    /// from the window; a second one, when the game has not gone yet, ends the process at once.
    /// </summary>
    static PosixSignalRegistration? CloseOnSignal(PosixSignal signal, CloseSignal close)
    {
        try
        {
            return PosixSignalRegistration.Create(signal, context =>
            {
                if (close.Request() == 1)
                    context.Cancel = true;
            });
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// The one place the run's seed goes in: it builds the scene from it, so two runs with the same
    /// seed and input are the same run.
    /// </summary>
    static void ApplySeed(Scene scene, int seed)
    {
        EngineRandom.InitState(seed);
        PlaceholderScene.Build(scene, seed);
    }
}
