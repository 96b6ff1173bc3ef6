/*
 * Exercises DesktopLocalNotificationService through what it sends, what stays in Pending and what
 * it stores under SAVE_KEY. A typical test schedules with NewService and At, moves the manual
 * clock, calls Poll so that due entries go out, and calls Idle before it reads the sender's calls,
 * because those calls may outlast Poll. A second service over the same save plays a later launch
 * of the game. The last test goes through NotificationRig instead, so that the app events and the
 * manager's update drive the service.
 */
using System.Text.Json;
using Quibly.Engine;
using ZUQ;
using Zuq.Tests.Core;

namespace Zuq.Tests.Services.Notifications;

public class DesktopNotificationServiceTests
{
    /// <summary>
    /// Upper bound for waiting on background work. A passing test moves on as soon as the work is
    /// done, so the full ten seconds are spent only when something hangs.
    /// </summary>
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so save, clock and sender start
    /// fresh and the first id shown is 101 each time.
    /// </summary>
    readonly GameSave m_save = TestSupport.NewSave();
    readonly ManualClock m_clock = new(TestSupport.Noon);
    readonly FakeNotificationSender m_sender = new();

    /// <summary>
    /// Services made one after another share the stored schedule but not their Pending lists, so a
    /// new one knows of earlier entries only through RestoreSaved.
    /// </summary>
    DesktopLocalNotificationService NewService(FakeNotificationSender? sender = null) => new(m_save, m_clock, sender ?? m_sender);

    /// <summary>
    /// The fire time counts from the manual clock at the moment of the call, so the same arguments
    /// give a later time after Advance. The id is part of the body, which tells the entries apart
    /// in the sender's calls.
    /// </summary>
    LocalNotification At(int id, TimeSpan fromNow, string title = "Come back") =>
        new(id, title, "Coins wait " + id, "bell", "1", m_clock.UtcNow + fromNow);

    /// <summary>
    /// Wait returns false on a timeout, which fails the test with this message instead of letting
    /// it hang.
    /// </summary>
    static void Idle(DesktopLocalNotificationService service) => Assert.True(service.WhenIdle().Wait(Wait), "the notification calls did not finish");

    [Fact]
    public void A_notification_due_in_the_background_is_shown_once_and_not_while_in_front()
    {
        var service = NewService();
        var received = new List<int>();
        service.NotificationReceived += received.Add;
        service.Schedule(At(1, TimeSpan.FromMinutes(10)));

        service.Poll(appInForeground: false);
        m_clock.Advance(TimeSpan.FromMinutes(10));
        // The entry is due now but the game is in front, so it must be held, neither sent nor
        // dropped: the background poll further down still shows it.
        service.Poll(appInForeground: true);
        Idle(service);
        Assert.Empty(m_sender.Calls);

        // The second poll finds the entry already shown and must not send it again.
        service.Poll(appInForeground: false);
        service.Poll(appInForeground: false);
        Idle(service);

        // The 0 is the id to replace, passed when nothing with this notification's id is on show.
        Assert.Equal(new[] { "notify 0 bell 'Come back' 'Coins wait 1' -> 101" }, m_sender.Calls);
        Assert.Equal(new[] { 1 }, received);
        Assert.Empty(service.Pending);
        // Shown is gone from the store too, so the next launch does not show it again.
        var next = NewService();
        next.RestoreSaved();
        Assert.Empty(next.Pending);
    }

    [Fact]
    public void With_no_frames_running_the_timer_shows_it_and_the_next_poll_reports_and_saves_it()
    {
        // A minimised window runs no frames: nothing polls between leaving and coming back.
        var service = new DesktopLocalNotificationService(m_save, SystemClock.Instance, m_sender);
        var received = new List<int>();
        service.NotificationReceived += received.Add;
        // This service runs on the real clock, so the fire time must too; At would count from the
        // manual clock, which moves only on Advance.
        service.Schedule(new LocalNotification(4, "Come back", "Heads wait", "bell", "1", DateTime.UtcNow.AddMilliseconds(150)));
        // Tells the service that the game is in the background while the entry is still ahead. No
        // poll follows until the notification is out, so only the timer can send it.
        service.Poll(appInForeground: false);

        var deadline = DateTime.UtcNow + Wait;
        // Idle could return before the entry falls due, when no call has begun, so the loop first
        // waits for a call to appear.
        while (m_sender.Calls.Count == 0 && DateTime.UtcNow < deadline)
            Thread.Sleep(10);
        Idle(service);

        Assert.Equal(new[] { "notify 0 bell 'Come back' 'Heads wait' -> 101" }, m_sender.Calls);
        Assert.Empty(service.Pending);
        // The entry has left Pending, but the event waits for the next Poll, even one in front, so
        // listeners hear of it from the polling caller and not at the moment the timer fires.
        Assert.Empty(received);
        service.Poll(appInForeground: true);
        Assert.Equal(new[] { 4 }, received);
        Assert.DoesNotContain("Heads wait", m_save.GetStringValue(DesktopLocalNotificationService.SAVE_KEY));
        service.Shutdown();
    }

