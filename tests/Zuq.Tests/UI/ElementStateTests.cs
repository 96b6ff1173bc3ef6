/*
 * Tests how a UIElement changes state: equality of state keys, when the callback of SetState runs,
 * how a change reaches nested elements, and what time scale, inactivity and destruction do to a
 * running change. Tests with a tree build it with UiRig.Node, wake it, change the state, then step
 * time with rig.Frames, 0.25 s to a frame. A Node tuple gives the state, the seconds and the
 * target x scale. Scales start at 1, so the expected numbers can be worked out by hand.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.UI;

public class ElementStateTests
{
    static readonly UIElementState SHOWN = UIElementStateDefines.SHOWN;
    static readonly UIElementState HIDDEN = UIElementStateDefines.HIDDEN;

    [Fact]
    public void States_compare_by_key_not_by_identity()
    {
        Assert.True(UIElementState.Create("SHOWN") == SHOWN);
        Assert.True(new UIElementState("SHOWN").Equals(SHOWN));
        Assert.Equal(SHOWN.GetHashCode(), UIElementState.Create("SHOWN").GetHashCode());
        // Keys are case-sensitive, so "shown" is a different state from "SHOWN".
        Assert.False(UIElementState.Create("shown") == SHOWN);
        Assert.False(SHOWN == (UIElementState?)null);
        // With null on both sides, the casts make the compiler pick the type's own == operator,
        // which has to return true here and false when one side is null.
        Assert.True((UIElementState?)null == (UIElementState?)null);
        Assert.Equal(0, new UIElementState("").Hash);
        var lookup = new Dictionary<UIElementState, int> { [SHOWN] = 1 };
        // The key cast from a string is another instance than the one stored, so the lookup
        // succeeds only if Equals and GetHashCode both go by the key's text.
        Assert.Equal(1, lookup[(UIElementState)"SHOWN"]);
    }

    // Seconds of the panel's own transition and of its child's (null: none for "SHOWN", so the
    // child's transition has arrived and reports inside the walk), and after how many 0.25 s
    // frames the callback runs (0: inside SetState).
    [Theory]
    [InlineData(0.5f, null, 2)]
    [InlineData(0.5f, 1f, 4)]
    [InlineData(1f, 0.5f, 4)]
    [InlineData(0f, null, 1)]
    [InlineData(null, 0.5f, 2)]
    [InlineData(null, null, 0)]
    public void The_callback_runs_once_every_transition_of_the_tree_has_arrived(float? panelTime, float? childTime, int expectedFrame)
    {
        var rig = new UiRig();
        var panel = panelTime == null ? rig.Node("panel", null) : rig.Node("panel", null, ("SHOWN", panelTime.Value, 2f));
        // The child always has a transition; without a "SHOWN" entry it stands arrived.
        rig.Node("child", panel.Transform, childTime == null ? ("HIDDEN", 0.5f, 0f) : ("SHOWN", childTime.Value, 3f));
        UiRig.Wake(panel);
        var element = panel.GetComponent<UIElement>()!;
        var calls = new List<int>();
        // Captured by the callback below, which records the value at the moment it runs: 0 inside
        // SetState, otherwise the number of the frame being stepped.
        int frame = 0;

        element.SetState(SHOWN, e => calls.Add(frame));
        // Six frames are 1.5 s, longer than the slowest case of 1 s (4 frames), so a callback that
        // ran twice would add a second number to the list.
        for (frame = 1; frame <= 6; frame++)
            rig.Frames(1);

        Assert.Equal(new[] { expectedFrame }, calls);
    }

    [Fact]
    public void A_second_change_replaces_the_waiting_callback()
    {
        var rig = new UiRig();
        var panel = rig.Node("panel", null, ("SHOWN", 0.5f, 2f), ("HIDDEN", 0.5f, 0f));
        UiRig.Wake(panel);
        var element = panel.GetComponent<UIElement>()!;
        var calls = new List<string>();

        element.SetState(SHOWN, e => calls.Add("first"));
        rig.Frames(1);
        element.SetState(HIDDEN, e => calls.Add("second"));
        // Four frames are 1 s, twice the entry's 0.5 s, which leaves the replaced callback ample
        // time to show up if it were still waiting.
        rig.Frames(4);

        Assert.Equal(new[] { "second" }, calls);
        Assert.Equal(0f, UiRig.ScaleX(panel));
    }

    [Fact]
    public void An_instant_change_reaches_the_final_look_on_every_level_at_once()
    {
        var rig = new UiRig();
        var panel = rig.Node("panel", null, ("SHOWN", 1f, 2f));
        var child = rig.Node("child", panel.Transform, ("SHOWN", 1f, 3f));
        var grandchild = rig.Node("grandchild", child.Transform, ("SHOWN", 1f, 4f));
        UiRig.Wake(panel);

        panel.GetComponent<UIElement>()!.SetStateInstant(SHOWN, null);

        // No frame has run, so the 1 s entries were skipped. The targets differ by level, which
        // shows that each object took its own entry and not its parent's scale.
        Assert.Equal(new[] { 2f, 3f, 4f }, new[] { UiRig.ScaleX(panel), UiRig.ScaleX(child), UiRig.ScaleX(grandchild) });
        Assert.Equal(SHOWN, grandchild.GetComponent<UIElement>()!.CurrentState);
        Assert.False(panel.GetComponent<UIElement>()!.HasPendingCallback);
    }

    [Fact]
    public void The_last_state_is_the_one_before_the_current_one_also_when_equal()
    {
        var rig = new UiRig();
        var panel = rig.Node("panel", null);
        UiRig.Wake(panel);
        var element = panel.GetComponent<UIElement>()!;

        element.SetState(SHOWN);
        // Giving an equal state still moves the current one into LastState. After this call both
        // are SHOWN, and the change to HIDDEN below leaves LastState at SHOWN.
        element.SetState(SHOWN);
        Assert.Equal(SHOWN, element.LastState);
        element.SetState(HIDDEN);
        Assert.Equal(SHOWN, element.LastState);
        Assert.Equal(HIDDEN, element.CurrentState);
    }

    [Fact]
    public void The_initial_state_is_shown_at_creation_because_the_root_is_there_before_its_children_wake()
    {
        var resources = new ResourceRegistry(null);
        resources.RegisterTemplate("ui", root =>
        {
            // The interface root is added before the panel exists, so the panel's element finds it
            // on waking and can register with it.
            root.AddComponent<ZUQUI>();
            var panel = root.CreateChild("panel");
            var scale = panel.AddComponent<UIScaleTransition>();
            scale.Add(new UIScaleEntry { state = HIDDEN, transitionTime = 1f, scale = Vector3.Zero });
            // The initial state is set in the initializer, before the component is attached, so
            // that it is there when the element wakes.
            panel.AddComponent(new UIElement { m_initialState = HIDDEN });
        });
        var scene = new Scene(resources);

        var ui = resources.LoadTemplate("ui")!.Instantiate(scene);

        var panelObject = ui.Transform.Find("panel")!.SceneObject;
        // The entry lasts 1 s, yet the scale is zero with no frame stepped: the initial state is
        // applied instantly.
        Assert.Equal(Vector3.Zero, panelObject.Transform.LocalScale);
        Assert.Contains(panelObject.GetComponent<UIElement>()!, ui.GetComponent<ZUQUI>()!.Elements);
    }

    [Fact]
    public void Elements_advance_with_unscaled_time_times_the_interface_time_scale()
    {
        var rig = new UiRig();
        rig.Ui.m_uiTimeScale = 2f;
        // A scene time scale of 0 would freeze the panel if the element followed scaled time.
        rig.Scene.Time.TimeScale = 0f;
        var panel = rig.Node("panel", null, ("SHOWN", 1f, 2f));
        UiRig.Wake(panel);

        panel.GetComponent<UIElement>()!.SetState(SHOWN);
        rig.Frames(1);

        // One frame gives 0.25 s * 2 = 0.5 s, half of the 1 s run from 1 to 2, hence 1.5.
        Assert.Equal(1.5f, UiRig.ScaleX(panel));
    }

    [Fact]
    public void An_inactive_element_stands_still_and_an_instant_change_still_completes_it()
    {
        var rig = new UiRig();
        var panel = rig.Node("panel", null, ("SHOWN", 1f, 2f), ("HIDDEN", 1f, 0f));
        UiRig.Wake(panel);
        var element = panel.GetComponent<UIElement>()!;
        element.SetState(SHOWN);
        rig.Frames(1);
        Assert.Equal(1.25f, UiRig.ScaleX(panel));

        panel.SetActive(false);
        rig.Frames(2);
        // Two more frames would have brought the scale to 1.75 had the element kept advancing
        // while inactive.
        Assert.Equal(1.25f, UiRig.ScaleX(panel));

        // The instant change writes the final look itself and needs no frame, so it works where
        // the frame pass skips the element.
        element.SetStateInstant(HIDDEN, null);
        Assert.Equal(0f, UiRig.ScaleX(panel));
    }

    [Fact]
    public void A_destroyed_element_is_skipped_and_leaves_the_list_after_the_next_pass()
    {
        var rig = new UiRig();
        var first = rig.Node("first", null, ("SHOWN", 1f, 2f));
        var second = rig.Node("second", null, ("SHOWN", 1f, 2f));
        UiRig.Wake(first);
        UiRig.Wake(second);
        first.GetComponent<UIElement>()!.SetState(SHOWN);
        second.GetComponent<UIElement>()!.SetState(SHOWN);
        // Held in a local so that the list can be searched for it after the object is destroyed.
        var firstElement = first.GetComponent<UIElement>()!;

        first.Destroy();
        rig.Frames(1);
        // The scale stays at its starting 1 because the destroyed element gets no advance, while
        // its neighbour in the same pass moves a quarter of the way to 2.
        Assert.Equal(1f, UiRig.ScaleX(first));
        Assert.Equal(1.25f, UiRig.ScaleX(second));
        // The list is checked only after this second frame. The first one just has to skip the
        // destroyed element.
        rig.Frames(1);

        Assert.DoesNotContain(firstElement, rig.Ui.Elements);
        Assert.Equal(second.GetComponent<UIElement>(), Assert.Single(rig.Ui.Elements));
    }
}
