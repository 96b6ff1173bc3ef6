/*
 * Runs the consent dialog through a test UI rig and checks both what the player sees and what the
 * consent feature ends up storing. The nested Fixture registers the template built by Template,
 * creates a ConsentFeature over a fresh save and hands it to the UI. Its Show method then queues
 * one variation, runs a frame and returns the live dialog. Tests tap buttons, move the slider or
 * press Escape, then compare the feature's state with the DialogResult list that the callback
 * fills. The two can differ: a result says which button closed the dialog, the state says what was
 * consented to.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;
using Zuq.Tests.Core;
using static ZUQ.ConsentFeature;
using Variations = ZUQ.UIDialogConsent.Setup.Variations;

namespace Zuq.Tests.UI;

public class ConsentDialogTests
{
    /// <summary>A consent dialog template with every optional part, no transitions.</summary>
    static ObjectTemplate Template(float hideTime = -1f) => new("dialogConsent", root =>
    {
        // A negative hideTime adds no transition. Otherwise showing takes no time and hiding lasts
        // hideTime, which gives a test a window in which the dialog is closing but still exists.
        if (hideTime >= 0f)
        {
            var scale = root.AddComponent<UIScaleTransition>();
            scale.Add(new UIScaleEntry { state = UIElementStateDefines.SHOWN, transitionTime = 0f, scale = Vector3.One });
            scale.Add(new UIScaleEntry { state = UIElementStateDefines.HIDDEN, transitionTime = hideTime, scale = Vector3.Zero });
        }
        // The dialog starts HIDDEN, so bringing it up is a real change of state. The result is
        // cast on the next line because the fields filled below belong to UIDialogConsent.
        var d = root.AddComponent(new UIDialogConsent { m_initialState = UIElementStateDefines.HIDDEN });
        var c = (UIDialogConsent)d;
        c.m_title = root.CreateChild("title").AddComponent<Text>();
        c.m_body = root.CreateChild("body").AddComponent<Text>();
        c.m_panelAge = root.CreateChild("age");
        c.m_ageSlider = c.m_panelAge.AddComponent<Slider>();
        // Whole numbers only, so a slider value can be compared directly with an age in years.
        c.m_ageSlider.WholeNumbers = true;
        c.m_ageValue = c.m_panelAge.CreateChild("value").AddComponent<Text>();
        c.m_handleTop = c.m_panelAge.CreateChild("handle").AddComponent<Image>();
        c.m_panelTickbox = root.CreateChild("tick");
        c.m_tickbox = c.m_panelTickbox.CreateChild("box").AddComponent<Toggle>();
        c.m_tickbacking = c.m_panelTickbox.CreateChild("backing").AddComponent<Image>();
        c.m_question = c.m_panelTickbox.CreateChild("question").AddComponent<Text>();
        // Two tests depend on this position. With the tick box in use the question stays at (90,
        // 12); on a first-time question x becomes 0 while y keeps its 12.
        c.m_question.RectTransform.AnchoredPosition = new Vector2(90f, 12f);
        c.m_button0 = Dialogs.Button(root, "confirm").Item1;
        c.m_button1 = Dialogs.Button(root, "decline").Item1;
        c.m_privacyPolicy = Dialogs.Button(root, "privacy").Item1;
    });

    /// <summary>
    /// One test's world: rig, UI, consent feature, save and collected answers. The field
    /// initialisers run before the constructor body, so Save and Results already exist when the
    /// constructor uses them.
    /// </summary>
    sealed class Fixture
    {
        public readonly UiRig Rig;
        public readonly TestUI Ui;
        public readonly ConsentFeature Consent;
        public readonly GameSave Save = TestSupport.NewSave();
        public readonly List<DialogResult> Results = new();

        public Fixture(SpecialRegions region = SpecialRegions.GDPR, int age = ConsentState.AGE_UNSET, float hideTime = -1f)
        {
            Rig = Dialogs.Rig(out Ui);
            // The template has to be registered under this name before Show is called, as the
            // dialog is created from it.
            Rig.Scene.Resources.RegisterTemplate("dialogConsent", Template(hideTime));
            // The saveKey given here is the key a test later reads from Save to check that an
            // answer was written.
            var manager = TestSupport.NewManager(Save, ("consentSettings", "{\"saveKey\":\"consent\"}"));
            Consent = new ConsentFeature(manager);
            Assert.True(Consent.LoadSettings());
            Consent.SetUserSpecialRegion(region);
            // AGE_UNSET is skipped rather than stored, so the feature really has no age and the
            // age gate starts from zero.
            if (age != ConsentState.AGE_UNSET)
                Consent.SetAge(age);
            // The dialog must act on this same instance, or its answers would not show up in
            // Consent.
            Ui.ConsentForTest = Consent;
        }

        /// <summary>
        /// Queues the dialog with Results.Add as its callback. The single frame completes the
        /// showing, so the returned dialog can be answered straight away; IsType fails the test if
        /// nothing, or another kind of dialog, came up.
        /// </summary>
        public UIDialogConsent Show(Variations variation, bool firstTime)
        {
            Ui.DialogManager.ShowConsentDialog(variation, firstTime, Results.Add);
            Rig.Frames(1);
            return Assert.IsType<UIDialogConsent>(Ui.DialogManager.CurrentDialog);
        }
    }

    /// <summary>
    /// A null component counts as not shown, so Assert.False(Shown(x)) also passes when the part
    /// does not exist. ActiveInHierarchy takes hidden parents into account too.
    /// </summary>
    static bool Shown(Component? c) => c != null && c.SceneObject.ActiveInHierarchy;

    [Fact]
    public void First_tracking_question_accepts_with_yes_whatever_the_tick_box_shows()
    {
        var f = new Fixture(age: 30);
        var d = f.Show(Variations.SERVER_TRACKING, firstTime: true);

        Assert.True(Shown(d.m_button0) && Shown(d.m_button1));
        Assert.False(Shown(d.m_tickbacking));
        Assert.False(Shown(d.m_privacyPolicy));
        // The label may be the translated "Accept" or the bare key, depending on whether a
        // language is loaded. Replace turns the first into the second and, being case-sensitive,
        // leaves the upper-case key alone.
        Assert.Equal("CONSENT/CONSENT_ACCEPT", d.m_button0!.GetComponentInChildren<Text>()!.Value.Replace("Accept", "CONSENT/CONSENT_ACCEPT"));
        // The hidden box is off here, yet confirming must still give YES below, so the first-time
        // answer cannot come from the box.
        Assert.False(d.m_tickbox!.IsOn);
        // With no tick box beside it the question moves to the middle, at its own height.
        Assert.Equal(new Vector2(0f, 12f), d.m_question!.RectTransform.AnchoredPosition);

        Dialogs.Tap(d.m_button0);

        Assert.Equal(ConsentStateType.YES, f.Consent.CurrentTrackingState);
        Assert.Equal(new[] { DialogResult.YES }, f.Results);
        // Reading the save directly shows that the answer was written out and not just held in the
        // feature.
        Assert.Equal(ConsentStateType.YES, f.Save.GetJson<ConsentState>("consent")!.tracking);
    }

    [Fact]
    public void First_advert_question_declined_sets_no()
    {
        var f = new Fixture(age: 30);
        var d = f.Show(Variations.TARGETTED_ADS, firstTime: true);

        Dialogs.Tap(d.m_button1);

        // Only the advertising state may change. Tracking stays UNKNOWN, which would fail if the
        // dialog wrote its answer to the wrong variation.
        Assert.Equal(ConsentStateType.NO, f.Consent.CurrentAdvertisingState);
        Assert.Equal(ConsentStateType.UNKNOWN, f.Consent.CurrentTrackingState);
        Assert.Equal(new[] { DialogResult.NO }, f.Results);
    }

    /// <summary>
    /// When asked again there is one visible button, so the box carries the answer. Unticked and
    /// confirmed, for example, stores NO while the callback still reports YES, because YES here
    /// means the confirm button was pressed.
    /// </summary>
    [Theory]
    [InlineData(true, ConsentStateType.YES)]
    [InlineData(false, ConsentStateType.NO)]
    public void Asked_again_the_answer_follows_the_tick_box(bool tick, ConsentStateType expected)
    {
        var f = new Fixture(age: 30);
        var d = f.Show(Variations.SERVER_TRACKING, firstTime: false);
        Assert.False(Shown(d.m_button1));
        Assert.True(Shown(d.m_privacyPolicy) && Shown(d.m_tickbacking));
        Assert.Equal(new Vector2(90f, 12f), d.m_question!.RectTransform.AnchoredPosition);

        d.m_tickbox!.IsOn = tick;
        Dialogs.Tap(d.m_button0);

        Assert.Equal(expected, f.Consent.CurrentTrackingState);
        Assert.Equal(new[] { DialogResult.YES }, f.Results);
    }

    [Fact]
    public void Asked_again_the_back_key_answers_no_through_the_hidden_decline_button()
    {
        var f = new Fixture(age: 30);
        // A stored YES makes the box start ticked. That matters for the check below: Escape has to
        // give NO even though the box says yes.
        f.Consent.SetConsentServerConnect(ConsentStateType.YES);
        var d = f.Show(Variations.SERVER_TRACKING, firstTime: false);
        Assert.True(d.m_tickbox!.IsOn);

        f.Rig.Scene.Input.Press(Key.Escape);
        f.Rig.Frames(1);

        Assert.Equal(ConsentStateType.NO, f.Consent.CurrentTrackingState);
        Assert.Equal(new[] { DialogResult.NO }, f.Results);
    }

    /// <summary>
    /// With no stored age the slider reads 0 and confirm is disabled, so the first tap must leave
    /// Results empty. Moving to 14 enables it, and 14 under the GDPR region counts as a child.
    /// </summary>
    [Fact]
    public void The_age_gate_starts_at_zero_and_cannot_be_confirmed_there()
    {
        var f = new Fixture();
        var d = f.Show(Variations.AGE, firstTime: true);

        Assert.Equal(0f, d.m_ageSlider!.Value);
        Assert.Equal("0", d.m_ageValue!.Value);
        Assert.True(d.m_button0!.IsDisabled);
        Assert.True(d.m_panelAge!.ActiveInHierarchy && !d.m_panelTickbox!.ActiveInHierarchy);
        Dialogs.Tap(d.m_button0);
        Assert.Empty(f.Results);

        // The top of the range is shown as open-ended: 80 reads "80+".
        d.m_ageSlider.Value = 80f;
        Assert.Equal("80+", d.m_ageValue.Value);
        d.m_ageSlider.Value = 14f;
        Assert.False(d.m_button0.IsDisabled);
        Dialogs.Tap(d.m_button0);

        Assert.Equal(14, f.Consent.GetAge());
        Assert.Equal(new[] { DialogResult.YES }, f.Results);
        Assert.True(f.Consent.IsChildTreated());
    }

    [Fact]
    public void The_age_gate_shows_a_stored_age_and_the_later_disclaimer()
    {
        var f = new Fixture(age: 30);
        var d = f.Show(Variations.AGE, firstTime: false);

        Assert.Equal(30f, d.m_ageSlider!.Value);
        Assert.False(d.m_button0!.IsDisabled);
        Assert.Equal(Localisation.Localise(UIDialogConsent.BODY_AGE_LATER), d.m_body!.Value);
        // One step up and two down from 30 gives 29, read from the label, so the buttons' methods
        // must also refresh the text.
        d.AddAge();
        d.SubtractAge();
        d.SubtractAge();
        Assert.Equal("29", d.m_ageValue!.Value);
    }

    [Fact]
    public void The_back_key_does_nothing_on_the_age_gate_nor_on_the_screen_behind_it()
    {
        var f = new Fixture();
        var clicks = 0;
        // This button is registered before the gate comes up. If the gate merely ignored Escape
        // without holding it back, the key would reach this button and clicks would become 1.
        var behind = f.Rig.Scene.CreateObject("screenBack", f.Ui.Transform).AddComponent<UIButton>();
        behind.OnClick.AddListener(() => clicks++);
        f.Ui.RegisterBackButton(behind);
        f.Ui.ExitState = true;
        var d = f.Show(Variations.AGE, firstTime: true);

        f.Rig.Scene.Input.Press(Key.Escape);
        // Several frames are run so that a late reaction to the key would be caught as well.
        f.Rig.Frames(3);

        Assert.Equal(0, clicks);
        Assert.Empty(f.Results);
        Assert.Same(d, f.Ui.DialogManager.CurrentDialog);
        Assert.True(d.IsShowing());

        // Answered, the gate hands the back key back.
        d.m_ageSlider!.Value = 20f;
        Dialogs.Tap(d.m_button0);
        f.Rig.Scene.Input.Press(Key.Escape);
        f.Rig.Frames(1);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The slider handler enables confirm for a valid age. Changing the slider to 40 during the 0.5
    /// s hide must not make the button work again: one result arrives and the stored age stays 30.
    /// </summary>
    [Fact]
    public void Moving_the_slider_while_the_age_gate_hides_does_not_let_it_be_answered_twice()
    {
        var f = new Fixture(age: 30, hideTime: 0.5f);
        var d = f.Show(Variations.AGE, firstTime: true);
        Dialogs.Tap(d.m_button0);

        d.m_ageSlider!.Value = 40f;
        Dialogs.Tap(d.m_button0);
        f.Rig.Frames(3);

        Assert.Equal(new[] { DialogResult.YES }, f.Results);
        Assert.Equal(30, f.Consent.GetAge());
        Assert.Null(f.Ui.DialogManager.CurrentDialog);
    }

    [Theory]
    // the pulsing part and its depth: the slider handle on the age gate, the tick backing otherwise
    [InlineData(Variations.AGE, 0.25f)]
    [InlineData(Variations.SERVER_TRACKING, 0.1f)]
    public void The_part_to_touch_pulses_towards_white(Variations variation, float depth)
    {
        var f = new Fixture(age: 30);
        var d = f.Show(variation, firstTime: false);
        // A known base colour makes the blend predictable, and the frame after it applies the
        // pulse with the time read below.
        d.m_origColor = new Color(0.2f, 0.4f, 0.6f, 1f);
        f.Rig.Frames(1);

        float t = (float)f.Rig.Scene.Time.UnscaledTime;
        // The sine runs from -1 to 1, so k runs from 0 to twice the depth: 0 to 0.5 for the age
        // handle, 0 to 0.2 for the tick backing. At k = 0.5 red is 0.2 + 0.8 * 0.5 = 0.6, halfway
        // to white.
        float k = Math.Clamp((MathF.Sin(6f * t) + 1f) * depth, 0f, 1f);
        var pulsing = variation == Variations.AGE ? d.m_handleTop! : d.m_tickbacking!;
        Assert.Equal(0.2f + 0.8f * k, pulsing.Color.R, 4);
        Assert.Equal(0.6f + 0.4f * k, pulsing.Color.B, 4);
        Assert.Equal(1f, pulsing.Color.A);
    }

    /// <summary>
    /// The cases sit mostly on band edges: 15 is still "&lt;16" and 16 opens the next band. The
    /// spaces in "45 - 54" are part of the expected label.
    /// </summary>
    [Theory]
    [InlineData(0, "<16")]
    [InlineData(15, "<16")]
    [InlineData(16, "16-24")]
    [InlineData(24, "16-24")]
    [InlineData(25, "25-34")]
    [InlineData(44, "35-44")]
    [InlineData(45, "45 - 54")]
    [InlineData(64, "55-64")]
    [InlineData(65, "65+")]
    public void Ages_fall_into_their_bands(int age, string band) => Assert.Equal(band, UIDialogConsent.CategoriseAge(age));
}
