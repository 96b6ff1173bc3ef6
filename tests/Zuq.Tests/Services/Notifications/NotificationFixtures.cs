/*
 * Supplies the doubles and the set-up that the notification tests share. NotificationRig builds a
 * feature manager with its store, clock, time manager and options, Start adds the service and
 * initialises one feature, and Leave and Return send the app events. The doubles turn the calls
 * they get into short strings in order of arrival, which the tests compare word for word, so a
 * change of format here breaks the expected lists there.
 */
using Quibly.Engine;
using ZUQ;
using Zuq.Tests.Core;

namespace Zuq.Tests.Services.Notifications;

/// <summary>A notification service that notes each call, in order.</summary>
sealed class RecordingNotificationService : ILocalNotificationService
{
    public readonly List<string> Calls = new();
    public readonly List<LocalNotification> Scheduled = new();
    public readonly List<LocalNotificationChannel> Channels = new();

    public event Action<int>? NotificationReceived;

    /// <summary>
    /// The event is null until someone subscribes, and only code inside this class may test that,
    /// hence the property.
    /// </summary>
    public bool HasReceiver => NotificationReceived != null;

    public void RegisterChannel(LocalNotificationChannel channel)
    {
        Channels.Add(channel);
        Calls.Add("channel " + channel.Id);
    }

    public void Schedule(LocalNotification notification)
    {
        Scheduled.Add(notification);
        Calls.Add("schedule " + notification.Id);
    }

    public void CancelAll() => Calls.Add("cancel");

    public void RestoreSaved() => Calls.Add("restore");
}

/// <summary>A feature manager with a store, a clock, player options and the notification settings, as the root gives them.</summary>
sealed class NotificationRig
{
    /// <summary>
    /// The expected strings in the tests repeat these values, such as bell, ding and channel 7, so
    /// change both together.
    /// </summary>
    public const string Settings = "{\"icon\":\"bell\",\"defaultSound\":\"ding\",\"android\":{\"channelId\":\"7\",\"channelName\":\"news\",\"channelDescription\":\"what is new\"}}";

    public readonly GameSave Save = TestSupport.NewSave();
    public readonly ManualClock Clock;
    public readonly FeatureManager Manager;
    public readonly PlayerOptions Options;

    /// <param name="localNow">The device's local time; UTC is two hours behind it.</param>
    public NotificationRig(DateTime localNow, string settings = Settings, GameSave? save = null)
    {
        // Replaces the save made by the field initialiser. This must come first, because the
        // manager, time manager and options below are all built on Save.
        if (save != null)
            Save = save;
        // A local time of 14:00 gives a clock at 12:00 UTC with an offset of two hours.
        Clock = new ManualClock(localNow - TimeSpan.FromHours(2), TimeSpan.FromHours(2));
        Manager = TestSupport.NewManager(Save, ("notificationSettings", settings));
        var time = new TimeManager("timeManager", Save, Clock);
        time.Init();
        Manager.SetSharedProperty(GameZUQ.PROPERTY_TIME_MANAGER, time);
        Options = new PlayerOptions("options", Save);
        Options.Init();
        Manager.SetSharedProperty(GameZUQ.PROPERTY_PLAYER_OPTIONS, Options);
    }

    /// <summary>
    /// The service has to be a shared property before Init, which creates and starts the feature.
    /// The feature is looked up by its base type and cast, so a missing one would come back as null
    /// here and fail only when used.
    /// </summary>
    public T Start<T>(ILocalNotificationService? service = null) where T : NotificationFeature
    {
        if (service != null)
            Manager.SetSharedProperty(NotificationsFeatureAndroid.PROPERTY_LOCAL_NOTIFICATIONS, service);
        Manager.Init(null, new[] { typeof(T) });
        return (T)Manager.GetFeature<NotificationFeature>()!;
    }

    public void Leave() => Manager.BroadcastGameFeatureEvent(GameFeatureEventTypes.OnLeavingApp, null, new NullEventArgs());

    public void Return() => Manager.BroadcastGameFeatureEvent(GameFeatureEventTypes.OnReturningToApp, null, new NullEventArgs());
}

/// <summary>A notification feature that notes what it hands the device, for the common algorithm alone.</summary>
sealed class RecordingNotificationFeature : NotificationFeature
{
    /// <summary>
    /// Field initialisers run before the base constructor, so the list exists even for calls made
    /// while the base is being built.
    /// </summary>
    public readonly List<string> Calls = new();

    public RecordingNotificationFeature(FeatureManager featureManager) : base(featureManager) { }

    protected override void RegisterNotificationsWithOS() => Calls.Add("register");

    /// <summary>
    /// The wait is written in the constant TimeSpan form: two hours as 02:00:00, and a full day
    /// would be 1.00:00:00.
    /// </summary>
    protected override void PlatformSetNotification(int id, string bodyText, string actionText, string sound, string icon, int numBadges, TimeSpan timeTillFire) =>
        Calls.Add($"set {id} '{bodyText}' '{actionText}' {sound} {icon} {numBadges} {timeTillFire}");

    protected override void NotificationClearPending() => Calls.Add("clear pending");

    protected override void NotificationClearCurrent() => Calls.Add("clear current");
}

/// <summary>A desktop notification service stand-in: notes each call and answers with increasing ids.</summary>
sealed class FakeNotificationSender : IDesktopNotificationSender
{
    /// <summary>
    /// Guards the list and the id counter, as the service may call from a timer thread while a test
    /// reads.
    /// </summary>
    readonly object m_lock = new();
    readonly List<string> m_calls = new();
    /// <summary>
    /// Raised before use, so the first id is 101 and no notification gets 0, the value that stands
    /// for nothing to replace.
    /// </summary>
    uint m_next = 100;
    public bool Fail;
    public bool Disposed;

    public IReadOnlyList<string> Calls
    {
        // Returns a copy, so a test can go through it while further calls arrive.
        get { lock (m_lock) return m_calls.ToArray(); }
    }

    public Task<uint?> NotifyAsync(uint replacesId, string icon, string summary, string body)
    {
        // Throws directly rather than returning a failed task, and before the lock, so a failed
        // call leaves no entry and takes no id.
        if (Fail)
            throw new InvalidOperationException("the daemon went away");
        lock (m_lock)
        {
            // The id is taken and the call recorded under one lock, which keeps ids and list order
            // in step.
            uint id = ++m_next;
            m_calls.Add($"notify {replacesId} {icon} '{summary}' '{body}' -> {id}");
            return Task.FromResult<uint?>(id);
        }
    }

    public Task CloseAsync(uint notificationId)
    {
        lock (m_lock)
            m_calls.Add("close " + notificationId);
        return Task.CompletedTask;
    }

    public void Dispose() => Disposed = true;
}
