/*
 * Runs a test game with the crash reporting feature and a data directory on disk, and checks that
 * faults raised in different places end up as crash files. ReadyGame must come first: it loads the
 * game and steps frames until the services are ready. A test then opens screens, causes a fault,
 * steps a frame where the report has to travel through the main thread, and reads the files back
 * with Reports.
 */
using Quibly.Engine;
using ZUQ;
using Zuq.Tests.Core;

namespace Zuq.Tests.Services.Crash;

/// <summary>A test root with crash reporting over a real data directory, its services up.</summary>
[Collection(GameRootCollection.Name)]
public sealed class CrashReportRootTests : IDisposable
{
    /// <summary>Breaks in its first update only.</summary>
    sealed class Breaks : Component
    {
        bool m_broke;

        protected override void OnUpdate()
        {
            if (m_broke)
                return;
            // Set before the throw, since nothing after it would run; otherwise the component
            // would break again in each later update.
            m_broke = true;
            throw new InvalidOperationException("component broke");
        }
    }

    readonly string m_dir = Path.Combine(Path.GetTempPath(), "zuq-crash-root-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_dir))
            Directory.Delete(m_dir, recursive: true);
    }

    TestGameScene ReadyGame()
    {
        Directory.CreateDirectory(m_dir);
        var t = new TestGameScene(new PreferenceStore(m_dir), g => g.Features = new[] { typeof(CrashReportingFirebase) }).Loaded();
        // The data directory's check runs on a worker; its answer arrives with a frame's drain.
        var services = FirebaseCommon.For(GameZUQ.FeatureManager!);
        // Frames are stepped until the answer has come in, for ten seconds at most, so a check
        // that hangs fails the assert below instead of blocking the run.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!services.IsReadyToGo() && DateTime.UtcNow < deadline)
            t.Frames(1);
        Assert.True(services.IsReadyToGo());
        return t;
    }

    CrashReport[] Reports()
    {
        string folder = Path.Combine(m_dir, CrashReportFileBackend.FOLDER);
        // The folder may not exist before the first report, and listing a missing folder would
        // throw, so that counts as no reports.
        if (!Directory.Exists(folder))
            return Array.Empty<CrashReport>();
        return Directory.GetFiles(folder, "crash-*.json").Order(StringComparer.Ordinal)
            .Select(f => Records.FromJson<CrashReport>(File.ReadAllText(f), out _)!).ToArray();
    }

    [Theory]
    [InlineData("a component", "component broke")]
    [InlineData("the root's frame loop", "game update broke")]
    [InlineData("another thread", "worker broke")]
    public void A_fault_the_game_survives_is_a_crash_file_with_the_screens_before_it(string where, string message)
    {
        var t = ReadyGame();
        t.Game!.DoGameEventChangeScreen("home");
        t.Game.DoGameEventChangeScreen("shop");

        switch (where)
        {
            case "a component":
                // Nothing breaks yet: the component throws in its first update, during the frame
                // stepped after the switch.
                t.Scene.CreateObject("bad").AddComponent<Breaks>();
                break;
            case "the root's frame loop":
                // Switched on for a single frame, so that the shared frame below runs without a
                // second fault.
                t.Game.ThrowInUpdate = true;
                t.Frames(1);
                t.Game.ThrowInUpdate = false;
                break;
            case "another thread":
                var worker = new Thread(() => t.Game.ReportException(new InvalidOperationException("worker broke")));
                worker.Start();
                Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
                // Handed to the main thread: nothing until the next frame's drain.
                Assert.Empty(Reports());
                break;
        }
        // Runs the bad component's update in the first case and the drain that writes the worker's
        // report in the last.
        t.Frames(1);

        // One file is expected from each route, marked as not fatal and holding the screens opened
        // before the fault.
        var report = Assert.Single(Reports());
        Assert.False(report.fatal);
        Assert.Equal(message, report.exception.message);
        Assert.Equal(new[] { "home", "shop" }, report.breadcrumbs.Select(b => b.text));
        Assert.Equal(GameZUQ.UserInfo!.GetUserId(), report.userId);
        Assert.Equal(TestGame.VERSION, report.gameVersion);
        Assert.Equal("1.0.0 3-0", report.versionText);
    }

    [Fact]
    public void A_fatal_report_through_the_root_is_written_before_the_call_returns()
    {
        var t = ReadyGame();
        t.Game!.DoGameEventChangeScreen("home");

        t.Game.ReportFatalException(new InvalidOperationException("stopped"));

        // No frame is stepped in between: a fatal report can't wait for the next drain, because
        // there may be no next frame.
        var report = Assert.Single(Reports());
        Assert.True(report.fatal);
        Assert.Equal("stopped", report.exception.message);
        Assert.Equal(new[] { "home" }, report.breadcrumbs.Select(b => b.text));
    }
}
