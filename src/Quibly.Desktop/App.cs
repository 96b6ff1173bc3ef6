using Quibly.Engine;

namespace Quibly.Desktop;

/// <summary>The executable's front door: parses the command line and hands over to <see cref="Boot"/>.</summary>
public static class App
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    /// <param name="atEnd">Called with the scene after the run (tests read its state).</param>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors, Action<Scene>? atEnd = null)
    {
        if (!LaunchOptions.TryParse(args, out var options, out string? error))
        {
            errors.WriteLine("Quibly.Desktop: " + error);
            errors.WriteLine();
            errors.Write(LaunchOptions.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            output.Write(LaunchOptions.Usage);
            return ExitOk;
        }
        return Boot.Run(options, atEnd);
    }
}
