using Quibly.Engine;

namespace ZUQ;

public static class OptionsDefines
{
    /// <summary>What an options-screen toggle switches.</summary>
    public enum OptionToggle
    {
        SFX = 0,
        VOICE = 1,
        CROWD = 2,
        ARROW = 3,
        NOTIFICATIONS = 4,
        GDPR_SERVER_CONSENT = 5,
        GDPR_ADVERTISING_CONSENT = 6,
        GAME_SERVICES = 7,
        REWARDED_OFFERS = 8,
    }

    public const string OPTION_SOUND_VOICE = "voiceSounds";
    public const string OPTION_SOUND_CROWD = "crowdSounds";
    public const string OPTION_USE_ARROW = "useArrow";
    public const string OPTION_OFFER_REWARDED = "rewardedAds";
    public const string BUS_VOICE = "bus:/voice";
    public const string BUS_CROWD = "bus:/crowd";
    public const string SOUND_SFX_SAMPLE = "event:/General/singleHit";
    public const string SOUND_VOICE_SAMPLE = "event:/Voice/voiceExample";
    public const string SOUND_CROWD_SAMPLE = "event:/Crowd/clap";
    public const string UI_BUTTON_CLICK = "event:/General/uiButtonClick";
}

/// <summary>
/// A button with a tick that switches one player option, sound bus or consent answer. It shows
/// the option's current value when created, and a tap flips it and applies the change. A toggle
/// that is disabled or not interactive ignores taps, as any button does.
/// </summary>
public class UIToggle : UIButtonBase
{
    /// <summary>Seconds before the sample sound of a switched-on sound option plays.</summary>
    public const float SAMPLE_DELAY = 0.05f;

    public Image? m_check;
    public OptionsDefines.OptionToggle m_option;
    protected bool m_isOn;
    protected bool m_initialSetup;
    // The tick's own opacity, for a tick that fades rather than hides.
    float m_checkAlpha = 1f;

    public bool IsOn => m_isOn;

    PlayerOptions? Options => UI?.PlayerOptions;
    ConsentFeature? Consent => UI?.Consent;

    public override void Init()
    {
        base.Init();
        m_initialSetup = true;
        if (m_check == null)
            Log.Error("Missing check on: " + SceneObject.Name);
        if (m_option == OptionsDefines.OptionToggle.NOTIFICATIONS && Options?.Notifications == NotificationState.UNREQUESTED)
        {
            SceneObject.SetActive(false);
        }
        else
        {
            m_isOn = CurrentValue();
            ShowCheck();
        }
        m_initialSetup = false;
    }

    /// <summary>Reads the option's value into the toggle without touching the tick.</summary>
    public void SetupInitialState() => m_isOn = CurrentValue();

    bool CurrentValue()
    {
        var options = Options;
        switch (m_option)
        {
            case OptionsDefines.OptionToggle.SFX: return options?.SoundEffects ?? false;
            case OptionsDefines.OptionToggle.VOICE: return options?.GetCustomOption(OptionsDefines.OPTION_SOUND_VOICE) ?? false;
            case OptionsDefines.OptionToggle.CROWD: return options?.GetCustomOption(OptionsDefines.OPTION_SOUND_CROWD) ?? false;
            case OptionsDefines.OptionToggle.ARROW: return options?.GetCustomOption(OptionsDefines.OPTION_USE_ARROW) ?? false;
            case OptionsDefines.OptionToggle.NOTIFICATIONS: return options?.Notifications == NotificationState.ACCEPTED;
            case OptionsDefines.OptionToggle.GDPR_SERVER_CONSENT: return Consent?.IsTrackingAllowed() ?? false;
            case OptionsDefines.OptionToggle.GDPR_ADVERTISING_CONSENT: return Consent?.IsTargetedAdsAllowed() ?? false;
            // No game-services feature is built yet: the option reads off.
            case OptionsDefines.OptionToggle.GAME_SERVICES: return false;
            case OptionsDefines.OptionToggle.REWARDED_OFFERS: return options?.GetCustomOption(OptionsDefines.OPTION_OFFER_REWARDED) ?? false;
            default: return false;
        }
    }

