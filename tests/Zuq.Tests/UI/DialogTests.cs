/*
 * Checks how the dialog manager queues, shows, hides and replaces dialogs, including the waiting
 * blocker and setups that cannot be made. Tests ask the manager for dialogs, advance the rig frame
 * by frame and tap buttons or press Escape, then look at the callbacks, the queue length and the
 * current dialog. Frame counts matter, because a dialog takes answers only after it has finished
 * showing and the next one appears only after the last has finished hiding. The times passed to
 * Dialogs.Rig set how long those phases last; errors are read through Log.Capture.
 */
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.UI;

/// <summary>
/// A rig frame lasts 0.25 s, so the frame counts in these tests are times: 4 frames are one second
/// and 40 frames are the ten seconds of a button's wait.
/// </summary>
public class DialogTests
{
    [Fact]
    public void Queued_dialogs_come_up_one_at_a_time_in_order_each_after_the_last_has_hidden()
    {
        var rig = Dialogs.Rig(out var ui);
        var answers = new List<string>();
        var dialogs = ui.DialogManager;
        dialogs.ShowDialogOk("first", null, r => answers.Add("first " + r), UIDialogManager.LocaliseFlags.NONE);
        dialogs.ShowDialogYesNo("second", null, r => answers.Add("second " + r), UIDialogManager.LocaliseFlags.NONE);
        dialogs.ShowDialogGeneric("third", null, r => answers.Add("third " + r), "a", "b", "c", UIDialogManager.LocaliseFlags.NONE);
        // The first dialog leaves the queue as soon as it is shown, so two of the three are still
        // waiting.
        Assert.Equal(2, dialogs.GetNumDialogsOnStack());

        var seen = new List<string>();
        foreach (var answer in new[] { 0, 1, 2 })
        {
            var d = Dialogs.Current(ui);
            seen.Add(d.m_title!.Value);
            // Not answerable before it has finished showing.
            Dialogs.Tap(d.m_button0);
            Assert.DoesNotContain(answers, a => a.StartsWith(d.m_title.Value));
            rig.Frames(2);
            // The three dialogs are answered through different buttons, which gives YES, NO and
            // OTHER in turn and shows that each callback belongs to its own dialog.
            Dialogs.Tap(answer switch { 0 => d.m_button0, 1 => d.m_button1, _ => d.m_button2 });
            rig.Frames(1);
            // Still hiding: nothing new yet, and only this one exists.
            Assert.Same(d, dialogs.CurrentDialog);
            rig.Frames(1);
            // In the frame where hiding ends the old object is destroyed and the next dialog is
            // created. That is why the next pass can fetch it without running another frame, and
            // why its first tap comes too early to count.
            Assert.NotSame(d, dialogs.CurrentDialog);
            Assert.Equal(1, d.Closed);
            Assert.True(d.SceneObject.IsDestroyed);
        }

        Assert.Equal(new[] { "first", "second", "third" }, seen);
        Assert.Equal(new[] { "first YES", "second NO", "third OTHER" }, answers);
        Assert.Null(dialogs.CurrentDialog);
    }

    /// <summary>
    /// The second tap hits the other button on purpose: if it were accepted, a NO would follow the
    /// YES.
    /// </summary>
    [Fact]
    public void A_second_tap_while_hiding_is_ignored()
    {
        var rig = Dialogs.Rig(out var ui);
        var answers = new List<DialogResult>();
        ui.DialogManager.ShowDialogYesNo("q", "b", answers.Add);
        rig.Frames(2);
        var d = Dialogs.Current(ui);

        Dialogs.Tap(d.m_button0);
        Dialogs.Tap(d.m_button1);
        rig.Frames(4);

        Assert.Equal(new[] { DialogResult.YES }, answers);
    }

    /// <summary>
    /// The null label leaves out its button and the empty body counts as no body; both appear as
    /// "-" in the summary string.
    /// </summary>
    [Fact]
    public void The_generic_dialog_shows_its_texts_and_only_the_buttons_that_have_one()
    {
        var rig = Dialogs.Rig(out var ui);
        ui.DialogManager.ShowDialogGeneric("T", "", null, "yes", null, "other", UIDialogManager.LocaliseFlags.NONE);

        Assert.Equal("T|-|yes|-|other", Dialogs.Labels(Dialogs.Current(ui)));
    }

