/*
 * Steps tweens by hand in fixed slices of time and checks the values their setters receive, so no
 * result depends on the real clock. Many tests drive a TweenManager directly, through Fixture or
 * Step; others take the scene's manager from TweenManager.Of and let RunFrame advance it. A tween
 * is set up through its handle before the first step, then stepped, and finally queried or killed
 * by handle or by target. The last class covers scheduler sequences that wait for a tween, where
 * the order of work within a frame matters.
 */
using System.Numerics;
using Quibly.Engine;

namespace Quibly.Engine.Tests.Tweens;

public class TweenManagerTests
{
    /// <summary>
    /// Sums of 0.1f only come close to the decimal time, so values in mid-tween are compared with a
    /// tolerance, while end values can be compared exactly.
    /// </summary>
    const float Dt = 0.1f;

    sealed class Fixture
    {
        public readonly TweenManager Tweens = new();
        public float Value;
        public readonly List<float> Seen = new();

        /// <summary>
        /// The fixture itself is the target, which is why tests can pass f to IsTweening,
        /// KillTweens, PauseTweens and ResumeTweens.
        /// </summary>
        public TweenHandle Tween(float from, float to, float duration) =>
            Tweens.Float(this, from, to, duration, v => { Value = v; Seen.Add(v); });

        /// <summary>
        /// Scaled and unscaled time advance together unless a test passes them apart; dt 0 with the
        /// default unscaled step acts as a stopped game clock.
        /// </summary>
        public void Steps(int n, float dt = Dt, float unscaled = Dt)
        {
            for (int i = 0; i < n; i++)
                Tweens.Step(dt, unscaled);
        }
    }

    [Fact]
    public void RunsFromStartToEndAndCompletesOnce()
    {
        var f = new Fixture();
        int completed = 0;
        var h = f.Tween(0, 10, 1f).OnComplete(() => completed++);
        f.Steps(5);
        Assert.Equal(5f, f.Value, 1e-4f);
        Assert.True(h.IsActive);
        // Eleven steps in all, 1.1 s for a 1 s tween: the surplus must neither carry the value
        // past 10 nor complete it a second time.
        f.Steps(6);
        Assert.Equal(10f, f.Value);
        Assert.Equal(1, completed);
        Assert.False(h.IsActive);
        Assert.Equal(0, f.Tweens.ActiveCount);
    }

    [Fact]
    public void DelayHoldsTheStartAndTakesTheFromValueWhenItEnds()
    {
        var f = new Fixture();
        var tm = f.Tweens;
        float x = 1f;
        tm.To(f, () => x, v => x = v, 3f, 1f).SetDelay(0.5f);
        f.Steps(3);            // 0.3 s: still waiting
        Assert.Equal(1f, x);
        x = 2f;                // changed during the delay: the tween starts from here
        f.Steps(3);            // 0.6 s: 0.1 s into the tween
        // 2 + (3 - 2) * 0.1 = 2.1. A start value read when the tween was created would give 1.2
        // instead.
        Assert.Equal(2.1f, x, 1e-4f);
        f.Steps(10);
        Assert.Equal(3f, x);
    }

    [Theory]
    // passes, loop type, steps of 0.1 s, expected value (tween 0 -> 10 over 1 s)
    [InlineData(2, LoopType.Restart, 13, 3f)]
    [InlineData(2, LoopType.Yoyo, 13, 7f)]
    [InlineData(2, LoopType.Yoyo, 25, 0f)]   // ended on the way back
    [InlineData(3, LoopType.Yoyo, 35, 10f)]
    [InlineData(3, LoopType.Restart, 35, 10f)]
    [InlineData(-1, LoopType.Yoyo, 125, 5f)] // endless: 12.5 s is halfway into an odd (forward) pass
    public void LoopsRestartOrPingPong(int loops, LoopType type, int steps, float expected)
    {
        var f = new Fixture();
        f.Tween(0, 10, 1f).SetLoops(loops, type);
        // 13 steps are 1.3 s, so 0.3 into the second pass: Restart gives 3, Yoyo runs backwards
        // and gives 10 - 3 = 7. Once finished, Yoyo rests at 10 after an odd number of passes and
        // at 0 after an even number.
        f.Steps(steps);
        Assert.Equal(expected, f.Value, 1e-3f);
    }

