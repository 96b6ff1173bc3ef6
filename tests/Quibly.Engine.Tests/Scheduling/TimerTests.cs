/*
 * Checks the scheduler's one-shot Delay and repeating Every by running a FrameDriver for a chosen
 * number of frames. Callbacks either leave notes, which the trace holds as "frame:text" so that a
 * test can assert the exact frame of a call, or raise a counter. Run takes a frame count and an
 * optional frame time; the expected numbers rest on a default frame of 1/60 s.
 */
using Quibly.Testing;
using Quibly.Engine;

namespace Quibly.Engine.Tests.Scheduling;

public class TimerTests
{
    /// <summary>
    /// Half a second is 30 frames of real time whatever the scale, even at scale 0. Scaled time at
    /// 0.5 needs twice as many, 60.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 30)]
    [InlineData(true, 0.5f, 30)]
    [InlineData(false, 0.5f, 60)]
    [InlineData(true, 0f, 30)]
    public void Delay_calls_once_after_scaled_or_real_seconds(bool realtime, float timeScale, int frame)
    {
        var d = new FrameDriver();
        d.Scene.Time.TimeScale = timeScale;
        d.Scheduler.Delay(0.5f, () => d.Note("fired"), realtime);
        d.Run(100);
        Assert.Equal(new[] { $"{frame}:fired" }, d.Trace);
    }

    [Fact]
    public void Delay_with_an_owner_is_cancelled_with_it()
    {
        var d = new FrameDriver();
        var owner = d.Scene.CreateObject("owner");
        // 0.1 s is due at frame 6, so deactivating the owner after frame 3 comes before the call.
        var h = d.Scheduler.Delay(0.1f, () => d.Note("fired"), owner: owner);
        d.Run(3);
        owner.SetActive(false);
        d.Run(30);
        Assert.False(h.IsRunning);
        Assert.Empty(d.Trace);
    }

    [Fact]
    public void Every_with_period_zero_in_the_physics_step_segment_calls_on_each_step_and_not_at_start()
    {
        var d = new FrameDriver();
        int calls = 0;
        var h = d.Scheduler.Every(0f, () => calls++, SequenceSegment.PhysicsStep);
        Assert.Equal(0, calls);
        d.Run(3);
        Assert.Equal(3, calls);
        // One frame of 3/60 s holds three physics steps, so a single frame raises the count from 3
        // to 6.
        d.Run(1, 3f / 60f);
        Assert.Equal(6, calls);
        h.Stop();
        d.Run(3);
        Assert.Equal(6, calls);
    }

    [Fact]
    public void Every_with_a_period_calls_once_per_period()
    {
        var d = new FrameDriver();
        var h = d.Scheduler.Every(0.25f, () => d.Note("tick"));
        d.Run(61);
        Assert.Equal(new[] { "15:tick", "30:tick", "45:tick", "60:tick" }, d.Trace);
        Assert.True(h.IsRunning);
    }

    // Each call is due one period after the one before it, not one period after the frame that made
    // it, so a frame time that does not divide the period costs no calls over a long run.
    [Theory]
    [InlineData(0.25f, 0.1f, 100, 40)]
    [InlineData(1f, 0.3f, 100, 30)]
    [InlineData(0.05f, 1f / 60f, 600, 200)]
    public void Every_keeps_its_rate_when_the_frame_time_does_not_divide_the_period(float period, float dt, int frames, int calls)
    {
        var d = new FrameDriver();
        int made = 0;
        d.Scheduler.Every(period, () => made++);
        // Total time over period gives the count: 100 frames of 0.1 s are 10 s, or 40 periods of
        // 0.25 s.
        d.Run(frames, dt);
        Assert.Equal(calls, made);
    }

    [Fact]
    public void After_a_long_frame_Every_calls_once_and_goes_on_a_period_later()
    {
        var d = new FrameDriver();
        var h = d.Scheduler.Every(0.25f, () => d.Note("tick"));
        d.Run(1, 0.1f);
        d.Run(1, 2f); // a stall of eight periods
        // The clock stands at 2.1 s after the stall, so the next call is due at 2.35 s. Frames 3
        // and 4 reach only 2.2 and 2.3 s; frame 5, at 2.4 s, makes it.
        d.Run(4, 0.1f);
        Assert.Equal(new[] { "2:tick", "5:tick" }, d.Trace);
        Assert.True(h.IsRunning);
    }

    [Fact]
    public void A_failing_periodic_call_is_logged_each_time_and_keeps_its_period()
    {
        var d = new FrameDriver();
        using var log = Log.Capture();
        int calls = 0;
        var h = d.Scheduler.Every(0f, () =>
        {
            calls++;
            throw new InvalidOperationException("tick failed");
        }, name: "Ticking");
        d.Run(3);
        Assert.Equal(3, calls);
        Assert.True(h.IsRunning);
        Assert.Equal(3, log.Errors.Count(e => e.StartsWith("Sequence 'Ticking': InvalidOperationException: tick failed")));
    }

    [Fact]
    public void Waiting_sequences_allocate_nothing_per_frame()
    {
        var d = new FrameDriver();
        bool never = false;
        // Created once outside the loop, so the 50 waiting sequences share one delegate.
        Func<bool> condition = () => never;
        for (int i = 0; i < 50; i++)
        {
            d.Scheduler.Start(Loop(Wait.NextFrame));
            d.Scheduler.Start(Loop(Wait.Seconds(0.05f)));
            d.Scheduler.Start(Loop(Wait.RealSeconds(0.2f)), segment: SequenceSegment.Late);
            d.Scheduler.Start(Loop(Wait.Until(condition)));
            d.Scheduler.Start(Loop(Wait.NextFrame), segment: SequenceSegment.PhysicsStep);
        }
        d.Scheduler.Every(0f, () => { }, SequenceSegment.PhysicsStep);
        d.Scheduler.Every(0.1f, () => { });
        // Warms up first, so that one-time allocations of the early frames stay out of the
        // measurement.
        d.Run(30);

        Assert.Equal(0, Allocations.Fewest(() => d.Run(120)));

        static IEnumerator<Wait> Loop(Wait wait)
        {
            while (true)
                yield return wait;
        }
    }
}
