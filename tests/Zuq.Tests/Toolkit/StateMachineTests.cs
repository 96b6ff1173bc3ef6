/*
 * Tests three state machines of different styles. ClassedFSM runs state objects found by id,
 * FunctionalFSM runs callbacks registered under a state name, and StateTimed holds a state number
 * with a timer and a countdown. The first two are checked through a log of enter, exit and update
 * calls, whose order is the point of the tests. They differ on re-entry: ClassedFSM leaves and
 * enters the current state again, while the other two ignore the request unless StateTimed is told
 * to allow it.
 */
using Quibly.Engine;
using ZUQ;
using ZUQ.StateMachine;

namespace Zuq.Tests.Toolkit;

public class StateMachineTests
{
    /// <summary>
    /// States share one log list, so the order of calls across different states can be checked, not
    /// just within one.
    /// </summary>
    sealed class Recorded : ClassedFSMState
    {
        readonly string m_id;
        readonly List<string> m_log;

        public Recorded(string id, List<string> log)
        {
            m_id = id;
            m_log = log;
        }

        public override string GetId() => m_id;
        public override void Init(ClassedFSM parent)
        {
            base.Init(parent);
            m_log.Add("init " + m_id);
        }
        public override void OnEnter() => m_log.Add("enter " + m_id);
        public override void OnExit() => m_log.Add("exit " + m_id);
        public override void UpdateState() => m_log.Add("update " + m_id);
        public override void UpdateStateFixed() => m_log.Add("fixed " + m_id);
    }

    sealed class Other : ClassedFSMState
    {
        public override string GetId() => "other";
    }

    [Fact]
    public void ClassedInitPreparesEveryStateThenEntersTheFirst()
    {
        var log = new List<string>();
        var fsm = new ClassedFSM();
        fsm.m_states.Add(new Recorded("X", log));
        fsm.m_states.Add(new Recorded("Y", log));
        fsm.Init();
        Assert.Equal(new[] { "init X", "init Y", "enter X" }, log);
        fsm.SwitchState("Y");
        // Switching to the current state is not skipped: it gives the second "exit Y", "enter Y"
        // pair in the expected log.
        fsm.SwitchState("Y");
        fsm.UpdateFSM();
        fsm.UpdateFSMFixed();
        Assert.Equal(new[] { "init X", "init Y", "enter X", "exit X", "enter Y", "exit Y", "enter Y", "update Y", "fixed Y" }, log);
        Assert.Equal("Y", fsm.CurrentStateID);
    }

    [Fact]
    public void SwitchingToAnUnknownIdLogsAndChangesNothing()
    {
        var log = new List<string>();
        var fsm = new ClassedFSM();
        fsm.m_states.Add(new Recorded("X", log));
        fsm.Init();
        // Dropping the setup entries lets the empty log below prove that the failed switch called
        // neither OnExit nor OnEnter.
        log.Clear();
        using var capture = Log.Capture();
        fsm.SwitchState("missing");
        Assert.Single(capture.Errors);
        Assert.Empty(log);
        Assert.Equal("X", fsm.CurrentStateID);
        Assert.Null(fsm.PrevState);
    }

    /// <summary>
    /// The Recorded state comes first and shares the base class, but must be passed over. With no
    /// match, here on a machine without states, the result is null.
    /// </summary>
    [Fact]
    public void GetStateMatchesTheExactType()
    {
        var fsm = new ClassedFSM();
        var other = new Other();
        fsm.m_states.Add(new Recorded("X", new List<string>()));
        fsm.m_states.Add(other);
        Assert.Same(other, fsm.GetState<Other>());
        Assert.Null(new ClassedFSM().GetState<Other>());
    }

    /// <summary>
    /// Returns a scene and an action that advances it by one step of dt. The running total lives in
    /// the closure, so each call moves the same clock on.
    /// </summary>
    static (Scene scene, Action frame) Clock(float dt)
    {
        var scene = new Scene();
        double t = 0;
        return (scene, () =>
        {
            t += dt;
            scene.RunFrame(dt, t);
        });
    }

