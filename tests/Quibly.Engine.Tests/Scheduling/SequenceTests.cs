/*
 * Covers the basic life of a sequence: Start runs it at once up to its first wait, later frames
 * resume it, and it ends by finishing or by being stopped. The tests drive frames through
 * FrameDriver and compare its trace, where "3:c" means c was noted in frame 3 and frame 0 is the
 * time before the first Run. Beyond single waits, they cover waiting for another sequence, running
 * one nested in place, stopping from inside and outside, and handles whose record has been reused.
 */
using Quibly.Engine;

namespace Quibly.Engine.Tests.Scheduling;

public class SequenceTests
{
    [Fact]
    public void Start_runs_up_to_the_first_wait_at_once_and_the_rest_next_frame()
    {
        var d = new FrameDriver();
        d.Run(); // frame 1
        var h = d.Scheduler.Start(Steps(d));

        Assert.Equal(new[] { "1:a" }, d.Trace);
        Assert.True(h.IsRunning);
        d.Run();
        Assert.Equal(new[] { "1:a", "2:b" }, d.Trace);
        // The last resumption runs off the end of the iterator, and the sequence leaves the
        // running count in that same frame.
        d.Run();
        Assert.Equal(new[] { "1:a", "2:b", "3:c" }, d.Trace);
        Assert.False(h.IsRunning);
        Assert.Equal(0, d.Scheduler.RunningCount);

        static IEnumerator<Wait> Steps(FrameDriver d)
        {
            d.Note("a");
            yield return Wait.NextFrame;
            d.Note("b");
            yield return Wait.NextFrame;
            d.Note("c");
        }
    }

    [Fact]
    public void A_sequence_that_never_waits_ends_inside_start()
    {
        var d = new FrameDriver();
        var h = d.Scheduler.Start(Instant(d));
        Assert.Equal(new[] { "0:done" }, d.Trace);
        Assert.False(h.IsRunning);
        Assert.Equal(0, d.Scheduler.RunningCount);

        static IEnumerator<Wait> Instant(FrameDriver d)
        {
            d.Note("done");
            yield break;
        }
    }

    sealed class StartsInUpdate : Component
    {
        public FrameDriver Driver = null!;
        public Wait Wait;
        bool m_started;

        protected internal override void OnUpdate()
        {
            if (m_started)
                return;
            m_started = true;
            StartSequence(Driver.Ticker("seq", Wait, 2));
        }
    }

    [Theory]
    [InlineData(WaitKind.NextFrame)]
    [InlineData(WaitKind.Seconds)]
    [InlineData(WaitKind.Until)]
    public void A_wait_begun_before_the_frame_pass_is_not_over_in_that_same_frame(WaitKind kind)
    {
        // Started from an update, the frame pass of that frame follows; the wait still lasts a frame.
        var d = new FrameDriver();
        var c = d.Scene.CreateObject("o").AddComponent<StartsInUpdate>();
        c.Driver = d;
        // Seconds(0) and a condition that is already true would be over at once if tested in the
        // frame pass of frame 1, which comes after OnUpdate.
        c.Wait = kind switch
        {
            WaitKind.Seconds => Wait.Seconds(0f),
            WaitKind.Until => Wait.Until(static () => true),
            _ => Wait.NextFrame,
        };
        d.Run(3);
        Assert.Equal(new[] { "1:seq#0", "2:seq#1", "3:seq end" }, d.Trace);
    }

    /// <summary>
    /// The frame is the seconds divided by the clock's gain per frame. Scaled, 1 s at half speed
    /// gains 1/120 s a frame and takes 120 frames; real time ignores the scale, so 0.25 s takes 15
    /// frames even at scale 0. Zero and negative waits still last one frame.
    /// </summary>
    public static TheoryData<string, float, float, int> SecondsCases => new()
    {
        // wait, seconds, time scale, frame of resumption when started in frame 0
        { "scaled", 0.5f, 1f, 30 },
        { "scaled", 1f, 0.5f, 120 },
        { "real", 1f, 0.5f, 60 },
        { "real", 0.25f, 0f, 15 },
        { "scaled", 0f, 1f, 1 },
        { "scaled", -3f, 1f, 1 },
    };

    [Theory]
    [MemberData(nameof(SecondsCases))]
    public void Seconds_waits_count_scaled_or_real_time(string clock, float seconds, float timeScale, int frame)
    {
        var d = new FrameDriver();
        d.Scene.Time.TimeScale = timeScale;
        var wait = clock == "real" ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds);
        var h = d.Scheduler.Start(d.Ticker("w", wait, 1));