    [Fact]
    public void The_same_id_replaces_what_was_scheduled_and_what_is_on_show_and_cancel_takes_it_away()
    {
        var service = NewService();
        service.Schedule(At(2, TimeSpan.FromMinutes(5), "first"));
        service.Schedule(At(2, TimeSpan.FromMinutes(1), "second"));
        Assert.Equal("second", Assert.Single(service.Pending).Title);

        // One minute is enough only for the second version; the first, due at five minutes, must
        // be gone.
        m_clock.Advance(TimeSpan.FromMinutes(1));
        service.Poll(false);
        // Id 2 is on show as 101 by now, so the next poll has to pass 101 as the id to replace.
        // That yields 102, and CancelAll must close 102, not 101.
        service.Schedule(At(2, TimeSpan.Zero, "third"));
        service.Poll(false);
        service.CancelAll();
        Idle(service);

        Assert.Equal(new[]
        {
            "notify 0 bell 'second' 'Coins wait 2' -> 101",
            "notify 101 bell 'third' 'Coins wait 2' -> 102",
            "close 102",
        }, m_sender.Calls);
    }

    [Fact]
    public void Several_due_at_once_are_shown_soonest_first()
    {
        var service = NewService();
        service.Schedule(At(1, TimeSpan.FromMinutes(3)));
        service.Schedule(At(2, TimeSpan.FromMinutes(1)));
        service.Schedule(At(3, TimeSpan.FromHours(1)));

        // Five minutes pass the fire times of id 2 (one minute) and id 1 (three minutes) but not
        // id 3 (one hour). The order sent follows the fire time, not the id or the order of
        // scheduling.
        m_clock.Advance(TimeSpan.FromMinutes(5));
        service.Poll(false);
        Idle(service);

        Assert.Equal(new[] { "notify 0 bell 'Come back' 'Coins wait 2' -> 101", "notify 0 bell 'Come back' 'Coins wait 1' -> 102" }, m_sender.Calls);
        Assert.Equal(3, Assert.Single(service.Pending).Id);
    }

    [Fact]
    public void The_store_keeps_the_schedule_in_utc_and_a_later_launch_restores_only_what_is_still_due()
    {
        var first = NewService();
        first.Schedule(At(1, TimeSpan.FromHours(1)));
        first.Schedule(At(2, TimeSpan.FromHours(3)));
        using (var stored = JsonDocument.Parse(m_save.GetStringValue(DesktopLocalNotificationService.SAVE_KEY)))
        {
            var entries = stored.RootElement.GetProperty("notifications").EnumerateArray().ToArray();
            // The clock stands at 12:00 UTC, so waits of one and three hours are stored as 13:00
            // and 15:00, soonest first.
            Assert.Equal(new[] { "2026-03-14T13:00:00.000Z", "2026-03-14T15:00:00.000Z" }, entries.Select(e => e.GetProperty("fireTimeUtc").GetString()));
            Assert.Equal("Come back", entries[0].GetProperty("title").GetString());
            Assert.Equal("Coins wait 1", entries[0].GetProperty("body").GetString());
            Assert.Equal("bell", entries[0].GetProperty("icon").GetString());
        }

        // The game was closed for two hours.
        m_clock.Advance(TimeSpan.FromHours(2));
        var second = NewService();
        using var log = Log.Capture();
        // The start cancels what this launch scheduled (nothing yet) before the earlier schedule is put back.
        second.CancelAll();
        second.RestoreSaved();

        var restored = Assert.Single(second.Pending);
        // The clock is at 14:00 now, so one hour ahead is 15:00, the moment first stored as 12:00
        // plus three hours. Comparing the whole value checks the texts, icon and channel as well
        // as the id.
        Assert.Equal(At(2, TimeSpan.FromHours(1)), restored);
        Assert.Equal(new[] { "Notifications: 1 scheduled notification(s) came due while the game was not running and were dropped" }, log.Infos);
        // What was dropped is gone from the store.
        var third = NewService();
        third.RestoreSaved();
        Assert.Equal(2, Assert.Single(third.Pending).Id);
    }

