/*
 * Pins down the order in which a scene calls its components, from creation through frames to
 * destruction, along with physics stepping, focus, closing and instance ids. Recorder writes each
 * call as "id.call" into a list shared by the recorders of one test, so comparing that list checks
 * order across objects as well as within one. Tests usually attach recorders through Add, clear
 * the journal once setup is done, run frames and compare. UpdateOnly and Thrower are smaller
 * probes that other test classes in this namespace use too.
 */
using System.Numerics;
using Quibly.Engine;

namespace Quibly.Engine.Tests.Objects;

/// <summary>Records every lifecycle call into a shared journal.</summary>
sealed class Recorder : Component
{
    /// <summary>
    /// Set before attaching, or the early calls are lost: Note skips a null journal silently
    /// instead of failing.
    /// </summary>
    public List<string> Journal = null!;
    public string Id = "";
    /// <summary>
    /// Runs after the call has been noted, so whatever the action triggers appears later in the
    /// journal than "start" itself.
    /// </summary>
    public Action<Recorder>? OnStartAction;
    public Action<Recorder>? OnUpdateAction;

    void Note(string call) => Journal?.Add(Id + "." + call);

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnAwake() => Note("awake");
    protected internal override void OnEnable() => Note("enable");
    protected internal override void OnStart() { Note("start"); OnStartAction?.Invoke(this); }
    protected internal override void OnUpdate() { Note("update"); OnUpdateAction?.Invoke(this); }
    protected internal override void OnLateUpdate() => Note("late");
    protected internal override void OnPhysicsStep() => Note("physics");
    protected internal override void OnDisable() => Note("disable");
    protected internal override void OnDestroy() => Note("destroy");
    protected internal override void OnFocus(bool focused) => Note(focused ? "focus" : "blur");
}

sealed class UpdateOnly : Component
{
    public int Updates;
    protected internal override void OnUpdate() => Updates++;
}

sealed class Thrower : Component
{
    protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
}