    void ShowCheck()
    {
        if (m_check == null)
            return;
        if (m_check.SceneObject != SceneObject)
        {
            m_check.SceneObject.SetActive(m_isOn);
            return;
        }
        // A tick on the toggle's own object fades out instead: switching its object off would take
        // the toggle with it, and nothing could tap it back on.
        if (m_check.Alpha > 0f)
            m_checkAlpha = m_check.Alpha;
        m_check.Alpha = m_isOn ? m_checkAlpha : 0f;
    }

    public override void OnPointerClick(PointerEventData e)
    {
        if (!m_enabled || !m_interactive)
            return;
        base.OnPointerClick(e);
        m_isOn = !m_isOn;
        ShowCheck();
        OnValueChanged(m_isOn);
    }

    protected virtual void OnValueChanged(bool on)
    {
        if (m_initialSetup)
            return;
        var tweens = TweenManager.Of(Scene);
        // A quick second change must not hear the first one's sample.
        tweens.KillTweens(SceneObject);
        var options = Options;
        switch (m_option)
        {
            case OptionsDefines.OptionToggle.SFX:
                Sound.SetSFXEnabled(on);
                if (options != null)
                    options.SoundEffects = on;
                if (on)
                    PlaySample(tweens, OptionsDefines.SOUND_SFX_SAMPLE);
                break;
            case OptionsDefines.OptionToggle.VOICE:
                SwitchBus(tweens, options, OptionsDefines.BUS_VOICE, OptionsDefines.OPTION_SOUND_VOICE, OptionsDefines.SOUND_VOICE_SAMPLE, on);
                break;
            case OptionsDefines.OptionToggle.CROWD:
                SwitchBus(tweens, options, OptionsDefines.BUS_CROWD, OptionsDefines.OPTION_SOUND_CROWD, OptionsDefines.SOUND_CROWD_SAMPLE, on);
                break;
            case OptionsDefines.OptionToggle.ARROW:
                options?.SetCustomOption(OptionsDefines.OPTION_USE_ARROW, on);
                break;
            case OptionsDefines.OptionToggle.NOTIFICATIONS:
                // The feature decides (a player never prompted stays unasked); the tick shows the outcome.
                GameZUQ.GetFeature<NotificationFeature>()?.SetNotificationsEnabledFromToggle(on);
                m_isOn = CurrentValue();
                ShowCheck();
                break;
            case OptionsDefines.OptionToggle.GDPR_SERVER_CONSENT:
                Consent?.SetConsentServerConnect(on ? ConsentFeature.ConsentStateType.YES : ConsentFeature.ConsentStateType.NO);
                break;
            case OptionsDefines.OptionToggle.GDPR_ADVERTISING_CONSENT:
                Consent?.SetConsentTargettedAds(on ? ConsentFeature.ConsentStateType.YES : ConsentFeature.ConsentStateType.NO);
                break;
            case OptionsDefines.OptionToggle.GAME_SERVICES:
                break;
            case OptionsDefines.OptionToggle.REWARDED_OFFERS:
                options?.SetCustomOption(OptionsDefines.OPTION_OFFER_REWARDED, on);
                break;
        }
        Sound.Play(OptionsDefines.UI_BUTTON_CLICK, 0.5f, 1f);
    }

    void SwitchBus(TweenManager tweens, PlayerOptions? options, string bus, string option, string sample, bool on)
    {
        Sound.SetBusMuting(bus, !on);
        options?.SetCustomOption(option, on);
        if (on)
            PlaySample(tweens, sample);
    }

    void PlaySample(TweenManager tweens, string sound) =>
        tweens.DelayedCall(SAMPLE_DELAY, () => Sound.Play(sound, 1f, 1f), unscaled: true, target: SceneObject);
}
