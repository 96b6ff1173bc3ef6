using System.Globalization;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// The desktop's local notifications. The schedule is kept in the store under
/// "localNotificationSchedule" (fire times in UTC), so what an earlier launch scheduled and is still
/// to come is put back at the next start. A notification is shown through the desktop's notification
/// service when it comes due while the game is in the background; one due while the game is in front
/// waits (the game cancels its schedule when the player leaves and schedules anew). The frames'
/// polls show what is due; a timer shows it too while the game runs no frames (a minimised window).
/// Calls to the notification service run one after the other on pool threads, never on the main thread.
/// </summary>
public sealed class DesktopLocalNotificationService : ILocalNotificationService
{
    public const string SAVE_KEY = "localNotificationSchedule";
    /// <summary>How long the end of the game waits for calls still on their way to the notification service.</summary>
    static readonly TimeSpan ShutdownWait = TimeSpan.FromSeconds(2);
    /// <summary>The timer looks at least this often, so a clock that jumped is noticed.</summary>
    static readonly TimeSpan LongestTimerWait = TimeSpan.FromMinutes(1);

    public sealed class SavedSchedule : StateSaveBase
    {
        public List<Entry> notifications = new();
    }

    public sealed class Entry
    {
        public int id;
        public string title = "";
        public string body = "";
        public string icon = "";
        public string channelId = "";
        /// <summary>ISO 8601 in UTC, "2026-03-14T12:00:00.000Z".</summary>
        public string fireTimeUtc = "";
    }

    readonly StateSaveContainer<SavedSchedule> m_store;
    readonly IClock m_clock;
    readonly IDesktopNotificationSender m_sender;
    // The schedule and the focus, shared by the main thread and the timer.
    readonly object m_lock = new();
    readonly List<LocalNotification> m_pending = new();
    readonly List<int> m_shownByTimer = new();
    bool m_inBackground;
    bool m_unsaved;
    readonly Timer m_timer;
    // What an earlier launch saved, held until RestoreSaved, so the start's cancel leaves it alone.
    List<Entry>? m_earlier;
    // Notification id -> the notification service's id of the one on show. Touched only by the call chain.
    readonly Dictionary<int, uint> m_shown = new();
    readonly object m_chainLock = new();
    Task m_chain = Task.CompletedTask;
    volatile bool m_shutDown;

    public DesktopLocalNotificationService(IGameSave store, IClock clock, IDesktopNotificationSender sender)
    {
        m_clock = clock;
        m_sender = sender;
        m_store = new StateSaveContainer<SavedSchedule>(SAVE_KEY, store);
        m_store.LoadState();
        m_earlier = new List<Entry>(m_store.State.notifications);
        m_store.State.notifications.Clear();
        m_timer = new Timer(static self => ((DesktopLocalNotificationService)self!).OnTimer(), this, Timeout.Infinite, Timeout.Infinite);
    }

    public event Action<int>? NotificationReceived;

    /// <summary>The notifications scheduled and not yet shown, soonest first.</summary>
    public IReadOnlyList<LocalNotification> Pending
    {
        get { lock (m_lock) return m_pending.ToArray(); }
    }

    public void RegisterChannel(LocalNotificationChannel channel) { }

    public void Schedule(LocalNotification notification)
    {
        lock (m_lock)
        {
            RemovePending(notification.Id);
            Insert(notification);
            Save();
        }
        Arm();
    }

    public void CancelAll()
    {
        lock (m_lock)
        {
            if (m_pending.Count > 0 || m_unsaved)
            {
                m_pending.Clear();
                Save();
            }
        }
        Arm();
        Enqueue(CloseShownAsync);
    }

    /// <summary>
    /// Puts back what an earlier launch scheduled and is still to come (unless this launch already
    /// scheduled its id); what came due while the game was not running is dropped with one line.
    /// Only the first call does anything.
    /// </summary>
    public void RestoreSaved()
    {
        int dropped = 0;
        lock (m_lock)
        {
            var earlier = m_earlier;
            if (earlier == null)
                return;
            m_earlier = null;
            var now = m_clock.UtcNow;
            foreach (var entry in earlier)
            {
                if (!TryParseUtc(entry.fireTimeUtc, out var fire) || fire <= now)
                {
                    dropped++;
                    continue;
                }
                if (IndexOfPending(entry.id) >= 0)
                    continue;
                Insert(new LocalNotification(entry.id, entry.title, entry.body, entry.icon, entry.channelId, fire));
            }
            Save();
        }
        if (dropped > 0)
            Log.Info("Notifications: " + dropped.ToString(CultureInfo.InvariantCulture) + " scheduled notification(s) came due while the game was not running and were dropped");
        Arm();
    }

