/*
 * Tests how UIButton combines its visible state, its disabled and interactive settings and its
 * clicks. Build puts a button with a scale per state under a panel, and most tests call the
 * pointer handlers directly, in the order down, up, click. State changes start timed scale
 * transitions, so frames have to run before a new scale is reached. The last test goes through the
 * input and the event system instead, to check that a real tap arrives at the same handlers.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.UI;

public class ButtonTests
{
    static readonly UIElementState PRESSED = UIElementStateDefines.PRESSED;
    static readonly UIElementState ENABLED = UIElementStateDefines.ENABLED;

    /// <summary>A button with a scale look per state, under a panel element.</summary>
    static (UIElement panel, UIButton button, List<string> clicks) Build(UiRig rig)
    {
        var panel = rig.Node("panel", null, ("SHOWN", 0.5f, 2f), ("HIDDEN", 0.5f, 0f));
        var o = panel.CreateChild("button");
        var scale = o.AddComponent<UIScaleTransition>();
        scale.Add(new UIScaleEntry { state = PRESSED, transitionTime = 0.5f, scale = new Vector3(0.9f, 1f, 1f) });
        scale.Add(new UIScaleEntry { state = ENABLED, transitionTime = 0.5f, scale = Vector3.One });
        scale.Add(new UIScaleEntry { state = UIElementStateDefines.HIDDEN, transitionTime = 0.5f, scale = Vector3.Zero });
        // The button is passed in ready-made so that its initial state is set before the component
        // is attached.
        var button = o.AddComponent(new UIButton { m_initialState = ENABLED });
        var clicks = new List<string>();
        ((UIButton)button).OnClick.AddListener(() => clicks.Add("click"));
        // Waking comes last, once the scale entries and the button are in place.
        UiRig.Wake(panel);
        return (panel.GetComponent<UIElement>()!, (UIButton)button, clicks);
    }

    /// <summary>
    /// One event serves the direct calls: these tests need neither a position nor an event system
    /// from it.
    /// </summary>
    static readonly PointerEventData E = new(null);

    [Fact]
    public void Press_shows_pressed_and_release_returns_to_the_state_before()
    {
        var rig = new UiRig();
        var (_, button, clicks) = Build(rig);
        // Starting from SELECTED shows that release goes back to the remembered state; from
        // ENABLED a fixed return to ENABLED would look the same.
        button.SetState(UIElementStateDefines.SELECTED);

        button.OnPointerDown(E);
        Assert.Equal(PRESSED, button.CurrentState);
        button.OnPointerUp(E);
        button.OnPointerClick(E);

        Assert.Equal(UIElementStateDefines.SELECTED, button.CurrentState);
        Assert.Equal(new[] { "click" }, clicks);
    }

    /// <summary>
    /// Turning pressed updates off affects only the look: the state stays ENABLED through the
    /// press, and the click listener still runs.
    /// </summary>
    [Fact]
    public void Without_pressed_updates_the_look_stays_and_the_click_still_counts()
    {
        var rig = new UiRig();
        var (_, button, clicks) = Build(rig);
        button.SetUpdatePressedState(false);

        button.OnPointerDown(E);
        Assert.Equal(ENABLED, button.CurrentState);
        button.OnPointerUp(E);
        button.OnPointerClick(E);

        Assert.Equal(new[] { "click" }, clicks);
    }

    /// <summary>
    /// Being disabled and being non-interactive are kept apart, while one visible state shows the
    /// latest change. SetInteractive(true) therefore brings back the ENABLED look although
    /// IsDisabled still blocks the tap.
    /// </summary>
    [Fact]
    public void A_disabled_button_made_interactive_looks_enabled_but_still_ignores_taps()
    {
        var rig = new UiRig();
        var (_, button, clicks) = Build(rig);
        button.Disable();
        Assert.Equal(UIElementStateDefines.DISABLED, button.CurrentState);

        button.SetInteractive(false);
        Assert.Equal(UIElementStateDefines.NON_INTERACTIVE, button.CurrentState);
        Assert.True(button.IsDisabled);
        button.SetInteractive(true);
        Assert.Equal(ENABLED, button.CurrentState);
        button.OnPointerClick(E);
        Assert.Empty(clicks);

        button.SetInteractive(false);
        // Enable lifts both settings: the button was made non-interactive just above, and the next
        // click still counts.
        button.Enable();
        button.OnPointerClick(E);
        Assert.Equal(new[] { "click" }, clicks);
    }

    [Fact]
    public void A_button_keeps_its_own_state_when_its_parent_changes_but_completes_with_it()
    {
        var rig = new UiRig();
        var (panel, button, _) = Build(rig);
        button.OnPointerDown(E);
        bool done = false;

        panel.SetState(UIElementStateDefines.HIDDEN, e => done = true);
        Assert.Equal(PRESSED, button.CurrentState);
        rig.Frames(2);
        // The panel reports completion once the button's own run has ended too, so the scale has
        // reached the pressed 0.9. It is not 0, because the button does not take over the panel's
        // HIDDEN state.
        Assert.True(done);
        Assert.Equal(0.9f, button.Transform.LocalScale.X, 5);

        // An instant change on the parent still brings the button's own run to its end.
        button.OnPointerUp(E);
        // Release has just started a 0.5 second run back to 1. No frame runs after this call, so
        // the scale of 1 below comes from the instant change finishing that run.
        panel.SetStateInstant(UIElementStateDefines.SHOWN, null);
        Assert.Equal(1f, button.Transform.LocalScale.X, 5);
    }

    [Fact]
    public void A_tap_through_the_event_system_presses_and_clicks_the_button_under_the_pointer()
    {
        var rig = new UiRig();
        var canvasObject = rig.Scene.CreateObject("canvas", rig.Ui.Transform);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
        var o = canvasObject.CreateChild("button");
        var rect = o.AddComponent<RectTransform>();
        // The rectangle and the Image give the raycaster an area to hit. At 400 by 200 it does not
        // reach the screen corner used for the second tap.
        rect.SizeDelta = new Vector2(400f, 200f);
        o.AddComponent<Image>();
        var button = o.AddComponent<UIButton>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var centre = rect.ScreenPosition;

        // Press and release are applied in separate frames so that the event system sees both
        // changes; applied within one frame, the press would be overwritten before it was read.
        rig.Scene.Input.Apply(centre, true);
        rig.Frames(1);
        rig.Scene.Input.Apply(centre, false);
        rig.Frames(1);
        // Away from the button: nothing.
        rig.Scene.Input.Apply(Vector2.Zero, true);
        rig.Frames(1);
        rig.Scene.Input.Apply(Vector2.Zero, false);
        rig.Frames(1);

        Assert.Equal(1, clicks);
    }
}
