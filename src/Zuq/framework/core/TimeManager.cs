using Quibly.Engine;

namespace ZUQ;

public interface ITimeManager
{
    DateTime NowAntiTamper();
    DateTime NowSystem();
}

/// <summary>
/// The game clock: the device's local wall clock plus a stored network-time offset in whole seconds
/// (saved under "timeManager"). Counts seconds and milliseconds since its own epoch and raises the
/// once-a-second callbacks on the frame in which the clock's second changes. The root updates it
/// first in every frame. A network-time query, when one is started, runs on a background task that
/// this clock only polls.
/// </summary>
public sealed class TimeManager : StateSaveContainer<TimeManager.TimeState>, ITimeManager
{
    public sealed class TimeState : StateSaveBase
    {
        /// <summary>Network time minus device time, in whole seconds.</summary>
        public int netTimeOffset;
    }

    public const float POP_TIME = 0.6f;
    public const float HIDE_TIME = 0.2f;
    public const float MILLIS_TO_SECONDS = 0.001f;
    public const double MAX_HOURS_TO_HOLD_NETWORK_SYNC = 2.0;
    /// <summary>A server time further than this from the device clock is not believed.</summary>
    public static readonly TimeSpan MAX_SERVER_TIME_DIFFERENCE = TimeSpan.FromDays(200);

    public static readonly DateTime EPOCH = new(2014, 6, 1, 0, 0, 0, DateTimeKind.Unspecified);

    DateTime m_lastTime;
    DateTime? m_lastSyncedTime;
    INetworkTimeFetch? m_ntpFetch;
    bool m_disableNetworkTime;
    int m_gameStartTimeSecs;
    int m_secondsSinceEpoch;
    long m_millisSinceEpoch;
    bool m_hasNetworkSync;
    readonly List<Action> m_onSecond = new();
    Action[] m_onSecondCopy = Array.Empty<Action>();
    bool m_onSecondChanged;

    public TimeManager(string saveKey, IGameSave store, IClock? clock = null) : base(saveKey, store)
    {
        Clock = clock ?? SystemClock.Instance;
    }

    /// <summary>The device clock (local and UTC); tests set the date through it.</summary>
    public IClock Clock { get; set; }

    /// <summary>Makes each network-time query; the default asks the public pool.</summary>
    public Func<INetworkTimeFetch> FetchFactory { get; set; } = static () => new NtpClientFetch();

    public int SecondsSinceEpoch => m_secondsSinceEpoch;
    public long MillisSinceEpoch => m_millisSinceEpoch;
    public int GameStartTime => m_gameStartTimeSecs;
    public bool HasTrustedTime => m_disableNetworkTime || m_hasNetworkSync;
    public bool HasNetworkSync => m_hasNetworkSync;
    public bool IsFetching => m_ntpFetch != null;

    public void Init()
    {
        m_disableNetworkTime = false;
        m_hasNetworkSync = false;
        LoadState();
        // Written at once, so the offset record exists from the first launch on (an unreadable one
        // has been kept aside by the store and is replaced by the defaults here).
        SaveState();
        var now = NowAntiTamper();
        m_gameStartTimeSecs = m_secondsSinceEpoch = WholeSeconds(now - EPOCH);
        m_millisSinceEpoch = WholeMillis(now - EPOCH);
        m_lastTime = now;
        UpdateTime();
    }

    public DateTime NowSystem() => Clock.Now;

    /// <summary>The game clock: the device's local time plus the network offset.</summary>
    public DateTime NowAntiTamper() => NowSystem().AddSeconds(GetTimeOffset());

    public int GetTimeOffset() => m_state?.netTimeOffset ?? 0;

    public void SetNetworkTimeDisabled() => m_disableNetworkTime = true;

    public void RegisterOnSecond(Action action)
    {
        m_onSecond.Add(action);
        m_onSecondChanged = true;
    }

