/*
 * Switches a GameStateMachine by hand on the time of a headless scene and checks what each switch
 * does to the current, previous and entered states. NotingState writes its enter and exit calls
 * into the list its test shares, so their order can be compared as text. NewMachine fills a
 * machine with such states, Frames moves the scene's time on, and a test then calls UpdateFSM
 * itself so that the current state's time follows.
 */
using Quibly.Engine;

namespace Quibly.Tests;

/// <summary>The game-state machine on a scene's clock, with states that note their calls.</summary>
public sealed class GameStateMachineTests
{
    sealed class NotingState : GameStateMachine.GameStateBase
    {
        readonly string m_id;
        readonly List<string> m_calls;
        public GameStateMachine.GameStateBase.EntryDataBase? Entered;

        public NotingState(string id, List<string> calls)
        {
            m_id = id;
            m_calls = calls;
        }

        public override string GetId() => m_id;
        public override void OnEnter(EntryDataBase? entryData)
        {
            Entered = entryData;
            // The state time goes into the line, so entering a state before its time is back at 0
            // would show as a wrong text.
            m_calls.Add("enter " + m_id + " at " + m_stateTime);
        }
        public override void OnExit() => m_calls.Add("exit " + m_id);
    }

    readonly Scene m_scene = new(ResourceRegistry.Empty) { IsHeadless = true };
    readonly List<string> m_calls = new();
    double m_realtime;

    GameStateMachine NewMachine(params string[] ids)
    {
        var machine = new GameStateMachine(null, m_scene.Time, () => null);
        foreach (var id in ids)
            machine.AddState(new NotingState(id, m_calls));
        return machine;
    }

    void Frames(int count, float dt = 0.1f)
    {
        for (int i = 0; i < count; i++)
        {
            // The running total lives in a field, so a later call goes on from the time the
            // earlier one reached.
            m_realtime += dt;
            m_scene.RunFrame(dt, m_realtime);
        }
    }

    [Fact]
    public void The_first_switch_leaves_nothing_and_later_switches_leave_the_current_state_even_its_own_id()
    {
        var machine = NewMachine("home", "playingEndless");
        var data = new GameStateMachine.GameStateBase.EntryDataBase();

        Assert.True(machine.SwitchState("home"));
        Assert.Equal(new[] { "enter home at 0" }, m_calls);
        Assert.Null(machine.PrevStateID);

        Frames(3);
        machine.UpdateFSM();
        Assert.True(machine.SwitchState("playingEndless", data));
        Assert.Same(data, machine.GetCurrentState<NotingState>()!.Entered);
        Assert.Equal(("home", "playingEndless"), (machine.PrevStateID, machine.CurrentStateID));

        // No frame runs between the switch and this update, yet the state's time must be above 0
        // after it. That makes the 0 after the re-entry below proof of a reset.
        machine.UpdateFSM();
        Assert.True(machine.CurrentState!.StateTime > 0f);
        Assert.True(machine.SwitchState("playingEndless"));
        Assert.Equal(new[] { "enter home at 0", "exit home", "enter playingEndless at 0", "exit playingEndless", "enter playingEndless at 0" }, m_calls);
        Assert.Equal(0f, machine.CurrentState!.StateTime);
        Assert.Equal("playingEndless", machine.PrevStateID);
    }

    [Fact]
    public void An_id_never_added_is_one_error_line_and_the_current_state_stays()
    {
        var machine = NewMachine("home");
        machine.SwitchState("home");
        // Drops the "enter home" line, so the empty list at the end proves that home was neither
        // left nor entered again.
        m_calls.Clear();
        using var log = Log.Capture();

        Assert.False(machine.SwitchState("results"));

        Assert.Equal("GameStateMachine: no state 'results' was added; staying in home", Assert.Single(log.Errors));
        Assert.Equal("home", machine.CurrentStateID);
        Assert.Empty(m_calls);
    }

    [Fact]
    public void The_state_time_counts_unscaled_time_so_it_runs_while_the_game_is_paused()
    {
        var machine = NewMachine("home");
        machine.SwitchState("home");
        // Scaled time now stands still. Five frames of 0.25 with one update each must still give 5
        // x 0.25 = 1.25.
        m_scene.Time.TimeScale = 0f;
        for (int i = 0; i < 5; i++)
        {
            Frames(1, 0.25f);
            machine.UpdateFSM();
        }
        Assert.Equal(1.25f, machine.CurrentState!.StateTime, 4);
    }

    [Fact]
    public void A_second_state_with_an_id_replaces_the_first_and_is_found_by_type()
    {
        var machine = NewMachine("home");
        var second = new NotingState("home", m_calls);
        machine.AddState(second);
        machine.SwitchState("home");
        Assert.Same(second, machine.CurrentState);
        Assert.Same(second, machine.GetState<NotingState>());
        // The current state is a NotingState, so asking for it as another type gives null and does
        // not throw.
        Assert.Null(machine.GetCurrentState<Game.GameStateHome>());
    }
}
