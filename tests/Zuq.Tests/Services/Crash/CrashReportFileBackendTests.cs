/*
 * Checks CrashReportFileBackend by writing real reports to a temporary folder and reading them
 * back. The test framework makes a new instance of the class for each test, so each one has its
 * own folder, which Dispose deletes afterwards. NewBackend supplies a fixed clock and fixed log
 * lines, which makes file names and times predictable. Tests call Write when they need the path,
 * or null on failure, and RecordException when they look at the resulting files through Files and
 * Read.
 */
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Services.Crash;

public sealed class CrashReportFileBackendTests : IDisposable
{
    /// <summary>
    /// The kind must be UTC, since the expected time text ends in Z. The 250 milliseconds appear in
    /// both the report's time and its file name.
    /// </summary>
    static readonly DateTime Moment = new(2026, 3, 14, 12, 30, 5, 250, DateTimeKind.Utc);

    readonly string m_dir = Path.Combine(Path.GetTempPath(), "zuq-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that wrote nothing has no folder, and deleting a missing one would throw.
        if (Directory.Exists(m_dir))
            Directory.Delete(m_dir, recursive: true);
    }

    string Crashes => Path.Combine(m_dir, CrashReportFileBackend.FOLDER);

    /// <summary>
    /// Unless a test passes a clock, each report gets the same time, so only the number at the end
    /// of the name tells the files apart.
    /// </summary>
    CrashReportFileBackend NewBackend(Func<DateTime>? clock = null, string[]? log = null) =>
        new(m_dir, 7, "1.2.0 7-3", clock ?? (() => Moment), () => log ?? new[] { "log one", "log two" });

    /// <summary>
    /// Fails with the parser's own error text when the file is not a whole, valid report.
    /// </summary>
    static CrashReport Read(string path)
    {
        var report = Records.FromJson<CrashReport>(File.ReadAllText(path), out string? error);
        Assert.True(report != null, error);
        return report!;
    }

    /// <summary>
    /// An exception gets its stack trace only when thrown. Throwing them all from this one place
    /// also gives them the same throw site, which the test of repeated faults needs.
    /// </summary>
    static Exception Thrown(Exception e)
    {
        try
        {
            throw e;
        }
        catch (Exception caught)
        {
            return caught;
        }
    }

    /// <summary>
    /// Sorted by name with ordinal comparison, so that the order doesn't depend on the machine's
    /// culture and can stand for the order of writing.
    /// </summary>
    string[] Files() => Directory.GetFiles(Crashes).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public void A_report_holds_the_time_version_user_exception_breadcrumbs_and_log_lines()
    {
        var backend = NewBackend();
        backend.SetUserId("player-1");
        backend.AddBreadcrumb("home");
        backend.AddBreadcrumb("shop");
        var fault = Thrown(new InvalidOperationException("outer", new ArgumentException("inner")));

        string path = backend.Write(fault, fatal: false)!;

        Assert.Equal(Crashes, Path.GetDirectoryName(path));
        Assert.Equal("crash-20260314-123005-250-000001.json", Path.GetFileName(path));
        var report = Read(path);
        Assert.Equal("2026-03-14T12:30:05.250Z", report.time);
        Assert.Equal(7, report.gameVersion);
        Assert.Equal("1.2.0 7-3", report.versionText);
        Assert.Equal("player-1", report.userId);
        Assert.False(report.fatal);
        Assert.Equal("System.InvalidOperationException", report.exception.type);
        Assert.Equal("outer", report.exception.message);
        // Only the method's name is looked for, because the rest of a stack trace varies with the
        // build.
        Assert.Contains(nameof(Thrown), report.exception.stack);
        var inner = Assert.Single(report.exception.inner);
        Assert.Equal(("System.ArgumentException", "inner"), (inner.type, inner.message));
        Assert.Equal(new[] { "home", "shop" }, report.breadcrumbs.Select(b => b.text));
        Assert.All(report.breadcrumbs, b => Assert.Equal("2026-03-14T12:30:05.250Z", b.time));
        Assert.Equal(new[] { "log one", "log two" }, report.log);
        // Indented, so a person can read it as it is.
        Assert.Contains("\n  \"time\"", File.ReadAllText(path));
    }

