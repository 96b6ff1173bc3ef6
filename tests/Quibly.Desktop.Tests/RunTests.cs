/*
 * Runs the game through App.Run, or as a separate process, and checks the exit code, the log lines
 * and what is left in the data directory. The headless tests often prepare that directory first,
 * then use the callback of App.Run to pick up services or a hash from the scene, and assert once
 * the run has returned. The window tests need a display or take it away, and the process test
 * sends a real signal. Log capture, environment variables and the random generator are reached
 * through statics, and the classes that run the game share one test collection.
 */
using Quibly.Engine;
using Quibly.Testing;
using Raylib_cs;

namespace Quibly.Desktop.Tests;

/// <summary>Whole runs of the executable's entry point, each in its own temporary data directory.</summary>
[Collection(WindowCollection.Name)]
public sealed class RunTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own name. Nothing is created
    /// here; a test that writes before its run creates the folder or lets the store do it.
    /// </summary>
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "quibly-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_dir))
            Directory.Delete(m_dir, recursive: true);
    }

    /// <summary>
    /// Numbers the data directories of RunHeadless within one test, starting at run1.
    /// </summary>
    int m_runs;

    string Script()
    {
        Directory.CreateDirectory(m_dir);
        string path = Path.Combine(m_dir, "input.txt");
        // The age question comes up once the game has loaded: raise the age with its right-hand
        // button, then confirm, so the dialog goes.
        var lines = new System.Text.StringBuilder();
        // f goes 40, 44 and so on to 136, which makes 25 presses of two frames each. The last
        // release is at frame 138, well before the confirm press at 150.
        for (int f = 40; f < 140; f += 4)
            lines.Append(f).Append(" down 462 400\n").Append(f + 2).Append(" up 462 400\n");
        lines.Append("150 down 270 253\n152 up 270 253\n");
        File.WriteAllText(path, lines.ToString());
        return path;
    }

    (int Code, ulong Hash, RandomGeneratorState Random) RunHeadless(int seed, string? input)
    {
        // Each run starts as a first launch, in a data directory of its own.
        string dataDir = Path.Combine(m_dir, "run" + (++m_runs).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // 200 frames outlast the script, whose last event is at frame 152.
        var args = new List<string> { "--headless", "--frames", "200", "--data-dir", dataDir, "--seed", seed.ToString() };
        if (input != null)
            args.AddRange(["--input", input]);
        // App.Run returns only the exit code, so the callback carries the results out through
        // these locals.
        ulong hash = 0;
        RandomGeneratorState random = default;
        int code = App.Run(args, TextWriter.Null, TextWriter.Null, scene =>
        {
            hash = SceneHash.Compute(scene);
            random = EngineRandom.State;
        });
        return (code, hash, random);
    }

    [Fact]
    public void A_headless_run_is_the_same_twice_with_the_same_seed_and_input()
    {
        // Runs one and two differ in nothing but their data directory; the third changes only the
        // seed and the fourth only the input, so a difference has a single cause.
        string input = Script();
        var first = RunHeadless(11, input);
        var second = RunHeadless(11, input);
        var otherSeed = RunHeadless(12, input);
        var noInput = RunHeadless(11, null);

        Assert.Equal(0, first.Code);
        Assert.Equal(first.Hash, second.Hash);
        Assert.Equal(first.Random, second.Random);
        // Nothing at home draws on the game's generator yet, so the seed shows in its state alone.
        Assert.NotEqual(first.Random, otherSeed.Random);
        // The two inequality checks also guard the equalities above: if the callback never filled
        // the locals, the values would all be equal defaults and these would fail.
        Assert.NotEqual(first.Hash, noInput.Hash);
    }

    [Fact]
    public void A_run_keeps_its_preferences_and_log_in_the_data_directory()
    {
        var before = new PreferenceStore(m_dir);
        before.SetInt("runs", 4);
        Assert.True(before.Save());

        // The store is taken from the running scene, so the value 4 shows that the run loaded the
        // file saved above.
        PreferenceStore? seen = null;
        int code = App.Run(["--headless", "--frames", "3", "--data-dir", m_dir], TextWriter.Null, TextWriter.Null,
            scene => seen = scene.GetService<PreferenceStore>());

        Assert.Equal(0, code);
        Assert.NotNull(seen);
        Assert.Equal(4, seen.GetInt("runs"));
        Assert.Contains("Quibly ended after", File.ReadAllText(Path.Combine(m_dir, DataDirectory.LogFileName)));
    }

    [Fact]
    public void A_log_that_cannot_be_opened_does_not_hide_the_save()
    {
        var before = new PreferenceStore(m_dir);
        before.SetInt("runs", 4);
        Assert.True(before.Save());
        // A directory where the log file should be: the log cannot be opened, the folder is fine.
        Directory.CreateDirectory(Path.Combine(m_dir, DataDirectory.LogFileName));

        PreferenceStore? seen = null;
        using var capture = Log.Capture();
        int code = App.Run(["--headless", "--frames", "3", "--data-dir", m_dir], TextWriter.Null, TextWriter.Null,
            scene => seen = scene.GetService<PreferenceStore>());

        Assert.Equal(0, code);
        Assert.Equal(4, seen!.GetInt("runs"));
        // The line before reads the store the run used; this one loads the directory afresh, so
        // the value was both seen by the game and still on disk after it.
        Assert.Equal(4, new PreferenceStore(m_dir).GetInt("runs"));
        // Assert.Single fails on a second error, so this also rules out a report of a failed save.
        Assert.StartsWith("Log file " + Path.Combine(m_dir, DataDirectory.LogFileName) + " could not be opened", Assert.Single(capture.Errors));
    }

    [Fact]
    public void A_file_in_place_of_the_data_directory_is_named_at_start_and_at_the_failed_save_at_exit()
    {
        Directory.CreateDirectory(m_dir);
        string dataDir = Path.Combine(m_dir, "data");
        File.WriteAllText(dataDir, "a file where the folder should be");
        // Nothing can be read from a plain file, so the key is missing and GetInt gives 0.
        Assert.Equal(0, RunUnwritable(dataDir).GetInt("runs"));
    }

    [ReadOnlyDirectoryFact]
    public void A_read_only_data_directory_is_read_and_named_at_start_and_at_the_failed_save_at_exit()
    {
        string dataDir = Path.Combine(m_dir, "data");
        var before = new PreferenceStore(dataDir);
        before.SetInt("runs", 4);
        Assert.True(before.Save());
        // Write access goes only after the save above, so there is a file to read: the run must
        // still see 4.
        ReadOnlyDirectoryFactAttribute.SetWritable(dataDir, false);
        try
        {
            Assert.Equal(4, RunUnwritable(dataDir).GetInt("runs"));
        }
        finally
        {
            // Deleting the files in a folder needs write permission on it, so without this step
            // Dispose could not clean up.
            ReadOnlyDirectoryFactAttribute.SetWritable(dataDir, true);
        }
    }

    // A run over a data directory that cannot be written: one warning at start, the failed save at
    // exit as the last error, and the game ran on what it could read.
    static PreferenceStore RunUnwritable(string dataDir)
    {
        PreferenceStore? seen = null;
        using var capture = Log.Capture();
        int code = App.Run(["--headless", "--frames", "30", "--data-dir", dataDir], TextWriter.Null, TextWriter.Null,
            scene => seen = scene.GetService<PreferenceStore>());

        // A failed save does not change the exit code; it shows only in the log.
        Assert.Equal(0, code);
        Assert.Equal($"The data directory {dataDir} cannot be written: nothing of this run will be kept (progress and settings are lost when the game ends)",
            Assert.Single(capture.Warnings));
        // Only the last error is compared, since others may come before it, whereas the warning
        // above must be the only one.
        Assert.Equal($"The save at exit could not be written to {dataDir}; the changes of this run since the last save are lost", capture.Errors.Last());
        // The tests never store this key, so it has to come from the game itself, held in memory
        // although it cannot be saved.
        Assert.True(seen!.HasKey("userInfo"));
        return seen;
    }

    [Fact]
    public void A_run_opens_the_terms_in_the_saved_language_and_a_silent_audio_system()
    {
        var before = new PreferenceStore(m_dir);
        before.SetString(LocalisationStore.PreferenceKey, "ru");
        Assert.True(before.Save());

        LocalisationStore? terms = null;
        AudioSystem? audio = null;
        // One callback assigns both services as a tuple, and they are examined after the run has
        // ended.
        int code = App.Run(["--headless", "--frames", "3", "--data-dir", m_dir], TextWriter.Null, TextWriter.Null,
            scene => (terms, audio) = (scene.GetService<LocalisationStore>(), scene.GetService<AudioSystem>()));

        Assert.Equal(0, code);
        Assert.Equal("ru", terms!.CurrentLanguage);
        Assert.Equal("OK", terms.GetTerm("ZUQ/OK")); // no Russian table yet: English
        Assert.True(audio!.IsSilent);
        // Silent does not mean empty: the event is still known by its path.
        Assert.True(audio.HasEvent("event:/showPanel"));
    }

    [Fact]
    public void A_bad_input_script_exits_2()
    {
        Directory.CreateDirectory(m_dir);
        string path = Path.Combine(m_dir, "bad.txt");
        File.WriteAllText(path, "five down\n");
        using var capture = Log.Capture();
        // No frame limit is given, so the refusal itself has to end the run.
        Assert.Equal(App.ExitUsage, App.Run(["--headless", "--input", path, "--data-dir", m_dir], TextWriter.Null, TextWriter.Null));
        Assert.Contains(capture.Errors, e => e.StartsWith("Input script refused"));
    }

    [LinuxFact]
    public void Paths_with_a_newline_stay_on_one_log_line()
    {
        // A folder name may hold a newline; the log shows it as '?' and the line stays whole.
        string odd = Path.Combine(m_dir, "two\nlines");
        string shown = Path.Combine(m_dir, "two?lines");
        Directory.CreateDirectory(odd);
        // A plain file, used below as the data directory so that creating the directory fails.
        File.WriteAllText(Path.Combine(odd, "file"), "");
        File.WriteAllText(Path.Combine(odd, "bad.txt"), "five down\n");
        // The cases take the odd path through four messages: the start line, a failed directory,
        // an unreadable script and a malformed one. The expected texts stop where the detail of
        // the error begins, hence the prefix match.
        var cases = new (string[] Args, string Expected)[]
        {
            (["--data-dir", odd, "--seed", "5"], $"Quibly starting headless; data directory {shown}; seed 5"),
            (["--data-dir", Path.Combine(odd, "file")], $"Data directory {shown}/file could not be created: "),
            (["--data-dir", odd, "--input", Path.Combine(odd, "missing.txt")], $"Input script refused: {shown}/missing.txt: cannot be read: "),
            (["--data-dir", odd, "--input", Path.Combine(odd, "bad.txt")], $"Input script refused: {shown}/bad.txt:1: "),
        };
        foreach (var (args, expected) in cases)
        {
            using var capture = Log.Capture();
            // The exit code is ignored because the cases do not all end alike; only the log
            // matters here.
            App.Run(["--headless", "--frames", "2", .. args], TextWriter.Null, TextWriter.Null);
            Assert.Contains(capture.Lines, l => l.Text.StartsWith(expected, StringComparison.Ordinal));
            Assert.All(capture.Lines, l => Assert.DoesNotMatch("[\\r\\n]", l.Text));
        }
    }

    [LinuxFact]
    public void An_input_that_is_a_device_or_too_large_exits_2_with_one_line()
    {
        Directory.CreateDirectory(m_dir);
        string large = Path.Combine(m_dir, "large.txt");
        // '#' takes one byte in UTF-8 and WriteAllText adds no byte order mark, so the file is
        // exactly one byte over the limit.
        File.WriteAllText(large, new string('#', ScriptedInputSource.MaxFileBytes + 1));
        // /dev/zero has no end, so it must be refused for its kind; reading it through would never
        // finish.
        foreach (var (path, reason) in new[]
        {
            ("/dev/zero", "is not a regular file (a character device); a script is a text file"),
            (large, "is larger than 1 MB; a script is a text file of at most 1 MB"),
        })
        {
            using var capture = Log.Capture();
            Assert.Equal(App.ExitUsage, App.Run(["--headless", "--input", path, "--data-dir", m_dir], TextWriter.Null, TextWriter.Null));
            Assert.Equal($"Input script refused: {path}: {reason}", Assert.Single(capture.Errors));
        }
    }
}