    [Theory]
    // a yes/no dialog, and an OK dialog answered through its hidden second button
    [InlineData(true)]
    [InlineData(false)]
    public void The_back_key_answers_no(bool yesNo)
    {
        var rig = Dialogs.Rig(out var ui);
        var answers = new List<DialogResult>();
        if (yesNo)
            ui.DialogManager.ShowDialogYesNo("q", "b", answers.Add);
        else
            ui.DialogManager.ShowDialogOk("q", "b", answers.Add);
        // The dialog must have finished showing before the key is pressed, since its buttons do
        // not answer earlier.
        rig.Frames(2);

        rig.Scene.Input.Press(Key.Escape);
        rig.Frames(1);

        Assert.Equal(new[] { DialogResult.NO }, answers);
    }

    [Theory]
    [InlineData("dialogMissing", "Missing custom dialog dialogMissing")]
    [InlineData("", "Missing custom dialog EMPTY_STRING_GIVEN")]
    public void A_dialog_that_cannot_be_made_is_dropped_with_an_error_and_the_next_comes_up(string name, string error)
    {
        var rig = Dialogs.Rig(out var ui);
        var changes = new List<UIDialogManager.DialogStateChange>();
        ui.DialogManager.RegisterOnDialogStateChange(changes.Add);
        // Holding the UI back lets both setups wait in the queue, so OnInitComplete meets the
        // broken one first with a good one behind it.
        ui.Ready = false;
        ui.DialogManager.ShowCustomDialog(name, "missing");
        ui.DialogManager.ShowDialogOk("next", null);
        ui.Ready = true;
        // Capturing starts just before the call under test, so the single expected error must come
        // from making the missing dialog.
        using var log = Log.Capture();

        ui.DialogManager.OnInitComplete();

        Assert.Equal(error, Assert.Single(log.Errors));
        Assert.Equal("next", Dialogs.Current(ui).m_title!.Value);
        Assert.True(ui.DialogManager.IsDialogUp);
        // The queue goes straight from the failed setup to the next. Reporting DIALOGS_CLEARED in
        // between would tell listeners that the dialogs were over while one is about to appear.
        Assert.DoesNotContain(UIDialogManager.DialogStateChange.DIALOGS_CLEARED, changes);
    }

    /// <summary>A generic dialog that queues another dialog while it is being set up.</summary>
    sealed class QueueingDialog : UIDialogGeneric
    {
        public Action<UIDialogManager>? QueueWhileMade;

        /// <summary>
        /// The base setup runs first, then the delegate calls back into the manager while that
        /// manager is still in the middle of making this dialog. m_parent has to be set by then.
        /// </summary>
        public override void SetUpDialog(UIDialogManager.UIDialogSetupBase setup)
        {
            base.SetUpDialog(setup);
            QueueWhileMade?.Invoke(m_parent!);
        }
    }

    /// <summary>
    /// Covers re-entry: both an ordinary dialog and the waiting blocker are requested from inside
    /// SetUpDialog. Neither may be created at that moment, or two dialogs would exist at once and
    /// the outer one could be overwritten as the current dialog.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_dialog_queued_while_another_is_being_made_waits_its_turn(bool waitBlocker)
    {
        var rig = Dialogs.Rig(out var ui, 0f, 0f);
        rig.Scene.Resources.RegisterTemplate(ZUQUI.DEFAULT_WAIT_DIALOG, Dialogs.Generic("wait", 0f, 0f));
        Action<UIDialogManager> queue = waitBlocker
            ? m => m.ShowWaitingBlocker()
            : m => m.ShowDialogOk("later", null, null, UIDialogManager.LocaliseFlags.NONE);
        // The template has only a title and one button, so that button is the one expected on the
        // back-button list below.
        rig.Scene.Resources.RegisterTemplate("dialogQueueing", new ObjectTemplate("queueing", root =>
        {
            var d = (QueueingDialog)root.AddComponent(new QueueingDialog { m_initialState = UIElementStateDefines.HIDDEN, QueueWhileMade = queue });
            d.m_title = root.CreateChild("title").AddComponent<Text>();
            (d.m_button0, d.m_txtButton0) = Dialogs.Button(root, "button0");
        }));
        var dialogs = ui.DialogManager;

        dialogs.ShowCustomDialog("dialogQueueing", "first");

        var first = Assert.IsType<QueueingDialog>(dialogs.CurrentDialog);
        // Inactive objects are included in the search, so a second dialog that was created but
        // kept hidden would be found too.
        Assert.Single(ui.SceneObject.GetComponentsInChildren<UIDialogBase>(true));
        Assert.Equal(1, dialogs.GetNumDialogsOnStack());
        Assert.Equal(new UIButton[] { first.m_button0! }, ui.BackButtons);

        rig.Frames(1);
        Dialogs.Tap(first.m_button0);
        rig.Frames(1);

        var next = Dialogs.Current(ui);
        // The blocker is recognised by its id; an ordinary dialog carries NONE.
        Assert.Equal(waitBlocker ? UIDialogManager.DialogIds.WAIT_BLOCKER : UIDialogManager.DialogIds.NONE, next.GetDialogId());
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.Equal(0, dialogs.GetNumDialogsOnStack());
    }

