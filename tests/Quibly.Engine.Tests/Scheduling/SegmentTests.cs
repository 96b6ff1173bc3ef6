/*
 * Checks when a sequence resumes within a frame. Sequences in the PhysicsStep, Frame and Late
 * segments resume after the matching component callbacks, and a wait such as NextPhysicsStep or
 * EndOfFrame can take a sequence to another point of the frame. The tests note callbacks and
 * resumptions in the driver's trace and usually compare the whole list, so order matters as well
 * as count. PhysicsStepStartTests looks at waits begun inside a step and at stopped entries while
 * no step runs.
 */
using Quibly.Engine;

namespace Quibly.Engine.Tests.Scheduling;

public class SegmentTests
{
    sealed class Calls : Component
    {
        public FrameDriver Driver = null!;
        protected internal override void OnPhysicsStep() => Driver.Note("OnPhysicsStep");
        protected internal override void OnUpdate() => Driver.Note("OnUpdate");
        protected internal override void OnLateUpdate() => Driver.Note("OnLateUpdate");
    }

    [Fact]
    public void Within_a_frame_physics_step_sequences_run_before_frame_sequences_before_late_ones()
    {
        var d = new FrameDriver();
        d.Scene.CreateObject("calls").AddComponent<Calls>().Driver = d;
        // Started in reverse order, so only the segments decide.
        d.Scheduler.Start(d.Ticker("late", Wait.NextFrame), segment: SequenceSegment.Late);
        d.Scheduler.Start(d.Ticker("frame", Wait.NextFrame));
        d.Scheduler.Start(d.Ticker("physics", Wait.NextFrame), segment: SequenceSegment.PhysicsStep);
        // Drops the #0 notes that Start wrote in frame 0.
        d.Trace.Clear();

        d.Run();
        Assert.Equal(new[]
        {
            "1:OnPhysicsStep", "1:physics#1", "1:OnUpdate", "1:frame#1", "1:OnLateUpdate", "1:late#1",
        }, d.Trace);
    }

    [Fact]
    public void Physics_step_sequences_resume_once_per_step()
    {
        var d = new FrameDriver();
        d.Scheduler.Start(d.Ticker("p", Wait.NextFrame), segment: SequenceSegment.PhysicsStep);
        // A step is 1/60 s. NextFrame in this segment means the next step, so frame 1 resumes the
        // sequence twice and frame 2, with half a step saved up, not at all.
        d.Run(1, 2f / 60f); // two steps
        d.Run(1, 0.5f / 60f); // none yet
        d.Run(1, 0.5f / 60f); // one
        Assert.Equal(new[] { "0:p#0", "1:p#1", "1:p#2", "3:p#3" }, d.Trace);
    }

    [Fact]
    public void Seconds_in_the_physics_step_segment_count_fixed_steps()
    {
        var d = new FrameDriver();
        d.Scene.Time.TimeScale = 0.5f; // a step every other frame
        var scaled = d.Scheduler.Start(d.Ticker("s", Wait.Seconds(0.1f), 1), segment: SequenceSegment.PhysicsStep);
        var real = d.Scheduler.Start(d.Ticker("r", Wait.RealSeconds(0.1f), 1), segment: SequenceSegment.PhysicsStep);
        // At 1/60 s a step, 0.1 s is six steps, and at half speed the sixth comes in frame 12. By
        // then 0.2 s of real time have passed, so the real wait counts steps too in this segment.
        d.Run(11);
        Assert.True(scaled.IsRunning);
        Assert.True(real.IsRunning);
        d.Run(); // the sixth step
        Assert.False(scaled.IsRunning);
        Assert.False(real.IsRunning);
    }

