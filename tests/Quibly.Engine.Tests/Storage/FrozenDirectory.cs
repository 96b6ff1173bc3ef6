/*
 * Wraps the chattr command so that tests can make renames and new files in a directory fail, and
 * tells them whether that works here. Available runs Probe once and keeps the answer;
 * FrozenDirectoryFactAttribute turns a negative answer into a skip. A test that calls Freeze must
 * call Thaw before the directory is deleted, because the flag blocks that too.
 */
using System.Diagnostics;

namespace Quibly.Engine.Tests.Storage;

/// <summary>
/// Makes a directory's entries impossible to rename or create (chattr +i), which stops even root.
/// Tests that need it skip themselves where chattr is missing or not permitted.
/// </summary>
public static class FrozenDirectory
{
    static readonly Lazy<bool> s_available = new(Probe);

    public static bool Available => s_available.Value;

    public static void Freeze(string path) => Run("+i", path);

    public static void Thaw(string path) => Run("-i", path);

    static bool Probe()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quibly-chattr-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            if (!TryRun("+i", dir))
                return false;
            bool blocked;
            try
            {
                // A zero exit code alone is not taken as proof; the flag counts as working only if
                // creating a file really fails.
                File.WriteAllText(Path.Combine(dir, "x"), "");
                blocked = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                blocked = true;
            }
            TryRun("-i", dir);
            return blocked;
        }
        finally
        {
            // Runs on the early return and on unexpected exceptions as well, since a directory
            // still frozen could not be deleted.
            TryRun("-i", dir);
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static void Run(string flag, string path)
    {
        if (!TryRun(flag, path))
            throw new InvalidOperationException("chattr " + flag + " " + path + " failed");
    }

    static bool TryRun(string flag, string path)
    {
        try
        {
            // Arguments go in as a list, so a path with spaces stays one argument.
            using var process = Process.Start(new ProcessStartInfo("chattr", new[] { flag, path })
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            });
            if (process == null)
                return false;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the chattr program cannot be started, for example
            // where it is not installed.
            return false;
        }
    }
}

/// <summary>A fact that runs only where <see cref="FrozenDirectory"/> works.</summary>
public sealed class FrozenDirectoryFactAttribute : FactAttribute
{
    public FrozenDirectoryFactAttribute()
    {
        // xUnit skips a fact whose Skip is not null, so leaving it unset lets the test run.
        if (!FrozenDirectory.Available)
            Skip = "needs chattr +i on the temp folder (root on ext4 or similar)";
    }
}