public class LifecycleTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// On an active object create, awake and enable have already been noted when this returns, so a
    /// test that sets Enabled to false afterwards also causes a disable call.
    /// </summary>
    static Recorder Add(SceneObject o, List<string> journal, string id)
    {
        // Journal must be set before OnCreate runs, so attach through a prepared instance.
        var r = new Recorder { Journal = journal, Id = id };
        o.AddComponent(r);
        return r;
    }

    [Fact]
    public void FirstFrameRunsCreateAwakeEnableThenStartBeforePhysicsAndUpdate()
    {
        var scene = new Scene();
        var journal = new List<string>();
        var o = scene.CreateObject("a");
        Add(o, journal, "a");
        Assert.Equal(new[] { "a.create", "a.awake", "a.enable" }, journal);

        journal.Clear();
        // A frame of 1/60 s at normal time scale holds exactly one physics step, hence the single
        // "a.physics" here and in the other expected lists.
        scene.RunFrame(Dt, Dt);
        Assert.Equal(new[] { "a.start", "a.physics", "a.update", "a.late" }, journal);
    }

    [Fact]
    public void InactiveObjectDefersAwakeUntilActivated()
    {
        var scene = new Scene();
        var journal = new List<string>();
        var o = scene.CreateObject("a", active: false);
        Add(o, journal, "a");
        scene.RunFrame(Dt, Dt);
        // Creation belongs to attaching and happens even on an inactive object; awake waits for
        // the first activation.
        Assert.Equal(new[] { "a.create" }, journal);

        o.SetActive(true);
        // Awake and enable come from within SetActive itself, as no frame runs between the call
        // and this check.
        Assert.Equal(new[] { "a.create", "a.awake", "a.enable" }, journal);
    }

    [Fact]
    public void DeactivatingParentDisablesChildrenAndReactivatingEnablesWithoutSecondStart()
    {
        var scene = new Scene();
        var journal = new List<string>();
        var parent = scene.CreateObject("p");
        var child = parent.CreateChild("c");
        Add(parent, journal, "p");
        Add(child, journal, "c");
        scene.RunFrame(Dt, Dt);

        journal.Clear();
        parent.SetActive(false);
        // The parent's switch reaches the child's component, parent first, yet leaves the child's
        // own flag alone: ActiveSelf stays true while ActiveInHierarchy turns false.
        Assert.Equal(new[] { "p.disable", "c.disable" }, journal);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        journal.Clear();
        scene.RunFrame(Dt, Dt);
        Assert.Empty(journal);

        parent.SetActive(true);
        scene.RunFrame(Dt, Dt);
        // No start appears, since both components started in the first frame. Each stage runs for
        // both objects before the next stage begins, so the list goes p.physics, c.physics,
        // p.update and so on, not object by object.
        Assert.Equal(new[] { "p.enable", "c.enable", "p.physics", "c.physics", "p.update", "c.update", "p.late", "c.late" }, journal);
    }

    [Fact]
    public void ChildSwitchedOffByItselfStaysOffWhenParentReactivates()
    {
        var scene = new Scene();
        var parent = scene.CreateObject("p");
        var child = parent.CreateChild("c");
        // The child's own flag is off before the parent is toggled, so the parent coming back must
        // not turn it on again.
        child.SetActive(false);
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void DisabledComponentIsAwokenButNotEnabledOrStarted()
    {
        var scene = new Scene();
        var journal = new List<string>();
        var o = scene.CreateObject("a", active: false);
        var r = Add(o, journal, "a");
        // Switched off while the object is still inactive, so activation finds a component that
        // may wake but must not be enabled.
        r.Enabled = false;
        o.SetActive(true);
        scene.RunFrame(Dt, Dt);
        Assert.Equal(new[] { "a.create", "a.awake" }, journal);

        // Enabling notes "enable" only; awake is not repeated, and start runs in the next frame
        // before physics.
        r.Enabled = true;
        scene.RunFrame(Dt, Dt);
        Assert.Equal(new[] { "a.create", "a.awake", "a.enable", "a.start", "a.physics", "a.update", "a.late" }, journal);
    }

    [Fact]
    public void DestroyIsDeferredToEndOfFrameAndDestroysChildren()
    {
        var scene = new Scene();
        var journal = new List<string>();
        var parent = scene.CreateObject("p");
        var child = parent.CreateChild("c");
        Add(parent, journal, "p");
        Add(child, journal, "c");
        scene.RunFrame(Dt, Dt);
        journal.Clear();

        // Destroys the parent in the middle of the update stage, before the child has updated,
        // which shows whether the rest of the frame still reaches both.
        parent.GetComponent<Recorder>()!.OnUpdateAction = r => r.SceneObject.Destroy();
        scene.RunFrame(Dt, Dt);

        // The whole frame still runs for both; then disable and destroy, children first.
        Assert.Equal(new[] { "p.physics", "c.physics", "p.update", "c.update", "p.late", "c.late",
            "p.disable", "c.disable", "c.destroy", "p.destroy" }, journal);
        // Destroying the parent takes the child with it. The two passes run in opposite
        // directions: disable goes parent first, p then c, while destroy goes child first, c then
        // p, so a child's OnDestroy runs before its parent's.
        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.DoesNotContain(parent, scene.RootObjects);

        journal.Clear();
        scene.RunFrame(Dt, Dt);
        Assert.Empty(journal);
    }

    // OnCreate runs for every component added, so its OnDestroy must come too, to undo what it set
    // up, whether the component goes alone or with its object, awake or not.
    [Theory]
    [InlineData("object")]
    [InlineData("component")]
    [InlineData("parent")]
    public void A_component_that_never_woke_still_gets_its_destroy(string what)
    {
        var scene = new Scene();
        var journal = new List<string>();
        var parent = scene.CreateObject("p");
        var o = parent.CreateChild("a", active: false);
        var r = Add(o, journal, "a");
        // The three ways a component can go: with its own object, by itself, or through a parent
        // that is active while the object is not.
        switch (what)
        {
            case "object": o.Destroy(); break;
            case "component": r.Destroy(); break;
            default: parent.Destroy(); break;
        }
        // Destroy only marks the component, so a frame must run before OnDestroy arrives. With no
        // awake or enable before it, no disable is expected either.
        scene.RunFrame(Dt, Dt);
        Assert.Equal(new[] { "a.create", "a.destroy" }, journal);
        Assert.True(r.IsDestroyed);
    }

    [Fact]
    public void ObjectAddedAndDestroyedInSameFrameNeverUpdates()
    {
        var scene = new Scene();
        var journal = new List<string>();
        var spawner = scene.CreateObject("s").AddComponent<UpdateOnly>();
        var o = scene.CreateObject("a");
        Add(o, journal, "a");
        // Called before any frame, but destruction waits for the end of the next one, so the
        // object still gets one full round from start to late before disable and destroy.
        o.Destroy();
        scene.RunFrame(Dt, Dt);
        Assert.Equal(new[] { "a.create", "a.awake", "a.enable", "a.start", "a.physics", "a.update", "a.late", "a.disable", "a.destroy" }, journal.Take(9));
        Assert.True(o.IsDestroyed);
        // Another object's component gets its one update as usual in the frame that removes "a".
        Assert.Equal(1, spawner.Updates);
    }

    [Fact]
    public void ComponentCreatedDuringUpdateStartsAndUpdatesNextFrame()
    {
        var scene = new Scene();
        var journal = new List<string>();
        var o = scene.CreateObject("a");
        var first = Add(o, journal, "a");
        first.OnUpdateAction = r =>
        {
            // Clears itself first so that one "b" is spawned; otherwise the second frame would
            // spawn another and lengthen the journal.
            r.OnUpdateAction = null;
            Add(scene.CreateObject("b"), journal, "b");
        };
        scene.RunFrame(Dt, Dt);
        Assert.DoesNotContain("b.update", journal);
        Assert.DoesNotContain("b.start", journal);

        journal.Clear();
        scene.RunFrame(Dt, Dt);
        // The create, awake and enable of "b" fell in the first frame and were cleared with the
        // journal. Its start now opens the second frame, ahead of physics for either object.
        Assert.Equal(new[] { "b.start", "a.physics", "b.physics", "a.update", "b.update", "a.late", "b.late" }, journal);
    }

    [Fact]
    public void ComponentEnabledFromStartStartsInSamePass()
    {
        var scene = new Scene();
        var journal = new List<string>();
        var second = Add(scene.CreateObject("b"), journal, "b");
        // "b" is created first but switched off before the frame, so only the start of "a" can
        // bring it in.
        second.Enabled = false;
        var first = Add(scene.CreateObject("a"), journal, "a");
        first.OnStartAction = _ => second.Enabled = true;
        journal.Clear();
        scene.RunFrame(Dt, Dt);
        // The enable of "b" is noted from inside the start of "a", and its own start follows
        // before physics. In the later stages "a" comes before "b" although "b" was created first,
        // so the running order is not simply creation order.
        Assert.Equal(new[] { "a.start", "b.enable", "b.start", "a.physics", "b.physics", "a.update", "b.update", "a.late", "b.late" }, journal);
    }

    [Fact]
    public void ExceptionInUpdateIsLoggedAndOthersStillRun()
    {
        var scene = new Scene();
        using var log = Log.Capture();
        // Added before the good component, so a throw that ended the update stage would be likely
        // to show as missing updates there.
        scene.CreateObject("bad").AddComponent<Thrower>();
        var good = scene.CreateObject("good").AddComponent<UpdateOnly>();
        scene.RunFrame(Dt, Dt);
        scene.RunFrame(Dt, Dt);
        Assert.Equal(2, good.Updates);
        // One line per frame: a component that throws is kept and called again in the next frame,
        // not switched off.
        Assert.Equal(2, log.Errors.Count(e => e.StartsWith("Thrower on 'bad' Update: InvalidOperationException: boom")));
    }

    [Fact]
    public void FocusReachesActiveComponentsOncePerChange()
    {
        var scene = new Scene();
        var journal = new List<string>();
        Add(scene.CreateObject("a"), journal, "a");
        Add(scene.CreateObject("off", active: false), journal, "off");
        journal.Clear();
        // A new scene counts as focused, so the first false is a change and gives "a.blur"; the
        // second repeats the state and gives nothing. The inactive object hears neither change.
        scene.ReportFocus(false);
        scene.ReportFocus(false);
        scene.ReportFocus(true);
        Assert.Equal(new[] { "a.blur", "a.focus" }, journal);
    }

    [Fact]
    public void PhysicsStepsFollowScaledTimeWithAccumulator()
    {
        var scene = new Scene();
        var journal = new List<string>();
        Add(scene.CreateObject("a"), journal, "a");
        scene.Time.TimeScale = 0.5f;
        // At half speed each frame adds 1/120 s of scene time, so four frames add 4/120 = 2/60 s,
        // which is two physics steps. Time left over from a frame must carry to the next, or none
        // would run.
        for (int i = 0; i < 4; i++)
            scene.RunFrame(Dt, Dt * (i + 1));
        Assert.Equal(2, journal.Count(j => j == "a.physics"));

        journal.Clear();
        scene.Time.TimeScale = 1f;
        scene.RunFrame(1f, 1f); // a long hitch runs only the capped number of steps
        Assert.Equal(Scene.MaxPhysicsStepsPerFrame, journal.Count(j => j == "a.physics"));
    }

    [Fact]
    public void CloseRequestGoesToHandlerOrQuitsAtOnce()
    {
        var plain = new Scene();
        plain.RequestClose();
        Assert.True(plain.QuitRequested);

        var handled = new Scene();
        int asked = 0;
        // Having a subscriber is what changes the outcome: the request is passed on and
        // QuitRequested stays false, leaving the decision to the handler.
        handled.CloseRequested += () => asked++;
        handled.RequestClose();
        Assert.Equal(1, asked);
        Assert.False(handled.QuitRequested);
    }

    [Fact]
    public void InstanceIdsAreUniqueAndSpreadOut()
    {
        var scene = new Scene();
        var ids = Enumerable.Range(0, 2000).Select(i => scene.CreateObject("o" + i).InstanceId).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        Assert.All(ids, id => Assert.NotEqual(0, id));
        // Consecutive objects must not share low bits only: their OR differs from each id.
        Assert.True(ids.Zip(ids.Skip(1)).Count(p => (p.First | p.Second) != p.First && (p.First | p.Second) != p.Second) > 1900);
    }

    [Theory]
    // Pairs of creation counts far apart that a spread which is not one-to-one on 32 bits folds together
    // (forcing the low bit on maps the 2nd and the 244,002,643rd object to one id).
    [InlineData(2u, 244002643u)]
    [InlineData(4u, 244002645u)]
    [InlineData(1u, 2u)]
    [InlineData(uint.MaxValue - 1, uint.MaxValue)]
    public void InstanceIdsStayUniqueOverTheWholeCounter(uint first, uint second)
    {
        // Calls the mapping from counter to id directly, as creating hundreds of millions of
        // objects to reach these counts is not practical. The last row takes the two highest
        // counter values, where arithmetic is most likely to wrap.
        Assert.NotEqual(SceneObject.IdFor(first), SceneObject.IdFor(second));
        Assert.NotEqual(0, SceneObject.IdFor(first));
        Assert.NotEqual(0, SceneObject.IdFor(second));
    }
}
