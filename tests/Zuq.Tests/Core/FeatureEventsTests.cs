/*
 * Pins how FeatureManager behaves towards its callers: named events delivered to listeners before
 * the broadcast returns, shared properties read by type, and queries answered by a registered
 * callback. xUnit builds a new instance of the class for each test, so the manager and the list of
 * heard names start empty every time. Event tests broadcast and then compare what the listeners
 * recorded. Property and query tests make their own manager and open a log capture before the
 * calls whose error lines they check.
 */
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Core;

public class FeatureEventsTests
{
    readonly FeatureManager m_manager = new();
    readonly List<string> m_heard = new();

    /// <summary>
    /// The lambda captures its name, so two calls give unequal delegates even for the same name. A
    /// test that removes or re-adds a listener must keep the delegate in a variable.
    /// </summary>
    GameFeatureEventCallback Listener(string name) => (_, _, _) => m_heard.Add(name);

    [Fact]
    public void Listeners_hear_in_registration_order_and_a_twice_added_one_twice()
    {
        var a = Listener("a");
        m_manager.ListenForGameFeatureEvent("E", a);
        m_manager.ListenForGameFeatureEvent("E", Listener("b"));
        m_manager.ListenForGameFeatureEvent("E", a);
        m_manager.BroadcastGameFeatureEvent("E", this);
        Assert.Equal(new[] { "a", "b", "a" }, m_heard);

        // Removing takes the first equal registration only.
        m_heard.Clear();
        // From a, b, a this leaves b, a; removing the last match would leave a, b, and removing
        // both only b.
        m_manager.StopListeningForGameFeatureEvent("E", a);
        m_manager.BroadcastGameFeatureEvent("E", this);
        Assert.Equal(new[] { "b", "a" }, m_heard);
    }

    [Fact]
    public void Removal_and_addition_during_delivery_take_effect_from_the_next_broadcast()
    {
        // Declared before the lambda so that the body can name itself; the variable is read when
        // the listener runs, by which time it is assigned.
        GameFeatureEventCallback? self = null;
        var late = Listener("late");
        var second = Listener("second");
        self = (_, _, _) =>
        {
            m_heard.Add("self");
            m_manager.StopListeningForGameFeatureEvent("E", self!);
            // Removed before its turn comes, yet still heard in this round, so a running delivery
            // must not see changes to the registrations.
            m_manager.StopListeningForGameFeatureEvent("E", second);
            m_manager.ListenForGameFeatureEvent("E", late);
        };
        m_manager.ListenForGameFeatureEvent("E", self);
        m_manager.ListenForGameFeatureEvent("E", second);

        m_manager.BroadcastGameFeatureEvent("E", this);
        Assert.Equal(new[] { "self", "second" }, m_heard);

        m_heard.Clear();
        m_manager.BroadcastGameFeatureEvent("E", this);
        Assert.Equal(new[] { "late" }, m_heard);
    }

    [Fact]
    public void A_one_shot_callback_is_called_exactly_once_even_when_it_raises_the_event_again()
    {
        int calls = 0;
        GameFeatureArgs? got = null;
        // The result is discarded because constructing the object is enough to register it with
        // the manager.
        _ = new GameFeatureCallbackOneShot(m_manager, "Done", (_, _, args) =>
        {
            calls++;
            got = args;
            // Raised from inside the callback: were the registration still live at this point, the
            // callback would run again and the count would pass 1.
            m_manager.BroadcastGameFeatureEvent("Done", this);
        });
        var sent = new StringEventArgs { value = "x" };
        m_manager.BroadcastGameFeatureEvent("Done", this, sent);
        // A late second call would also show in the arguments, replacing the sent instance.
        m_manager.BroadcastGameFeatureEvent("Done", this);
        Assert.Equal(1, calls);
        Assert.Same(sent, got);
    }

    [Fact]
    public void A_throwing_listener_ends_an_ordinary_delivery_but_not_a_delivery_to_all()
    {
        m_manager.ListenForGameFeatureEvent("E", Listener("first"));
        m_manager.ListenForGameFeatureEvent("E", (_, _, _) => throw new InvalidOperationException("listener broke"));
        m_manager.ListenForGameFeatureEvent("E", Listener("after"));

        // The exception reaches the broadcaster, and the listener registered after the throwing
        // one is not called.
        Assert.Throws<InvalidOperationException>(() => m_manager.BroadcastGameFeatureEvent("E", this));
        Assert.Equal(new[] { "first" }, m_heard);

        m_heard.Clear();
        using var log = Log.Capture();
        // Here the exception is logged as an error and delivery goes on to the next listener.
        m_manager.BroadcastGameFeatureEventToAll("E", this, new NullEventArgs());
        Assert.Equal(new[] { "first", "after" }, m_heard);
        Assert.Contains(log.Errors, e => e.Contains("listener broke", StringComparison.Ordinal));
    }