    [Fact]
    public void A_fault_repeated_every_frame_is_one_report_and_a_different_or_fatal_one_still_writes()
    {
        var backend = NewBackend();
        var faults = new List<Exception>();
        // The same throw site, hit again and again, as a component that fails every frame.
        for (int i = 0; i < 5; i++)
            faults.Add(Thrown(new InvalidOperationException("stuck")));
        // Five separate exception objects with equal type, message and throw site: they are
        // matched by content, not by reference, and leave one file.
        foreach (var fault in faults)
            backend.RecordException(fault, fatal: false);
        Assert.Single(Files());

        // The throw site is the same but the message differs, which is enough for a second file.
        backend.RecordException(Thrown(new InvalidOperationException("another")), fatal: false);
        // This very exception was already reported as not fatal; the fatal flag alone makes it
        // write again. Seven calls thus give three files.
        backend.RecordException(faults[0], fatal: true);

        Assert.Equal(3, Files().Length);
        Assert.Equal(new[] { false, false, true }, Files().Select(f => Read(Path.Combine(Crashes, f)).fatal));
    }

    [Fact]
    public void Every_exception_is_its_own_file_and_the_names_sort_in_the_order_written()
    {
        // The first two reports share a time, so only their numbers order them, while the third
        // sorts by its later second. Once the queue is empty the clock stays at the last time, so
        // extra reads do no harm.
        var times = new Queue<DateTime>(new[] { Moment, Moment, Moment.AddSeconds(1) });
        var backend = NewBackend(() => times.Count > 0 ? times.Dequeue() : Moment.AddSeconds(1));

        backend.RecordException(new InvalidOperationException("first"), fatal: false);
        backend.RecordException(new InvalidOperationException("second"), fatal: true);
        backend.RecordException(new InvalidOperationException("third"), fatal: false);

        var files = Files();
        Assert.Equal(3, files.Length);
        var reports = files.Select(f => Read(Path.Combine(Crashes, f))).ToArray();
        Assert.Equal(new[] { "first", "second", "third" }, reports.Select(r => r.exception.message));
        Assert.Equal(new[] { false, true, false }, reports.Select(r => r.fatal));
        // No temporary file may be left beside the finished reports.
        Assert.DoesNotContain(Directory.GetFiles(Crashes), f => f.EndsWith(".tmp"));
    }

    [Fact]
    public void A_report_of_the_same_millisecond_as_another_runs_file_takes_the_next_name()
    {
        Directory.CreateDirectory(Crashes);
        string taken = Path.Combine(Crashes, "crash-20260314-123005-250-000001.json");
        // Takes the name that a new backend would use first at this time, so the write has to move
        // on to number 000002 and leave this text as it was.
        File.WriteAllText(taken, "another run's report");

        string path = NewBackend().Write(new InvalidOperationException("mine"), fatal: false)!;

        Assert.Equal("another run's report", File.ReadAllText(taken));
        Assert.Equal("crash-20260314-123005-250-000002.json", Path.GetFileName(path));
        Assert.Equal("mine", Read(path).exception.message);
    }

    [Fact]
    public void The_breadcrumbs_are_the_last_ones_oldest_first()
    {
        var backend = NewBackend();
        // Five more than the limit: crumbs 0 to 4 must drop out, leaving numbers 5 to
        // MAX_BREADCRUMBS + 4.
        int added = CrashReportFileBackend.MAX_BREADCRUMBS + 5;
        for (int i = 0; i < added; i++)
            backend.AddBreadcrumb("screen " + i);

        var report = Read(backend.Write(new InvalidOperationException("x"), fatal: false)!);

        var expected = Enumerable.Range(5, CrashReportFileBackend.MAX_BREADCRUMBS).Select(i => "screen " + i);
        Assert.Equal(expected, report.breadcrumbs.Select(b => b.text));
    }