    [Fact]
    public void An_earlier_schedule_not_yet_restored_survives_this_launch_writing_its_own()
    {
        // This service is dropped at once; its entry lives on only in the save.
        NewService().Schedule(At(1, TimeSpan.FromHours(5)));

        var second = NewService();
        // Scheduling writes the store before RestoreSaved has read it, and that write must keep
        // the earlier launch's id 1.
        second.Schedule(At(2, TimeSpan.FromHours(1)));
        second.RestoreSaved();

        Assert.Equal(new[] { 2, 1 }, second.Pending.Select(n => n.Id));
        // An id this launch already scheduled is not overwritten by the earlier launch's.
        var third = NewService();
        third.Schedule(At(1, TimeSpan.FromMinutes(1), "newer"));
        third.RestoreSaved();
        // Id 2 comes from the store, while id 1 keeps this launch's title and its one-minute wait,
        // which puts it ahead of the one-hour entry.
        Assert.Equal(new[] { ("newer", 1), ("Come back", 2) }, third.Pending.Select(n => (n.Title, n.Id)));
    }

    [Fact]
    public void An_unreadable_fire_time_is_dropped_like_a_past_one()
    {
        // The first entry's time does not parse, and the second is due half an hour after the
        // clock's noon. One bad entry must not cost the good one, which comes back even without
        // body or icon.
        m_save.SetStringValue(DesktopLocalNotificationService.SAVE_KEY,
            "{\"notifications\":[{\"id\":1,\"title\":\"t\",\"fireTimeUtc\":\"soon\"},{\"id\":2,\"title\":\"u\",\"fireTimeUtc\":\"2026-03-14T12:30:00.000Z\"}]}");
        var service = NewService();
        using var log = Log.Capture();

        service.RestoreSaved();

        Assert.Equal(2, Assert.Single(service.Pending).Id);
        Assert.Equal(m_clock.UtcNow.AddMinutes(30), service.Pending[0].FireTimeUtc);
        Assert.Single(log.Infos);
    }

    [Fact]
    public void A_failed_call_is_one_warning_and_the_next_call_still_goes()
    {
        var sender = new FakeNotificationSender { Fail = true };
        var service = NewService(sender);
        using var log = Log.Capture();
        service.Schedule(At(1, TimeSpan.Zero));
        service.Poll(false);
        Idle(service);

        // Idle has to come before this line, or the first call might run after the flag is cleared
        // and succeed.
        sender.Fail = false;
        service.Schedule(At(2, TimeSpan.Zero));
        service.Poll(false);
        Idle(service);

        Assert.Equal(new[] { "Notifications: desktop notification call failed (the daemon went away)" }, log.Warnings);
        // The failed call recorded nothing and used up no id, so the first success is still 101.
        Assert.Equal(new[] { "notify 0 bell 'Come back' 'Coins wait 2' -> 101" }, sender.Calls);
    }

    [Fact]
    public void Shutdown_lets_go_of_the_sender_and_later_calls_do_nothing()
    {
        var service = NewService();
        // Due at once, so the Poll below would send it if Shutdown had not come first.
        service.Schedule(At(1, TimeSpan.Zero));
        service.Shutdown();
        service.Poll(false);
        Idle(service);

        Assert.True(m_sender.Disposed);
        Assert.Empty(m_sender.Calls);
    }

    [Fact]
    public void Through_the_feature_leaving_schedules_and_returning_cancels()
    {
        var rig = new NotificationRig(new DateTime(2026, 3, 14, 14, 0, 0), save: m_save);
        // Built on the rig's clock, not m_clock, because the rig's clock is the one the feature
        // reads and the test advances.
        var service = new DesktopLocalNotificationService(rig.Save, rig.Clock, m_sender);
        var feature = rig.Start<NotificationsFeatureAndroid>(service);
        rig.Options.Notifications = NotificationState.ACCEPTED;
        feature.RegisterNotification(1, 1, () => new NotificationFeature.NotificationInfo("Coins wait", "Come back", TimeSpan.FromHours(1)));

        rig.Leave();
        // Leaving at 14:00 local with an hour's wait gives 15:00, outside the night hours, so the
        // wait is not changed.
        Assert.Equal(rig.Clock.UtcNow.AddHours(1), Assert.Single(service.Pending).FireTimeUtc);
        rig.Clock.Advance(TimeSpan.FromHours(1));
        // The manager's update reaches the service's Poll by way of the feature; the test never
        // polls directly.
        rig.Manager.Update();
        Idle(service);
        Assert.Equal(new[] { "notify 0 bell 'Come back' 'Coins wait' -> 101" }, m_sender.Calls);

        rig.Return();
        Idle(service);
        Assert.Equal("close 101", m_sender.Calls.Last());
        // This round returns before the entry is due, so the cancel has to empty Pending rather
        // than close something on show.
        rig.Leave();
        rig.Return();
        Assert.Empty(service.Pending);
        rig.Manager.Shutdown();
        Assert.True(m_sender.Disposed);
    }
}
