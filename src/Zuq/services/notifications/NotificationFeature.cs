using System.Globalization;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// Local notifications. Game code registers providers, each describing the notification it wants
/// (text and time until it fires) or none. When the player leaves the game and has accepted
/// notifications every provider is asked, a firing time at night moves to the next morning, and the
/// notifications go to the device; when the player comes back everything still pending is
/// cancelled. The player's permission is kept in the player options.
/// </summary>
public abstract class NotificationFeature : GameFeature
{
    public const int MIN_PUSH_HOUR = 8;
    public const int MAX_PUSH_HOUR = 21;

    /// <summary>A provider: the notification to schedule now, or none.</summary>
    public delegate NotificationInfo? SetNotificationDelegate();

    public sealed class NotificationRegistration
    {
        public int priority;
        public int id;
        public SetNotificationDelegate SetNotification;
        /// <summary>Held only while scheduling.</summary>
        public NotificationInfo? currentNotification;

        public NotificationRegistration(int priority, int id, SetNotificationDelegate setNotification)
        {
            this.priority = priority;
            this.id = id;
            SetNotification = setNotification;
        }
    }

    public sealed class NotificationInfo
    {
        public string body;
        /// <summary>Shown as the notification's title.</summary>
        public string action;
        /// <summary>Empty for the default sound.</summary>
        public string sound;
        public TimeSpan timeTillFire;

        public NotificationInfo(string body, string action, TimeSpan timeTillFire, string sound = "")
        {
            this.body = body;
            this.action = action;
            this.timeTillFire = timeTillFire;
            this.sound = sound;
        }

