/*
 * Checks that leaving the app schedules the prize reminders once the player has accepted
 * notifications, and that returning removes them. The first test boots the game and reads the
 * schedule back from the preference store through Scheduled. The second walks a
 * NotificationPermission, built over bare options, through its states.
 */
using System.Text.Json;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>The game's reminders through the notification feature of the booted game.</summary>
[Collection(GameRootCollection.Name)]
public sealed class GameNotificationsTests
{
    static JsonElement[] Scheduled(GameScene t)
    {
        // A store without the key reads as an empty list. The elements are cloned because the
        // document that owns their memory is disposed on return.
        using var doc = JsonDocument.Parse(t.Store.GetString(DesktopLocalNotificationService.SAVE_KEY, "{\"notifications\":[]}"));
        return doc.RootElement.GetProperty("notifications").EnumerateArray().Select(e => e.Clone()).ToArray();
    }

    [Fact]
    public void The_prize_reminders_are_scheduled_on_leaving_once_accepted_and_cancelled_on_return()
    {
        var t = new GameScene().Loaded();
        var feature = Assert.IsType<NotificationsFeatureAndroid>(GameZUQ.GetFeature<NotificationFeature>());
        Assert.True(feature.HasNotificationId((int)NotificationDefines.NotificationIds.NOTIFY_ID_NEW_ITEMS));
        Assert.True(feature.HasNotificationId((int)NotificationDefines.NotificationIds.NOTIFY_ID_NEW_COINS));

        // Past the tutorial, with the coin drum just emptied.
        Game.PlayerProgress!.currentChallengeSection = 0;
        Game.Prizes!.SetNextPrizeTimer(PrizeManager.PrizeBirdType.COIN);
        var wait = Game.Prizes.GetTimeTillNextPrizes(PrizeManager.PrizeBirdType.COIN);
        // The same departure is made twice, before and after acceptance, so the permission is what
        // makes the difference.
        t.Game.LeavingApp();
        Assert.Empty(Scheduled(t));
        t.Game.ReturningToApp();

        using var log = Log.Capture();
        NotificationPermission.ForGame().SetNotificationsEnabledFromPrompt(true);
        Assert.Contains("Notifications - Registering With ANDROID", log.Infos);
        Assert.Equal(NotificationState.ACCEPTED, Game.PlayerOptionsCustom!.Notifications);

        t.Game.LeavingApp();
        var scheduled = Scheduled(t);
        Assert.Equal(new[] { 1, 2 }, scheduled.Select(e => e.GetProperty("id").GetInt32()).Order());
        var entry = scheduled.Single(e => e.GetProperty("id").GetInt32() == 2);
        Assert.Equal("Grab them", entry.GetProperty("title").GetString());
        Assert.Equal("The coin bird is back with a beak full of coins!", entry.GetProperty("body").GetString());
        Assert.Equal("notify_icon", entry.GetProperty("icon").GetString());
        // Without AdjustToUniversal a UTC text would be parsed into local time, and the
        // subtraction below would be off by the machine's offset, as DateTime ignores the kind
        // when subtracting.
        var fire = DateTime.Parse(entry.GetProperty("fireTimeUtc").GetString()!, System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AdjustToUniversal);
        // 10:00 plus the coin interval stays in the day, so only the fractions of a second go (the store keeps milliseconds).
        Assert.Equal(Math.Truncate(wait.TotalSeconds), (fire - t.Clock.UtcNow).TotalSeconds, 2);

        t.Game.ReturningToApp();
        Assert.Empty(Scheduled(t));
        Assert.Empty(GameScene.ErrorsBesidesServices(log));
    }

    [Fact]
    public void The_permission_front_keeps_its_rules_without_a_feature()
    {
        var options = new PlayerOptions("options", new GameSave(new PreferenceStoreAdapter(new PreferenceStore(null))));
        options.Init();
        var permission = new NotificationPermission(() => options);
        using var log = Log.Capture();

        // The steps build on each other. The toggle cannot turn on what was never asked for, so
        // the state stays UNREQUESTED; a refusal at the prompt gives DECLINED_NEVER_REQUESTED;
        // from there the toggle can accept, and switching it off again ends in DECLINED_REQUESTED.
        permission.SetNotificationsEnabledFromToggle(true);
        Assert.Equal(NotificationState.UNREQUESTED, permission.State);
        permission.SetNotificationsEnabledFromPrompt(false);
        Assert.Equal(NotificationState.DECLINED_NEVER_REQUESTED, permission.State);
        permission.SetNotificationsEnabledFromToggle(true);
        Assert.Equal(NotificationState.ACCEPTED, permission.State);
        permission.SetNotificationsEnabledFromToggle(false);
        Assert.Equal(NotificationState.DECLINED_REQUESTED, permission.State);
        Assert.DoesNotContain("Notifications - Registering With ANDROID", log.Infos);
    }
}
