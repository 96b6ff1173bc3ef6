/*
 * Runs the privacy questions on top of the shared dialog steps. SetUpDialog first lets the base
 * show the dialog and register a back button, then drops the listeners InitDialog put on buttons 0
 * and 1 and wires those of the chosen question. A confirm tap stores the answer in the consent
 * feature, then goes through OnClick, which hides the dialog and runs the caller's callback.
 * ButtonsLive, kept by the base, decides whether an enabled age confirm button may take taps yet.
 */
using System.Globalization;
using System.Numerics;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// The privacy dialog. One template asks one of three questions: the age gate (an age slider),
/// permission to track on the servers, or permission for targeted adverts (a tick box each). The
/// answer is written to the consent feature at the tap, then the dialog closes with a result.
///
/// The age gate cannot be dismissed: it registers a back button that does nothing, so the back
/// key neither answers it nor reaches the screen behind it.
/// </summary>
public class UIDialogConsent : UIDialogBase
{
    /// <summary>
    /// Left unset, the fields ask for the age as on a later visit: variation defaults to AGE (0)
    /// and firstTime to false.
    /// </summary>
    public sealed class Setup : UIDialogManager.UIDialogSetupCustom<UIDialogConsent>
    {
        public enum Variations
        {
            AGE = 0,
            SERVER_TRACKING = 1,
            TARGETTED_ADS = 2,
        }

        /// <summary>
        /// When true, the privacy policy button is hidden, and a tick box question becomes a plain
        /// choice between button 0 (accept) and button 1 (refuse). When false, button 0 saves
        /// whatever the tick box shows.
        /// </summary>
        public bool firstTime;
        public Variations variation;
    }

    public const int MIN_AGE_VALUE = 0;
    /// <summary>
    /// Top of the slider, standing for 80 or older. The bottom value, 0, counts as no age chosen
    /// and keeps the confirm button disabled.
    /// </summary>
    public const int MAX_AGE_VALUE = 80;

    public const string TITLE_AGE = "CONSENT/CONSENT_AGE_TITLE";
    public const string TITLE_TRACKING = "CONSENT/CONSENT_TRACKING_TITLE";
    public const string TITLE_ADS = "CONSENT/CONSENT_ADS_TITLE";
    public const string BODY_AGE_FIRST = "CONSENT/CONSENT_AGE_MESSAGE";
    public const string BODY_AGE_LATER = "CONSENT/AGE_CONSENT_DISCLAIMER";
    public const string BODY_TRACKING = "CONSENT/CONSENT_TRACKING_MESSAGE";
    public const string BODY_ADS = "CONSENT/CONSENT_ADS_MESSAGE";
    public const string QUESTION_TRACKING = "CONSENT/CONSENT_TRACKING_QUESTION";
    public const string QUESTION_ADS = "CONSENT/CONSENT_ADS_QUESTION";
    public const string ACCEPT = "CONSENT/CONSENT_ACCEPT";

    /// <summary>Kept with the template; nothing reads it.</summary>
    public bool useAutoButtonCallback = true;
    public Slider? m_ageSlider;
    public Text? m_ageValue;
    public SceneObject? m_panelAge;
    public SceneObject? m_panelTickbox;
    public Toggle? m_tickbox;
    public Text? m_body;
    public Image? m_handleTop;
    public Image? m_tickbacking;
    public Text? m_question;
    public UIButton? m_privacyPolicy;
    /// <summary>
    /// Resting colour of the slider handle and the tick backing; each pulse is computed from it, so
    /// the colour does not drift from frame to frame.
    /// </summary>
    public Color m_origColor = Color.White;
    UIButton? m_silentBackButton;

    ConsentFeature? Consent => UI?.Consent;

    public override void InitDialog(UIDialogManager parent)
    {
        base.InitDialog(parent);
        if (m_ageSlider != null)
        {
            m_ageSlider.MinValue = MIN_AGE_VALUE;
            m_ageSlider.MaxValue = MAX_AGE_VALUE;
        }
        if (m_handleTop != null)
            m_handleTop.Color = m_origColor;
    }

