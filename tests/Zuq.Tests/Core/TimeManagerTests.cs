/*
 * Tests the game clock: once-a-second callbacks, counters since the epoch, the saved offset to
 * server time, and the network query that sets that offset. A hand-set clock replaces the
 * system's, so time moves only when a test advances it, and UpdateTime must then be called for the
 * manager to notice. Network queries come from a factory that returns fakes, which a test
 * completes by setting Result and Done. A sync stores the offset and makes the time trusted until
 * it is two hours old at a return to the app.
 */
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Core;

public class TimeManagerTests
{
    /// <summary>
    /// Never finishes by itself: the test sets Done, and a Result left null stands for a failed
    /// query.
    /// </summary>
    sealed class FakeFetch : INetworkTimeFetch
    {
        public bool Started, Done;
        public DateTime? Result;
        public void DoFetch() => Started = true;
        public bool IsDone() => Done;
        public DateTime? GetResult() => Result;
    }

    readonly GameSave m_save = TestSupport.NewSave();
    readonly ManualClock m_clock;
    readonly TimeManager m_time;
    /// <summary>
    /// One entry per factory call, so its count is the number of queries the manager has started.
    /// </summary>
    readonly List<FakeFetch> m_fetches = new();
    int m_seconds;

    /// <summary>
    /// The clock starts 200 ms into a second: 0.5 s more stays within it, 0.9 s more crosses it.
    /// The factory is set before Init so that no real query can be created, and the counter is
    /// registered after Init, so it counts ticks from the tests' own updates.
    /// </summary>
    public TimeManagerTests()
    {
        // Local time is UTC + 10 h, so UTC and local comparisons differ by far more than a test's margins.
        m_clock = new ManualClock(TestSupport.Noon.AddMilliseconds(200), TimeSpan.FromHours(10));
        m_time = new TimeManager("timeManager", m_save, m_clock);
        m_time.FetchFactory = () => { var f = new FakeFetch(); m_fetches.Add(f); return f; };
        m_time.Init();
        m_time.RegisterOnSecond(() => m_seconds++);
    }

    [Theory]
    [InlineData(0.5, 0)]     // 12:00:00.2 -> 12:00:00.7: same second
    [InlineData(0.9, 1)]     // crosses into the next second
    [InlineData(5.0, 1)]     // five seconds in one frame still raise once
    [InlineData(60.0, 0)]    // a whole minute later the seconds field is the same
    [InlineData(-1.0, 1)]    // the clock went back a second
    public void Once_a_second_callbacks_run_on_the_frame_the_second_changes(double advanceSeconds, int expected)
    {
        m_clock.Advance(TimeSpan.FromSeconds(advanceSeconds));
        m_time.UpdateTime();
        Assert.Equal(expected, m_seconds);
        // A second update with the clock standing still must not raise the callbacks again.
        m_time.UpdateTime();
        Assert.Equal(expected, m_seconds);
    }

    [Fact]
    public void Counters_run_from_the_clock_epoch_on_the_game_clock()
    {
        var local = m_clock.Now;
        Assert.Equal((int)(local - TimeManager.EPOCH).TotalSeconds, m_time.GameStartTime);
        // From .2 s into a second, 2.5 s more ends at .7 s two seconds later, so the truncated
        // counter rises by exactly 2.
        m_clock.Advance(TimeSpan.FromSeconds(2.5));
        m_time.UpdateTime();
        Assert.Equal(m_time.GameStartTime + 2, m_time.SecondsSinceEpoch);
        Assert.Equal((long)(m_clock.Now - TimeManager.EPOCH).TotalMilliseconds, m_time.MillisSinceEpoch);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_clock_and_other_callbacks_go_on()
    {
        int after = 0;
        // Placed between the counter from the constructor and the one below, so the test covers a
        // callback registered before the faulty one and one after it.
        m_time.RegisterOnSecond(() => throw new InvalidOperationException("tick broke"));
        m_time.RegisterOnSecond(() => after++);
        using var log = Log.Capture();
        for (int i = 0; i < 3; i++)
        {
            m_clock.Advance(TimeSpan.FromSeconds(1));
            m_time.UpdateTime();
        }
        Assert.Equal(3, m_seconds);
        Assert.Equal(3, after);
        Assert.Equal(3, log.Errors.Count(e => e.Contains("tick broke", StringComparison.Ordinal)));
    }

    [Fact]
    public void Unregistering_removes_one_registration()
    {
        int calls = 0;
        // Kept in a variable so that the same delegate is registered twice and can be found again.
        // One removal leaves one call per second; UnregisterAll takes away the rest.
        Action tick = () => calls++;
        m_time.RegisterOnSecond(tick);
        m_time.RegisterOnSecond(tick);
        m_time.UnregisterOnSecond(tick);
        m_clock.Advance(TimeSpan.FromSeconds(1));
        m_time.UpdateTime();
        Assert.Equal(1, calls);
        m_time.UnregisterAll(tick);
        m_clock.Advance(TimeSpan.FromSeconds(1));
        m_time.UpdateTime();
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3600, 3600)]
    [InlineData(-90, -90)]
    public void The_saved_offset_moves_the_game_clock(int offset, int expectedSeconds)
    {
        var save = TestSupport.NewSave();
        // The record has to be in the store before Init, which reads the offset. NowSystem ignores
        // the offset; NowAntiTamper adds it.
        save.SetStringValue("timeManager", "{\"netTimeOffset\":" + offset + "}");
        var time = new TimeManager("timeManager", save, m_clock);
        time.Init();
        Assert.Equal(offset, time.GetTimeOffset());
        Assert.Equal(TimeSpan.FromSeconds(expectedSeconds), time.NowAntiTamper() - time.NowSystem());
        Assert.Equal(m_clock.Now, time.NowSystem());
    }

