/*
 * Ties the life of a sequence to the scene object given as its owner. The tests deactivate or
 * destroy that object or its parent, then use the handles, the finally blocks and the trace to
 * tell which sequences ended and which went on. World sets up a shared scene with one owned
 * sequence beside two that must survive. Other tests cover an owner that is already inactive,
 * stopping by owner, and sequences begun through a component.
 */
using Quibly.Engine;

namespace Quibly.Engine.Tests.Scheduling;

public class OwnerTests
{
    /// <summary>owner under parent; a free sequence and one owned by a bystander run alongside.</summary>
    sealed class World
    {
        public readonly FrameDriver D = new();
        public readonly SceneObject Parent;
        public readonly SceneObject Owner;
        public readonly SceneObject Bystander;
        public readonly SequenceHandle Owned;
        public readonly SequenceHandle Free;
        public readonly SequenceHandle Other;
        public readonly List<string> Finally = new();

        public World()
        {
            Parent = D.Scene.CreateObject("parent");
            Owner = Parent.CreateChild("owner");
            Bystander = D.Scene.CreateObject("bystander");
            Owned = D.Scheduler.Start(Loop("owned"), owner: Owner);
            Free = D.Scheduler.Start(Loop("free"));
            Other = D.Scheduler.Start(Loop("other"), owner: Bystander);
        }

        /// <summary>
        /// Never ends by itself, so an entry in Finally means that the iterator was disposed from
        /// outside.
        /// </summary>
        IEnumerator<Wait> Loop(string name)
        {
            try
            {
                while (true)
                {
                    D.Note(name);
                    yield return Wait.NextFrame;
                }
            }
            finally
            {
                Finally.Add(name);
            }
        }

        /// <summary>
        /// The colon ties the match to the whole name after the frame number, as in "3:owned".
        /// </summary>
        public int Count(string name) => D.Trace.Count(t => t.EndsWith(":" + name));
    }

    [Theory]
    [InlineData("deactivate owner")]
    [InlineData("deactivate parent")]
    [InlineData("destroy owner")]
    [InlineData("destroy parent")]
    public void An_owned_sequence_stops_with_its_owner_and_the_others_go_on(string what)
    {
        var w = new World();
        w.D.Run(2);
        switch (what)
        {
            case "deactivate owner": w.Owner.SetActive(false); break;
            case "deactivate parent": w.Parent.SetActive(false); break;
            case "destroy owner": w.Owner.Destroy(); break;
            default: w.Parent.Destroy(); break;
        }
        w.D.Run(); // a destroyed object goes at the end of this frame
        // Taken after the extra frame because a destroyed owner's sequence may still run in it;
        // from here on the count must not grow.
        int ownedSoFar = w.Count("owned");

        if (what.StartsWith("deactivate"))
            Assert.False(w.Owned.IsRunning);
        w.D.Run(3);
        Assert.False(w.Owned.IsRunning);
        Assert.Equal(new[] { "owned" }, w.Finally);
        Assert.Equal(ownedSoFar, w.Count("owned"));
        Assert.True(w.Free.IsRunning);
        Assert.True(w.Other.IsRunning);
        // One note in Start plus one in each of 2 + 1 + 3 frames makes 7.
        Assert.Equal(7, w.Count("free"));
    }

    [Fact]
    public void Reactivating_the_owner_does_not_resume_its_sequences()
    {
        var w = new World();
        w.D.Run();
        w.Parent.SetActive(false);
        // No frame runs between the two calls, so a check for an active owner made only in the
        // frame pass would miss the switch; the stop has to come from SetActive(false) itself.
        w.Parent.SetActive(true);
        w.D.Run(3);
        Assert.False(w.Owned.IsRunning);
        Assert.Equal(2, w.Count("owned")); // frames 0 and 1 only
    }

    [Fact]
    public void Deactivation_of_the_owner_from_inside_the_sequence_ends_it_at_its_next_yield()
    {
        var d = new FrameDriver();
        var owner = d.Scene.CreateObject("owner");
        var h = d.Scheduler.Start(Routine(), owner: owner);
        d.Run(3);
        Assert.Equal(new[] { "1:switching off", "1:still here" }, d.Trace);
        Assert.False(h.IsRunning);

        IEnumerator<Wait> Routine()
        {
            yield return Wait.NextFrame;
            d.Note("switching off");
            // Does not cut the running code short: the body goes on to its next yield and is ended
            // there, so "never" is not noted.
            owner.SetActive(false);
            d.Note("still here");
            yield return Wait.NextFrame;
            d.Note("never");
        }
    }

    [Fact]
    public void An_inactive_or_destroyed_owner_gets_no_sequence()
    {
        var d = new FrameDriver();
        var inactive = d.Scene.CreateObject("sleeping", active: false);
        var gone = d.Scene.CreateObject("gone");
        gone.Destroy();
        // Lets the destruction, which completes at the end of a frame, finish first. The log is
        // opened afterwards, so it holds nothing from this frame.
        d.Run();
        using var log = Log.Capture();

        // No name is given, so the warning falls back to the iterator method, 'Ticker'. The body
        // must not run even as far as its first note.
        var a = d.Scheduler.Start(d.Ticker("a", Wait.NextFrame), owner: inactive);
        var b = d.Scheduler.Start(d.Ticker("b", Wait.NextFrame), "bee", owner: gone);
        d.Run(2);

        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);
        Assert.Empty(d.Trace);
        Assert.Contains("Sequence 'Ticker' not started: 'sleeping' is not active", log.Warnings);
        Assert.Contains("Sequence 'bee' not started: 'gone' is not active", log.Warnings);
    }

    [Fact]
    public void StopAll_stops_only_that_owners_sequences()
    {
        var w = new World();
        var second = w.D.Scheduler.Start(w.D.Ticker("second", Wait.Seconds(5f)), owner: w.Owner);
        w.D.Scheduler.StopAll(w.Owner);
        Assert.False(w.Owned.IsRunning);
        Assert.False(second.IsRunning);
        Assert.True(w.Other.IsRunning);
        Assert.Equal(2, w.D.Scheduler.RunningCount);
        w.D.Scheduler.StopAll(w.Owner); // nothing left: harmless
    }

    sealed class Blinker : Component
    {
        public FrameDriver Driver = null!;
        public SequenceHandle Handle;

        /// <summary>
        /// Uses Driver, so the test has to set it after AddComponent and before the first frame.
        /// </summary>
        protected internal override void OnStart() => Handle = StartSequence(Driver.Ticker("blink", Wait.NextFrame), "blink");

        public void StopMine() => StopAllSequences();
    }

    [Fact]
    public void A_components_sequences_belong_to_its_object()
    {
        var d = new FrameDriver();
        var obj = d.Scene.CreateObject("lamp");
        var c = obj.AddComponent<Blinker>();
        c.Driver = d;
        d.Run(2);
        Assert.True(c.Handle.IsRunning);
        Assert.Equal("blink", c.Handle.Name);

        obj.SetActive(false);
        Assert.False(c.Handle.IsRunning);

        obj.SetActive(true);
        // Started through the scheduler and not the component, yet StopMine ends it: what counts
        // is the owning object.
        var again = d.Scheduler.Start(d.Ticker("again", Wait.NextFrame), owner: obj);
        c.StopMine();
        Assert.False(again.IsRunning);
    }
}