        // RunUntil tests after each frame and returns the frame number, or -1 at its limit of
        // 1000, so an early end and a late one both fail.
        Assert.Equal(frame, d.RunUntil(() => !h.IsRunning));
        Assert.Equal(new[] { "0:w#0", $"{frame}:w end" }, d.Trace);
    }

    [Fact]
    public void Scaled_seconds_do_not_pass_while_time_is_stopped()
    {
        var d = new FrameDriver();
        d.Scene.Time.TimeScale = 0f;
        var h = d.Scheduler.Start(d.Ticker("w", Wait.Seconds(0.1f), 1));
        d.Run(200);
        Assert.True(h.IsRunning);
        d.Scene.Time.TimeScale = 1f;
        // The stopped frames add nothing to the wait: 200, plus 6 frames of 1/60 s for the 0.1 s.
        Assert.Equal(206, d.RunUntil(() => !h.IsRunning));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Until_and_while_resume_on_the_first_frame_the_condition_allows(bool until)
    {
        var d = new FrameDriver();
        bool flag = false;
        int checks = 0;
        // Both waits go through this function, While with the result negated, so checks counts the
        // evaluations in either case.
        bool Condition()
        {
            checks++;
            return flag;
        }
        var wait = until ? Wait.Until(Condition) : Wait.While(() => !Condition());
        var h = d.Scheduler.Start(d.Ticker("w", wait, 1));
        Assert.Equal(0, checks); // not evaluated inside Start

        d.Run(5);
        Assert.True(h.IsRunning);
        Assert.Equal(5, checks); // once per frame
        flag = true;
        d.Run();
        Assert.False(h.IsRunning);
        Assert.Equal(new[] { "0:w#0", "6:w end" }, d.Trace);
        d.Run(3);
        Assert.Equal(6, checks);
    }

    [Fact]
    public void Waiting_for_another_sequence_resumes_once_it_has_ended()
    {
        var d = new FrameDriver();
        SequenceHandle inner = default;
        var outer = d.Scheduler.Start(Outer());
        d.Run(2);
        Assert.True(outer.IsRunning);
        d.Run();
        Assert.False(inner.IsRunning);
        Assert.False(outer.IsRunning);
        // The inner one began waiting first, so the outer sees it ended in the same pass.
        Assert.Equal(new[] { "0:inner#0", "1:inner#1", "2:inner#2", "3:inner end", "3:outer resumed" }, d.Trace);

        IEnumerator<Wait> Outer()
        {
            // A sequence of its own with its own handle; it notes inner#0 in this call, before
            // Outer begins to wait.
            inner = d.Scheduler.Start(d.Ticker("inner", Wait.NextFrame, 3));
            yield return Wait.For(inner);
            d.Note("outer resumed");
        }
    }

    [Fact]
    public void Waiting_for_an_ended_or_empty_handle_lasts_one_frame()
    {
        var d = new FrameDriver();
        // With zero times the ticker notes its end and finishes inside Start, so the handle has
        // already ended when Waits uses it.
        var ended = d.Scheduler.Start(d.Ticker("x", Wait.NextFrame, 0));
        d.Scheduler.Start(Waits());
        d.Run(2);
        Assert.Equal(new[] { "0:x end", "1:after ended", "2:after empty" }, d.Trace);

        IEnumerator<Wait> Waits()
        {
            yield return Wait.For(ended);
            d.Note("after ended");
            // A default handle refers to no sequence and is treated like one that has ended: one
            // frame, then on.
            yield return Wait.For(default(SequenceHandle));
            d.Note("after empty");
        }
    }

    [Fact]
    public void A_nested_sequence_runs_in_place_and_the_outer_goes_on_when_it_ends()
    {
        var d = new FrameDriver();
        var h = d.Scheduler.Start(Outer(), "outer");
        Assert.Equal(new[] { "0:outer a", "0:inner#0" }, d.Trace);
        d.Run(2);
        Assert.Equal(new[] { "0:outer a", "0:inner#0", "1:inner#1", "2:inner end", "2:outer b" }, d.Trace);
        Assert.True(h.IsRunning);
        d.Run();
        Assert.False(h.IsRunning);

        IEnumerator<Wait> Outer()
        {
            d.Note("outer a");
            // Hands over the iterator itself, so there is no second handle: inner#0 is noted
            // within Start, and outer b follows in the same frame as inner end.
            yield return Wait.For(d.Ticker("inner", Wait.NextFrame, 2));
            d.Note("outer b");
            yield return Wait.NextFrame;
        }
    }

    [Fact]
    public void Stopping_a_nested_sequence_ends_both_levels_and_runs_their_finally_blocks()
    {
        var d = new FrameDriver();
        var h = d.Scheduler.Start(Outer());
        d.Run(2);
        h.Stop();
        // The innermost level is unwound before the one that waits for it. These notes go straight
        // to Trace, so no frame number stands before them.
        Assert.Equal(new[] { "inner finally", "outer finally" }, d.Trace);
        d.Run(3);
        Assert.Equal(2, d.Trace.Count);

        IEnumerator<Wait> Outer()
        {
            try
            {
                yield return Wait.For(Inner());
                d.Trace.Add("outer after");
            }
            finally
            {
                d.Trace.Add("outer finally");
            }
        }

        IEnumerator<Wait> Inner()
        {
            try
            {
                while (true)
                    yield return Wait.NextFrame;
            }
            finally
            {
                d.Trace.Add("inner finally");
            }
        }
    }

    [Fact]
    public void Stopping_from_inside_ends_at_the_next_yield_and_never_resumes()
    {
        var d = new FrameDriver();
        // The routine needs its own handle, which the test has only once Start returns. It reads
        // the box in frame 1, after the assignment.
        var box = new SequenceHandle[1];
        // Starts true so that the later check fails if the routine never gets to set it.
        bool runningAfterStop = true;
        box[0] = d.Scheduler.Start(SelfStopping());
        d.Run(5);

        Assert.Equal(new[] { "0:first", "1:stopping", "1:after stop", "1:finally" }, d.Trace);
        Assert.False(runningAfterStop);
        Assert.False(box[0].IsRunning);
        Assert.Equal(0, d.Scheduler.RunningCount);

        IEnumerator<Wait> SelfStopping()
        {
            try
            {
                d.Note("first");
                yield return Wait.NextFrame;
                d.Note("stopping");
                box[0].Stop();
                // IsRunning turns false at Stop although the body still runs on to its next yield,
                // where the finally block follows in the same frame.
                runningAfterStop = box[0].IsRunning;
                d.Note("after stop");
                yield return Wait.NextFrame;
                d.Note("never");
            }
            finally
            {
                d.Note("finally");
            }
        }
    }

    [Fact]
    public void Stopping_from_inside_before_the_first_wait_ends_it_inside_start()
    {
        var d = new FrameDriver();
        var owner = d.Scene.CreateObject("owner");
        var h = d.Scheduler.Start(Routine(), owner: owner);
        Assert.False(h.IsRunning);
        d.Run(2);
        Assert.Equal(new[] { "0:stopping" }, d.Trace);
        Assert.Equal(0, d.Scheduler.RunningCount);

        IEnumerator<Wait> Routine()
        {
            d.Note("stopping");
            // Start has not returned yet, so the test has no handle to stop; the owner is the way
            // to reach this sequence.
            d.Scheduler.StopAll(owner);
            yield return Wait.NextFrame;
            d.Note("never");
        }
    }

    [Fact]
    public void A_stale_handle_reports_not_running_and_cannot_stop_the_next_user_of_its_record()
    {
        var d = new FrameDriver();
        var first = d.Scheduler.Start(d.Ticker("first", Wait.NextFrame, 1));
        d.Run();
        Assert.False(first.IsRunning);

        var second = d.Scheduler.Start(d.Ticker("second", Wait.NextFrame));
        Assert.Same(first.Record, second.Record); // the pooled record was reused
        // Must do nothing: both handles point to the same record, so a handle has to tell its own
        // use of that record from the next one.
        first.Stop();
        d.Run(2);
        Assert.True(second.IsRunning);
        Assert.NotEqual(first, second);
        Assert.Contains("3:second#2", d.Trace);

        var empty = default(SequenceHandle);
        Assert.False(empty.IsRunning);
        empty.Stop();
        Assert.Null(empty.Name);
    }

    [Fact]
    public void Stopping_one_sequence_from_another_in_the_same_pass_takes_effect_at_once()
    {
        var d = new FrameDriver();
        SequenceHandle victim = default;
        d.Scheduler.Start(Killer());
        // Started second, so Killer resumes first in frame 1 and stops it before its turn;
        // victim#1 is never noted. Killer reads the variable only then, after it has been set.
        victim = d.Scheduler.Start(d.Ticker("victim", Wait.NextFrame));
        d.Run(3);
        Assert.Equal(new[] { "0:victim#0" }, d.Trace);
        Assert.Equal(0, d.Scheduler.RunningCount);

        IEnumerator<Wait> Killer()
        {
            yield return Wait.NextFrame;
            victim.Stop();
        }
    }
}