    [Fact]
    public void EndlessLoopNeverCompletes()
    {
        var f = new Fixture();
        bool done = false;
        var h = f.Tween(0, 1, 0.5f).SetLoops(-1).OnComplete(() => done = true);
        // 20 s, or forty passes of 0.5 s.
        f.Steps(200);
        Assert.True(h.IsActive);
        Assert.False(done);
    }

    [Fact]
    public void KillByTargetWithCompleteJumpsToTheEnd()
    {
        var f = new Fixture();
        int completed = 0;
        f.Tween(0, 10, 1f).SetLoops(2, LoopType.Yoyo).OnComplete(() => completed++);
        f.Steps(3);
        Assert.True(f.Tweens.IsTweening(f));
        // The return value is the number of tweens killed. Completing skips the rest of both
        // passes and still runs OnComplete, once.
        Assert.Equal(1, f.Tweens.KillTweens(f, complete: true));
        Assert.Equal(0f, f.Value); // the end of a there-and-back is the start
        Assert.Equal(1, completed);
        Assert.False(f.Tweens.IsTweening(f));
        f.Steps(20);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void KillWithoutCompleteLeavesTheValueAndSkipsTheCallback()
    {
        var f = new Fixture();
        bool done = false;
        var h = f.Tween(0, 10, 1f).OnComplete(() => done = true);
        f.Steps(3);
        h.Kill();
        float held = f.Value;
        f.Steps(20);
        Assert.Equal(held, f.Value);
        Assert.False(done);
    }

    [Fact]
    public void KillCompleteOfATweenStillInItsDelayAppliesTheEnd()
    {
        var f = new Fixture();
        float x = 4f;
        f.Tweens.To(f, () => x, v => x = v, 9f, 1f).SetDelay(5f);
        // No step has run, so the tween has not begun; completing it must still write the end
        // value through the setter.
        f.Tweens.KillTweens(f, complete: true);
        Assert.Equal(9f, x);
    }

    [Fact]
    public void StaleHandleCannotReachAReusedTween()
    {
        var f = new Fixture();
        var old = f.Tween(0, 1, 0.1f);
        f.Steps(2);                // completes; the pool takes it
        Assert.False(old.IsActive);
        var fresh = f.Tween(5, 6, 1f);
        old.Kill(complete: true);  // must not touch the fresh tween sharing the pooled object
        old.SetDelay(100f);
        Assert.True(fresh.IsActive);
        // 5 + 0.5 = 5.5 shows that neither stale call got through: the kill would have ended the
        // fresh tween, and the delay would have held it back for 100 s.
        f.Steps(5);
        Assert.Equal(5.5f, f.Value, 1e-4f);
        Assert.False(default(TweenHandle).IsActive);
        // A default handle refers to no tween, so it reports inactive and its Kill must do nothing
        // rather than throw.
        default(TweenHandle).Kill();
    }

    [Fact]
    public void UnscaledTweensIgnoreTheTimeScale()
    {
        var f = new Fixture();
        float scaled = 0, unscaled = 0;
        f.Tweens.Float(f, 0, 1, 1f, v => scaled = v);
        // SetUnscaled makes the tween advance by the second argument of Step instead of the first.
        f.Tweens.Float(f, 0, 1, 1f, v => unscaled = v).SetUnscaled();
        f.Steps(5, dt: 0f, unscaled: Dt); // paused game
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled, 1e-4f);
    }

    [Fact]
    public void EaseShapesTheValue()
    {
        var f = new Fixture();
        f.Tween(0, 10, 1f).SetEase(Ease.InQuad);
        f.Steps(5);
        // Half the time, squared, is 0.25, and a quarter of the way from 0 to 10 is 2.5.
        Assert.Equal(2.5f, f.Value, 1e-3f);
    }