    public override void SetupBackButton(UIDialogManager.UIDialogSetupBase setup)
    {
        if (setup is Setup { variation: Setup.Variations.AGE })
        {
            // Stored in m_backButton because the base HideDialog unregisters that field's button
            // when the gate closes.
            m_backButton = SilentBackButton();
            UI?.RegisterBackButton(m_backButton);
            return;
        }
        base.SetupBackButton(setup);
    }

    // A hidden button with no listener: it takes the back key while the age gate shows.
    UIButton SilentBackButton()
    {
        // Created on first use and kept, so setting up again reuses the same child object.
        if (m_silentBackButton == null)
        {
            var o = SceneObject.CreateChild("backKeyIgnored");
            m_silentBackButton = o.AddComponent<UIButton>();
            o.SetActive(false);
        }
        return m_silentBackButton;
    }

    public override void SetUpDialog(UIDialogManager.UIDialogSetupBase setup)
    {
        SetUpDialogCommon(setup);
        var consentSetup = setup as Setup;
        // A setup that is not a Setup is treated as the first-time age gate.
        bool firstTime = consentSetup?.firstTime ?? true;
        var variation = consentSetup?.variation ?? Setup.Variations.AGE;

        // The base listeners would call OnClick as well, so one tap would report its answer twice.
        // Button 2 keeps its OTHER listener.
        m_button0?.OnClick.RemoveAllListeners();
        m_button1?.OnClick.RemoveAllListeners();
        SetShown(m_privacyPolicy?.SceneObject, !firstTime);
        // Hidden for each question; only a first-time tick box question shows it again.
        SetShown(m_button1?.SceneObject, false);

        if (variation == Setup.Variations.AGE)
            SetUpAgeGate(firstTime);
        else
            SetUpTickBox(variation == Setup.Variations.SERVER_TRACKING, firstTime);

        ShowTitleText();
    }

    void SetUpTickBox(bool tracking, bool firstTime)
    {
        SetShown(m_panelAge, false);
        SetShown(m_panelTickbox, true);
        if (m_tickbacking != null)
            m_tickbacking.Color = m_origColor;

        if (firstTime)
        {
            SetShown(m_tickbacking?.SceneObject, false);
            SetShown(m_button1?.SceneObject, true);
            var label = m_button0?.SceneObject.GetComponentInChildren<Text>(true);
            if (label != null)
                label.Value = Localisation.Localise(ACCEPT);
            MoveQuestionToCentre();
        }

        var consent = Consent;
        if (tracking)
        {
            // The tick is read at the tap, not at setup. On a later visit with the tick cleared,
            // button 0 stores NO yet the caller still receives DialogResult.YES: the result says
            // which button was used, not what was consented.
            m_button0?.OnClick.AddListener(() => OnTrackingConfirmButtonPressed(firstTime || IsTickOn, DialogResult.YES));
            m_button1?.OnClick.AddListener(() => OnTrackingConfirmButtonPressed(false, DialogResult.NO));
            SetTexts(TITLE_TRACKING, BODY_TRACKING, QUESTION_TRACKING);
            // Starts from the stored consent without raising the change event; with no consent
            // feature the tick starts off.
            m_tickbox?.SetIsOnWithoutNotify(consent?.IsTrackingAllowed() ?? false);
        }
        else
        {
            m_button0?.OnClick.AddListener(() => OnTargettedAdsConfirmButtonPressed(firstTime || IsTickOn, DialogResult.YES));
            m_button1?.OnClick.AddListener(() => OnTargettedAdsConfirmButtonPressed(false, DialogResult.NO));
            SetTexts(TITLE_ADS, BODY_ADS, QUESTION_ADS);
            m_tickbox?.SetIsOnWithoutNotify(consent?.IsTargetedAdsAllowed() ?? false);
        }
        SetShown(m_question?.SceneObject, true);
        SetShown(m_button0?.SceneObject, true);
    }

    bool IsTickOn => m_tickbox != null && m_tickbox.IsOn;

