/*
 * Checks the animated number label and the two timer formatters without waiting for real time.
 * Tally tests build a UITallyText with NewTally, set a target, and then call Advance themselves in
 * steps of STEP, so tick times can be compared to within a step. Run does this for a fixed span
 * and records changes of the shown value. Timer tests set a time and compare the resulting string.
 * A count has a first wait, fast ticks, up to eight slow ticks of one, a pop and then the
 * completion callback.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.UI;

public class CountingTextTests
{
    /// <summary>
    /// A power of two, so adding it up in a float is exact and the measured times carry no
    /// accumulated rounding error.
    /// </summary>
    const float STEP = 1f / 128f;

    /// <summary>
    /// Creates the object inactive and assigns m_text before activating it, so whatever runs on
    /// activation already finds its label. A scene is passed in only when the test also needs that
    /// scene's scheduler.
    /// </summary>
    static UITallyText NewTally(Scene? scene = null)
    {
        scene ??= new Scene(new ResourceRegistry(null));
        var o = scene.CreateObject("coins", active: false);
        var tally = o.AddComponent<UITallyText>();
        tally.m_text = o.CreateChild("label").AddComponent<Text>();
        o.SetActive(true);
        return tally;
    }

    /// <summary>Runs the count in small steps; each tick's time and shown value, and when it completed.</summary>
    static (List<(float time, int value)> ticks, float completedAt) Run(UITallyText tally, int target, int start, float seconds = 10f)
    {
        var ticks = new List<(float, int)>();
        float completedAt = -1f, t = 0f;
        // The callback captures the variable t, not its value at this point, so it records the
        // time of the step in which the count completes. A result of -1 means it never completed.
        tally.SetTargetValue(target, start, () => completedAt = t);
        int shown = tally.GetCurrentValue();
        while (t < seconds)
        {
            t += STEP;
            tally.Advance(STEP);
            // Only changes are recorded, so a tick that shows the same number again leaves no
            // entry in the list.
            if (tally.GetCurrentValue() != shown)
            {
                shown = tally.GetCurrentValue();
                ticks.Add((t, shown));
            }
        }
        // The loop runs the full span even after completion, so an unexpected later change would
        // appear in ticks.
        return (ticks, completedAt);
    }

    // start, target => planned ticks and the values shown, tick by tick
    public static TheoryData<int, int, int, int[]> Counts => new()
    {
        { 10, 5, 5, new[] { 9, 8, 7, 6, 5 } },
        { 0, 3, 3, new[] { 1, 2, 3 } },
        { 100, 0, 12, new[] { 77, 54, 31, 7, 6, 5, 4, 3, 2, 1, 0 } },
    };

    /// <summary>
    /// Counting 100 to 0 has 12 ticks, 4 fast and 8 slow. The fast ones cover the 92 down to 8 in
    /// steps of 23 and begin at the start value: 100, 77, 54, 31. Then come 7 to 0 one by one. That
    /// makes 11 changes for 12 ticks. Differences of 5 and 3 have slow ticks only.
    /// </summary>
    [Theory]
    [MemberData(nameof(Counts))]
    public void Counts_step_as_planned(int start, int target, int planned, int[] values)
    {
        var tally = NewTally();
        var (ticks, completedAt) = Run(tally, target, start);

        Assert.Equal(planned, tally.TicksTotal);
        // The first fast tick shows the start itself, so it is not a change.
        Assert.Equal(values, ticks.Select(t => t.value));
        Assert.True(completedAt > ticks[^1].time);
    }

    [Fact]
    public void Counting_up_by_a_hundred_runs_fast_then_slows_into_the_target_then_pops_and_completes()
    {
        var tally = NewTally();
        var tickTimes = new List<float>();
        var values = new List<int>();
        float t = 0f, completedAt = -1f;
        tally.SetTargetValue(100, 0, () => completedAt = t);
        Assert.Equal(30, tally.TicksTotal);
        Assert.Equal("0", tally.m_text!.Value);
        int ticksSeen = 0;
        while (t < 10f && completedAt < 0f)
        {
            t += STEP;
            tally.Advance(STEP);
            // TickCount is watched instead of the value, because the first fast tick shows 0 again
            // and would be missed otherwise.
            int count = tally.TickCount;
            if (count != ticksSeen)
            {
                ticksSeen = count;
                tickTimes.Add(t);
                values.Add(tally.GetCurrentValue());
            }
        }

        Assert.Equal(30, values.Count);
        // A tick is seen at the first step past its due time, hence the tolerance of one STEP. The
        // first wait of 0.4 s is 51.2 steps, so the tick falls on step 52.
        Assert.InRange(tickTimes[0], 0.4f, 0.4f + STEP);
        // 22 fast ticks at 1/30 s from the start towards target - 8 ...
        var fast = values.Take(22).ToArray();
        Assert.Equal(0, fast[0]);
        Assert.True(fast.Zip(fast.Skip(1)).All(p => p.First <= p.Second));
        Assert.True(fast[^1] <= 92);
        // 1/30 s is about 4.3 steps, so a fast tick comes on the fifth step after the one before
        // it, about 0.039 s later.
        for (int i = 1; i < 22; i++)
            Assert.InRange(tickTimes[i] - tickTimes[i - 1], 1f / 30f, 1f / 30f + STEP);
        // ... then 8 stepping by one with growing waits, the last showing the target.
        Assert.Equal(new[] { 93, 94, 95, 96, 97, 98, 99, 100 }, values.Skip(22));
        // Indexes 22 to 29 are the slow ticks, which have seven gaps between them. Each gap may
        // fall short of the one before by up to a STEP, since both are rounded to whole steps.
        var slowGaps = Enumerable.Range(23, 7).Select(i => tickTimes[i] - tickTimes[i - 1]).ToArray();
        Assert.True(slowGaps.Zip(slowGaps.Skip(1)).All(p => p.First <= p.Second + STEP));
        Assert.InRange(slowGaps[^1], 0.3f, 0.3f + STEP);
        // The pop, then completion 0.2 s after the final update.
        Assert.Equal(1.2f, tally.m_text.Transform.LocalScale.X, 3);
        Assert.InRange(completedAt - tickTimes[^1], 0.2f, 0.2f + 3 * STEP);
        Assert.Equal("100", tally.m_text.Value);
    }

    [Fact]
    public void A_small_difference_pops_straight_to_the_target_and_calls_back_at_once_and_only_then()
    {
        var tally = NewTally();
        // Differences below this skip the count. 50 to 80 still counts, while 80 to 85 and 85 to
        // 87 go straight to the target.
        tally.m_autoTallyMinimumForEffects = 10;
        int earlier = 0, now = 0;
        // An earlier count's callback must not come back with a later, quiet change.
        Run(tally, 50, 0);
        tally.SetTargetValue(80, 50, () => earlier++);
        for (int i = 0; i < 1000; i++)
            tally.Advance(STEP);
        Assert.Equal(1, earlier);

        tally.SetTargetValue(85, null, () => now++);
        Assert.Equal("85", tally.m_text!.Value);
        // No Advance has run since the call, so the callback must have been invoked from within
        // SetTargetValue.
        Assert.Equal(1, now);
        // This change brings no callback of its own. The steps that follow would expose an old one
        // being kept and called again.
        tally.SetTargetValue(87);
        for (int i = 0; i < 200; i++)
            tally.Advance(STEP);

        Assert.Equal(1, now);
        Assert.Equal(1, earlier);
        Assert.Equal("87", tally.m_text.Value);
    }

    /// <summary>
    /// A repeated target is ignored without even calling back, whether the start is left out or
    /// equals the target. A different start makes it a real count, and that start is shown at once.
    /// </summary>
    [Fact]
    public void The_same_target_again_does_nothing_unless_a_new_start_is_given()
    {
        var tally = NewTally();
        tally.SetTargetValueImmediate(40);
        int calls = 0;

        tally.SetTargetValue(40, null, () => calls++);
        Assert.Equal(UITallyText.State.NONE, tally.CurrentState);
        tally.SetTargetValue(40, 40, () => calls++);
        Assert.Equal(0, calls);

        tally.SetTargetValue(40, 20, () => calls++);
        Assert.Equal("20", tally.m_text!.Value);
        Assert.True(tally.IsTallying);
    }

    [Fact]
    public void An_immediate_value_shows_with_no_count_and_no_pop()
    {
        var tally = NewTally();
        tally.m_prefix = "x";

        tally.SetTargetValueImmediate(1234567);

        Assert.Equal("x1,234,567", tally.m_text!.Value);
        Assert.Equal(UITallyText.State.NONE, tally.CurrentState);
        Assert.Equal(Vector3.One, tally.m_text.Transform.LocalScale);
        // A negative value is shown as 0, with the prefix still in front.
        tally.SetTargetValueImmediate(-5);
        Assert.Equal("x0", tally.m_text.Value);
    }

    [Fact]
    public void Switched_off_mid_count_the_text_shows_its_target_and_stays_consistent()
    {
        var tally = NewTally();
        int calls = 0;
        tally.SetTargetValue(100, 0, () => calls++);
        // 80 steps are 0.625 s: past the 0.4 s first wait, but still among the fast ticks.
        for (int i = 0; i < 80; i++)
            tally.Advance(STEP);
        Assert.True(tally.IsTallying);

        // Deactivating ends the count at its target and calls back once, so a caller waiting for
        // completion is not left hanging.
        tally.SceneObject.SetActive(false);

        Assert.Equal("100", tally.m_text!.Value);
        Assert.Equal(1, calls);
        Assert.Equal(UITallyText.State.NONE, tally.CurrentState);
        tally.SceneObject.SetActive(true);
        tally.SetTargetValue(100);
        Assert.Equal("100", tally.m_text.Value);
        Assert.False(tally.NeedsToTally);
        // The next count must start from 100, the value shown, and not from the number reached
        // when the object was switched off.
        tally.SetTargetValue(110);
        Assert.Equal(100, tally.StartValue);
    }

    /// <summary>
    /// Unlike switching off, skipping leaves the number where it was and only ends the count and
    /// calls back. The progress is read before the skip to prove that the count was really under
    /// way.
    /// </summary>
    [Fact]
    public void Skipping_ends_the_count_where_it_stands()
    {
        var tally = NewTally();
        int calls = 0;
        tally.SetTargetValue(100, 0, () => calls++);
        for (int i = 0; i < 80; i++)
            tally.Advance(STEP);
        int shown = tally.GetCurrentValue();
        float progress = tally.GetProgress();

        tally.SkipToCompletion();

        Assert.Equal(1, calls);
        Assert.Equal(shown, tally.GetCurrentValue());
        Assert.InRange(progress, 0.01f, 0.99f);
    }

    /// <summary>
    /// An immediate value leaves nothing to count, yet the sequence still takes one frame. Callers
    /// can therefore rely on at least one frame passing.
    /// </summary>
    [Fact]
    public void Waiting_for_a_count_waits_at_least_a_frame_and_until_it_completes()
    {
        var scene = new Scene(new ResourceRegistry(null));
        var tally = NewTally(scene);
        tally.SetTargetValueImmediate(5);
        var done = scene.Scheduler.Start(tally.WaitForTally());
        Assert.True(done.IsRunning);
        scene.RunFrame(1f / 60f, 1f / 60f);
        Assert.False(done.IsRunning);
    }

    // seconds, accuracy => text
    [Theory]
    [InlineData(3725.5f, TimerString.Accuracy.SECONDS, "1:02:05")]
    [InlineData(65.25f, TimerString.Accuracy.HUNDREDTHS, "1:05.25")]
    [InlineData(65f, TimerString.Accuracy.MINUTES, "1")]
    [InlineData(59.9f, TimerString.Accuracy.SECONDS, "0:59")]
    [InlineData(0.5f, TimerString.Accuracy.SECONDS, "0:00")]
    [InlineData(7322f, TimerString.Accuracy.MINUTES, "2:02")]
    public void Timer_strings(float seconds, TimerString.Accuracy accuracy, string text)
    {
        var timer = new TimerString();
        // Before a time is set the text is empty, not "0:00".
        Assert.Equal("", timer.ToString());
        timer.SetAccuracy(accuracy);
        // Parts are cut off, not rounded: 59.9 gives 0:59. Hours appear only when there are some,
        // so 3725.5 = 3600 + 2 * 60 + 5.5 reads 1:02:05, and 7322 without its seconds reads 2:02.
        timer.SetTime(seconds);
        Assert.Equal(text, timer.ToString());
    }

    /// <summary>
    /// The second time falls in the same whole second and is dropped, which the later "1:01.20"
    /// reveals: 61.2 was kept, not 61.9. With hundredths the rule no longer applies, and 61.5 does
    /// rebuild the text within that second.
    /// </summary>
    [Fact]
    public void A_timer_string_rebuilds_only_when_the_whole_seconds_change()
    {
        var timer = new TimerString();
        timer.SetTime(61.2f);
        timer.SetTime(61.9f);
        Assert.Equal("1:01", timer.ToString());
        timer.SetAccuracy(TimerString.Accuracy.HUNDREDTHS);
        Assert.Equal("1:01.20", timer.ToString());
        timer.SetTime(61.5f);
        Assert.Equal("1:01.50", timer.ToString());
    }

    // span, round up, parts, base term => text (terms show as their keys without a language loaded)
    [Theory]
    [InlineData(3723, false, 2, null, "1GAME/HOUR_TAG 2GAME/MINUTE_TAG ")]
    [InlineData(3723, true, 2, null, "1GAME/HOUR_TAG 3GAME/MINUTE_TAG ")]
    [InlineData(3723, true, 1, null, "1GAME/HOUR_TAG ")]
    [InlineData(0, true, 2, null, "")]
    [InlineData(3723, false, 2, "{0}left", "1GAME/HOUR_TAG 2GAME/MINUTE_TAG left")]
    public void Timer_texts(int seconds, bool roundUp, int parts, string? baseTerm, string text)
    {
        // Both components are in place before activation, which must clear the placeholder so that
        // it is never shown while no time has been set.
        var scene = new Scene(new ResourceRegistry(null));
        var o = scene.CreateObject("timer", active: false);
        var label = o.AddComponent<Text>();
        label.Value = "placeholder";
        var timer = o.AddComponent<UITimerText>();
        o.SetActive(true);
        Assert.Equal("", label.Value);

        // 3723 s is 1 h 2 min 3 s. With two parts, rounding up lifts the minutes to 3 because of
        // the leftover seconds; with one part it stays at 1 hour. Zero gives no parts and so an
        // empty text, and a base term receives the result in its {0}.
        timer.Set(TimeSpan.FromSeconds(seconds), roundUp, parts, true, baseTerm);

        Assert.Equal(text, label.Value);
    }
}
