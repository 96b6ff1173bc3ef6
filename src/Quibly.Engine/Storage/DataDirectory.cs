namespace Quibly.Engine;

/// <summary>
/// Where the game keeps what it writes (preferences, log, analytics, crash reports): the
/// <c>--data-dir</c> option when given, else <c>$XDG_DATA_HOME/quibly</c> when that variable holds
/// an absolute path, else <c>~/.local/share/quibly</c>.
/// </summary>
public static class DataDirectory
{
    public const string AppFolderName = "quibly";
    public const string LogFileName = "quibly.log";

    /// <summary>The data directory as a full path (not created; see <see cref="Ensure"/>).</summary>
    public static string Resolve(string? dataDirOption) => Resolve(dataDirOption, Environment.GetEnvironmentVariable);

    internal static string Resolve(string? dataDirOption, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(dataDirOption))
            return Path.GetFullPath(dataDirOption);

        // A relative XDG_DATA_HOME is invalid and is to be ignored.
        string? xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg))
            return Path.Combine(xdg, AppFolderName);

        string? home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home) || !Path.IsPathFullyQualified(home))
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home))
            home = Path.GetTempPath();
        return Path.Combine(home, ".local", "share", AppFolderName);
    }

    /// <summary>Creates the directory when missing; false (with one error line) when it cannot be made.</summary>
    public static bool Ensure(string directory)
    {
        try
        {
            Directory.CreateDirectory(directory);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Data directory " + Log.OneLine(directory) + " could not be created: " + Log.OneLine(e.Message));
            return false;
        }
    }

    /// <summary>
    /// True when a file can be made in the directory (the save's temporary file is, at every
    /// write): tried with an empty file that is removed at once. False when it is missing, is a
    /// file, or cannot be written (a read-only folder or disk).
    /// </summary>
    public static bool CanWrite(string directory)
    {
        if (!Directory.Exists(directory))
            return false;
        string probe = Path.Combine(directory, ".write-test-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// Starts the log file <c>quibly.log</c> in the directory (appending); false, with one error
    /// line on stderr, when the directory or file cannot be opened, and the game runs on without it.
    /// </summary>
    public static bool OpenLog(string directory)
    {
        if (!Ensure(directory))
            return false;
        string path = Path.Combine(directory, LogFileName);
        try
        {
            Log.OpenFile(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("Log file " + Log.OneLine(path) + " could not be opened: " + Log.OneLine(e.Message));
            return false;
        }
    }
}
