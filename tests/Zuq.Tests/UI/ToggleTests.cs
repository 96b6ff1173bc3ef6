/*
 * Tests UIToggle against real PlayerOptions and ConsentFeature objects: a tap has to change the
 * stored value and the tick shown together. Fixture wires options and consent into a TestUI, and
 * its Toggle method builds one toggle under that interface and wakes it. The tests then call
 * OnPointerClick directly and read the results from the option or consent objects as well as from
 * the toggle. Dispose resets the static sound front, which the sound toggles change.
 */
using Quibly.Engine;
using ZUQ;
using Zuq.Tests.Core;
using Option = ZUQ.OptionsDefines.OptionToggle;

namespace Zuq.Tests.UI;

/// <summary>The sound toggle switches the process-wide sound front, which the root tests read: not in parallel with them.</summary>
[Collection(GameRootCollection.Name)]
public sealed class ToggleTests : IDisposable
{
    public void Dispose() => Sound.ResetForTests();

    sealed class Fixture
    {
        public readonly UiRig Rig;
        public readonly TestUI Ui;
        public readonly PlayerOptions Options;
        public readonly ConsentFeature Consent;

        /// <summary>
        /// Puts the interface in a known state before any toggle exists: the four registered
        /// options are on, and the notification state is the caller's choice, ACCEPTED by default.
        /// </summary>
        public Fixture(NotificationState notifications = NotificationState.ACCEPTED)
        {
            Rig = new UiRig(() => new TestUI());
            Ui = (TestUI)Rig.Ui;
            // One save is shared by the options and the consent feature, each under its own key
            // ("options" and "consent").
            var save = TestSupport.NewSave();
            Options = new PlayerOptions("options", save);
            foreach (var id in new[] { OptionsDefines.OPTION_SOUND_VOICE, OptionsDefines.OPTION_SOUND_CROWD, OptionsDefines.OPTION_USE_ARROW, OptionsDefines.OPTION_OFFER_REWARDED })
                Options.RegisterPlayerOption(id, 1);
            Options.Init();
            // Set after Init and before a toggle is built, since a toggle decides on waking
            // whether to show itself.
            Options.Notifications = notifications;
            Consent = new ConsentFeature(TestSupport.NewManager(save, ("consentSettings", "{\"saveKey\":\"consent\"}")));
            // A failure here stops the test at the setup, so broken settings are not mistaken for
            // a broken toggle.
            Assert.True(Consent.LoadSettings());
            // An age is given before the consent toggles are built. Their test expects both to
            // start on.
            Consent.SetAge(30);
            Ui.OptionsForTest = Options;
            Ui.ConsentForTest = Consent;
        }

        /// <summary>
        /// The object is named after the option, which is the name the missing-tick error reports.
        /// It stays inactive until the option and tick are set, because waking reads them. The tick
        /// sits on a child, so hiding it does not switch off the toggle itself.
        /// </summary>
        public UIToggle Toggle(Option option, bool withCheck = true)
        {
            var o = Rig.Scene.CreateObject(option.ToString(), Rig.Ui.Transform, active: false);
            var toggle = o.AddComponent(new UIToggle { m_option = option });
            if (withCheck)
                ((UIToggle)toggle).m_check = o.CreateChild("check").AddComponent<Image>();
            o.SetActive(true);
            return (UIToggle)toggle;
        }
    }

    static readonly PointerEventData E = new(null);

    [Theory]
    [InlineData(Option.ARROW)]
    [InlineData(Option.REWARDED_OFFERS)]
    [InlineData(Option.VOICE)]
    [InlineData(Option.CROWD)]
    [InlineData(Option.SFX)]
    public void A_tap_flips_the_option_and_the_tick(Option option)
    {
        var f = new Fixture();
        var toggle = f.Toggle(option);
        Assert.True(toggle.IsOn);
        // The tick's own active flag mirrors the option, so it has to flip along with IsOn.
        Assert.True(toggle.m_check!.SceneObject.ActiveSelf);

        toggle.OnPointerClick(E);

        Assert.False(toggle.IsOn);
        Assert.False(toggle.m_check.SceneObject.ActiveSelf);
        // Reads the stored option and not the toggle, so a toggle that changed just its own look
        // would fail. Sound effects have their own property and fall to the last arm.
        Assert.False(option switch
        {
            Option.ARROW => f.Options.GetCustomOption(OptionsDefines.OPTION_USE_ARROW),
            Option.REWARDED_OFFERS => f.Options.GetCustomOption(OptionsDefines.OPTION_OFFER_REWARDED),
            Option.VOICE => f.Options.GetCustomOption(OptionsDefines.OPTION_SOUND_VOICE),
            Option.CROWD => f.Options.GetCustomOption(OptionsDefines.OPTION_SOUND_CROWD),
            _ => f.Options.SoundEffects,
        });
    }

