/*
 * Checks the analytics backend that writes one JSON object per line to a file in a data directory.
 * Each test builds a backend over a temporary directory and a hand-set clock, switches collection
 * on, logs, and then calls Flush or Shutdown before it reads the file back, so that everything
 * logged has reached the disk. The tests cover the shape of a line, what happens while collection
 * is off, rolling over at a size limit, many writing threads and a failing disk. The last one runs
 * the whole path, from the feature manager through the analytics feature to the file.
 */
using System.Text.Json;
using Quibly.Engine;
using ZUQ;
using Zuq.Tests.Core;

namespace Zuq.Tests.Services.Analytics;

public sealed class AnalyticsFileBackendTests : IDisposable
{
    /// <summary>
    /// Upper bound for flushes, worker threads and the service start. A passing test does not wait
    /// it out; it only turns a hang into a failure.
    /// </summary>
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the new GUID keeps tests from
    /// seeing each other's files.
    /// </summary>
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "quibly-analytics-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The odd 123 milliseconds show that the written time keeps its milliseconds: the expected
    /// text ends in 12:00:00.123Z.
    /// </summary>
    readonly ManualClock m_clock = new(TestSupport.Noon.AddMilliseconds(123));

    /// <summary>
    /// xUnit calls this after each test. Directory.Delete throws on a missing directory, and the
    /// test that passes no data directory does not create this one.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(m_dir))
            Directory.Delete(m_dir, recursive: true);
    }

    string FilePath => Path.Combine(m_dir, AnalyticsFileBackend.FILE_NAME);
    string RolledPath => Path.Combine(m_dir, AnalyticsFileBackend.ROLLED_FILE_NAME);

    AnalyticsFileBackend NewBackend(long maxBytes = AnalyticsFileBackend.DEFAULT_MAX_BYTES) => new(m_dir, "player-1", m_clock, maxBytes);

    /// <summary>
    /// Parsing each line on its own means a torn or interleaved line throws here. Clone frees the
    /// element from its JsonDocument, so it can outlive the lambda.
    /// </summary>
    static List<JsonElement> ReadLines(string path) =>
        File.ReadAllLines(path).Select(line => JsonDocument.Parse(line).RootElement.Clone()).ToList();

    /// <summary>
    /// GetProperty throws when "event" is missing, so pass only event lines, not user property
    /// lines.
    /// </summary>
    static string EventName(JsonElement line) => line.GetProperty("event").GetString()!;

    [Fact]
    public void Lines_carry_time_user_session_and_typed_parameters_in_order()
    {
        var backend = NewBackend();
        backend.SetAnalyticsCollectionEnabled(true);
        backend.SetUserProperty("IsTester", "0");
        // The name "score" appears twice on purpose: the parameters are written as an array, so a
        // repeated name and the order both survive, which an object keyed by name could not
        // promise.
        backend.LogEvent("result", new[]
        {
            AnalyticsParameter.Text("score", "100+"),
            AnalyticsParameter.Integer("valuemicros", 1200),
            AnalyticsParameter.Float("ratio", 0.25),
            AnalyticsParameter.Text("score", "quote \" and é"),
        });
        backend.LogEvent("empty", Array.Empty<AnalyticsParameter>());
        backend.Shutdown();

        var lines = ReadLines(FilePath);
        Assert.Equal(3, lines.Count);
        foreach (var line in lines)
        {
            Assert.Equal("2026-03-14T12:00:00.123Z", line.GetProperty("time").GetString());
            Assert.Equal("player-1", line.GetProperty("user").GetString());
            Assert.Equal(backend.SessionId, line.GetProperty("session").GetString());
        }
        Assert.Equal("IsTester", lines[0].GetProperty("userProperty").GetString());
        Assert.Equal("0", lines[0].GetProperty("value").GetString());
        // The missing "event" key is what tells a user property line from an event line.
        Assert.False(lines[0].TryGetProperty("event", out _));

        Assert.Equal("result", EventName(lines[1]));
        var parameters = lines[1].GetProperty("params").EnumerateArray().ToList();
        Assert.Equal(new[] { "score", "valuemicros", "ratio", "score" }, parameters.Select(p => p.GetProperty("name").GetString()));
        Assert.Equal("100+", parameters[0].GetProperty("text").GetString());
        Assert.Equal(1200, parameters[1].GetProperty("int").GetInt64());
        Assert.Equal(0.25, parameters[2].GetProperty("float").GetDouble());
        Assert.Equal("quote \" and é", parameters[3].GetProperty("text").GetString());
        // Each parameter carries its name and exactly one typed value.
        Assert.All(parameters, p => Assert.Equal(2, p.EnumerateObject().Count()));
        Assert.Empty(lines[2].GetProperty("params").EnumerateArray());
        Assert.Contains("\"100+\"", File.ReadAllLines(FilePath)[1]);
    }

    /// <summary>
    /// Both backends share directory, user and clock, so the session id has to come from something
    /// else.
    /// </summary>
    [Fact]
    public void Each_backend_has_its_own_session()
    {
        Assert.NotEqual(NewBackend().SessionId, NewBackend().SessionId);
    }

    [Fact]
    public void Nothing_is_written_while_collection_is_off_and_held_properties_follow_once_on()
    {
        var backend = NewBackend();
        // An event logged while collection is off is dropped for good, whereas a property is held.
        // Of the two VelkoVersion values only the last, 7, is written, still ahead of IsTester.
        backend.LogEvent("dropped", Array.Empty<AnalyticsParameter>());
        backend.SetUserProperty("VelkoVersion", "6");
        backend.SetUserProperty("VelkoVersion", "7");
        backend.SetUserProperty("IsTester", "0");
        Assert.True(backend.Flush(Wait));
        Assert.False(File.Exists(FilePath));

        backend.SetAnalyticsCollectionEnabled(true);
        backend.LogEvent("kept", Array.Empty<AnalyticsParameter>());
        // Switching off must not discard "kept", which was logged while collection was on but may
        // not be on disk yet.
        backend.SetAnalyticsCollectionEnabled(false);
        backend.LogEvent("dropped_again", Array.Empty<AnalyticsParameter>());
        Assert.True(backend.Flush(Wait));

        var lines = ReadLines(FilePath);
        Assert.Equal(new[] { "VelkoVersion=7", "IsTester=0", "event kept" }, lines.Select(l =>
            l.TryGetProperty("event", out var e) ? "event " + e.GetString() : l.GetProperty("userProperty").GetString() + "=" + l.GetProperty("value").GetString()));
    }

    [Fact]
    public void Without_a_data_directory_one_info_line_and_nothing_written()
    {
        // Capture has to begin before the backend is built, or a line logged by the constructor
        // would be missed.
        using var log = Log.Capture();
        var backend = new AnalyticsFileBackend(null, "player-1", m_clock);
        backend.SetAnalyticsCollectionEnabled(true);
        backend.SetUserProperty("IsTester", "0");
        backend.LogEvent("x", Array.Empty<AnalyticsParameter>());
        backend.Shutdown();

        Assert.Null(backend.FilePath);
        Assert.Equal(new[] { "Analytics: no data directory, analytics events are not written" }, log.Lines.Select(l => l.Text));
        Assert.Equal(LogLevel.Info, log.Lines[0].Level);
    }

    [Fact]
    public void The_file_rolls_over_before_a_line_would_pass_the_limit()
    {
        // Measures one line instead of assuming its size. The names e0 to e5 are equally long and
        // user and clock are fixed, so the lines to come have the same length.
        var probe = NewBackend();
        probe.SetAnalyticsCollectionEnabled(true);
        probe.LogEvent("e0", Array.Empty<AnalyticsParameter>());
        Assert.True(probe.Flush(Wait));
        long lineBytes = new FileInfo(FilePath).Length;
        File.Delete(FilePath);

        // Room for two lines and a byte: the third goes to a new file.
        var backend = NewBackend(2 * lineBytes + 1);
        backend.SetAnalyticsCollectionEnabled(true);
        for (int i = 1; i <= 5; i++)
            backend.LogEvent("e" + i, Array.Empty<AnalyticsParameter>());
        Assert.True(backend.Flush(Wait));

        // With line length L the limit is 2L + 1. e1 and e2 fill 2L, e3 would make 3L and rolls
        // the file, and e5 rolls it again. The second roll replaces the first rolled file, so e1
        // and e2 are gone.
        Assert.Equal(new[] { "e3", "e4" }, ReadLines(RolledPath).Select(EventName));
        Assert.Equal(new[] { "e5" }, ReadLines(FilePath).Select(EventName));
    }

    [Fact]
    public async Task Lines_from_many_threads_all_land_whole_and_in_each_thread_order()
    {
        const int threads = 8, perThread = 250;
        var backend = NewBackend();
        backend.SetAnalyticsCollectionEnabled(true);
        using var go = new ManualResetEventSlim();
        // LongRunning asks for a thread per worker, so eight workers blocked at the gate do not
        // starve the pool. The gate makes them start logging together.
        var workers = Enumerable.Range(0, threads).Select(t => Task.Factory.StartNew(() =>
        {
            go.Wait();
            for (int i = 0; i < perThread; i++)
                backend.LogEvent("t" + t + "-" + i, new[] { AnalyticsParameter.Text("pad", new string('x', 200)) });
        }, TaskCreationOptions.LongRunning)).ToArray();
        go.Set();
        await Task.WhenAll(workers).WaitAsync(Wait);
        Assert.True(backend.Flush(Wait));

        // Only the current file is read, so all 2000 padded lines must fit below the default
        // limit; raising the counts or the padding far enough would roll lines out of sight.
        var names = ReadLines(FilePath).Select(EventName).ToList();
        Assert.Equal(threads * perThread, names.Count);
        for (int t = 0; t < threads; t++)
        {
            string prefix = "t" + t + "-";
            var own = names.Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).ToList();
            // Order is promised within one thread only; lines of different threads may mix freely.
            Assert.Equal(Enumerable.Range(0, perThread).Select(i => prefix + i), own);
        }
    }

    [Fact]
    public void A_write_failure_is_one_error_line_and_play_goes_on()
    {
        using var log = Log.Capture();
        // The file's place is taken by a folder, so every open fails for the same reason.
        Directory.CreateDirectory(FilePath);
        var backend = NewBackend();
        backend.SetAnalyticsCollectionEnabled(true);
        for (int i = 0; i < 3; i++)
        {
            backend.LogEvent("e" + i, Array.Empty<AnalyticsParameter>());
            // Flushing after each event makes the three failures separate attempts. Flush still
            // returns true, since a dropped line counts as dealt with.
            Assert.True(backend.Flush(Wait));
        }

        var error = Assert.Single(log.Errors);
        // The text in the brackets depends on the failure and the platform, so only the fixed ends
        // are compared.
        Assert.StartsWith("Analytics: could not write analytics.jsonl (", error);
        Assert.EndsWith("), its events are dropped", error);

        // Once the disk is usable again, lines are written again.
        Directory.Delete(FilePath);
        backend.LogEvent("after", Array.Empty<AnalyticsParameter>());
        Assert.True(backend.Flush(Wait));
        // e0 to e2 are not tried again after recovery.
        Assert.Equal(new[] { "after" }, ReadLines(FilePath).Select(EventName));
    }

    [Fact]
    public void The_feature_writes_to_the_data_directory_and_its_shutdown_flushes()
    {
        var save = TestSupport.NewSave();
        var userInfo = new UserInfo("userInfo", save);
        userInfo.Init(7);
        var manager = TestSupport.NewManager(save,
            ("analyticsConfig", """{ "saveKey": "analytics" }"""),
            ("consentSettings", """{ "saveKey": "consentState", "android": { "options": 2 } }"""));
        // The shared properties must be in place before Init. No analytics backend is set among
        // them, so the provider writes through the file backend in the data directory.
        manager.SetSharedProperty(GameZUQ.PROPERTY_USER_INFO, userInfo);
        manager.SetSharedProperty(GameZUQ.PROPERTY_GAME_VERSION, 7);
        manager.SetSharedProperty(GameZUQ.PROPERTY_DATA_DIRECTORY, m_dir);
        var queue = new MainThreadQueue();
        manager.SetSharedProperty(GameZUQ.PROPERTY_MAIN_THREAD, queue);
        manager.Init(null, new[] { typeof(ConsentFeature), typeof(AnalyticsProviderFirebase) });
        // The desktop's own check of the data directory starts the services.
        Assert.True(SpinWait.SpinUntil(() => !queue.IsEmpty, Wait));
        // The start's outcome waits in the queue until it is drained; an event logged before that
        // would be lost.
        queue.Drain();

        manager.GetFeature<AnalyticsFeature>()!.LogEvent("hello");
        manager.Shutdown();

        // There is no Flush here: the manager's Shutdown alone must bring the lines to disk. The
        // three user properties sent by the start come first, which puts "hello" at index 3.
        var lines = ReadLines(FilePath);
        Assert.Equal(new[] { "VelkoVersion", "VelkoVersionFirst", "IsTester" }, lines.Take(3).Select(l => l.GetProperty("userProperty").GetString()));
        Assert.Equal("hello", EventName(lines[3]));
        Assert.Equal(userInfo.GetUserId(), lines[3].GetProperty("user").GetString());
    }
}