    /// <summary>
    /// The offset is cut toward zero, so -10.9 gives -10 where rounding down would give -11. The
    /// 200-day limit applies in both directions.
    /// </summary>
    public static TheoryData<double, int?> SyncCases => new()
    {
        // server time ahead of the device's UTC time (seconds), expected offset (null: ignored)
        { 10.9, 10 },
        { -10.9, -10 },
        { 199 * 86400.0, 199 * 86400 },
        { 201 * 86400.0, null },
        { -201 * 86400.0, null },
        // 199 days 20 hours behind UTC is within the limit, though 200 days 6 hours behind local time.
        { -(199 * 86400.0 + 20 * 3600), -(199 * 86400 + 20 * 3600) },
        { 0.0, 0 },
    };

    [Theory]
    [MemberData(nameof(SyncCases))]
    public void A_server_time_sets_the_truncated_offset_unless_it_is_over_200_days_away(double aheadSeconds, int? expected)
    {
        m_time.SyncServerTime(m_clock.UtcNow.AddSeconds(aheadSeconds));

        Assert.Equal(expected ?? 0, m_time.GetTimeOffset());
        // Tells a refused time from an accepted offset of 0: both leave the offset at 0, but only
        // the accepted one makes the time trusted.
        Assert.Equal(expected.HasValue, m_time.HasTrustedTime);
        // The offset is written at once (the record itself exists from Init on).
        Assert.Equal(expected ?? 0, m_save.GetJson<TimeManager.TimeState>("timeManager")!.netTimeOffset);
    }

    [Theory]
    [InlineData(1.0, false)]
    [InlineData(1.99, false)]
    [InlineData(2.0, true)]
    [InlineData(3.0, true)]
    public void Returning_two_hours_or_more_after_a_sync_asks_for_the_time_again(double hoursLater, bool asks)
    {
        // Syncing to the device's own UTC time gives offset 0, so only the hours added below age
        // the sync. Exactly two hours already counts as old.
        m_time.SyncServerTime(m_clock.UtcNow);
        m_clock.Advance(TimeSpan.FromHours(hoursLater));

        m_time.OnReturnToApp();

        Assert.Equal(asks, m_fetches.Count == 1 && m_fetches[0].Started);
        // Asking again withdraws the trust at once, before any answer has arrived.
        Assert.Equal(!asks, m_time.HasTrustedTime);
    }

    [Fact]
    public void Returning_without_a_sync_asks_nothing()
    {
        // Only an aged sync triggers a query on return; with none made yet, the first query has to
        // come from RetryFetchNetworkTime.
        m_time.OnReturnToApp();
        Assert.Empty(m_fetches);
        Assert.False(m_time.HasTrustedTime);
    }

    [Fact]
    public void The_query_is_polled_each_frame_and_its_answer_synced_or_reported_as_errored()
    {
        using var log = Log.Capture();
        m_time.RetryFetchNetworkTime();
        m_time.RetryFetchNetworkTime();
        // The second retry came while the first query was still pending, so it must not start
        // another.
        var fetch = Assert.Single(m_fetches);
        m_time.UpdateTime();
        Assert.True(m_time.IsFetching);

        // Done without a result is a failed query: it is logged as info, leaves the offset alone
        // and is let go, so the next retry can create a new one.
        fetch.Done = true;
        m_time.UpdateTime();
        Assert.Contains("NTP Got Date Errored", log.Infos);
        Assert.False(m_time.IsFetching);
        Assert.Equal(0, m_time.GetTimeOffset());

        m_time.RetryFetchNetworkTime();
        var second = m_fetches[1];
        second.Result = m_clock.UtcNow.AddSeconds(30);
        second.Done = true;
        m_time.UpdateTime();
        Assert.Equal(30, m_time.GetTimeOffset());
        Assert.True(m_time.HasTrustedTime);
        // The failure line begins with the same words and is already in the log, so it has to be
        // excluded for this to prove the success line.
        Assert.Contains(log.Infos, l => l.StartsWith("NTP Got Date ", StringComparison.Ordinal) && l != "NTP Got Date Errored");

        // Synced: no further query until the sync grows old.
        m_time.RetryFetchNetworkTime();
        Assert.Equal(2, m_fetches.Count);
    }

    [Fact]
    public void Disabled_network_time_is_trusted_and_never_asked_for()
    {
        m_time.SetNetworkTimeDisabled();
        Assert.True(m_time.HasTrustedTime);
        // Disabling counts as trusted time, so a retry has nothing to ask for and the factory is
        // not called.
        m_time.RetryFetchNetworkTime();
        Assert.Empty(m_fetches);
    }
}