    [Theory]
    [InlineData(Option.GDPR_SERVER_CONSENT)]
    [InlineData(Option.GDPR_ADVERTISING_CONSENT)]
    public void Consent_toggles_set_the_answers(Option option)
    {
        var f = new Fixture();
        var toggle = f.Toggle(option);
        Assert.True(toggle.IsOn);

        toggle.OnPointerClick(E);
        // After one tap the matching permission has to be refused: tracking for the server toggle,
        // targeted ads for the advertising one.
        Assert.False(option == Option.GDPR_SERVER_CONSENT ? f.Consent.IsTrackingAllowed() : f.Consent.IsTargetedAdsAllowed());
        toggle.OnPointerClick(E);

        // The second tap has to record an explicit YES, which is stricter than the permission
        // merely being allowed again.
        Assert.Equal(ConsentFeature.ConsentStateType.YES,
            option == Option.GDPR_SERVER_CONSENT ? f.Consent.CurrentTrackingState : f.Consent.CurrentAdvertisingState);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_toggle_that_is_disabled_or_not_interactive_ignores_taps(bool disable)
    {
        var f = new Fixture();
        var toggle = f.Toggle(Option.ARROW);
        if (disable)
            toggle.Disable();
        else
            toggle.SetInteractive(false);

        toggle.OnPointerClick(E);

        // Both ways of blocking have to leave the toggle and the stored option as they were.
        Assert.True(toggle.IsOn);
        Assert.True(f.Options.GetCustomOption(OptionsDefines.OPTION_USE_ARROW));
    }

    [Fact]
    public void Switching_a_sound_quickly_keeps_only_the_last_sample_pending()
    {
        var f = new Fixture();
        var toggle = f.Toggle(Option.CROWD);
        // The delayed sample is a tween tied to the toggle's object, so asking for tweens on that
        // object tells whether a sample is pending.
        var tweens = TweenManager.Of(f.Rig.Scene);

        // The crowd starts on, so the three taps go off, on, off. Only switching on schedules a
        // sample, and the last tap has to cancel it. No frame runs in between, so the tween cannot
        // have ended by itself.
        toggle.OnPointerClick(E);
        Assert.False(tweens.IsTweening(toggle.SceneObject));
        toggle.OnPointerClick(E);
        Assert.True(tweens.IsTweening(toggle.SceneObject));
        toggle.OnPointerClick(E);

        Assert.False(tweens.IsTweening(toggle.SceneObject));
    }

    [Fact]
    public void The_notification_toggle_is_hidden_until_the_player_has_been_asked()
    {
        var f = new Fixture(NotificationState.UNREQUESTED);

        // Fixture.Toggle activates the object, so finding it inactive means the toggle hid itself
        // while waking.
        Assert.False(f.Toggle(Option.NOTIFICATIONS).SceneObject.ActiveSelf);
        f.Options.Notifications = NotificationState.DECLINED_REQUESTED;
        // A new toggle is built after the state changes, because visibility is tested at waking.
        // Once the player has been asked and declined, the toggle is shown but off.
        var shown = f.Toggle(Option.NOTIFICATIONS);
        Assert.True(shown.SceneObject.ActiveSelf);
        Assert.False(shown.IsOn);
    }

    [Fact]
    public void A_tick_on_the_toggles_own_object_fades_and_the_toggle_stays_tappable()
    {
        var f = new Fixture();
        var o = f.Rig.Scene.CreateObject("ARROW", f.Rig.Ui.Transform, active: false);
        var tick = o.AddComponent<Image>();
        // An unusual alpha on purpose: switching back on has to restore 0.75, not full opacity.
        tick.Alpha = 0.75f;
        var toggle = (UIToggle)o.AddComponent(new UIToggle { m_option = Option.ARROW, m_check = tick });
        o.SetActive(true);

        toggle.OnPointerClick(E);
        // Deactivating the tick's object would take the toggle with it and no further tap could
        // arrive. Here the tick is hidden by alpha 0 and the object stays active.
        Assert.True(o.ActiveInHierarchy);
        Assert.Equal(0f, tick.Alpha);
        Assert.False(f.Options.GetCustomOption(OptionsDefines.OPTION_USE_ARROW));

        toggle.OnPointerClick(E);
        Assert.Equal(0.75f, tick.Alpha);
        Assert.True(toggle.IsOn);
        Assert.True(f.Options.GetCustomOption(OptionsDefines.OPTION_USE_ARROW));
    }

    [Fact]
    public void A_toggle_without_a_tick_is_reported()
    {
        var f = new Fixture();
        // Capturing starts before the toggle is built because the error is logged while it wakes.
        using var log = Log.Capture();

        f.Toggle(Option.ARROW, withCheck: false);

        Assert.Equal("Missing check on: ARROW", Assert.Single(log.Errors));
    }
}
