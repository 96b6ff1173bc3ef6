using System.Globalization;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// Local notifications over the device's notification service with channels. The service is the
/// shared property "localNotifications" when given, else the desktop's own
/// (<see cref="DesktopLocalNotificationService"/> over the session bus).
/// </summary>
public sealed class NotificationsFeatureAndroid : NotificationFeature
{
    public const string PROPERTY_LOCAL_NOTIFICATIONS = "localNotifications";
    public const string INVALID_CHANNEL_ERROR = "Notifications: Channel settings are invalid. All params need to be set. See ZUQ mananger/Misc";

    ILocalNotificationService? m_service;
    bool m_subscribed;

    public NotificationsFeatureAndroid(FeatureManager featureManager) : base(featureManager) { }

    ILocalNotificationService Service => m_service ??= FeatureManager.SharedPropertyOr<ILocalNotificationService>(
        PROPERTY_LOCAL_NOTIFICATIONS, MakeDesktopService);

    DesktopLocalNotificationService MakeDesktopService()
    {
        var save = FeatureManager.SharedPropertyOr<IGameSave>(GameZUQ.PROPERTY_SAVE, GameSave.InMemory);
        return new DesktopLocalNotificationService(save, DeviceClock, DBusNotificationSender.ForSessionBus());
    }

    public override bool SupportsNotifications() => true;

    /// <summary>
    /// After the common start, registers the settings' channel and follows received notifications,
    /// then lets the service put back an earlier launch's schedule. Channel settings with an empty
    /// field throw: nothing is registered and the feature manager reports it.
    /// </summary>
    public override void Init()
    {
        base.Init();
        var channel = m_settings.AndroidSettings;
        if (string.IsNullOrEmpty(channel.channelId) || string.IsNullOrEmpty(channel.channelName) || string.IsNullOrEmpty(channel.channelDescription))
            throw new InvalidOperationException(INVALID_CHANNEL_ERROR);
        var service = Service;
        service.RegisterChannel(new LocalNotificationChannel(channel.channelId, channel.channelName, channel.channelDescription));
        if (!m_subscribed)
        {
            service.NotificationReceived += OnNotificationReceived;
            m_subscribed = true;
        }
        service.RestoreSaved();
    }

    public override void Update() => m_service?.Poll(!IsAppInBackground);

    // A minimised window runs no frames: the service hears of the change at once, not at the next Update.
    protected override void OnAppFocusChanged(bool inBackground) => m_service?.Poll(!inBackground);

    public override void Shutdown()
    {
        base.Shutdown();
        var service = m_service;
        if (service == null)
            return;
        if (m_subscribed)
        {
            service.NotificationReceived -= OnNotificationReceived;
            m_subscribed = false;
        }
        service.Shutdown();
    }

    protected override void RegisterNotificationsWithOS() => Log.Info("Notifications - Registering With ANDROID");

    /// <summary>
    /// Fires at the device's now plus the whole seconds of the wait, under the registration's id on
    /// the settings' channel, titled with the action text. The sound and badge count are not passed on.
    /// </summary>
    protected override void PlatformSetNotification(int id, string bodyText, string actionText, string sound, string icon, int numBadges, TimeSpan timeTillFire)
    {
        var fire = DeviceClock.UtcNow.AddSeconds(Math.Truncate(timeTillFire.TotalSeconds));
        Service.Schedule(new LocalNotification(id, actionText, bodyText, icon, m_settings.AndroidSettings.channelId, fire));
    }

    protected override void NotificationClearPending() => Service.CancelAll();

    // A notification that arrives while the game runs needs nothing from the game.
    static void OnNotificationReceived(int id) =>
        Log.Debug("Notifications: received " + id.ToString(CultureInfo.InvariantCulture));
}
