/*
 * Checks what the scheduler does when a sequence's own code throws: the exception is logged, that
 * sequence ends, and the caller of Start, Stop or Run sees no exception. The tests start iterators
 * on a FrameDriver with Log.Capture open, advance frames, then compare the handle, the running
 * count and the captured error text. The capture has to be open before the failing call, since
 * Start itself can already log the error.
 */
using Quibly.Engine;

namespace Quibly.Engine.Tests.Scheduling;

public class FailureTests
{
    [Theory]
    [InlineData("at start")]
    [InlineData("on resume")]
    [InlineData("in a condition")]
    [InlineData("in a nested sequence")]
    public void An_exception_ends_only_its_sequence_and_is_logged_with_its_name(string where)
    {
        var d = new FrameDriver();
        using var log = Log.Capture();
        var neighbour = d.Scheduler.Start(d.Ticker("neighbour", Wait.NextFrame));
        var owner = d.Scene.CreateObject("crate");
        var failing = d.Scheduler.Start(Failing(where), "Fragile", owner);
        // Three frames reach the latest failure: in the nested case the outer resumes in frame 1
        // and enters Inner, and Inner throws in frame 2.
        d.Run(3);

        Assert.False(failing.IsRunning);
        Assert.True(neighbour.IsRunning);
        Assert.Equal(1, d.Scheduler.RunningCount);
        Assert.DoesNotContain(d.Trace, t => t.EndsWith("after"));
        // One note from Start in frame 0 plus one in frames 1, 2 and 3 gives four.
        Assert.Equal(4, d.Trace.Count(t => t.Contains("neighbour#")));
        var error = Assert.Single(log.Errors);
        Assert.StartsWith("Sequence 'Fragile' on 'crate': InvalidOperationException: broke " + where, error);

        IEnumerator<Wait> Failing(string where)
        {
            if (where == "at start")
                throw new InvalidOperationException("broke " + where);
            yield return Wait.NextFrame;
            if (where == "on resume")
                throw new InvalidOperationException("broke " + where);
            if (where == "in a condition")
                yield return Wait.Until(() => throw new InvalidOperationException("broke " + where));
            if (where == "in a nested sequence")
                yield return Wait.For(Inner(where));
            d.Note("after");
        }

        static IEnumerator<Wait> Inner(string where)
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("broke " + where);
        }
    }

    [Fact]
    public void Without_a_name_the_iterator_method_names_the_sequence()
    {
        var d = new FrameDriver();
        using var log = Log.Capture();
        d.Scheduler.Start(Exploding());
        Assert.StartsWith("Sequence 'Exploding': ArgumentException: bang", Assert.Single(log.Errors));

        static IEnumerator<Wait> Exploding()
        {
            // Runs at the first MoveNext, not when Exploding() is called, so the exception arises
            // inside Start.
            throw new ArgumentException("bang");
#pragma warning disable CS0162 // the yield makes this an iterator
            yield break;
#pragma warning restore CS0162
        }
    }

    [Fact]
    public void A_finally_block_that_throws_while_stopping_is_logged_and_the_stop_completes()
    {
        var d = new FrameDriver();
        using var log = Log.Capture();
        var h = d.Scheduler.Start(Routine(), "Sticky");
        h.Stop();
        Assert.False(h.IsRunning);
        Assert.Equal(0, d.Scheduler.RunningCount);
        Assert.StartsWith("Sequence 'Sticky' ending: InvalidOperationException: no", Assert.Single(log.Errors));
        // No assert follows: these two frames fail the test only if they throw.
        d.Run(2);

        static IEnumerator<Wait> Routine()
        {
            try
            {
                // Stop finds the iterator suspended here, inside the try, so disposing it runs the
                // finally block.
                yield return Wait.NextFrame;
            }
            finally
            {
                throw new InvalidOperationException("no");
            }
        }
    }
}
