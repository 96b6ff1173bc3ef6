using System.Diagnostics;
using System.Globalization;
using System.Text;
using Raylib_cs;

namespace Quibly.Bench;

/// <summary>
/// Boot time: from process start to the title taking input, over repeated runs, headless and in a
/// window, beside a bare window opening and a hello-world process started the same way (the same
/// runtime host, the same machine, in turn). Each run is timed from the moment it is started until a
/// line it writes says it is ready; the game's line is the title's "ready for a tap".
///   dotnet run -c Release --project bench/Quibly.Bench -- --boot [--runs N]
/// The window runs need a display (DISPLAY set); without one they are left out.
/// </summary>
static class BootTimes
{
    public const string TITLE_READY = "Title: ready for a tap";
    const string BARE_WINDOW_READY = "bare window: first frame drawn";
    const string HELLO = "hello";

    public static int Run(string[] args)
    {
        if (args.Contains("--hello"))
        {
            Console.Error.WriteLine(HELLO);
            return 0;
        }
        if (args.Contains("--bare-window"))
            return BareWindow();
        int runs = 7;
        int at = Array.IndexOf(args, "--runs");
        if (at >= 0 && (at + 1 >= args.Length || !int.TryParse(args[at + 1], NumberStyles.None, CultureInfo.InvariantCulture, out runs) || runs < 1))
        {
            Console.Error.WriteLine("--runs needs a whole number of at least 1.");
            return 2;
        }
        return Compare(runs);
    }

    static int BareWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.EndDrawing();
        Console.Error.WriteLine(BARE_WINDOW_READY);
        Raylib.CloseWindow();
        return 0;
    }

    static int Compare(int runs)
    {
        string bench = typeof(BootTimes).Assembly.Location;
        string game = Path.Combine(AppContext.BaseDirectory, "Quibly.Desktop.dll");
        string data = Path.Combine(Path.GetTempPath(), "quibly-boot-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        try
        {
            if (!Prepare(game, data))
                return 1;
            var cases = new List<(string name, string[] args, string ready)>
            {
                ("boot.hello_world_process", [bench, "--hello"], HELLO),
                ("boot.title_headless", [game, "--headless", "--data-dir", data, "--frames", "100000"], TITLE_READY),
            };
            if (display)
            {
                cases.Add(("boot.bare_window", [bench, "--bare-window"], BARE_WINDOW_READY));
                cases.Add(("boot.title_window", [game, "--data-dir", data, "--frames", "100000"], TITLE_READY));
            }
            else
            {
                Console.Error.WriteLine("No display: the window runs are left out.");
            }
            var times = cases.Select(_ => new List<double>()).ToList();
            // One warm-up round, then the counted rounds, the cases in turn within each round.
            for (int round = 0; round <= runs; round++)
            {
                for (int c = 0; c < cases.Count; c++)
                {
                    double? seconds = TimeToLine(cases[c].args, cases[c].ready);
                    if (seconds == null)
                    {
                        Console.Error.WriteLine(cases[c].name + ": the ready line never came");
                        return 1;
                    }
                    if (round > 0)
                        times[c].Add(seconds.Value);
                }
            }
            for (int c = 0; c < cases.Count; c++)
            {
                var t = times[c];
                t.Sort();
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{{\"name\":\"{cases[c].name}\",\"runs\":{t.Count},\"min_s\":{t[0]:F3},\"median_s\":{t[t.Count / 2]:F3},\"max_s\":{t[^1]:F3}}}"));
            }
            return 0;
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// A returning player's data directory: one headless run answers the age gate with the pointer
    /// (the slider's right end, then its confirm button), so the timed runs go straight to the title.
    /// </summary>
    static bool Prepare(string game, string data)
    {
        Directory.CreateDirectory(data);
        string script = Path.Combine(data, "answers.txt");
        var text = new StringBuilder();
        for (int f = 40; f <= 138; f += 4)
            text.Append(CultureInfo.InvariantCulture, $"{f} down 462 400\n{f + 1} up 462 400\n");
        text.Append("150 down 270 253\n151 up 270 253\n");
        File.WriteAllText(script, text.ToString());
        double? seconds = TimeToLine([game, "--headless", "--data-dir", data, "--input", script, "--frames", "100000"], TITLE_READY);
        if (seconds == null)
            Console.Error.WriteLine("Preparing the data directory: the title never became ready");
        return seconds != null;
    }

    /// <summary>Seconds from starting the runtime host with the arguments to the ready line on stderr; the process is then ended.</summary>
    static double? TimeToLine(string[] args, string ready)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        process.OutputDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        double? seen = null;
        var deadline = TimeSpan.FromSeconds(60);
        while (clock.Elapsed < deadline)
        {
            var line = process.StandardError.ReadLine();
            if (line == null)
                break;
            if (line.Contains(ready, StringComparison.Ordinal))
            {
                seen = clock.Elapsed.TotalSeconds;
                break;
            }
        }
        if (!process.HasExited)
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        }
        process.WaitForExit();
        return seen;
    }
}
