/*
 * Checks the rules NotificationFeature applies on every platform, through
 * RecordingNotificationFeature, and the Android feature through RecordingNotificationService. A
 * test starts the feature in a NotificationRig, sets the permission state in the rig's options,
 * registers providers and then calls Leave or Return to send the app events. Providers are asked
 * for their text and wait on leaving, not on registration. Many tests empty Calls just before the
 * action, because the start itself already records a cancel.
 */
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Services.Notifications;

public class NotificationFeatureTests
{
    /// <summary>
    /// Local time, well clear of the night hours, so short waits pass through unchanged.
    /// </summary>
    static readonly DateTime Afternoon = new(2026, 3, 14, 14, 0, 0);

    /// <summary>
    /// Night runs from 22:00 up to, but not including, 08:00 local time. From 21:00, 59 minutes
    /// gives 21:59 and stays, while 60 gives 22:00 and moves to 08:00 the next day. After midnight
    /// the move is to the same morning: 06:00 plus 30 minutes becomes 08:00 that day. The last row
    /// waits 62 hours, which lands on midnight at the start of the 17th and moves to 08:00 on the
    /// 17th.
    /// </summary>
    [Theory]
    // local now, wait in minutes, expected local firing moment
    [InlineData("2026-03-14 20:30", 180, "2026-03-15 08:00")]
    [InlineData("2026-03-14 06:00", 30, "2026-03-14 08:00")]
    [InlineData("2026-03-14 14:00", 0, "2026-03-14 14:00")]
    [InlineData("2026-03-14 14:00", 45, "2026-03-14 14:45")]
    [InlineData("2026-03-14 21:00", 59, "2026-03-14 21:59")]
    [InlineData("2026-03-14 21:00", 60, "2026-03-15 08:00")]
    [InlineData("2026-03-14 23:59", 2, "2026-03-15 08:00")]
    [InlineData("2026-03-14 07:59", 1, "2026-03-14 08:00")]
    [InlineData("2026-03-14 08:00", 0, "2026-03-14 08:00")]
    [InlineData("2026-03-31 22:10", 5, "2026-04-01 08:00")]
    [InlineData("2026-03-14 10:00", 48 * 60 + 14 * 60, "2026-03-17 08:00")]
    public void Firing_times_at_night_move_to_the_morning_on_the_local_clock(string now, int minutes, string expected)
    {
        // The invariant culture keeps the parsing independent of the machine's regional settings.
        var localNow = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        var rig = new NotificationRig(localNow);
        var feature = rig.Start<RecordingNotificationFeature>();

        // The result is a wait, not a moment, so it is added to the local start before comparing.
        // For 20:30 with 180 minutes it is 11 hours 30 minutes, which reaches 08:00.
        var adjusted = feature.AdjustPushToReasonableTime(TimeSpan.FromMinutes(minutes));

        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), localNow + adjusted);
    }

    /// <summary>
    /// An empty sound makes the feature use defaultSound from the settings, which is why the
    /// expected calls show "ding" unless a test names a sound.
    /// </summary>
    static NotificationFeature.NotificationInfo Info(string body, double hours, string sound = "") =>
        new(body, body + " now", TimeSpan.FromHours(hours), sound);

    [Fact]
    public void Leaving_the_game_cancels_first_then_schedules_every_provider_by_priority()
    {
        var rig = new NotificationRig(Afternoon);
        var feature = rig.Start<RecordingNotificationFeature>();
        rig.Options.Notifications = NotificationState.ACCEPTED;
        var asked = new List<int>();
        // Registered out of order on purpose: the lower priority number is asked first, so id 5
        // with priority 3 comes last although it was registered first.
        feature.RegisterNotification(5, 3, () => { asked.Add(5); return Info("late", 1); });
        feature.RegisterNotification(1, 1, () => { asked.Add(1); return Info("coins", 2, "clink"); });
        // A provider may return null to say it has nothing to announce; it is still asked, but no
        // "set" call follows.
        feature.RegisterNotification(2, 1, () => { asked.Add(2); return null; });
        feature.RegisterNotification(3, 2, () => { asked.Add(3); return Info("heads", 12); });
        feature.Calls.Clear();

        rig.Leave();

        Assert.Equal(new[] { 1, 2, 3, 5 }, asked);
        // Both clears come before the first "set", since a clear after it would remove what was
        // just scheduled.
        Assert.Equal(new[]
        {
            "clear current",
            "clear pending",
            "set 1 'coins' 'coins now' clink bell 1 02:00:00",
            // 14:00 + 12 h is 02:00, moved to 08:00 the next day
            "set 3 'heads' 'heads now' ding bell 1 18:00:00",
            "set 5 'late' 'late now' ding bell 1 01:00:00",
        }, feature.Calls);
    }

    [Theory]
    [InlineData(NotificationState.UNREQUESTED)]
    [InlineData(NotificationState.DECLINED_NEVER_REQUESTED)]
    [InlineData(NotificationState.DECLINED_REQUESTED)]
    public void Without_acceptance_leaving_only_cancels(NotificationState state)
    {
        var rig = new NotificationRig(Afternoon);
        var feature = rig.Start<RecordingNotificationFeature>();
        rig.Options.Notifications = state;
        int asked = 0;
        feature.RegisterNotification(1, 1, () => { asked++; return Info("coins", 2); });
        feature.Calls.Clear();

        rig.Leave();

        Assert.Equal(0, asked);
        Assert.Equal(new[] { "clear current", "clear pending" }, feature.Calls);
    }

    [Fact]
    public void A_provider_that_throws_costs_only_its_own_notification()
    {
        var rig = new NotificationRig(Afternoon);
        var feature = rig.Start<RecordingNotificationFeature>();
        rig.Options.Notifications = NotificationState.ACCEPTED;
        // Priority 1 makes the failing provider run before the good one, so the test fails if the
        // exception ends the whole round.
        feature.RegisterNotification(1, 1, () => throw new InvalidOperationException("no drum"));
        feature.RegisterNotification(2, 2, () => Info("coins", 2));
        feature.Calls.Clear();
        using var log = Log.Capture();

        rig.Leave();

        Assert.Equal("set 2 'coins' 'coins now' ding bell 1 02:00:00", feature.Calls.Last());
        Assert.Contains(log.Errors, l => l.Contains("no drum"));
    }

    [Fact]
    public void Bad_registrations_are_logged_and_the_first_of_an_id_is_kept()
    {
        var rig = new NotificationRig(Afternoon);
        var feature = rig.Start<RecordingNotificationFeature>();
        rig.Options.Notifications = NotificationState.ACCEPTED;
        using var log = Log.Capture();

        feature.RegisterNotification(-1, 1, () => Info("negative", 1));
        feature.RegisterNotification(4, 1, null);
        feature.RegisterNotification(2, 1, () => Info("first", 1));
        // Priority 0 would put this one ahead of the first if both were kept, so the single "set"
        // with the first text shows that the duplicate was refused outright.
        feature.RegisterNotification(2, 0, () => Info("second", 1));

        Assert.Equal(new[]
        {
            "Notifications: Invalid Registration id:-1",
            "Notifications: Invalid Registration id:4",
            "Notifications: Duplicate id:2",
        }, log.Errors);
        Assert.False(feature.HasNotificationId(-1));
        Assert.False(feature.HasNotificationId(4));
        Assert.True(feature.HasNotificationId(2));
        feature.Calls.Clear();
        rig.Leave();
        Assert.Equal("set 2 'first' 'first now' ding bell 1 01:00:00", Assert.Single(feature.Calls, c => c.StartsWith("set")));
    }

    /// <summary>
    /// The two ways a player can change the permission, answering the prompt or using the options
    /// toggle, each in both directions.
    /// </summary>
    public enum Change { PromptYes, PromptNo, ToggleOn, ToggleOff }

    /// <summary>
    /// The toggle has no effect while the state is UNREQUESTED; only the prompt leads out of it. A
    /// "no" in the prompt gives DECLINED_NEVER_REQUESTED, while switching off after acceptance
    /// gives DECLINED_REQUESTED. Switching on leads to ACCEPTED from either, with two device
    /// registrations from the former and one from the latter. Setting the toggle to what already
    /// holds registers nothing.
    /// </summary>
    [Theory]
    // state before, change, state after, registrations with the device
    [InlineData(NotificationState.UNREQUESTED, Change.PromptYes, NotificationState.ACCEPTED, 1)]
    [InlineData(NotificationState.UNREQUESTED, Change.PromptNo, NotificationState.DECLINED_NEVER_REQUESTED, 0)]
    [InlineData(NotificationState.UNREQUESTED, Change.ToggleOn, NotificationState.UNREQUESTED, 0)]
    [InlineData(NotificationState.UNREQUESTED, Change.ToggleOff, NotificationState.UNREQUESTED, 0)]
    [InlineData(NotificationState.DECLINED_REQUESTED, Change.ToggleOn, NotificationState.ACCEPTED, 1)]
    [InlineData(NotificationState.DECLINED_NEVER_REQUESTED, Change.ToggleOn, NotificationState.ACCEPTED, 2)]
    [InlineData(NotificationState.DECLINED_NEVER_REQUESTED, Change.ToggleOff, NotificationState.DECLINED_NEVER_REQUESTED, 0)]
    [InlineData(NotificationState.ACCEPTED, Change.ToggleOff, NotificationState.DECLINED_REQUESTED, 0)]
    [InlineData(NotificationState.ACCEPTED, Change.ToggleOn, NotificationState.ACCEPTED, 0)]
    public void Permission_changes(NotificationState before, Change change, NotificationState after, int registrations)
    {
        var rig = new NotificationRig(Afternoon);
        var feature = rig.Start<RecordingNotificationFeature>();
        // Set after the start, so that the start runs alike for all rows and only the change below
        // acts on this state.
        rig.Options.Notifications = before;
        feature.Calls.Clear();

        switch (change)
        {
            case Change.PromptYes: feature.SetNotificationsEnabledFromPrompt(true); break;
            case Change.PromptNo: feature.SetNotificationsEnabledFromPrompt(false); break;
            case Change.ToggleOn: feature.SetNotificationsEnabledFromToggle(true); break;
            case Change.ToggleOff: feature.SetNotificationsEnabledFromToggle(false); break;
        }

        Assert.Equal(after, feature.NotificationState);
        Assert.Equal(registrations, feature.Calls.Count(c => c == "register"));
        // The options are saved with the change: a fresh read of the store sees it.
        var reread = new PlayerOptions("options", rig.Save);
        reread.Init();
        Assert.Equal(after, reread.Notifications);
        // Only ACCEPTED counts as active, but any state other than UNREQUESTED counts as
        // requested, including DECLINED_NEVER_REQUESTED.
        Assert.Equal(after == NotificationState.ACCEPTED, feature.AreNotificationsActive());
        Assert.Equal(after != NotificationState.UNREQUESTED, feature.HaveNotificationsBeenRequested());
    }

    [Fact]
    public void The_start_cancels_empties_the_registrations_and_then_says_it_is_ready()
    {
        var rig = new NotificationRig(Afternoon);
        var order = new List<string>();
        RecordingNotificationFeature? seen = null;
        // The listener must be in place before Start, because the ready event is raised while the
        // manager initialises the feature.
        rig.Manager.ListenForGameFeatureEvent(GameFeatureEventTypes.Notifications.OnNotificationsReady, (name, sender, args) =>
        {
            seen = sender as RecordingNotificationFeature;
            // Copies the calls made up to the event, so the final list shows that the cancel came
            // before it.
            order.AddRange(seen!.Calls);
            order.Add("ready " + args.GetType().Name);
        });

        var feature = rig.Start<RecordingNotificationFeature>();

        Assert.Same(feature, seen);
        Assert.Equal(new[] { "clear pending", "ready NullEventArgs" }, order);
    }

    [Fact]
    public void The_phone_feature_hands_the_service_whole_seconds_on_its_channel()
    {
        var rig = new NotificationRig(Afternoon);
        var service = new RecordingNotificationService();
        var feature = rig.Start<NotificationsFeatureAndroid>(service);
        rig.Options.Notifications = NotificationState.ACCEPTED;
        // The body comes first here and the title second, the reverse of LocalNotification's order
        // in the expected value below.
        feature.RegisterNotification(1, 1, () => new NotificationFeature.NotificationInfo("Your coins", "Come back", TimeSpan.FromSeconds(90.75)));
        // The cancel has to come before the restore; the other way round, the schedule just read
        // back from the earlier launch would be wiped.
        Assert.Equal(new[] { "cancel", "channel 7", "restore" }, service.Calls);
        Assert.Equal(new LocalNotificationChannel("7", "news", "what is new"), service.Channels.Single());
        Assert.True(service.HasReceiver);

        rig.Leave();

        // Calls was not emptied, so the first three entries are those of the start. Leaving runs
        // two clears in the feature, but the service sees a single cancel.
        Assert.Equal(new[] { "cancel", "channel 7", "restore", "cancel", "schedule 1" }, service.Calls);
        // The wait of 90.75 seconds is cut to 90, not rounded to 91.
        Assert.Equal(new LocalNotification(1, "Come back", "Your coins", "bell", "7", rig.Clock.UtcNow.AddSeconds(90)), service.Scheduled.Single());
        rig.Return();
        Assert.Equal("cancel", service.Calls.Last());
        Assert.True(feature.SupportsNotifications());
    }

    /// <summary>
    /// Each row blanks one of the three channel fields and leaves the other two out of the JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"android\":{\"channelId\":\"\"}}")]
    [InlineData("{\"android\":{\"channelName\":\"\"}}")]
    [InlineData("{\"android\":{\"channelDescription\":\"\"}}")]
    public void Channel_settings_with_an_empty_field_fail_the_start_after_it_listens(string settings)
    {
        var rig = new NotificationRig(Afternoon, settings);
        var service = new RecordingNotificationService();
        using var log = Log.Capture();

        // Start does not throw: the manager catches the exception from the feature's
        // initialisation and logs it.
        rig.Start<NotificationsFeatureAndroid>(service);

        Assert.Contains(log.Errors, l => l.StartsWith("Exception when attempting to initialise NotificationsFeatureAndroid: "
            + "Notifications: Channel settings are invalid. All params need to be set. See ZUQ mananger/Misc"));
        // Registering the channel, subscribing to the event and restoring the saved schedule all
        // come after the settings check, so none of them may have happened.
        Assert.Empty(service.Channels);
        Assert.False(service.HasReceiver);
        Assert.DoesNotContain("restore", service.Calls);
        rig.Leave();
        Assert.Equal("cancel", service.Calls.Last());
    }

    [Fact]
    public void The_text_form_gives_the_body_and_the_hours()
    {
        // The text has the body but not the action text. Hours are printed with two decimals and
        // no leading zero, so a quarter of an hour reads ".25".
        Assert.Equal("Notifications New heads in 2.50 hrs", Info("New heads", 2.5).ToString());
        Assert.Equal("Notifications x in .25 hrs", Info("x", 0.25).ToString());
    }
}
