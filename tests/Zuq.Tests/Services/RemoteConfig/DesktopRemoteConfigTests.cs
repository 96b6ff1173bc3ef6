/*
 * Runs the remote configuration feature over real HTTP requests to a local server. SaveWithCache
 * prepares a save with a cache of a chosen address and age, and StartAndTrigger brings the feature
 * up on it and sends the report that sets off a fetch. The server signals Received when a request
 * arrives and waits for Release before answering, which lets a test look at the state in between.
 * ApplyFetchResult then brings the outcome into the feature, and the tests compare the record, the
 * journal of deliveries, the log and the cache text in the save.
 */
using Quibly.Engine;
using ZUQ;
using Zuq.Tests.Core;

namespace Zuq.Tests.Services.RemoteConfig;

/// <summary>
/// The desktop's values service through the feature, against a server of the test's own: what a
/// fetch delivers, caches and logs, and when the cache stands in for a request.
/// </summary>
public class DesktopRemoteConfigTests
{
    /// <summary>
    /// The cache holds 5 and the server sends 9, so a record's maxGap tells which of them it was
    /// filled from.
    /// </summary>
    const string CachedValue = "{\"maxGap\":5}";

    /// <summary>
    /// The invariant culture keeps 0.3 from being written as 0,3 on some machines, which would
    /// break the JSON. The address goes in unescaped, so it must not contain quotes or backslashes.
    /// </summary>
    static string Settings(string address, float timeout = 5f) =>
        "{ \"address\": \"" + address + "\", \"timeoutSeconds\": " + timeout.ToString(System.Globalization.CultureInfo.InvariantCulture) + " }";

    /// <summary>
    /// The age is subtracted from the present, so a negative one puts the fetch time in the future:
    /// -1 hour gives a stamp one hour ahead.
    /// </summary>
    static GameSave SaveWithCache(string address, TimeSpan age)
    {
        var save = TestSupport.NewSave();
        save.SetJsonStringValue(RemoteConfigCache.SAVE_KEY, new RemoteConfigCache
        {
            address = address,
            fetchTimeUnixSeconds = DateTimeOffset.UtcNow.Add(-age).ToUnixTimeSeconds(),
            values = { new RemoteConfigCache.Value { key = RemoteConfigRig.Difficulty, value = CachedValue } },
        });
        return save;
    }

    /// <summary>
    /// One hour past the cache time, so a cache of this age does not stand in for a request.
    /// </summary>
    static readonly TimeSpan Stale = TimeSpan.FromHours(RemoteConfigFirebase.CACHE_HOURS + 1);

    /// <summary>The feature started over the desktop service, the record holding its cached value, the player's tracking answer given.</summary>
    static (RemoteConfigRig rig, TestTuning record) StartAndTrigger(GameSave save, string settings)
    {
        var rig = new RemoteConfigRig(null, save, (RemoteConfigSettings.RESOURCE_PATH, settings));
        var record = rig.Register();
        rig.Start();
        rig.CompleteServices();
        // The cached value must be out before any fetch is set off, so later checks for 5 mean
        // that nothing has replaced it.
        Assert.Equal(5f, record.maxGap);
        // Tracking is on and this is a change, not the report made at the analytics start, so it
        // counts as the trigger for the fetch.
        rig.Report(true, false);
        return (rig, record);
    }