        public override string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "Notifications {0} in {1:.00} hrs", body, timeTillFire.TotalHours);
    }

    protected readonly List<NotificationRegistration> m_notificationRegistrations = new();
    protected NotificationSettings m_settings = new();
    readonly GameFeatureEventCallback m_onLeavingApp;
    readonly GameFeatureEventCallback m_onReturningToApp;
    bool m_listening;

    protected NotificationFeature(FeatureManager featureManager) : base(featureManager)
    {
        m_onLeavingApp = OnLeavingApp;
        m_onReturningToApp = OnReturningToApp;
    }

    public NotificationSettings Settings => m_settings;

    /// <summary>Between leaving the game and coming back.</summary>
    protected bool IsAppInBackground { get; private set; }

    public override bool LoadSettings()
    {
        var settings = FeatureManager.LoadSettings<NotificationSettings>(NotificationSettings.RESOURCE_PATH, false);
        if (settings == null)
        {
            Log.Error("Notifications: Settings to found at resource path " + NotificationSettings.RESOURCE_PATH);
            return false;
        }
        m_settings = settings;
        return true;
    }

    public override void Init()
    {
        NotificationClearPending();
        m_notificationRegistrations.Clear();
        if (!m_listening)
        {
            FeatureManager.ListenForGameFeatureEvent(GameFeatureEventTypes.OnLeavingApp, m_onLeavingApp);
            FeatureManager.ListenForGameFeatureEvent(GameFeatureEventTypes.OnReturningToApp, m_onReturningToApp);
            m_listening = true;
        }
        OnNotificationsReady();
    }

    public override void Shutdown()
    {
        if (!m_listening)
            return;
        FeatureManager.StopListeningForGameFeatureEvent(GameFeatureEventTypes.OnLeavingApp, m_onLeavingApp);
        FeatureManager.StopListeningForGameFeatureEvent(GameFeatureEventTypes.OnReturningToApp, m_onReturningToApp);
        m_listening = false;
    }

    protected virtual void OnNotificationsReady() =>
        FeatureManager.BroadcastGameFeatureEvent(GameFeatureEventTypes.Notifications.OnNotificationsReady, this, new NullEventArgs());

    /// <summary>Tells the device the game wants to notify.</summary>
    protected abstract void RegisterNotificationsWithOS();

    /// <summary>Hands one notification to the device, to fire after <paramref name="timeTillFire"/>.</summary>
    protected abstract void PlatformSetNotification(int id, string bodyText, string actionText, string sound, string icon, int numBadges, TimeSpan timeTillFire);

    public virtual void ShowNotificationsHowTo() { }

    /// <summary>Whether the device already lets the game notify without asking.</summary>
    public virtual bool NotificationPermissionsGranted() => false;

    public virtual bool SupportsNotifications() => false;

    /// <summary>Cancels every scheduled notification (and, where the device allows, those on show).</summary>
    protected virtual void NotificationClearPending() { }

    /// <summary>Clears the badge or the notifications on show.</summary>
    protected virtual void NotificationClearCurrent() { }

    // ---- registrations ----

    /// <summary>
    /// Adds a provider under an id. A missing provider, a negative id or an id already registered is
    /// logged and ignored. The list stays sorted by ascending priority.
    /// </summary>
    public void RegisterNotification(int id, int priority, SetNotificationDelegate? provider)
    {
        if (provider == null || id < 0)
        {
            Log.Error("Notifications: Invalid Registration id:" + id.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (HasNotificationId(id))
        {
            Log.Error("Notifications: Duplicate id:" + id.ToString(CultureInfo.InvariantCulture));
            return;
        }
        int at = m_notificationRegistrations.Count;
        while (at > 0 && m_notificationRegistrations[at - 1].priority > priority)
            at--;
        m_notificationRegistrations.Insert(at, new NotificationRegistration(priority, id, provider));
    }

    public bool HasNotificationId(int id)
    {
        foreach (var registration in m_notificationRegistrations)
        {
            if (registration.id == id)
                return true;
        }
        return false;
    }

    // ---- permission ----

    PlayerOptions? Options =>
        FeatureManager.GetSharedProperty<PlayerOptions?>(GameZUQ.PROPERTY_PLAYER_OPTIONS, out var options, null) ? options : null;

    public NotificationState NotificationState => Options?.Notifications ?? NotificationState.UNREQUESTED;

    public bool AreNotificationsActive() => NotificationState == NotificationState.ACCEPTED;

    public bool HaveNotificationsBeenRequested() => NotificationState != NotificationState.UNREQUESTED;

    /// <summary>The first prompt's answer: accepted (and the device told), or declined without the device being asked.</summary>
    public void SetNotificationsEnabledFromPrompt(bool accepted) =>
        SetNotificationState(accepted ? NotificationState.ACCEPTED : NotificationState.DECLINED_NEVER_REQUESTED);

    /// <summary>
    /// A change from the options toggle or a later prompt. Switching on accepts after either decline
    /// (a player never prompted stays unasked); switching off declines what was accepted.
    /// </summary>
    public void SetNotificationsEnabledFromToggle(bool enable)
    {
        var state = NotificationState;
        if (enable && state != NotificationState.ACCEPTED)
        {
            if (NotificationPermissionsGranted())
            {
                RegisterNotificationsWithOS();
            }
            else if (state == NotificationState.DECLINED_REQUESTED)
            {
                SetNotificationState(NotificationState.ACCEPTED);
            }
            else if (state == NotificationState.DECLINED_NEVER_REQUESTED)
            {
                RegisterNotificationsWithOS();
                SetNotificationState(NotificationState.ACCEPTED);
            }
        }
        else if (!enable && state == NotificationState.ACCEPTED)
        {
            SetNotificationState(NotificationState.DECLINED_REQUESTED);
        }
    }

    /// <summary>Stores the state in the player options (which save at once); accepting tells the device.</summary>
    public void SetNotificationState(NotificationState state)
    {
        var options = Options;
        if (options != null)
            options.Notifications = state;
        if (state == NotificationState.ACCEPTED)
            RegisterNotificationsWithOS();
    }

    // ---- scheduling ----

    TimeManager? Time =>
        FeatureManager.GetSharedProperty<TimeManager?>(GameZUQ.PROPERTY_TIME_MANAGER, out var time, null) ? time : null;

    /// <summary>The device's own clock (the game clock's, without the network offset).</summary>
    protected IClock DeviceClock => Time?.Clock ?? SystemClock.Instance;

    DateTime NowSystem() => Time?.NowSystem() ?? SystemClock.Instance.Now;

    /// <summary>
    /// The time until firing, moved out of the night on the device's local clock: a firing hour of
    /// 22 or 23 becomes 08:00 the next day, an hour before 8 becomes 08:00 the same day.
    /// </summary>
    public TimeSpan AdjustPushToReasonableTime(TimeSpan timeTill)
    {
        var now = NowSystem();
        var fire = now + timeTill;
        if (fire.Hour > MAX_PUSH_HOUR)
            fire = fire.Date.AddDays(1).AddHours(MIN_PUSH_HOUR);
        else if (fire.Hour < MIN_PUSH_HOUR)
            fire = fire.Date.AddHours(MIN_PUSH_HOUR);
        return fire - now;
    }

    /// <summary>
    /// On leaving the game: cancels what is pending, then, when notifications are accepted, asks every
    /// provider in priority order and schedules what they give. A provider that throws is logged and
    /// schedules nothing; the others still run.
    /// </summary>
    public void SetUpLocalNotifications()
    {
        NotificationClearCurrent();
        NotificationClearPending();
        if (!AreNotificationsActive())
            return;

        foreach (var registration in m_notificationRegistrations)
        {
            NotificationInfo? info;
            try
            {
                info = registration.SetNotification();
            }
            catch (Exception e)
            {
                Log.Exception("Notifications provider " + registration.id.ToString(CultureInfo.InvariantCulture), e);
                continue;
            }
            if (info == null)
                continue;
            info.timeTillFire = AdjustPushToReasonableTime(info.timeTillFire);
            registration.currentNotification = info;
        }

        foreach (var registration in m_notificationRegistrations)
        {
            var info = registration.currentNotification;
            if (info == null)
                continue;
            string sound = string.IsNullOrEmpty(info.sound) ? m_settings.defaultSound : info.sound;
            PlatformSetNotification(registration.id, info.body, info.action, sound, m_settings.icon, 1, info.timeTillFire);
            registration.currentNotification = null;
        }
    }

    /// <summary>After the game went to the background or came back, and the schedule was set up or cancelled.</summary>
    protected virtual void OnAppFocusChanged(bool inBackground) { }

    void OnLeavingApp(string eventName, object? sender, GameFeatureArgs args)
    {
        IsAppInBackground = true;
        SetUpLocalNotifications();
        OnAppFocusChanged(true);
    }

    void OnReturningToApp(string eventName, object? sender, GameFeatureArgs args)
    {
        IsAppInBackground = false;
        NotificationClearPending();
        OnAppFocusChanged(false);
    }
}