    [Fact]
    public void Without_a_generic_template_the_setup_is_dropped_with_an_error()
    {
        var rig = Dialogs.Rig(out var ui);
        // Passing null takes away the generic template, so the setup has nothing to be made from.
        // It must be dropped with a logged error, leaving no dialog marked as up.
        ui.DialogManager.Init(null);
        using var log = Log.Capture();

        ui.DialogManager.ShowDialogOk("t", "b");

        Assert.Contains("generic dialog template", Assert.Single(log.Errors));
        Assert.False(ui.DialogManager.IsDialogUp);
    }

    // Dialogs whose hiding completes some other way than through their own transitions still let
    // the queue move on: no transitions at all, or a child element that arrives last.
    [Theory]
    [InlineData(-1f, -1f)]
    [InlineData(0.25f, 1f)]
    public void The_queue_moves_on_whatever_completed_the_dialog(float ownTime, float childTime)
    {
        // With -1 there are no transitions that could report an end. With 0.25 and 1 the child
        // finishes three frames after the dialog's own transition, and 5 frames cover that.
        var rig = Dialogs.Rig(out var ui, ownTime, ownTime, childTime);
        var answers = new List<string>();
        ui.DialogManager.ShowDialogOk("first", null, r => answers.Add("first"));
        ui.DialogManager.ShowDialogOk("second", null, r => answers.Add("second"));
        rig.Frames(1);
        var first = Dialogs.Current(ui);

        Dialogs.Tap(first.m_button0);
        rig.Frames(5);

        Assert.Equal(1, first.Closed);
        Assert.Equal("second", Dialogs.Current(ui).m_title!.Value);
        Assert.Equal(new[] { "first" }, answers);
    }

    /// <summary>
    /// A dialog counts as hidden only when its slowest part has arrived. Two frames after the tap
    /// its own transition is done but the child's is not, so the new setup must wait. After five
    /// frames, 1.25 s, the child has arrived and the second dialog is up.
    /// </summary>
    [Fact]
    public void A_dialog_still_hiding_is_not_destroyed_by_a_new_one_and_its_closing_hook_runs()
    {
        // Its own transition arrives after one frame, the child's after four.
        var rig = Dialogs.Rig(out var ui, 0f, 0.25f, 1f);
        ui.DialogManager.ShowDialogOk("first", null);
        rig.Frames(1);
        var first = Dialogs.Current(ui);
        Dialogs.Tap(first.m_button0);
        rig.Frames(2);
        // IsShowing is already false although the object still exists, so it cannot be used to
        // decide that a dialog may be destroyed.
        Assert.False(first.IsShowing());

        ui.DialogManager.ShowDialogOk("second", null);
        rig.Frames(1);
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Same(first, ui.DialogManager.CurrentDialog);
        rig.Frames(2);

        Assert.Equal(1, first.Closed);
        Assert.Equal("second", Dialogs.Current(ui).m_title!.Value);
    }