    /// <summary>
    /// Notes where the game is and shows what is due while it is in the background; each is shown
    /// once. What the timer showed since the last poll is reported and saved here.
    /// </summary>
    public void Poll(bool appInForeground)
    {
        if (m_shutDown)
            return;
        List<LocalNotification>? due = null;
        int[] shownByTimer;
        bool focusChanged;
        lock (m_lock)
        {
            focusChanged = m_inBackground == appInForeground;
            m_inBackground = !appInForeground;
            if (m_inBackground)
                due = TakeDue();
            shownByTimer = m_shownByTimer.ToArray();
            m_shownByTimer.Clear();
            if (due != null || m_unsaved)
                Save();
        }
        if (focusChanged || due != null)
            Arm();
        foreach (int id in shownByTimer)
            NotificationReceived?.Invoke(id);
        if (due == null)
            return;
        foreach (var notification in due)
            Enqueue(() => ShowAsync(notification));
        foreach (var notification in due)
            NotificationReceived?.Invoke(notification.Id);
    }

    /// <summary>Writes what the timer changed, waits a little for the calls still on their way, then lets go of the connection.</summary>
    public void Shutdown()
    {
        if (m_shutDown)
            return;
        m_shutDown = true;
        m_timer.Dispose();
        lock (m_lock)
        {
            if (m_unsaved)
                Save();
        }
        try
        {
            WhenIdle().Wait(ShutdownWait);
        }
        catch (AggregateException)
        {
            // Each call logs its own failure.
        }
        m_sender.Dispose();
    }

    /// <summary>Completes when every call queued so far has finished.</summary>
    internal Task WhenIdle()
    {
        lock (m_chainLock)
            return m_chain;
    }

    async Task ShowAsync(LocalNotification notification)
    {
        m_shown.TryGetValue(notification.Id, out uint replaces);
        uint? id = await m_sender.NotifyAsync(replaces, notification.Icon, notification.Title, notification.Body).ConfigureAwait(false);
        if (id.HasValue)
            m_shown[notification.Id] = id.Value;
    }

    async Task CloseShownAsync()
    {
        if (m_shown.Count == 0)
            return;
        var ids = m_shown.Values.ToArray();
        m_shown.Clear();
        foreach (uint id in ids)
            await m_sender.CloseAsync(id).ConfigureAwait(false);
    }

    void Enqueue(Func<Task> work)
    {
        if (m_shutDown)
            return;
        lock (m_chainLock)
        {
            m_chain = m_chain.ContinueWith(async _ =>
            {
                try
                {
                    await work().ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    Log.Warning("Notifications: desktop notification call failed (" + Log.OneLine(e.Message) + ")");
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    // The due ones, soonest first, taken off the schedule; null when none. Under the lock.
    List<LocalNotification>? TakeDue()
    {
        var now = m_clock.UtcNow;
        List<LocalNotification>? due = null;
        while (m_pending.Count > 0 && m_pending[0].FireTimeUtc <= now)
        {
            (due ??= new()).Add(m_pending[0]);
            m_pending.RemoveAt(0);
        }
        return due;
    }

    // The timer waits for the soonest one while the game is in the background, else it rests.
    void Arm()
    {
        if (m_shutDown)
            return;
        lock (m_lock)
        {
            var wait = Timeout.InfiniteTimeSpan;
            if (m_inBackground && m_pending.Count > 0)
            {
                wait = m_pending[0].FireTimeUtc - m_clock.UtcNow;
                if (wait < TimeSpan.Zero)
                    wait = TimeSpan.Zero;
                else if (wait > LongestTimerWait)
                    wait = LongestTimerWait;
            }
            try
            {
                m_timer.Change(wait, Timeout.InfiniteTimeSpan);
            }
            catch (ObjectDisposedException)
            {
                // Shut down meanwhile.
            }
        }
    }

    // On a pool thread, while no frame may run: shows what is due; the store is written at the next poll.
    void OnTimer()
    {
        if (m_shutDown)
            return;
        List<LocalNotification>? due;
        lock (m_lock)
        {
            due = m_inBackground ? TakeDue() : null;
            if (due != null)
            {
                m_unsaved = true;
                m_shownByTimer.AddRange(due.Select(n => n.Id));
            }
        }
        if (due != null)
        {
            foreach (var notification in due)
                Enqueue(() => ShowAsync(notification));
        }
        Arm();
    }

    void Insert(LocalNotification notification)
    {
        int at = m_pending.Count;
        while (at > 0 && m_pending[at - 1].FireTimeUtc > notification.FireTimeUtc)
            at--;
        m_pending.Insert(at, notification);
    }

    int IndexOfPending(int id) => m_pending.FindIndex(n => n.Id == id);

    void RemovePending(int id)
    {
        int i = IndexOfPending(id);
        if (i >= 0)
            m_pending.RemoveAt(i);
    }

    // On the main thread, under the lock.
    void Save()
    {
        m_unsaved = false;
        var saved = m_store.State.notifications;
        saved.Clear();
        foreach (var n in m_pending)
        {
            saved.Add(new Entry
            {
                id = n.Id,
                title = n.Title,
                body = n.Body,
                icon = n.Icon,
                channelId = n.ChannelId,
                fireTimeUtc = DateTime.SpecifyKind(n.FireTimeUtc, DateTimeKind.Utc).ToIsoUtcMillis(),
            });
        }
        // An earlier launch's schedule not yet put back stays in the store.
        if (m_earlier != null)
            saved.AddRange(m_earlier.Where(e => IndexOfPending(e.id) < 0));
        m_store.SaveState();
    }

    static bool TryParseUtc(string text, out DateTime utc) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out utc);
}
