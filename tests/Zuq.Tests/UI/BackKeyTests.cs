/*
 * Tests what the back key, Escape, does in the interface. The ui object keeps a list of registered
 * back buttons, and a press goes to the last one. With no button registered, a press at the exit
 * state opens a question about quitting, and otherwise does nothing. Dialogs.Rig supplies the
 * scene and the ui, and Back sends one key press and runs the frame that handles it. Click
 * listeners and the dialog manager then show which path was taken.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.UI;

public class BackKeyTests
{
    static UIButton NewButton(UiRig rig, string name, List<string> clicks)
    {
        var o = rig.Scene.CreateObject(name, rig.Ui.Transform);
        var button = o.AddComponent<UIButton>();
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    /// <summary>
    /// The press only takes effect when a frame runs, so both steps belong together.
    /// </summary>
    static void Back(UiRig rig)
    {
        rig.Scene.Input.Press(Key.Escape);
        rig.Frames(1);
    }

    [Fact]
    public void The_back_key_clicks_the_last_registered_button_only()
    {
        var rig = Dialogs.Rig(out var ui);
        var clicks = new List<string>();
        var first = NewButton(rig, "first", clicks);
        var second = NewButton(rig, "second", clicks);
        ui.RegisterBackButton(first);
        ui.RegisterBackButton(second);
        // A null registration is ignored: if it went on the list as the last entry, the press
        // below would not reach second.
        ui.RegisterBackButton(null);

        Back(rig);
        Assert.Equal(new[] { "second" }, clicks);

        // Disabled or non-interactive: nothing at all, no earlier button, no question.
        ui.ExitState = true;
        second.Disable();
        Back(rig);
        second.Enable();
        second.SetInteractive(false);
        Back(rig);
        Assert.Equal(new[] { "second" }, clicks);
        Assert.Null(ui.DialogManager.CurrentDialog);

        // ExitState is still true here, yet the press clicks first and asks nothing, so a
        // registered button comes before the quit question.
        ui.UnregisterBackButton(second);
        Back(rig);
        Assert.Equal(new[] { "second", "first" }, clicks);
    }

    /// <summary>
    /// Registrations are counted, not merged: two minus one leaves one, and the button is still
    /// clicked. Unregistering a button that was never registered changes nothing.
    /// </summary>
    [Fact]
    public void A_button_registered_twice_stays_after_one_unregistration()
    {
        var rig = Dialogs.Rig(out var ui);
        var clicks = new List<string>();
        var button = NewButton(rig, "b", clicks);
        ui.RegisterBackButton(button);
        ui.RegisterBackButton(button);

        ui.UnregisterBackButton(button);
        ui.UnregisterBackButton(NewButton(rig, "never", clicks));
        Back(rig);

        Assert.Equal(new[] { "b" }, clicks);
    }

    [Fact]
    public void At_the_exit_state_the_back_key_asks_to_quit_and_a_second_press_answers_no()
    {
        var rig = Dialogs.Rig(out var ui);
        ui.ExitState = true;

        Back(rig);
        var question = Dialogs.Current(ui);
        // The title may appear as its key or as the text "Quit?", so the text is mapped back to
        // the key before comparing.
        Assert.Equal("ZUQ/QUIT_TITLE|ZUQ/QUIT_MSG|ZUQ/YES|ZUQ/NO|-", Dialogs.Labels(question).Replace("Quit?", "ZUQ/QUIT_TITLE"));
        // These frames let the question settle; a press that follows at once is not taken as an
        // answer, as the second half of the test shows.
        rig.Frames(2);

        Back(rig);
        rig.Frames(3);
        Assert.Equal(1, question.Closed);
        Assert.Null(ui.DialogManager.CurrentDialog);
        Assert.Equal(0, ui.Quits);

        // Pressed again while it is up: never a second question.
        Back(rig);
        var again = Dialogs.Current(ui);
        // No frames run between opening the question and this press. The same dialog stays up with
        // none stacked behind it, and the tap on m_button0 still quits, so the press did not
        // answer no.
        Back(rig);
        Assert.Same(again, ui.DialogManager.CurrentDialog);
        Assert.Equal(0, ui.DialogManager.GetNumDialogsOnStack());
        rig.Frames(2);
        Dialogs.Tap(again.m_button0);
        Assert.Equal(1, ui.Quits);
    }

    [Fact]
    public void Outside_the_exit_state_with_no_back_button_the_key_does_nothing()
    {
        var rig = Dialogs.Rig(out var ui);

        Back(rig);

        Assert.Null(ui.DialogManager.CurrentDialog);
        Assert.Equal(0, ui.DialogManager.GetNumDialogsOnStack());
    }

    [Fact]
    public void An_auto_back_button_is_registered_exactly_while_its_object_is_enabled()
    {
        var rig = Dialogs.Rig(out var ui);
        var clicks = new List<string>();
        // The object starts inactive so that adding UIAutoBackButton does not register the button
        // yet; SetActive does that, and switching it off again takes the button out of the list.
        var o = rig.Scene.CreateObject("close", rig.Ui.Transform, active: false);
        var button = o.AddComponent<UIButton>();
        button.OnClick.AddListener(() => clicks.Add("close"));
        o.AddComponent<UIAutoBackButton>();

        o.SetActive(true);
        Assert.Equal(button, Assert.Single(ui.BackButtons));
        Back(rig);
        o.SetActive(false);

        Assert.Empty(ui.BackButtons);
        Assert.Equal(new[] { "close" }, clicks);
    }

    /// <summary>
    /// HideUi acts as a toggle: the first call disables the screen canvas and the second enables it
    /// again.
    /// </summary>
    [Fact]
    public void Hiding_the_interface_twice_leaves_the_screen_canvas_as_it_was()
    {
        var rig = Dialogs.Rig(out var ui);
        ui.m_screenCanvas = rig.Scene.CreateObject("canvas").AddComponent<Canvas>();

        ui.HideUi();
        Assert.False(ui.m_screenCanvas.Enabled);
        ui.HideUi();

        Assert.True(ui.m_screenCanvas.Enabled);
    }

    /// <summary>
    /// A hidden object cannot be hit by a pointer, so the click has to be sent straight to the
    /// button. The event must still carry the button's position and the scene's EventSystem, as a
    /// real tap would.
    /// </summary>
    [Fact]
    public void The_back_key_clicks_a_button_whose_object_is_hidden_at_its_screen_position()
    {
        var rig = Dialogs.Rig(out var ui);
        var canvasObject = rig.Scene.CreateObject("canvas", rig.Ui.Transform);
        ui.m_screenCanvas = canvasObject.AddComponent<Canvas>();
        var o = canvasObject.CreateChild("hidden");
        o.AddComponent<RectTransform>().AnchoredPosition = new Vector2(100f, 50f);
        var button = o.AddComponent<ProbeButton>();
        o.SetActive(false);
        ui.RegisterBackButton(button);

        Back(rig);

        var e = Assert.Single(button.Clicks);
        Assert.Equal(button.GetComponent<RectTransform>()!.WorldPosition.X, e.Position.X);
        Assert.Same(EventSystem.Of(rig.Scene), e.EventSystem);
    }

    sealed class ProbeButton : UIButton
    {
        public readonly List<PointerEventData> Clicks = new();

        public override void OnPointerClick(PointerEventData e)
        {
            // Recorded before the base call, so the event is kept whether or not the base class
            // accepts the click.
            Clicks.Add(e);
            base.OnPointerClick(e);
        }
    }
}
