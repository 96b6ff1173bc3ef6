/*
 * Runs the whole application headless through App.Run with a callback that throws once it has the
 * scene, then checks the exit code and reads back the crash report written under the data
 * directory.
 */
using Quibly.Engine;
using Quibly.Testing;
using ZUQ;

namespace Quibly.Desktop.Tests;

/// <summary>A run of the executable's entry point that stops on a fault, in its own data directory.</summary>
[Collection(WindowCollection.Name)]
public sealed class CrashReportRunTests : IDisposable
{
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "quibly-crash-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder may be missing if the run failed before creating it, and Directory.Delete throws
    /// on a missing path.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(m_dir))
            Directory.Delete(m_dir, recursive: true);
    }

    [Fact]
    public void A_run_that_stops_on_a_fault_leaves_a_fatal_crash_file_and_ends_with_1()
    {
        (int Number, string Text) version = default;
        int code = App.Run(["--headless", "--frames", "30", "--data-dir", m_dir], TextWriter.Null, TextWriter.Null, scene =>
        {
            var root = scene.FindObjectOfType<GameZUQ>()!;
            // Captured before the throw, so the report can be compared with what the running game
            // itself gave as its version.
            version = (root.Version, root.CompleteVersionId);
            throw new InvalidOperationException("the run broke");
        });

        Assert.Equal(App.ExitFailure, code);
        // Assert.Single fails on no file and also on two, so one fault must leave exactly one
        // report.
        var file = Assert.Single(Directory.GetFiles(Path.Combine(m_dir, CrashReportFileBackend.FOLDER), "crash-*.json"));
        var report = Records.FromJson<CrashReport>(File.ReadAllText(file), out string? error);
        Assert.True(report != null, error);
        Assert.True(report!.fatal);
        Assert.Equal(("System.InvalidOperationException", "the run broke"), (report.exception.type, report.exception.message));
        Assert.Equal(version, (report.gameVersion, report.versionText));
        Assert.False(string.IsNullOrEmpty(report.userId));
        // The stop's own log line is in the report's log lines.
        Assert.Contains(report.log, l => l.Contains("[error] Quibly stopped on a fault: InvalidOperationException: the run broke"));
    }
}