    [Fact]
    public void FunctionalCallbacksSeeTheOtherStateAndTheSameStateDoesNothing()
    {
        var (scene, frame) = Clock(0.25f);
        var fsm = new FunctionalFSM(scene.Time);
        var log = new List<string>();
        fsm.SetEnterFunc("A", from => log.Add("enter A from " + (from ?? "none")));
        fsm.SetExitFunc("A", to => log.Add("exit A to " + to));
        fsm.SetEnterFunc("B", from => log.Add("enter B from " + from));
        int updatesA = 0;
        fsm.SetUpdateFunc("A", () => updatesA++);
        fsm.State = "A";
        frame();
        fsm.Update();
        // Assigning the current state again must neither log a second entry nor restart the time,
        // which stays at the 0.25 counted by the Update above.
        fsm.State = "A";
        Assert.Equal(0.25f, fsm.Time);
        fsm.State = "B";
        Assert.Equal(0f, fsm.Time);
        // Going back is a normal switch, so A's enter callback sees B as the state it came from. B
        // has no exit callback, which is why the log has no line for leaving it.
        fsm.ToPreviousState();
        Assert.Equal(new[] { "enter A from none", "exit A to B", "enter B from A", "enter A from B" }, log);
        Assert.Equal(("A", "B"), (fsm.State, fsm.StatePrev));
        fsm.Update();
        Assert.Equal(2, updatesA);
    }

    /// <summary>
    /// The update callback is taken up when a state is entered, so one registered while already in
    /// A stays idle. Going through null is needed because assigning "A" again would do nothing.
    /// </summary>
    [Fact]
    public void FunctionalUpdateRegisteredAfterEntryWaitsForTheNextEntry()
    {
        var (scene, frame) = Clock(0.5f);
        var fsm = new FunctionalFSM(scene.Time);
        fsm.State = "A";
        int calls = 0;
        fsm.SetUpdateFunc("A", () => calls++);
        frame();
        fsm.Update();
        Assert.Equal(0, calls);
        fsm.State = null;
        fsm.State = "A";
        // Update adds the step of the last frame to the time in the state. Re-entry set that time
        // to 0, so this call brings it to 0.5 although no new frame ran.
        fsm.Update();
        Assert.Equal(1, calls);
        Assert.Equal(0.5f, fsm.GetTimeScaled(1f));
        // Exactly 0.5 is not yet finished; the period has to be exceeded.
        Assert.False(fsm.IsFinished(0.5f));
    }

    [Fact]
    public void TimedStateReentryAndCountdown()
    {
        var s = new StateTimed();
        s.SetState(1);
        s.Update(0.5f);
        s.SetState(1);
        Assert.Equal(0.5f, s.Time);
        s.SetState(1, allowReentry: true);
        Assert.Equal((0f, 1, 1), (s.Time, s.m_state, s.m_statePrev));

        s.SetTimeDown(2f);
        s.Update(1.5f);
        // 1.5 of 2 seconds have passed, so the ratio counts up towards 1 and is 0.75 here. It
        // completes when the full 2 seconds are reached.
        Assert.Equal(0.75f, s.GetTimeDownScaled());
        Assert.False(s.IsTimeDownComplete());
        s.Update(0.5f);
        Assert.True(s.IsTimeDownComplete());
    }

    [Fact]
    public void TimedStateFinishesOnlyAfterItsPeriod()
    {
        var s = new StateTimed();
        s.Update(1f);
        Assert.False(s.IsFinished(1f));
        s.Update(0.001f);
        Assert.True(s.IsFinished(1f));
        // 1.001 / 0.5 is about 2, so the scaled time is capped at 1.
        Assert.Equal(1f, s.GetTimeScaled(0.5f));
    }

    /// <summary>
    /// With no countdown set the ratio would be 0 / 0; it is defined as 1, meaning done. Setting 3
    /// seconds makes it 0 / 3 = 0.
    /// </summary>
    [Fact]
    public void CountdownRatioWithNoTimeAndNoCountdownIsOne()
    {
        var s = new StateTimed();
        Assert.Equal(1f, s.GetTimeDownScaled());
        s.SetTimeDown(3f);
        Assert.Equal(0f, s.GetTimeDownScaled());
    }
}