[Collection(WindowCollection.Name)]
public sealed class WindowRunTests
{
    [LinuxFact]
    public void Without_a_display_a_window_run_says_so_and_ends_with_a_failure()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quibly-nodisplay-" + Guid.NewGuid().ToString("N"));
        // Either value may be null. Setting a variable to null removes it, so the same calls in
        // the finally block restore both a set and an unset variable.
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // Window runs share this collection, so none is opening a window meanwhile.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            using var capture = Log.Capture();
            int code = App.Run(["--frames", "5", "--data-dir", dir], TextWriter.Null, TextWriter.Null);

            Assert.Equal(App.ExitFailure, code);
            Assert.Contains("The window could not be opened (is there a display?); --headless runs without one", capture.Errors);
        }
        finally
        {
            // The environment belongs to the whole test process, so it is restored first, before a
            // delete that could throw.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    [DisplayFact]
    public void A_window_run_writes_a_screenshot_of_the_scene()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quibly-window-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dir, "shot.png");
        try
        {
            // The shot is due at frame 20 of 30, so the run is still going when it is taken.
            int code = App.Run(["--frames", "30", "--screenshot", shot, "--screenshot-frame", "20", "--data-dir", dir],
                TextWriter.Null, TextWriter.Null);

            Assert.Equal(0, code);
            Assert.True(File.Exists(shot));
            // A blank picture would be a file too, so the test also asks for at least four colours
            // among the samples.
            Assert.True(DistinctColours(shot, 64) >= 4, "the screenshot is (nearly) one flat colour");
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>How many different colours a coarse grid of samples over the picture finds.</summary>
    static int DistinctColours(string path, int grid)
    {
        // The pixels are in native memory that the garbage collector does not free, hence the
        // unload in the finally block.
        var image = Raylib.LoadImage(path);
        try
        {
            // LoadImage reports a failure by an empty image, not an exception.
            Assert.True(image.Width > 0 && image.Height > 0);
            var seen = new HashSet<(byte, byte, byte)>();
            for (int gy = 0; gy < grid; gy++)
                for (int gx = 0; gx < grid; gx++)
                {
                    // Spreads the samples from edge to edge: at a width of 540 and a grid of 64,
                    // gx 0 reads x 0, gx 1 reads x 8 and gx 63 reads x 539. The grid must be at
                    // least 2, or the division is by zero.
                    var c = Raylib.GetImageColor(image, gx * (image.Width - 1) / (grid - 1), gy * (image.Height - 1) / (grid - 1));
                    seen.Add((c.R, c.G, c.B));
                }
            return seen.Count;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}

/// <summary>The executable as its own process, for what only a process has: signals.</summary>
[Collection(WindowCollection.Name)]
public sealed class ProcessRunTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "quibly-process-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_dir))
            Directory.Delete(m_dir, recursive: true);
    }

    [LinuxFact]
    public async Task A_termination_signal_right_after_start_still_saves_and_quits()
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        // A frame limit far off, only so that a signal lost for good still ends the run.
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "Quibly.Desktop.dll"),
                     "--headless", "--frames", "20000", "--data-dir", m_dir })
            start.ArgumentList.Add(arg);
        using var process = System.Diagnostics.Process.Start(start)!;
        var lines = new List<string>();
        // TrySetResult succeeds only once, so the signal is sent a single time even if the line
        // were to appear again.
        var started = new TaskCompletionSource();
        // Stays -1 until the signal is sent; 0 is the success result of kill.
        int killed = -1;
        process.ErrorDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data == null)
                return;
            // The handler runs on another thread than the test, so both take this lock to use the
            // list.
            lock (lines)
                lines.Add(e.Data);
            // The first line of the run: the scene and the game root are still to be built.
            if (e.Data.StartsWith("[info] Quibly starting", StringComparison.Ordinal) && started.TrySetResult())
                killed = Kill(process.Id, SigTerm);
        };
        process.BeginErrorReadLine();
        // The output is read and dropped, since a full pipe would block the child process.
        _ = process.StandardOutput.ReadToEndAsync();

        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            // With the error stream read by events, this also waits for its end, so the last lines
            // are in the list by then.
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
            Assert.Fail("the run did not end within 60 s of the signal");
        }

        string log;
        lock (lines)
            log = string.Join("\n", lines);
        Assert.True(started.Task.IsCompleted, log);
        Assert.Equal(0, killed);
        // A process that SIGTERM simply killed would report 143 (128 + 15), so 0 means the game
        // closed by itself.
        Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}:\n{log}");
        Assert.Contains("[info] Termination requested; closing", lines);
        Assert.True(new PreferenceStore(m_dir).HasKey("userInfo"), "the game's save is not in the file");
    }

    const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);
}