    [Fact]
    public void A_sequence_visits_the_physics_step_and_the_end_of_the_frame_and_comes_back()
    {
        var d = new FrameDriver();
        d.Scene.CreateObject("calls").AddComponent<Calls>().Driver = d;
        d.Run();
        d.Trace.Clear();
        d.Scheduler.Start(Traveller());
        d.Run(3);
        Assert.Equal(new[]
        {
            "1:start",
            "2:OnPhysicsStep", "2:in physics", "2:OnUpdate", "2:OnLateUpdate",
            "3:OnPhysicsStep", "3:OnUpdate", "3:back in frame", "3:OnLateUpdate", "3:end of frame",
            "4:OnPhysicsStep", "4:OnUpdate", "4:OnLateUpdate", "4:next end of frame",
        }, d.Trace);

        IEnumerator<Wait> Traveller()
        {
            d.Note("start");
            yield return Wait.NextPhysicsStep;
            d.Note("in physics");
            // Asked for during the physics step of frame 2, this passes over that frame's own
            // frame pass and resumes in frame 3.
            yield return Wait.NextFrame;
            d.Note("back in frame");
            // The end of frame 3 is still ahead, so this one resumes in the same frame.
            yield return Wait.EndOfFrame;
            d.Note("end of frame");
            yield return Wait.EndOfFrame; // already there: the next frame's
            d.Note("next end of frame");
        }
    }

    [Fact]
    public void A_late_sequence_waiting_a_frame_starts_in_the_frame_pass_and_resumes_late_next_frame()
    {
        // The root begins its late loop from inside a frame sequence.
        var d = new FrameDriver();
        d.Scheduler.Start(Starter());
        d.Run(2);
        Assert.Equal(new[] { "0:late#0", "1:late#1", "2:late#2" }, d.Trace);

        IEnumerator<Wait> Starter()
        {
            // Runs to its first wait inside this call, hence 0:late#0, and lives on after Starter
            // ends.
            d.Scheduler.Start(d.Ticker("late", Wait.NextFrame), segment: SequenceSegment.Late);
            yield break;
        }
    }
}

public class PhysicsStepStartTests
{
    sealed class StartsInStep : Component
    {
        public FrameDriver Driver = null!;
        public Wait Wait;
        public SequenceSegment Segment;
        bool m_done;

        protected internal override void OnPhysicsStep()
        {
            // OnPhysicsStep runs once per step; without the guard a second sequence would start in
            // frame 2.
            if (m_done)
                return;
            m_done = true;
            StartSequence(Driver.Ticker("seq", Wait, 1), segment: Segment);
        }
    }

    [Theory]
    [InlineData(SequenceSegment.PhysicsStep, WaitKind.NextFrame)]
    [InlineData(SequenceSegment.Frame, WaitKind.NextPhysicsStep)]
    public void A_wait_begun_in_a_physics_step_call_lasts_until_the_next_step(SequenceSegment segment, WaitKind kind)
    {
        var d = new FrameDriver();
        var c = d.Scene.CreateObject("o").AddComponent<StartsInStep>();
        c.Driver = d;
        c.Segment = segment;
        c.Wait = kind == WaitKind.NextFrame ? Wait.NextFrame : Wait.NextPhysicsStep;
        // Sequences due in a physics step resume after OnPhysicsStep, so a wait begun there could
        // end in the same step; the expected end in frame 2 rules that out.
        d.Run(2); // one step per frame
        Assert.Equal(new[] { "1:seq#0", "2:seq end" }, d.Trace);
        Assert.Equal(0, d.Scheduler.RunningCount);
    }

    [Fact]
    public void Sequences_stopped_while_physics_is_paused_do_not_pile_up()
    {
        var d = new FrameDriver();
        d.Scene.Time.TimeScale = 0f; // no physics steps at all
        for (int frame = 0; frame < 50; frame++)
        {
            for (int i = 0; i < 100; i++)
                d.Scheduler.Start(Forever(), segment: SequenceSegment.PhysicsStep).Stop();
            d.Run();
        }
        // ListedCount can include stopped entries not yet removed. 5000 sequences were started and
        // stopped, so a bound of 200, two frames' worth, shows that removal does not hang on a
        // physics step.
        Assert.True(d.Scheduler.ListedCount(SequenceSegment.PhysicsStep) <= 200,
            $"{d.Scheduler.ListedCount(SequenceSegment.PhysicsStep)} entries kept");
        Assert.Equal(0, d.Scheduler.RunningCount);

        static IEnumerator<Wait> Forever()
        {
            while (true)
                yield return Wait.NextFrame;
        }
    }
}