    [Fact]
    public void The_wait_blocker_goes_first_only_when_no_dialog_is_up()
    {
        var rig = Dialogs.Rig(out var ui, 0f, 0f);
        rig.Scene.Resources.RegisterTemplate(ZUQUI.DEFAULT_WAIT_DIALOG, Dialogs.Generic("wait", 0f, 0f));
        var dialogs = ui.DialogManager;

        // Up: nothing happens.
        dialogs.ShowDialogOk("up", null);
        dialogs.ShowWaitingBlocker();
        // The blocker request is discarded, not queued; otherwise it would pop up after the
        // current dialog had been answered.
        Assert.Equal(0, dialogs.GetNumDialogsOnStack());
        rig.Frames(1);
        Dialogs.Tap(Dialogs.Current(ui).m_button0);
        rig.Frames(1);
        rig.Frames(1);

        // Waiting for the load, two setups queued: the blocker shows first, they follow in order.
        ui.Ready = false;
        dialogs.ShowDialogOk("a", null);
        dialogs.ShowDialogOk("b", null);
        dialogs.ShowWaitingBlocker();
        // The blocker appears although Ready is false and two setups were queued before it. It has
        // to cover the loading itself, so it cannot wait for the load as they do.
        Assert.Equal(UIDialogManager.DialogIds.WAIT_BLOCKER, dialogs.CurrentDialog!.GetDialogId());
        rig.Frames(1);
        dialogs.HideWaitingBlocker();
        var order = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            // One frame brings up the next dialog and the one after its title is read lets it
            // finish showing, so that the tap is accepted.
            rig.Frames(1);
            var d = Dialogs.Current(ui);
            order.Add(d.m_title!.Value);
            rig.Frames(1);
            Dialogs.Tap(d.m_button0);
        }
        Assert.Equal(new[] { "a", "b" }, order);
    }

    /// <summary>
    /// OnInitComplete is not called here: one frame after Ready turns true is enough for the queue
    /// to start. Exactly one DIALOGS_UP is expected, so nothing may be reported during the wait.
    /// </summary>
    [Fact]
    public void Setups_queued_while_the_game_loads_come_up_once_it_has_loaded()
    {
        var rig = Dialogs.Rig(out var ui);
        var changes = new List<UIDialogManager.DialogStateChange>();
        ui.DialogManager.RegisterOnDialogStateChange(changes.Add);
        ui.Ready = false;
        ui.DialogManager.ShowDialogOk("early", null);
        rig.Frames(2);
        Assert.Null(ui.DialogManager.CurrentDialog);

        ui.Ready = true;
        rig.Frames(1);

        Assert.Equal("early", Dialogs.Current(ui).m_title!.Value);
        Assert.Equal(new[] { UIDialogManager.DialogStateChange.DIALOGS_UP }, changes);
    }

    [Fact]
    public void Waiting_for_a_dialog_to_close_lasts_while_one_is_up()
    {
        var rig = Dialogs.Rig(out var ui, 0f, 0f);
        // With no dialog up the sequence ends on its first step, so a caller that waits on it
        // loses no frame.
        Assert.False(ui.DialogManager.CoWaitForDialogClose().MoveNext());

        var wait = rig.Scene.Scheduler.Start(ui.DialogManager.CoWaitForDialogClose());
        Assert.False(wait.IsRunning);
        ui.DialogManager.ShowDialogOk("t", null);
        // A new sequence is needed, because the earlier one ended before the dialog came up.
        wait = rig.Scene.Scheduler.Start(ui.DialogManager.CoWaitForDialogClose());
        rig.Frames(2);
        Assert.True(wait.IsRunning);
        Dialogs.Tap(Dialogs.Current(ui).m_button0);
        rig.Frames(1);
        Assert.False(wait.IsRunning);
    }

    [Fact]
    public void Hiding_a_dialog_that_is_not_showing_logs_and_changes_nothing()
    {
        var rig = Dialogs.Rig(out var ui, 0f, 0f);
        ui.DialogManager.ShowDialogOk("t", null);
        var d = Dialogs.Current(ui);
        // With zero times this closes the dialog without a frame being run, so the second Dismiss
        // below meets one that is no longer showing. It must log and return without running the
        // closing hook again.
        d.Dismiss();
        using var log = Log.Capture();

        d.Dismiss();

        Assert.Equal("UIDialogBase: Dismissing dialog that is not showing", Assert.Single(log.Errors));
        Assert.Equal(1, d.Closed);
    }

    /// <summary>
    /// After 39 frames, 9.75 s, the blocker is still up; after 41, 10.25 s, it has gone. The second
    /// half checks that the timeout of a wait which put up no blocker leaves the other dialog
    /// alone, even after 44 frames or 11 s.
    /// </summary>
    [Fact]
    public void A_buttons_wait_blocker_comes_down_ten_seconds_later_and_never_replaces_another_dialog()
    {
        var rig = Dialogs.Rig(out var ui, 0f, 0f);
        rig.Scene.Resources.RegisterTemplate(ZUQUI.DEFAULT_WAIT_DIALOG, Dialogs.Generic("wait", 0f, 0f));
        var button = rig.Scene.CreateObject("shop", rig.Ui.Transform).AddComponent<UIButton>();

        button.ShowWait();
        var blocker = ui.DialogManager.CurrentDialog;
        Assert.Equal(UIDialogManager.DialogIds.WAIT_BLOCKER, blocker!.GetDialogId());
        rig.Frames(39);
        Assert.True(ui.DialogManager.IsDialogUp);
        rig.Frames(2);
        Assert.False(ui.DialogManager.IsDialogUp);

        // With another dialog up: no blocker, and ten seconds later that dialog is still there.
        ui.DialogManager.ShowDialogOk("busy", null);
        button.ShowWait();
        Assert.Equal(0, ui.DialogManager.GetNumDialogsOnStack());
        rig.Frames(44);
        Assert.Equal("busy", Dialogs.Current(ui).m_title!.Value);
        Assert.True(ui.DialogManager.IsDialogUp);
    }

    /// <summary>
    /// Two waits overlap: the first starts at 0 s and is taken down at 3 s, the second starts at 5
    /// s. A timeout that hid whichever blocker was up would remove the second one at 10 s, only
    /// halfway through its own wait.
    /// </summary>
    [Fact]
    public void An_earlier_waits_timeout_does_not_take_down_a_later_blocker()
    {
        var rig = Dialogs.Rig(out var ui, 0f, 0f);
        rig.Scene.Resources.RegisterTemplate(ZUQUI.DEFAULT_WAIT_DIALOG, Dialogs.Generic("wait", 0f, 0f));
        var button = rig.Scene.CreateObject("shop", rig.Ui.Transform).AddComponent<UIButton>();
        var dialogs = ui.DialogManager;

        button.ShowWait();
        rig.Frames(12);
        // The wait ends early (3 s); 2 s later another wait puts up a fresh blocker.
        dialogs.HideWaitingBlocker();
        rig.Frames(8);
        Assert.False(dialogs.IsDialogUp);
        button.ShowWait();
        var second = dialogs.CurrentDialog;
        Assert.Equal(UIDialogManager.DialogIds.WAIT_BLOCKER, second!.GetDialogId());

        // Past the first wait's 10 s the second blocker stays; it comes down at its own 10 s.
        rig.Frames(24);
        Assert.Same(second, dialogs.CurrentDialog);
        Assert.True(dialogs.IsDialogUp);
        rig.Frames(18);
        Assert.False(dialogs.IsDialogUp);
    }

    [Fact]
    public void Showing_a_custom_dialog_as_a_sequence_lasts_until_it_has_closed()
    {
        var rig = Dialogs.Rig(out var ui, 0f, 0f);
        rig.Scene.Resources.RegisterTemplate("dialogNews", Dialogs.Generic("news", 0f, 0f));
        var answers = new List<DialogResult>();

        // The sequence runs up to its first wait as soon as it is started, so the dialog can be
        // fetched without running a frame.
        var sequence = rig.Scene.Scheduler.Start(ui.DialogManager.CoShowCustomDialog("dialogNews", "title", answers.Add));
        var d = Dialogs.Current(ui);
        Assert.Equal("title", d.m_title!.Value);
        rig.Frames(2);
        Assert.True(sequence.IsRunning);
        // Answers through OnClick directly, without tapping a button; the given result must reach
        // the callback unchanged and the sequence must end once the dialog has closed.
        d.OnClick(DialogResult.OTHER);
        rig.Frames(1);

        Assert.False(sequence.IsRunning);
        Assert.Equal(new[] { DialogResult.OTHER }, answers);
    }
}
