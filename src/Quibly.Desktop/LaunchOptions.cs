/*
 * Turns the argument list into one immutable record that App.Run and Boot read to decide how a run
 * starts. TryParse walks the arguments once, checks each name, finds its value and passes it to
 * Apply, which validates it and replaces the record with a changed copy. The first fault ends the
 * parse with false and a one-line message, which App.Run prints above the usage text. Conflicts
 * between options are checked after the walk, so the order of the arguments does not matter.
 */
using System.Globalization;
using Quibly.Engine;

namespace Quibly.Desktop;

/// <summary>What the command line asked for. Boot code reads it; nothing else parses arguments.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames, saving as a quit would.</summary>
    public int? Frames { get; init; }
    /// <summary>
    /// Null when the option is absent; Boot hands it to DataDirectory.Resolve either way.
    /// </summary>
    public string? DataDir { get; init; }
    /// <summary>Seed of the game's global random generator; null = from the clock.</summary>
    public int? Seed { get; init; }
    /// <summary>Scripted pointer and key input by frame.</summary>
    public string? InputFile { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Accepted without a screenshot path too; the two options are not checked against each other.
    /// </summary>
    public int ScreenshotFrame { get; init; } = HostSettings.DefaultScreenshotFrame;
    /// <summary>
    /// Null leaves Log.MinimumLevel as it was; Boot puts the previous level back when the run ends.
    /// </summary>
    public LogLevel? LogLevel { get; init; }
    public bool Help { get; init; }

    public const string Usage =
        "Usage: Quibly.Desktop [options]\n" +
        "\n" +
        "Options:\n" +
        "  --headless              run without a window, GL or audio, at a fixed 1/60 s frame time\n" +
        "  --frames N              stop after N frames, saving as a quit does\n" +
        "  --data-dir DIR          where prefs.json and quibly.log live\n" +
        "                          (default $XDG_DATA_HOME/quibly, else ~/.local/share/quibly)\n" +
        "  --seed N                seed of the game's random generator\n" +
        "  --input FILE            scripted input, one '<frame> <verb> [args]' a line\n" +
        "  --screenshot FILE       write the game view as PNG (window only)\n" +
        "  --screenshot-frame N    frame of the screenshot (default 60)\n" +
        "  --log-level LEVEL       debug, info, warning, error or none (default info)\n" +
        "  --help                  show this text\n";

    /// <summary>Parses the arguments; false with a message naming the fault for anything unknown or malformed.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out LaunchOptions options, out string? error)
    {
        // On a false return this holds whatever was parsed before the fault, so callers should
        // read it only after true.
        options = new LaunchOptions();
        error = null;
        // Holds names without their values, so "--seed=1 --seed 2" is caught as a repeat.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=');
            // Splits "--seed=7" into "--seed" and "7" at the first '=', so a value may contain
            // further ones. Requiring eq > 2 leaves "--=x" whole, and it is then refused as
            // unknown.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg.Substring(0, eq);
                inlineValue = arg.Substring(eq + 1);
            }

            if (!IsKnown(name))
            {
                // An argument may hold anything, a newline included; the message quotes it as one line.
                error = arg.StartsWith('-') ? $"unknown option '{Log.OneLine(name)}'" : $"unexpected argument '{Log.OneLine(arg)}'";
                return false;
            }
            if (!seen.Add(name))
            {
                error = $"option '{name}' is given more than once";
                return false;
            }

            if (IsFlag(name))
            {
                // Even "--headless=" is refused here, because its inline value is empty rather
                // than null.
                if (inlineValue != null)
                {
                    error = $"option '{name}' takes no value";
                    return false;
                }
                // Every flag other than --headless lands on Help, so a new flag needs its own case
                // here. Parsing goes on after --help, so a later bad argument still fails the
                // command line.
                options = name == "--headless" ? options with { Headless = true } : options with { Help = true };
                continue;
            }

            string? value = inlineValue;
            if (value == null)
            {
                // Only a leading "--" marks the next argument as an option, so "--seed -5" works.
                // A value that itself starts with "--" has to be written inline, as in
                // "--data-dir=--x".
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"option '{name}' needs a value";
                    return false;
                }
                // Advancing i consumes the value, so the loop does not read it as an argument of
                // its own.
                value = args[++i];
            }
            if (!Apply(ref options, name, value, out error))
                return false;
        }

        if (options.ScreenshotPath != null && options.Headless)
        {
            error = "--screenshot needs the window; it cannot be used with --headless";
            return false;
        }
        return true;
    }

    static bool IsFlag(string name) => name is "--headless" or "--help";

    /// <summary>
    /// Has to stay in step with IsFlag and the cases in Apply: a name missing here is refused
    /// before either sees it. Matching is case-sensitive.
    /// </summary>
    static bool IsKnown(string name) => name is "--headless" or "--help" or "--frames" or "--data-dir" or "--seed"
        or "--input" or "--screenshot" or "--screenshot-frame" or "--log-level";

    /// <summary>
    /// Replaces the caller's record through ref only once the value has passed its check; a failure
    /// leaves it untouched.
    /// </summary>
    static bool Apply(ref LaunchOptions o, string name, string value, out string? error)
    {
        error = null;
        switch (name)
        {
            case "--frames":
                if (!TryPositive(value, out int frames))
                    return Fail(out error, $"--frames needs a whole number of frames from 1, not '{Log.OneLine(value)}'");
                o = o with { Frames = frames };
                return true;
            case "--screenshot-frame":
                if (!TryPositive(value, out int shotFrame))
                    return Fail(out error, $"--screenshot-frame needs a whole frame number from 1, not '{Log.OneLine(value)}'");
                o = o with { ScreenshotFrame = shotFrame };
                return true;
            case "--seed":
                // Allows a sign but no spaces or separators, and the invariant culture keeps the
                // result independent of the machine's locale. Overflow fails like any other
                // malformed number.
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    return Fail(out error, $"--seed needs a whole number from {int.MinValue} to {int.MaxValue}, not '{Log.OneLine(value)}'");
                o = o with { Seed = seed };
                return true;
            case "--log-level":
                if (!TryLevel(value, out var level))
                    return Fail(out error, $"--log-level needs one of debug, info, warning, error, none, not '{Log.OneLine(value)}'");
                o = o with { LogLevel = level };
                return true;
            case "--data-dir":
                if (value.Trim().Length == 0)
                    return Fail(out error, "--data-dir needs a directory");
                o = o with { DataDir = value };
                return true;
            case "--input":
                if (value.Trim().Length == 0)
                    return Fail(out error, "--input needs a file");
                o = o with { InputFile = value };
                return true;
            case "--screenshot":
                // The length test refuses a bare ".png", which has no name before the extension;
                // "a.png" passes, and so does "A.PNG".
                if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || value.Length <= 4)
                    return Fail(out error, $"--screenshot needs a file name ending in .png, not '{Log.OneLine(value)}'");
                o = o with { ScreenshotPath = value };
                return true;
        }
        // Reached only if IsKnown accepts a value option that has no case above.
        return Fail(out error, $"unknown option '{name}'");
    }

    /// <summary>
    /// Sets the message and returns false, so each case can refuse in a single return statement.
    /// </summary>
    static bool Fail(out string? error, string message)
    {
        error = message;
        return false;
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "+5", " 5" and "1,000" fail, as do "0" and anything
    /// above int.MaxValue; "007" gives 7.
    /// </summary>
    static bool TryPositive(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= 1;

    static bool TryLevel(string text, out LogLevel level)
    {
        level = default;
        // Letters only, so numbers, signs, commas and spaces never reach Log.TryParseLevel. Empty
        // text passes this loop untouched, hence the length test below.
        foreach (char c in text)
        {
            if (!char.IsAsciiLetter(c))
                return false;
        }
        return text.Length > 0 && Log.TryParseLevel(text, out level);
    }
}