    [Theory]
    [InlineData(Eases.BackOvershoot, 10.876975f)] // out-back at half time: 10 * (0.25 * (2.70158 * -0.5 + 1.70158) + 1)
    [InlineData(25f, 40f)]                         // 10 * (0.25 * (26 * -0.5 + 25) + 1)
    public void A_tweens_overshoot_is_the_back_eases_constant(float overshoot, float expected)
    {
        var f = new Fixture();
        f.Tween(0, 10, 1f).SetEase(Ease.OutBack, overshoot);
        f.Steps(5);
        Assert.Equal(expected, f.Value, 1e-3f);

        var plain = new Fixture();
        plain.Tween(0, 10, 1f).SetEase(Ease.OutBack);
        plain.Steps(5);
        Assert.Equal(10.876975f, plain.Value, 1e-3f); // the default overshoot is the standard one
    }

    [Fact]
    public void PauseAndResumeByTarget()
    {
        var f = new Fixture();
        f.Tween(0, 10, 1f);
        f.Steps(2);
        f.Tweens.PauseTweens(f);
        f.Steps(5);
        Assert.Equal(2f, f.Value, 1e-4f);
        f.Tweens.ResumeTweens(f);
        f.Steps(1);
        // Paused steps are not made up afterwards: 0.2 s before the pause plus 0.1 s after it
        // gives 3, not 8.
        Assert.Equal(3f, f.Value, 1e-4f);
    }