    void MoveQuestionToCentre()
    {
        if (m_question == null)
            return;
        var rect = m_question.SceneObject.GetComponent<RectTransform>();
        if (rect != null)
        {
            // Only x changes: a question at (120, 35) moves to (0, 35). An element without a
            // RectTransform gets the same treatment through its local position below.
            rect.AnchoredPosition = new Vector2(0f, rect.AnchoredPosition.Y);
            return;
        }
        var p = m_question.Transform.LocalPosition;
        m_question.Transform.LocalPosition = new Vector3(0f, p.Y, p.Z);
    }

    void SetUpAgeGate(bool firstTime)
    {
        int age = Consent?.GetAge() ?? ConsentFeature.ConsentState.AGE_UNSET;
        if (m_ageSlider != null)
        {
            // An age below the slider's range, such as a negative one, shows as 0.
            m_ageSlider.SetValueWithoutNotify(Math.Max(age, MIN_AGE_VALUE));
            m_ageSlider.OnValueChanged.AddListener(OnAgeSliderMove);
        }
        SetShown(m_panelAge, true);
        SetShown(m_panelTickbox, false);
        SetShown(m_button0?.SceneObject, true);
        SetConfirmEnabled(age > 0);
        if (m_handleTop != null)
            m_handleTop.Color = m_origColor;

        SetBody(firstTime ? BODY_AGE_FIRST : BODY_AGE_LATER);
        SetTitleText(TITLE_AGE, true);

        m_button0?.OnClick.AddListener(OnAgeConfirmButtonPressed);
        // The value was set without notification, so the label and confirm button are brought up
        // to date by hand.
        OnAgeSliderMove(m_ageSlider?.Value ?? 0f);
        SetShown(m_question?.SceneObject, false);
    }

    void SetTexts(string title, string body, string question)
    {
        SetBody(body);
        SetTitleText(title, true);
        if (m_question != null)
            m_question.Value = Localisation.Localise(question);
    }

    void SetBody(string term)
    {
        if (m_body != null)
            m_body.Value = Localisation.Localise(term);
    }

    static void SetShown(SceneObject? o, bool shown) => o?.SetActive(shown);

    /// <summary>Age label and confirm button follow the slider; 80 or more reads "80+".</summary>
    public void OnAgeSliderMove(float value)
    {
        // The slider's own value wins over the argument. Halves round to the even number: 16.5
        // gives 16, 17.5 gives 18, and 0.5 gives 0, which leaves confirm disabled.
        int whole = Math.Clamp((int)MathF.Round(m_ageSlider?.Value ?? value), MIN_AGE_VALUE, MAX_AGE_VALUE);
        if (m_ageValue != null)
            m_ageValue.Value = whole >= MAX_AGE_VALUE ? MAX_AGE_VALUE.ToString(CultureInfo.InvariantCulture) + "+" : whole.ToString(CultureInfo.InvariantCulture);
        // A button's Init makes it enabled and interactive, which would undo a disabling done
        // before it.
        if (m_button0 != null && m_button0.IsInit)
            SetConfirmEnabled(whole > 0);
    }

    // Enabling makes a button interactive; while the dialog shows or hides it must stay unanswerable,
    // or a slider moved during the hide would let the age gate be answered twice.
    void SetConfirmEnabled(bool enabled)
    {
        if (m_button0 == null)
            return;
        // Once the dialog is shown, the base makes only enabled buttons interactive. Age 0
        // therefore stays unanswerable, while a valid age held back below becomes tappable then.
        m_button0.SetEnabled(enabled);
        if (enabled && !ButtonsLive)
            m_button0.SetInteractive(false);
    }

    public override void HideDialog()
    {
        // Read before the base call, which changes the state this depends on. If the dialog was
        // not showing, the base only logs an error and the controls stay as they are.
        bool wasShowing = IsShowing();
        base.HideDialog();
        if (!wasShowing)
            return;
        // Locks the input for the length of the hide, so the picture cannot drift from the answer
        // already given.
        if (m_ageSlider != null)
            m_ageSlider.Interactable = false;
        if (m_tickbox != null)
            m_tickbox.Interactable = false;
    }