    [Fact]
    public void A_fetched_value_reaches_its_record_then_the_update_is_announced_and_the_answer_is_cached()
    {
        // One value of each kind: the object is kept as its raw text, the string loses its quotes,
        // the number becomes text, and the null is left out of the cache and reads as empty.
        const string answer = """{ "difficulty_testing": { "maxGap": 9 }, "label": "plain text", "count": 3, "gone": null }""";
        using var server = new LocalConfigServer(200, answer);
        var save = SaveWithCache(server.Address, Stale);
        using var log = Log.Capture();
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var (rig, record) = StartAndTrigger(save, Settings(server.Address));
        // Without this wait the frame step below could run before the request was made and would
        // prove nothing about a fetch under way.
        Assert.True(server.Received.Wait(TimeSpan.FromSeconds(10)));
        // The frame step goes on while the server holds its answer.
        rig.Manager.Update();
        Assert.Equal(new[] { "difficulty_testing 5" }, rig.Journal);

        server.Release.SetResult();
        rig.ApplyFetchResult();

        Assert.Equal(9f, record.maxGap);
        // The new value has to come before the update event, so that whoever listens to the event
        // already finds 9 in the record.
        Assert.Equal(new[] { "difficulty_testing 5", "difficulty_testing 9", "updated" }, rig.Journal);
        Assert.Equal(new[] { "Remote Config: - Fetch completed successfully!", "Remote Config - SUCCESS! Pulled Remote Config Data" },
            RemoteConfigRig.RemoteConfigLines(log));
        Assert.Equal("plain text", rig.Feature.GetRemoteStringValue("label"));
        Assert.Equal("", rig.Feature.GetRemoteStringValue("gone"));
        var cache = save.LoadFromJsonOrNewString<RemoteConfigCache>(RemoteConfigCache.SAVE_KEY);
        Assert.Equal(server.Address, cache.address);
        // The stamp has whole seconds, and so do both bounds, which are inclusive; a fetch within
        // a single second still passes.
        Assert.InRange(cache.fetchTimeUnixSeconds, before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Assert.Equal(new[] { "difficulty_testing={ \"maxGap\": 9 }", "label=plain text", "count=3" },
            cache.values.Select(v => v.key + "=" + v.value));
    }

    // What the server does; the start of the one line the failure gives.
    public static readonly TheoryData<string, string> Failures = new()
    {
        { "500", "Remote Config - Fetch faulted: the server answered 500 (Internal Server Error)" },
        { "stall", "Remote Config - Fetch faulted: no answer within 0.3 s" },
        { "broken", "Remote Config - Fetch faulted: the answer is not a JSON object of values (" },
        { "array", "Remote Config - Fetch faulted: the answer is not a JSON object of values (it holds array)" },
        { "refused", "Remote Config - Fetch faulted: the request failed: " },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_fetch_is_one_line_and_the_cached_values_stay(string failure, string line)
    {
        // The refused case has no server at all; a using declaration accepts null.
        using var server = failure switch
        {
            "500" => new LocalConfigServer(500, "{}"),
            "stall" => new LocalConfigServer(200, "{}", stall: true),
            "broken" => new LocalConfigServer(200, "{\"difficulty_testing\": {\"maxGap\": "),
            "array" => new LocalConfigServer(200, "[1, 2]"),
            _ => null,
        };
        // With no server started on the free port, the connection itself fails.
        string address = server?.Address ?? "http://127.0.0.1:" + LocalConfigServer.FreePort() + "/config";
        var save = SaveWithCache(address, Stale);
        // Kept as text to show later that a failure rewrites nothing in the cache, not even its
        // fetch time.
        string cacheText = save.GetStringValue(RemoteConfigCache.SAVE_KEY);
        using var log = Log.Capture();
        // Only the stall waits out its time-out; the others must not meet it on a busy machine.
        var (rig, record) = StartAndTrigger(save, Settings(address, failure == "stall" ? 0.3f : 10f));
        if (server != null)
        {
            Assert.True(server.Received.Wait(TimeSpan.FromSeconds(10)));
            rig.Manager.Update();
            server.Release.SetResult();
        }

        rig.ApplyFetchResult();

        string[] lines = RemoteConfigRig.RemoteConfigLines(log);
        Assert.Single(lines);
        // Only the start is compared, since some of these lines go on with a reason that depends
        // on the system or the JSON reader.
        Assert.StartsWith(line, lines[0], StringComparison.Ordinal);
        Assert.Equal(5f, record.maxGap);
        Assert.Equal(new[] { "difficulty_testing 5" }, rig.Journal);
        Assert.Equal(cacheText, save.GetStringValue(RemoteConfigCache.SAVE_KEY));
        Assert.Equal("{\"maxGap\":5}", rig.Feature.GetRemoteStringValue(RemoteConfigRig.Difficulty));
    }

    [Fact]
    public void A_shutdown_cancels_a_fetch_under_way_and_leaves_the_cache_alone()
    {
        using var server = new LocalConfigServer(200, "{}", stall: true);
        server.Release.SetResult();
        var save = SaveWithCache(server.Address, Stale);
        string cacheText = save.GetStringValue(RemoteConfigCache.SAVE_KEY);
        using var log = Log.Capture();
        var (rig, _) = StartAndTrigger(save, Settings(server.Address));
        // The request must have arrived before the shutdown, otherwise there would be no fetch
        // under way to cancel.
        Assert.True(server.Received.Wait(TimeSpan.FromSeconds(10)));

        rig.Manager.Shutdown();

        // No frame step follows the shutdown, so the cancellation has to be logged without one.
        // Had the 5 second time-out ended the fetch instead, the line would differ.
        RemoteConfigRig.WaitFor(() => rig.Feature.HasPendingFetchResult);
        Assert.Equal(new[] { "Remote Config - Fetch was cancelled" }, RemoteConfigRig.RemoteConfigLines(log));
        Assert.Equal(cacheText, save.GetStringValue(RemoteConfigCache.SAVE_KEY));
    }

    // How long ago the cache was fetched, whether from the address now set; whether a request is made.
    public static readonly TheoryData<double, bool, bool> CacheAges = new()
    {
        { 1, true, false },
        { RemoteConfigFirebase.CACHE_HOURS + 1, true, true },
        { 1, false, true },
        // Fetched "in the future": the clock was put back, so its age is unknown.
        { -1, true, true },
    };

    [Theory]
    [MemberData(nameof(CacheAges))]
    public void Values_fetched_within_the_cache_time_from_the_same_address_are_served_without_a_request(double ageHours, bool sameAddress, bool request)
    {
        using var server = new LocalConfigServer(200, """{ "difficulty_testing": { "maxGap": 9 } }""");
        // Released in advance, so a request is answered without further steps and the rows with
        // and without one run the same code.
        server.Release.SetResult();
        // The suffix makes the cached address differ from the one set, so a cache one hour old is
        // still not used.
        var save = SaveWithCache(sameAddress ? server.Address : server.Address + "/old", TimeSpan.FromHours(ageHours));
        string cacheText = save.GetStringValue(RemoteConfigCache.SAVE_KEY);
        var (rig, record) = StartAndTrigger(save, Settings(server.Address));

        rig.ApplyFetchResult();

        Assert.Equal(request ? 1 : 0, server.Requests);
        Assert.Equal(request ? 9f : 5f, record.maxGap);
        // Values served from the cache are announced as an update too, just like fetched ones.
        Assert.Equal("updated", rig.Journal[^1]);
        // The cache text changes exactly when a request was made. For the row with -1 hour that
        // means one request, a maxGap of 9 and a rewritten cache.
        Assert.Equal(!request, cacheText == save.GetStringValue(RemoteConfigCache.SAVE_KEY));
    }

    // The address set; the one line about it.
    public static readonly TheoryData<string, LogLevel, string> Unfetchable = new()
    {
        { "", LogLevel.Info, "Remote Config - No address in remoteConfigSettings, so no fetch is made and only cached values are used" },
        { "file:///etc/passwd", LogLevel.Error, "Remote Config - The address in remoteConfigSettings is not an absolute http or https address, so no fetch is made" },
        { "config.example/values", LogLevel.Error, "Remote Config - The address in remoteConfigSettings is not an absolute http or https address, so no fetch is made" },
    };

    [Theory]
    [MemberData(nameof(Unfetchable))]
    public void Without_an_address_to_fetch_from_only_the_cached_values_are_delivered(string address, LogLevel level, string line)
    {
        // The cache is past its time, yet its values are still delivered at the start; age decides
        // about fetching, not about using them.
        var save = SaveWithCache(address, Stale);
        using var log = Log.Capture();
        var (rig, record) = StartAndTrigger(save, Settings(address));
        rig.Manager.Update();

        // Level and text are compared together over all lines with this prefix, so an extra line
        // or a wrong level fails. An empty address is information, while one that cannot be used,
        // such as config.example/values without a scheme, is an error.
        Assert.Equal(new[] { new LogLine(level, line) }, log.Lines.Where(l => l.Text.StartsWith("Remote Config", StringComparison.Ordinal)));
        Assert.False(rig.Feature.HasPendingFetchResult);
        // The journal has no "updated" entry, so with no fetch made the update is not announced
        // either.
        Assert.Equal(new[] { "difficulty_testing 5" }, rig.Journal);
        Assert.Equal(5f, record.maxGap);
    }
}