    [Fact]
    public void DelayedCallFiresOnceAfterItsTime()
    {
        var f = new Fixture();
        int calls = 0;
        f.Tweens.DelayedCall(0.25f, () => calls++);
        // The call waits for the first step that reaches its time: 0.2 s is too early for 0.25,
        // and the third step, at 0.3 s, fires it.
        f.Steps(2);
        Assert.Equal(0, calls);
        f.Steps(1);
        Assert.Equal(1, calls);
        f.Steps(10);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void CompletionCallbackMayStartANewTweenOnTheSameTarget()
    {
        var f = new Fixture();
        // The callback runs inside Step, so the manager has to accept a new tween while it is
        // still working through the current ones.
        f.Tween(0, 1, 0.1f).OnComplete(() => f.Tween(1, 0, 0.2f));
        f.Steps(1);
        Assert.Equal(1f, f.Value);
        Assert.True(f.Tweens.IsTweening(f));
        f.Steps(2);
        Assert.Equal(0f, f.Value);
    }

    [Fact]
    public void AThrowingSetterEndsOnlyItsTween()
    {
        var f = new Fixture();
        using var log = Log.Capture();
        f.Tweens.Float(f, 0, 1, 1f, _ => throw new InvalidOperationException("boom"));
        f.Tween(0, 10, 1f);
        f.Steps(5);
        Assert.Equal(5f, f.Value, 1e-4f);
        // One error after five steps shows that the tween was dropped at its first throw and not
        // called again, while its neighbour ran on to 5.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void SequencePlaysMembersInOrderWithJoinsIntervalsAndCallbacks()
    {
        var tm = new TweenManager();
        float a = 0, b = 0;
        var order = new List<string>();
        // The timeline is: both first tweens from 0 to 0.5, the interval up to 0.8, the callback
        // at 0.8, and the last tween from 0.8 to 1.0. The members come from the same manager, but
        // once added they run on the sequence's time.
        var seq = tm.Sequence()
            .Append(tm.Float(null, 0, 1, 0.5f, v => a = v))
            .Join(tm.Float(null, 0, 2, 0.5f, v => b = v))
            .AppendInterval(0.3f)
            .AppendCallback(() => order.Add("cb"))
            .Append(tm.Float(null, 1, 5, 0.2f, v => a = v).OnComplete(() => order.Add("last")));
        bool seqDone = false;
        seq.Handle.OnComplete(() => seqDone = true);
        // 0.5 + 0.3 + 0.2: the joined tween runs beside the first and adds no length.
        Assert.Equal(1.0f, seq.Handle.Duration, 1e-4f);

        tm.Step(0.25f, 0.25f);
        Assert.Equal(0.5f, a, 1e-4f);
        Assert.Equal(1f, b, 1e-4f);
        tm.Step(0.5f, 0.5f);  // 0.75: first pair done, in the interval
        // The step jumped from 0.25 to 0.75, past the end of the pair at 0.5, and both must still
        // land exactly on their end values.
        Assert.Equal(1f, a);
        Assert.Equal(2f, b);
        Assert.Empty(order);
        tm.Step(0.1f, 0.1f);  // 0.85: callback passed, last member halfway
        Assert.Equal(new[] { "cb" }, order);
        // The last member is 0.05 s into its 0.2 s, a quarter of the way: 1 + 4 * 0.25 = 2.
        Assert.Equal(2f, a, 1e-3f);
        tm.Step(0.2f, 0.2f);
        Assert.Equal(5f, a);
        // A member keeps its own OnComplete inside the sequence, separate from the one set on the
        // sequence's handle.
        Assert.Equal(new[] { "cb", "last" }, order);
        Assert.True(seqDone);
        Assert.Equal(0, tm.ActiveCount);
    }

    [Fact]
    public void LoopingSequenceReplaysAndKillingItEndsItsMembers()
    {
        var tm = new TweenManager();
        float a = 0;
        int callbacks = 0;
        var member = tm.Float(null, 0, 1, 0.5f, v => a = v);
        var seq = tm.Sequence(this).Append(member).AppendCallback(() => callbacks++);
        seq.Handle.SetLoops(-1);
        for (int i = 0; i < 12; i++)
            tm.Step(0.1f, 0.1f);   // 1.2 s: two passes done, 0.2 into the third
        // The callback sits at the end of the 0.5 s pass and runs again in each one, here at 0.5
        // and 1.0 s.
        Assert.Equal(2, callbacks);
        // 0.2 s into a 0.5 s pass is 0.4 of the way from 0 to 1.
        Assert.Equal(0.4f, a, 1e-3f);
        Assert.True(tm.IsTweening(this));
        // Only the sequence has this target. The member was made with a null one, so it can end
        // here only because its sequence does.
        tm.KillTweens(this);
        Assert.False(member.IsActive);
        Assert.False(seq.IsActive);
        tm.Step(0.1f, 0.1f);
        Assert.Equal(0.4f, a, 1e-3f);
    }

    [Fact]
    public void TransformTweensMoveScaleAndTurnTheirObject()
    {
        var scene = new Scene();
        var tm = TweenManager.Of(scene);
        // There is one manager per scene, so separate callers share it and can find or kill each
        // other's tweens.
        Assert.Same(tm, TweenManager.Of(scene));
        var obj = scene.CreateObject("thing");
        obj.Transform.Position = new Vector3(0, 5, 1);
        tm.Move(obj.Transform, new Vector3(10, 5, 1), 1f);
        tm.Scale(obj.Transform, new Vector3(2, 2, 2), 1f);
        tm.RotateAxis(obj.Transform, 2, 90f, 1f);
        // RunFrame steps the scene's manager itself, so there is no call to Step; five frames
        // bring the 1 s tweens to halfway.
        for (int i = 0; i < 5; i++)
            scene.RunFrame(Dt, i * Dt);
        Assert.Equal(5f, obj.Transform.Position.X, 1e-3f);
        Assert.Equal(1.5f, obj.Transform.LocalScale.X, 1e-3f);
        Assert.Equal(45f, obj.Transform.EulerAngles.Z, 1e-2f);
        // The tweens were started on the transform but are found through its object as well.
        Assert.True(tm.IsTweening(obj));
        Assert.True(tm.IsTweening(obj.Transform));
    }

    [Fact]
    public void OneAxisTweenLeavesTheOtherAxesToOthers()
    {
        var scene = new Scene();
        var tm = TweenManager.Of(scene);
        var obj = scene.CreateObject("thing");
        tm.MoveLocalAxis(obj.Transform, 0, 10f, 1f);
        // Runs at the same time as the X tween. Each may write only its own component; writing
        // back a whole vector from its own start would undo the other.
        tm.MoveLocalAxis(obj.Transform, 1, -4f, 1f);
        for (int i = 0; i < 10; i++)
            scene.RunFrame(Dt, i * Dt);
        Assert.Equal(new Vector3(10, -4, 0), obj.Transform.LocalPosition);
    }

    [Fact]
    public void TweensOfADestroyedObjectEndSilently()
    {
        var scene = new Scene();
        var tm = TweenManager.Of(scene);
        var obj = scene.CreateObject("thing");
        bool done = false;
        tm.Move(obj.Transform, new Vector3(10, 0, 0), 1f).OnComplete(() => done = true);
        // One frame gets the tween going, so the object is destroyed in the middle of its
        // movement.
        scene.RunFrame(Dt, 0);
        obj.Destroy();
        scene.RunFrame(Dt, Dt);
        scene.RunFrame(Dt, 2 * Dt);
        Assert.False(tm.IsTweening(obj));
        // Ending because the object is gone does not count as completing.
        Assert.False(done);
    }

    [Fact]
    public void ColourAndAlphaTweensGoThroughTheOwnersSetters()
    {
        var tm = new TweenManager();
        var colour = new Color(1, 0, 0, 1);
        tm.To(this, () => colour, c => colour = c, new Color(0, 0, 1, 1), 1f);
        tm.Alpha(this, () => colour, c => colour = c, 0f, 1f);
        for (int i = 0; i < 5; i++)
            tm.Step(Dt, Dt);
        Assert.Equal(0.5f, colour.R, 1e-3f);
        Assert.Equal(0.5f, colour.B, 1e-3f);
        // The colour tween has alpha 1 at both ends, so 0.5 can only come from the alpha tween,
        // which in turn must keep the red and blue already there.
        Assert.Equal(0.5f, colour.A, 1e-3f);
    }

    [Fact]
    public void SpriteColourTweensBelongToTheSpritesObject()
    {
        var scene = new Scene();
        var obj = scene.CreateObject("tinted");
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Color = new Color(1, 0, 0, 1);
        // A manager apart from the scene's, so it moves only when stepped here.
        var tm = new TweenManager();
        tm.Alpha(sprite, 0f, 1f);
        tm.Step(0.5f, 0.5f);
        Assert.Equal(new Color(1, 0, 0, 0.5f), sprite.Color);
        Assert.True(tm.IsTweening(obj));
        // The tween was given the sprite, yet killing by its object reaches it and takes the alpha
        // to its end, 0.
        tm.KillTweens(obj, complete: true);
        Assert.Equal(new Color(1, 0, 0, 0), sprite.Color);
        tm.Color(sprite, Color.White, 1f);
        tm.Step(1f, 1f);
        Assert.Equal(Color.White, sprite.Color);
        Assert.False(tm.IsTweening(sprite));
    }
}

public class TweenWaitTests
{
    /// <summary>
    /// The log entries on either side of the wait show whether the sequence has resumed, so a test
    /// can tell in which frame it did.
    /// </summary>
    static IEnumerator<Wait> WaitFor(TweenHandle tween, List<string> log)
    {
        log.Add("waiting");
        yield return tween.WaitForEnd();
        log.Add("tween over");
    }

    [Fact]
    public void ASequenceCanWaitForATween()
    {
        var scene = new Scene();
        var tweens = TweenManager.Of(scene);
        float value = 0f;
        var log = new List<string>();
        var tween = tweens.Float(null, 0f, 1f, 0.25f, v => value = v);
        scene.Scheduler.Start(WaitFor(tween, log));
        double t = 0;
        // 0.125 is exact in binary, so two frames add up to exactly 0.25 and the tween ends in the
        // second, not a frame later through rounding.
        for (int i = 0; i < 2; i++)
            scene.RunFrame(0.125f, t += 0.125);
        Assert.Equal(1f, value);
        // The value is already at its end, but the sequence has not been resumed yet.
        Assert.Equal(new[] { "waiting" }, log);
        scene.RunFrame(0.125f, t += 0.125); // tweens step after the frame sequences: it ended last frame
        Assert.Equal(new[] { "waiting", "tween over" }, log);

        log.Clear();
        var killed = tweens.Float(null, 0f, 1f, 5f, _ => { });
        scene.Scheduler.Start(WaitFor(killed, log));
        // Killed long before its 5 s are up. The wait has to end for a killed tween too, or the
        // sequence would hang for good.
        killed.Kill();
        scene.RunFrame(0.1f, t += 0.1);
        Assert.Equal(new[] { "waiting", "tween over" }, log);
    }
}
