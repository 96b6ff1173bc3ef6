using ZUQ;

namespace Quibly;

/// <summary>
/// The player's answer about reminders, kept in the player options: what the first prompt records,
/// and what a later prompt or the options toggle changes. Only the state is kept here; telling the
/// device comes with the notification feature.
/// </summary>
public sealed class NotificationPermission
{
    readonly Func<PlayerOptions?> m_options;

    public NotificationPermission(Func<PlayerOptions?> options) => m_options = options;

    /// <summary>Over the game's own player options.</summary>
    public static NotificationPermission ForGame() => new(static () => GameZUQ.PlayerOptions);

    public NotificationState State => m_options()?.Notifications ?? NotificationState.UNREQUESTED;

    /// <summary>Whether the device already lets the game notify; no platform of this game grants it up front.</summary>
    public static bool NotificationPermissionsGranted() => false;

    /// <summary>The first prompt's answer: accepted, or declined without the device ever being asked.</summary>
    public void SetNotificationsEnabledFromPrompt(bool accepted) =>
        SetNotificationState(accepted ? NotificationState.ACCEPTED : NotificationState.DECLINED_NEVER_REQUESTED);

    /// <summary>
    /// A change from the options toggle or a later prompt. Switching on accepts after a decline (a
    /// player who was never prompted stays unasked); switching off declines what was accepted.
    /// </summary>
    public void SetNotificationsEnabledFromToggle(bool enable)
    {
        var state = State;
        if (enable && state != NotificationState.ACCEPTED)
        {
            if (NotificationPermissionsGranted())
                return;
            if (state is NotificationState.DECLINED_REQUESTED or NotificationState.DECLINED_NEVER_REQUESTED)
                SetNotificationState(NotificationState.ACCEPTED);
        }
        else if (!enable && state == NotificationState.ACCEPTED)
        {
            SetNotificationState(NotificationState.DECLINED_REQUESTED);
        }
    }

    /// <summary>Stores the state (the options save at once).</summary>
    public void SetNotificationState(NotificationState state)
    {
        var options = m_options();
        if (options != null)
            options.Notifications = state;
    }
}
