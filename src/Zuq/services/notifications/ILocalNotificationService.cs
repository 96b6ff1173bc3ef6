namespace ZUQ;

/// <summary>
/// A channel notifications are posted to, with what the player sees of it in the system settings.
/// The flags are the phone's; the desktop has no channels and ignores them.
/// </summary>
public sealed record LocalNotificationChannel(
    string Id,
    string Name,
    string Description,
    int Importance = LocalNotificationChannel.IMPORTANCE_HIGH,
    bool CanBypassDnd = false,
    bool CanShowBadge = false,
    bool EnableLights = false,
    bool EnableVibration = false,
    long[]? VibrationPattern = null,
    int LockScreenVisibility = LocalNotificationChannel.LOCK_SCREEN_PRIVATE)
{
    public const int IMPORTANCE_HIGH = 4;
    public const int LOCK_SCREEN_PRIVATE = 0;
}

/// <summary>One notification to show at a moment: its title, text, small icon and channel.</summary>
public sealed record LocalNotification(int Id, string Title, string Body, string Icon, string ChannelId, DateTime FireTimeUtc);

/// <summary>
/// The device's local notifications: a notification is scheduled under an id (a later one with the
/// same id replaces it) and shown by the device when it comes due, even when the game is in the
/// background. Called on the main thread.
/// </summary>
public interface ILocalNotificationService
{
    /// <summary>Raised on the main thread with the id of a notification shown while the game runs.</summary>
    event Action<int>? NotificationReceived;

    void RegisterChannel(LocalNotificationChannel channel);

    /// <summary>Schedules the notification, replacing one scheduled or shown under the same id.</summary>
    void Schedule(LocalNotification notification);

    /// <summary>Cancels every scheduled notification and takes away those on show.</summary>
    void CancelAll();

    /// <summary>
    /// Once at start, after the start's cancel: a service that keeps its schedule across launches puts
    /// back what an earlier launch scheduled and is still to come.
    /// </summary>
    void RestoreSaved() { }

    /// <summary>
    /// Every frame and at each focus change, on the main thread: where the game is, and, for a
    /// service that shows notifications itself, the moment to show those due while it is in the background.
    /// </summary>
    void Poll(bool appInForeground) { }

    /// <summary>The game is ending: let go of connections.</summary>
    void Shutdown() { }
}