    [Fact]
    public void The_overloads_carry_their_value_and_listeners_view_args_by_type()
    {
        var got = new List<GameFeatureArgs>();
        // Asserting inside the listener works because an ordinary broadcast lets its exceptions
        // through; a delivery to all would only log them.
        m_manager.ListenForGameFeatureEvent("E", (name, sender, args) =>
        {
            Assert.Equal("E", name);
            Assert.Same(this, sender);
            got.Add(args);
        });
        m_manager.BroadcastGameFeatureEvent("E", this);
        m_manager.BroadcastGameFeatureEvent("E", this, true);
        m_manager.BroadcastGameFeatureEvent("E", this, "text");

        Assert.IsType<NullEventArgs>(got[0]);
        Assert.True(got[1].GetArgsAsValidType<BoolEventArgs>()!.value);
        Assert.Equal("text", got[2].GetArgsAsValidType<StringEventArgs>()!.value);
        // Asking for the wrong type gives null, not an exception.
        Assert.Null(got[2].GetArgsAsValidType<BoolEventArgs>());
    }

    [Fact]
    public void An_event_nobody_listens_for_is_dropped()
    {
        // Neither call may throw, though the name has no registrations; reaching the end is part
        // of the check.
        m_manager.BroadcastGameFeatureEvent("Nobody", this);
        m_manager.StopListeningForGameFeatureEvent("Nobody", Listener("x"));
        Assert.Empty(m_heard);
    }

    [Fact]
    public void The_per_key_remote_value_event_has_an_underscore_the_prefix_lacks()
    {
        Assert.Equal("OnRemoteConfigItemUpdated_flow_testing", GameFeatureEventTypes.Cloud.RemoteConfigItemUpdatedEventName("flow_testing"));
        // Pinned letter for letter, with a final s that the member's name lacks.
        Assert.Equal("OnCloudSavePointTriggereds", GameFeatureEventTypes.Cloud.OnCloudSavePointTriggered);
    }
}

public class SharedPropertyAndQueryTests
{
    /// <summary>
    /// The second and fourth rows both hold null: a missing key gives the default silently, a
    /// stored null also logs an error.
    /// </summary>
    public static TheoryData<string, object?, bool, int, bool> PropertyCases => new()
    {
        // key, stored value (or missing), key present, expected value, expect error line
        { "n", 5, true, 5, false },
        { "n", null, false, -1, false },
        { "n", "five", true, -1, true },
        { "n", null, true, -1, true },
    };

    [Theory]
    [MemberData(nameof(PropertyCases))]
    public void Integer_properties_answer_with_the_value_or_the_default(string key, object? stored, bool present, int expected, bool error)
    {
        var manager = new FeatureManager();
        if (present)
            manager.SetSharedProperty(key, stored);
        using var log = Log.Capture();

        bool found = manager.GetSharedProperty(key, out int value, -1);

        // An expected -1 doubles as "not found", so a row that really stores -1 cannot be
        // expressed here.
        Assert.Equal(expected != -1, found);
        Assert.Equal(expected, value);
        // The whole message is compared, spelling and key included, so an error row must use the
        // key n.
        if (error)
            Assert.Equal("Shared feature propety with key n found, but it was not the requested type Int32", Assert.Single(log.Errors));
        else
            Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_missing_required_property_logs_its_key()
    {
        var manager = new FeatureManager();
        using var log = Log.Capture();
        Assert.False(manager.GetRequiredSharedProperty<GameSave>("save", out var save));
        Assert.Null(save);
        Assert.Equal("Required property save not found", Assert.Single(log.Errors));
    }

    [Fact]
    public void Queries_answer_with_the_callback_or_the_default()
    {
        var manager = new FeatureManager();
        using var log = Log.Capture();

        // With nothing registered the default comes back and no error is logged.
        Assert.True(manager.QueryCustomGameData("IsInGame", true));
        Assert.Empty(log.Errors);

        GameFeatureArgs? seen = null;
        var args = new NullEventArgs();
        manager.RegisterCustomGameQuery("IsInGame", a => { seen = a; return new BoolEventArgs { value = true }; });
        Assert.True(manager.QueryCustomGameData<BoolEventArgs?>("IsInGame", null, args)!.value);
        Assert.Same(args, seen);

        // A later registration replaces the earlier one.
        manager.RegisterCustomGameQuery("IsInGame", _ => 42);
        // The default 0 differs from 42, so falling back would show.
        Assert.Equal(42, manager.QueryCustomGameData("IsInGame", 0));
    }

    [Fact]
    public void A_wrong_answer_gives_the_default_with_one_line_and_a_null_answer_depends_on_the_type()
    {
        var manager = new FeatureManager();
        manager.RegisterCustomGameQuery("Q", _ => "text");
        manager.RegisterCustomGameQuery("Null", _ => null);
        using var log = Log.Capture();

        Assert.True(manager.QueryCustomGameData("Q", true));
        Assert.Equal("QueryCustomGameData got an invalid value for query 'Q', expected type Boolean to be returned but got String instead", Assert.Single(log.Errors));

        // A bool cannot hold null, so the default is used; for string the null itself is the
        // answer and "fallback" is ignored.
        Assert.True(manager.QueryCustomGameData("Null", true));
        Assert.Null(manager.QueryCustomGameData<string?>("Null", "fallback"));
        // Still the one line from Q: null answers log nothing.
        Assert.Single(log.Errors);
    }
}