    public void OnAgeConfirmButtonPressed()
    {
        // Same rounding and limits as the label, so the stored age is the one displayed; "80+" is
        // stored as 80.
        int age = Math.Clamp((int)MathF.Round(m_ageSlider?.Value ?? 0f), MIN_AGE_VALUE, MAX_AGE_VALUE);
        Consent?.SetAge(age);
        OnClick(DialogResult.YES);
    }

    void OnTrackingConfirmButtonPressed(bool accept, DialogResult result)
    {
        // Stored before OnClick, because OnClick runs the caller's callback, which may read the
        // new consent. Without a consent feature nothing is stored, but the dialog still closes
        // and reports.
        OnTrackingConfirmButtonPressed(accept);
        OnClick(result);
    }

    void OnTargettedAdsConfirmButtonPressed(bool accept, DialogResult result)
    {
        OnTargettedAdsConfirmButtonPressed(accept);
        OnClick(result);
    }

    /// <summary>
    /// Stores the answer only; the overload with a result also closes the dialog.
    /// </summary>
    public void OnTrackingConfirmButtonPressed(bool accept) =>
        Consent?.SetConsentServerConnect(accept ? ConsentFeature.ConsentStateType.YES : ConsentFeature.ConsentStateType.NO);

    public void OnTargettedAdsConfirmButtonPressed(bool accept) =>
        Consent?.SetConsentTargettedAds(accept ? ConsentFeature.ConsentStateType.YES : ConsentFeature.ConsentStateType.NO);

    public void AddAge() => MoveSlider(1);

    public void SubtractAge() => MoveSlider(-1);

    void MoveSlider(int by)
    {
        // Stops at the ends: adding at 80 stays 80, subtracting at 0 stays 0.
        if (m_ageSlider != null)
            m_ageSlider.Value = Math.Clamp(m_ageSlider.Value + by, MIN_AGE_VALUE, MAX_AGE_VALUE);
    }

    public void OnServerConnectYes() => OnTrackingConfirmButtonPressed(true);

    public void OnServerConnectNo() => OnTrackingConfirmButtonPressed(false);

    public void OnTapPrivacyPolicy() => NativeUtils.OpenPrivacyPolicyLink();

    public void OnPrivacyButtonPressed() => NativeUtils.OpenPrivacyPolicyLink();

    public static string CategoriseAge(int age)
    {
        // The checks run upwards, so each one implies its lower bound: 24 gives "16-24" and 25
        // falls through to "25-34".
        if (age < 16)
            return "<16";
        if (age <= 24)
            return "16-24";
        if (age <= 34)
            return "25-34";
        if (age <= 44)
            return "35-44";
        if (age <= 54)
            return "45 - 54";
        if (age <= 64)
            return "55-64";
        return "65+";
    }

    // The slider handle pulses while the age gate shows, the tick backing while a tick box does.
    protected override void OnUpdate()
    {
        float t = (float)Time.UnscaledTime;
        // Swings between 0 and 2 about once a second. The handle therefore goes up to 0.5 of the
        // way to white, the tick backing up to 0.2.
        float wave = MathF.Sin(6f * t) + 1f;
        if (m_handleTop != null && m_handleTop.SceneObject.ActiveInHierarchy)
            m_handleTop.Color = TowardsWhite(m_origColor, Math.Clamp(wave * 0.25f, 0f, 1f));
        else if (m_tickbacking != null && m_tickbacking.SceneObject.ActiveInHierarchy)
            m_tickbacking.Color = TowardsWhite(m_origColor, Math.Clamp(wave * 0.1f, 0f, 1f));
    }

    /// <summary>
    /// Moves each channel by the share k of its distance to 1 and keeps alpha: 0.2 with k 0.5
    /// becomes 0.6. A white base colour stays white, so it shows no pulse.
    /// </summary>
    static Color TowardsWhite(Color c, float k) =>
        new(c.R + (1f - c.R) * k, c.G + (1f - c.G) * k, c.B + (1f - c.B) * k, c.A);
}