/// <summary>
/// A test of a data directory the game cannot write to, made by taking away the write permission;
/// skipped where that does not stop writing (root writes past it; Windows has no such mode).
/// </summary>
public sealed class ReadOnlyDirectoryFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip in the constructor lets the probe decide on the machine at hand, before the
    /// test body runs.
    /// </summary>
    public ReadOnlyDirectoryFactAttribute()
    {
        if (!ModeStopsWriting())
            Skip = "a read-only folder is still writable here (running as root, or no file modes)";
    }

    /// <summary>
    /// Replaces the whole mode, so group and others lose all access. The execute bit stays because
    /// entering the folder and opening its files needs it. Returns false on Windows, with nothing
    /// changed.
    /// </summary>
    public static bool SetWritable(string directory, bool writable)
    {
        if (OperatingSystem.IsWindows())
            return false;
        File.SetUnixFileMode(directory, UnixFileMode.UserRead | UnixFileMode.UserExecute | (writable ? UnixFileMode.UserWrite : 0));
        return true;
    }

    /// <summary>
    /// Tries it out instead of asking who the user is: a write into a read-only folder that
    /// succeeds means the mode stops nothing, and only a refused write gives true.
    /// </summary>
    static bool ModeStopsWriting()
    {
        var dir = Directory.CreateTempSubdirectory("quibly-readonly-");
        try
        {
            if (!SetWritable(dir.FullName, false))
                return false;
            File.WriteAllText(Path.Combine(dir.FullName, "probe"), "");
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return true;
        }
        finally
        {
            // Runs on every way out, and must come before the delete, which could not remove the
            // probe file from a read-only folder.
            SetWritable(dir.FullName, true);
            dir.Delete(recursive: true);
        }
    }
}
