using ZUQ;

namespace Quibly;

/// <summary>
/// The player's answer about reminders, kept in the player options: what the first prompt records,
/// and what a later prompt or the options toggle changes. With a notification feature the changes go
/// through it, so the device is told; without one only the state is kept.
/// </summary>
public sealed class NotificationPermission
{
    readonly Func<PlayerOptions?> m_options;
    readonly Func<NotificationFeature?> m_feature;

    public NotificationPermission(Func<PlayerOptions?> options, Func<NotificationFeature?>? feature = null)
    {
        m_options = options;
        m_feature = feature ?? (static () => null);
    }

    /// <summary>Over the game's own player options and notification feature.</summary>
    public static NotificationPermission ForGame() =>
        new(static () => GameZUQ.PlayerOptions, static () => GameZUQ.GetFeature<NotificationFeature>());

    public NotificationState State => m_options()?.Notifications ?? NotificationState.UNREQUESTED;

    /// <summary>Whether the device already lets the game notify; no platform of this game grants it up front.</summary>
    public static bool NotificationPermissionsGranted() => false;

    /// <summary>The first prompt's answer: accepted, or declined without the device ever being asked.</summary>
    public void SetNotificationsEnabledFromPrompt(bool accepted)
    {
        if (m_feature() is { } feature)
            feature.SetNotificationsEnabledFromPrompt(accepted);
        else
            SetNotificationState(accepted ? NotificationState.ACCEPTED : NotificationState.DECLINED_NEVER_REQUESTED);
    }

    /// <summary>
    /// A change from the options toggle or a later prompt. Switching on accepts after a decline (a
    /// player who was never prompted stays unasked); switching off declines what was accepted.
    /// </summary>
    public void SetNotificationsEnabledFromToggle(bool enable)
    {
        if (m_feature() is { } feature)
        {
            feature.SetNotificationsEnabledFromToggle(enable);
            return;
        }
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

    /// <summary>Stores the state (the options save at once); with a feature, accepting tells the device.</summary>
    public void SetNotificationState(NotificationState state)
    {
        if (m_feature() is { } feature)
        {
            feature.SetNotificationState(state);
            return;
        }
        var options = m_options();
        if (options != null)
            options.Notifications = state;
    }
}