    [Fact]
    public void An_aggregate_keeps_every_inner_exception()
    {
        // InnerException on an aggregate gives only its first entry, so finding "b" as well shows
        // that the whole list was walked.
        var fault = new AggregateException(new InvalidOperationException("a"), new ArgumentException("b"));
        var report = Read(NewBackend().Write(fault, fatal: true)!);
        Assert.Equal(new[] { "a", "b" }, report.exception.inner.Select(i => i.message));
    }

    [Fact]
    public void Reports_from_several_threads_are_each_a_whole_file()
    {
        // Built without the fixed clock and log lines of NewBackend, so it runs on its defaults.
        var backend = new CrashReportFileBackend(m_dir, 7, null);
        const int threads = 6, each = 8;
        // Six threads with eight faults each must give 48 files. Each message is unique, so none
        // is dropped as a repeat.
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (int i = 0; i < each; i++)
            {
                backend.AddBreadcrumb("t" + t + " crumb " + i);
                backend.RecordException(new InvalidOperationException("t" + t + " fault " + i), fatal: false);
            }
        })).ToArray();
        foreach (var w in workers)
            w.Start();
        // The time limit turns a deadlock into a failed test instead of an endless wait.
        foreach (var w in workers)
            Assert.True(w.Join(TimeSpan.FromSeconds(30)));

        // Read fails on a half-written file, and both lists are sorted the same way because the
        // threads may finish in any order.
        var messages = Files().Select(f => Read(Path.Combine(Crashes, f)).exception.message).Order().ToArray();
        var expected = Enumerable.Range(0, threads).SelectMany(t => Enumerable.Range(0, each).Select(i => "t" + t + " fault " + i)).Order();
        Assert.Equal(expected, messages);
    }

    [Fact]
    public void The_folder_keeps_the_newest_reports_only()
    {
        Directory.CreateDirectory(Crashes);
        // Fills the folder to its limit with names that sort before the new report's, so one more
        // write must push out exactly the first of them, number 000000.
        for (int i = 0; i < CrashReportFileBackend.MAX_FILES; i++)
            File.WriteAllText(Path.Combine(Crashes, $"crash-20250101-000000-000-{i:D6}.json"), "{}");
        // This file doesn't match the report pattern, so it must neither count towards the limit
        // nor be deleted.
        string note = Path.Combine(Crashes, "readme.txt");
        File.WriteAllText(note, "not a report");

        string path = NewBackend().Write(new InvalidOperationException("newest"), fatal: false)!;

        var reports = Directory.GetFiles(Crashes, "crash-*.json");
        Assert.Equal(CrashReportFileBackend.MAX_FILES, reports.Length);
        Assert.Contains(path, reports);
        Assert.DoesNotContain(Path.Combine(Crashes, "crash-20250101-000000-000-000000.json"), reports);
        Assert.True(File.Exists(note));
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_one_error_line_and_play_goes_on()
    {
        // A file where the crash folder should be: nothing can be written under it.
        Directory.CreateDirectory(m_dir);
        File.WriteAllText(Crashes, "in the way");
        var backend = NewBackend();
        using var log = Log.Capture();

        // Null is the only sign of failure: even a fatal report must not throw from here, as that
        // would hide the fault being reported.
        Assert.Null(backend.Write(new InvalidOperationException("lost"), fatal: true));

        var error = Assert.Single(log.Errors);
        // Only the start is compared, since the system's own error text comes after it.
        Assert.StartsWith("Crash reports: a report could not be written to " + Crashes + ": ", error);
    }

    [Fact]
    public void Without_a_data_directory_nothing_is_written_and_one_line_says_so()
    {
        // The capture starts before the backend is built, so the single expected line covers both
        // the constructor and the write.
        using var log = Log.Capture();
        var backend = new CrashReportFileBackend(null, 7, null);

        Assert.Null(backend.Write(new InvalidOperationException("nowhere"), fatal: true));

        Assert.Null(backend.Folder);
        Assert.Equal(new[] { "Crash reports: no data directory, no crash reports are written" }, log.Lines.Select(l => l.Text));
    }
}