    /// <summary>Removes the last registration of the action.</summary>
    public void UnregisterOnSecond(Action action)
    {
        int i = m_onSecond.LastIndexOf(action);
        if (i >= 0)
        {
            m_onSecond.RemoveAt(i);
            m_onSecondChanged = true;
        }
    }

    public void UnregisterAll(Action action) => UnregisterOnSecond(action);

    /// <summary>Once per frame: counters, the once-a-second callbacks, and the network query's answer.</summary>
    public void UpdateTime()
    {
        var t = NowAntiTamper();
        if (t.Second != m_lastTime.Second)
        {
            m_secondsSinceEpoch = WholeSeconds(t - EPOCH);
            RaiseOnSecond();
        }
        m_millisSinceEpoch = WholeMillis(t - EPOCH);
        m_lastTime = t;

        if (m_ntpFetch != null && m_ntpFetch.IsDone())
        {
            var result = m_ntpFetch.GetResult();
            m_ntpFetch = null;
            Log.Info("NTP Got Date " + (result.HasValue ? result.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) : "Errored"));
            if (result.HasValue)
                SyncServerTime(result.Value);
        }
    }

    void RaiseOnSecond()
    {
        // A callback may register or remove callbacks; this pass calls the set as it was.
        if (m_onSecondChanged)
        {
            m_onSecondCopy = m_onSecond.ToArray();
            m_onSecondChanged = false;
        }
        var callbacks = m_onSecondCopy;
        for (int i = 0; i < callbacks.Length; i++)
        {
            try
            {
                callbacks[i]();
            }
            catch (Exception e)
            {
                Log.Exception("TimeManager OnSecond", e);
            }
        }
    }

    /// <summary>
    /// Takes the offset from a server's UTC time, unless it is more than 200 days from the device's
    /// UTC time. The offset is in whole seconds, truncated; it is saved at once.
    /// </summary>
    public void SyncServerTime(DateTime serverTime)
    {
        var serverUtc = serverTime.Kind == DateTimeKind.Local ? serverTime.ToUniversalTime() : serverTime;
        var difference = serverUtc - Clock.UtcNow;
        if (difference.Duration() > MAX_SERVER_TIME_DIFFERENCE)
            return;
        if (m_state == null)
            LoadState();
        State.netTimeOffset = (int)difference.TotalSeconds;
        SaveState();
        m_hasNetworkSync = true;
        m_lastSyncedTime = NowAntiTamper();
    }

    public void RetryFetchNetworkTime()
    {
        if (m_disableNetworkTime || m_hasNetworkSync || m_ntpFetch != null)
            return;
        m_ntpFetch = FetchFactory();
        m_ntpFetch.DoFetch();
    }

    /// <summary>After two hours or more since the last sync, the time is no longer trusted and is asked for again.</summary>
    public void OnReturnToApp()
    {
        if (m_hasNetworkSync && m_lastSyncedTime.HasValue)
        {
            var since = (NowAntiTamper() - m_lastSyncedTime.Value).Duration();
            if (since >= TimeSpan.FromHours(MAX_HOURS_TO_HOLD_NETWORK_SYNC))
            {
                m_hasNetworkSync = false;
                RetryFetchNetworkTime();
            }
            return;
        }
        m_hasNetworkSync = false;
    }

    /// <summary>
    /// A wait of that many seconds of game time. Waits are values that cost nothing to make, so
    /// there is nothing to cache.
    /// </summary>
    public Wait GetWait(float seconds) => Wait.Seconds(seconds);

    public Wait GetWaitPop() => GetWait(POP_TIME);

    public Wait GetWaitRealtime(float seconds) => Wait.RealSeconds(seconds);

    public static float MillisAsSeconds(long milliseconds) => milliseconds * MILLIS_TO_SECONDS;

    static int WholeSeconds(TimeSpan span) => (int)(span.Ticks / TimeSpan.TicksPerSecond);
    static long WholeMillis(TimeSpan span) => span.Ticks / TimeSpan.TicksPerMillisecond;
}
