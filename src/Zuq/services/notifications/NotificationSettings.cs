namespace ZUQ;

/// <summary>The notifications' look and, for the phone, the channel they are posted to.</summary>
public sealed class NotificationSettings
{
    public const string RESOURCE_PATH = "notificationSettings";

    /// <summary>The channel the phone posts the game's notifications to; every field must be set.</summary>
    public sealed class Android
    {
        public string channelId = "1";
        public string channelName = "general";
        public string channelDescription = "general";
    }

    public string icon = "notify_icon";
    public string defaultSound = "notification_sound";
    public Android android = new();

    public Android AndroidSettings => android;
}
