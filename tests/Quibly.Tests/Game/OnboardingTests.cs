/*
 * Checks how OnboardingManager registers points, remembers which were acknowledged and decides
 * which are due. A test usually registers its points, calls Init to take over the saved
 * acknowledgements, and then acknowledges or asks. Stored reads the raw text under the save key
 * and Saved builds the text expected there, so the tests can tell a change in memory from one that
 * was written. The last test steps the WaitForEvent enumerator by hand.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>Onboarding points: registration, the saved acknowledgements and when a point is due.</summary>
public sealed class OnboardingTests
{
    const string Key = OnboardingManager.SAVE_KEY;
    readonly GameSave m_save = new(new PreferenceStoreAdapter(new PreferenceStore(null)));

    /// <summary>
    /// Null means that nothing was ever written, which a test must be able to tell from a saved
    /// empty list.
    /// </summary>
    string? Stored => m_save.HasKey(Key) ? m_save.GetStringValue(Key) : null;

    /// <summary>
    /// The result is compared as text, so the ids must be given in the order the manager is
    /// expected to keep them.
    /// </summary>
    static string Saved(params string[] ids) => "{\"points\":[" + string.Join(",", ids.Select(i => "\"" + i + "\"")) + "]}";

    /// <summary>
    /// Registers points without a condition and leaves Init to the caller, so a test can add more
    /// points or make a change before the saved list is read.
    /// </summary>
    OnboardingManager Manager(params string[] points)
    {
        var manager = new OnboardingManager(Key, m_save);
        foreach (var id in points)
            Assert.NotNull(manager.RegisterOnboardingPoint(id, null, false));
        return manager;
    }

    [Fact]
    public void Init_restores_registered_acknowledgements_and_drops_stale_ids_at_the_next_save()
    {
        // Two of the four saved ids, gone and old, are not registered. The other two are saved in
        // the reverse of their registration order, so the final text shows that the saved order is
        // kept.
        m_save.SetStringValue(Key, Saved("gone", "options", "whatsNew", "old"));
        var manager = Manager("whatsNew", "options", "collection");
        using var log = Log.Capture();

        manager.Init();

        Assert.True(manager.HasTriggered("whatsNew"));
        Assert.True(manager.HasTriggered("options"));
        Assert.False(manager.HasTriggered("collection"));
        Assert.False(manager.HasTriggered("gone"));
        Assert.Equal(new[] { "HasTriggered Testing unregistered point gone" }, log.Errors);
        // Init only reads: the stale ids stay in the store until the next save.
        Assert.Equal(Saved("gone", "options", "whatsNew", "old"), Stored);

        manager.Save();
        Assert.Equal(Saved("options", "whatsNew"), Stored);
    }

    [Fact]
    public void Acknowledging_appends_once_and_writes_at_once_only_when_asked()
    {
        var manager = Manager("whatsNew", "options", "collection");
        manager.Init();

        // The first acknowledgement stays in memory. The second one writes the whole list, so
        // options reaches the store with it, in the order of acknowledging.
        manager.AcknowledgePoint("options", saveNow: false);
        Assert.Null(Stored);
        manager.AcknowledgePoint("whatsNew", saveNow: true);
        Assert.Equal(Saved("options", "whatsNew"), Stored);
        // Neither a repeated acknowledgement nor an unregistered id adds an entry, even when a
        // write is asked for.
        manager.AcknowledgePoint("options", saveNow: true);
        manager.AcknowledgePoint("unknown", saveNow: true);
        Assert.Equal(Saved("options", "whatsNew"), Stored);

        Assert.True(manager.HasTriggered("options"));
        Assert.False(manager.ShouldTrigger("options"));
        var restarted = Manager("whatsNew", "options", "collection");
        restarted.Init();
        Assert.Equal((true, true, false), (restarted.HasTriggered("options"), restarted.HasTriggered("whatsNew"), restarted.HasTriggered("collection")));
    }

    [Fact]
    public void Unacknowledging_writes_only_when_the_point_was_acknowledged()
    {
        var manager = Manager("whatsNew", "options");
        manager.Init();

        // Neither id is acknowledged, so there is nothing to take back and the store stays
        // untouched.
        manager.UnAcknowledgePoint("whatsNew");
        manager.UnAcknowledgePoint("unknown");
        Assert.Null(Stored);

        manager.AcknowledgePoint("whatsNew", saveNow: false);
        manager.AcknowledgePoint("options", saveNow: true);
        // Taking back a real acknowledgement writes at once, without a call to Save, and makes the
        // point due again.
        manager.UnAcknowledgePoint("whatsNew");
        Assert.Equal(Saved("options"), Stored);
        Assert.True(manager.ShouldTrigger("whatsNew"));
    }

    [Fact]
    public void A_change_before_Init_lands_in_the_saved_list_instead_of_replacing_it()
    {
        m_save.SetStringValue(Key, Saved("options"));
        var manager = Manager("whatsNew", "options");

        // The write comes before the saved list was read by Init. Writing only what is in memory
        // would lose options; instead the new id lands behind the saved one.
        manager.AcknowledgePoint("whatsNew", saveNow: true);
        manager.Init();

        Assert.Equal(Saved("options", "whatsNew"), Stored);
        Assert.True(manager.HasTriggered("options"));
    }

    // condition (null: none), acknowledged; due, condition met
    [Theory]
    [InlineData(null, false, true, true)]
    [InlineData(true, false, true, true)]
    [InlineData(false, false, false, false)]
    [InlineData(null, true, false, true)]
    [InlineData(true, true, false, true)]
    [InlineData(false, true, false, true)]
    public void A_point_is_due_while_unacknowledged_and_its_condition_holds(bool? condition, bool acknowledged, bool due, bool met)
    {
        var manager = new OnboardingManager(Key, m_save);
        // A null condition registers the point without a test, which counts as a condition that
        // holds.
        Func<bool>? test = condition.HasValue ? () => condition.Value : null;
        manager.RegisterOnboardingPoint("options", test, false);
        manager.Init();
        if (acknowledged)
            manager.AcknowledgePoint("options", saveNow: false);

        using var log = Log.Capture();
        // An acknowledged point is not due, yet its condition is reported as met even when the
        // test itself gives false, as the last row shows.
        Assert.Equal((due, met), (manager.ShouldTrigger("options"), manager.IsConditionMet("options")));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Asking_about_an_unregistered_point_logs_and_answers_false()
    {
        var manager = Manager("options");
        manager.Init();
        using var log = Log.Capture();

        // HasPoint answers without logging, so four questions give three error lines.
        // IsConditionMet logs under the name ShouldTrigger, which is why that text is expected
        // twice.
        Assert.False(manager.HasPoint("nope"));
        Assert.False(manager.HasTriggered("nope"));
        Assert.False(manager.ShouldTrigger("nope"));
        Assert.False(manager.IsConditionMet("nope"));

        Assert.Equal(new[]
        {
            "HasTriggered Testing unregistered point nope",
            "ShouldTrigger Testing unregistered point nope",
            "ShouldTrigger Testing unregistered point nope",
        }, log.Errors);
    }

    [Fact]
    public void A_point_registered_twice_keeps_its_first_registration()
    {
        var manager = new OnboardingManager(Key, m_save);
        var first = manager.RegisterOnboardingPoint("options", () => false, false);
        using var log = Log.Capture();

        // The second registration gives null and has no condition. Had it replaced the first, the
        // point would be due below; the first one's false condition keeps it from that.
        Assert.Null(manager.RegisterOnboardingPoint("options", null, true));
        manager.RegisterEventOnboardingPoint("options", null, true);

        Assert.Equal(new[]
        {
            "RegisterOnboardingPoint Trying to register point options more than once!",
            "RegisterEventOnboardingPoint Trying to register point options more than once!",
        }, log.Errors);
        Assert.NotNull(first);
        Assert.False(manager.ShouldTrigger("options"));
        Assert.False(manager.IsEventOnboardingPoint("options"));
    }

    [Fact]
    public void Event_points_take_their_state_from_the_caller_and_clear_together()
    {
        // The save lists tapHere as acknowledged, but it is registered as an event point with
        // false, and the caller's value wins over the saved one.
        m_save.SetStringValue(Key, Saved("tapHere", "options"));
        var manager = Manager("options");
        manager.RegisterEventOnboardingPoint("tapHere", null, false);
        manager.RegisterEventOnboardingPoint("typeName", () => true, true);
        manager.RegisterOnboardingPoint("later", null, true);
        manager.Init();

        Assert.False(manager.HasTriggered("tapHere"));
        Assert.True(manager.HasTriggered("typeName"));
        Assert.True(manager.IsEventOnboardingPoint("tapHere"));
        // The point typeName is passed over because it was registered as already triggered. Once
        // tapHere is acknowledged too, the next one is later, an ordinary point.
        Assert.Equal("tapHere", manager.GetNextAutotriggeredPoint());
        Assert.False(manager.RunNextAutotriggeredOnboardingPoint());

        manager.AcknowledgePoint("tapHere", saveNow: true);
        // The state given for typeName at registration is not written; only tapHere, which was
        // acknowledged, joins the list.
        Assert.Equal(Saved("options", "tapHere"), Stored);
        Assert.Equal("later", manager.GetNextAutotriggeredPoint());

        // Clearing unregisters the event points and writes the list without them at once, while
        // options stays.
        manager.ClearEventTriggers();
        Assert.Equal(Saved("options"), Stored);
        Assert.False(manager.HasPoint("tapHere") || manager.HasPoint("typeName") || manager.IsEventOnboardingPoint("tapHere"));
    }

    [Fact]
    public void Waiting_for_an_event_ends_on_a_release_or_when_the_event_is_reported()
    {
        var manager = new OnboardingManager(Key, m_save);
        var input = new Input();

        // Waiting for NONE is over at the first step.
        Assert.False(manager.WaitForEvent(OnboardingManager.OnboardingSequenceEvent.NONE, input).MoveNext());

        var click = manager.WaitForEvent(OnboardingManager.OnboardingSequenceEvent.CLICKED_ANYWHERE, input);
        Assert.True(click.MoveNext());
        // A press alone does not end the wait; the step after the release does.
        input.Apply(Vector2.Zero, held: true);
        Assert.True(click.MoveNext());
        input.Apply(Vector2.Zero, held: false);
        Assert.False(click.MoveNext());

        var text = manager.WaitForEvent(OnboardingManager.OnboardingSequenceEvent.TEXT_ENTRY_COMPLETE, input);
        Assert.True(text.MoveNext());
        using var log = Log.Capture();
        // Reporting a click this way only logs a line, and the wait for text entry goes on until
        // its own event is reported.
        manager.TriggerEvent(OnboardingManager.OnboardingSequenceEvent.CLICKED_ANYWHERE);
        Assert.True(text.MoveNext());
        manager.TriggerEvent(OnboardingManager.OnboardingSequenceEvent.TEXT_ENTRY_COMPLETE);
        Assert.False(text.MoveNext());
        Assert.Equal(new[] { "Not Neccessary. Handled Internally" }, log.Lines.Select(l => l.Text));
    }
}
