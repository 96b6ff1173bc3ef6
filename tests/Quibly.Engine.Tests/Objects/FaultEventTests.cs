/*
 * Checks that an exception thrown inside a scene is caught, logged and handed to FaultCaught
 * listeners with a context naming where it broke. Sources pairs a kind of fault with the context
 * and message it must give, Arrange plants that fault in a fresh scene, and the theory runs two
 * frames and compares what listeners heard with the captured log. A second test makes a listener
 * itself throw. Log.Capture comes before the faults are planted, so lines logged while arranging
 * are caught too.
 */
using Quibly.Engine;

namespace Quibly.Engine.Tests.Objects;

public class FaultEventTests
{
    const float Dt = 1f / 60f;

    sealed class FaultySystem : ISceneSystem
    {
        public void Run(Scene scene, FrameStage stage) => throw new InvalidOperationException("system broke");
    }

    sealed class StartThrower : Component
    {
        protected internal override void OnStart() => throw new InvalidOperationException("start broke");
    }

    /// <summary>
    /// The yield puts the throw in a resume rather than in the first step, which is why the test
    /// needs more than one frame.
    /// </summary>
    static IEnumerator<Wait> BreaksOnResume()
    {
        yield return Wait.NextFrame;
        throw new InvalidOperationException("sequence broke");
    }

    /// <summary>
    /// The first value is only a key for the switch in Arrange; the other two must match the
    /// engine's context and message exactly.
    /// </summary>
    public static TheoryData<string, string, string> Sources => new()
    {
        { "component update", "Thrower on 'bad' Update", "boom" },
        { "component start", "StartThrower on 'bad' OnStart", "start broke" },
        { "system", "FaultySystem Update", "system broke" },
        { "sequence", "Sequence 'Fragile' on 'bad'", "sequence broke" },
        { "repeated action", "Sequence 'Ticking'", "tick broke" },
        { "tween", "Tween on 'bad'", "tween broke" },
    };

    static void Arrange(Scene scene, string source)
    {
        var bad = scene.CreateObject("bad");
        switch (source)
        {
            case "component update": bad.AddComponent<Thrower>(); break;
            case "component start": bad.AddComponent<StartThrower>(); break;
            case "system": scene.AddSystem(FrameStage.Update, new FaultySystem()); break;
            case "sequence": scene.Scheduler.Start(BreaksOnResume(), "Fragile", bad); break;
            case "repeated action":
                // Started without an owning object, so the expected context is "Sequence
                // 'Ticking'" with no "on 'bad'" part.
                scene.Scheduler.Every(0f, () => throw new InvalidOperationException("tick broke"), name: "Ticking");
                break;
            case "tween":
                float x = 0f;
                // Only the setter throws, so the fault appears when the tween writes its value.
                TweenManager.Of(scene).To(bad, () => x, v => throw new InvalidOperationException("tween broke"), 1f, 1f);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void A_caught_fault_is_logged_as_before_and_raised_with_its_context_and_exception(string source, string context, string message)
    {
        var scene = new Scene();
        var heard = new List<(string context, Exception e)>();
        scene.FaultCaught += (c, e) => heard.Add((c, e));
        using var log = Log.Capture();
        Arrange(scene, source);

        scene.RunFrame(Dt, Dt);
        scene.RunFrame(Dt, 2 * Dt);

        // Assert.All passes on an empty list, so this line is what makes a fault that was not
        // reported fail the test.
        Assert.NotEmpty(heard);
        Assert.All(heard, h =>
        {
            Assert.Equal(context, h.context);
            Assert.IsType<InvalidOperationException>(h.e);
            Assert.Equal(message, h.e.Message);
        });
        // The log line is as it was: context, type, message and stack.
        Assert.Equal(heard.Count, log.Errors.Count(l => l.StartsWith(context + ": InvalidOperationException: " + message + "\n")));
    }

    [Fact]
    public void A_throwing_fault_listener_is_logged_and_neither_the_frame_nor_the_next_listener_stops()
    {
        var scene = new Scene();
        using var log = Log.Capture();
        scene.CreateObject("bad").AddComponent<Thrower>();
        var good = scene.CreateObject("good").AddComponent<UpdateOnly>();
        int secondHeard = 0;
        // Subscribed first on purpose: the second listener is reached only if the scene calls
        // listeners one by one and catches around each.
        scene.FaultCaught += (_, _) => throw new ArgumentException("listener broke");
        scene.FaultCaught += (_, _) => secondHeard++;

        scene.RunFrame(Dt, Dt);
        scene.RunFrame(Dt, 2 * Dt);

        Assert.Equal(2, good.Updates);
        Assert.Equal(2, secondHeard);
        // Two frames with one Thrower give two faults, so the broken listener is logged twice,
        // under its own context.
        Assert.Equal(2, log.Errors.Count(l => l.StartsWith("Fault listener: ArgumentException: listener broke")));
    }
}
