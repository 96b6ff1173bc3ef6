/*
 * Checks which sound events buttons, state changes, toggles and counting texts start, and in what
 * order. The constructor gives the static Sound front an AudioSystem with a small bank and a
 * silent backend, and Dispose resets it, so each test begins with nothing heard. The tests then
 * tap, change state or advance time and compare the AudioSystem's list of started events.
 */
using Quibly.Engine;
using ZUQ;
using Zuq.Tests.Core;

namespace Zuq.Tests.UI;

/// <summary>What the interface plays, heard through the sound front (process-wide: run alone).</summary>
[Collection(FrameworkStatics.Name)]
public sealed class InterfaceSoundTests : IDisposable
{
    readonly AudioSystem m_audio;

    public InterfaceSoundTests()
    {
        Sound.ResetForTests();
        // Builds one bank entry as JSON text: the event's path, the general bus and a single layer
        // of length 0.1.
        string Event(string path) => "\"" + path + "\": { \"bus\": \"bus:/general\", \"layers\": [ { \"length\": 0.1 } ] }";
        // The bank has to declare the events the tests expect to hear. The crowd bus carries none
        // of them but is declared because the toggle test reads its mute.
        var bank = SoundBank.Parse("{ \"buses\": [\"bus:/\", \"bus:/general\", \"bus:/crowd\"], \"events\": { "
            + string.Join(", ", Event("event:/click"), Event("event:/show"), Event("event:/shown"), Event("event:/tick"), Event("event:/done"),
                Event(OptionsDefines.UI_BUTTON_CLICK), Event(OptionsDefines.SOUND_CROWD_SAMPLE))
            + " } }")!;
        m_audio = new AudioSystem(bank, new SilentAudioBackend());
        // The audio system is handed over before Init, so the front starts up on this bank.
        Sound.UseAudio(m_audio);
        Sound.Init();
    }

    public void Dispose() => Sound.ResetForTests();

    /// <summary>
    /// The list grows over a whole test and is not cleared between steps, so later assertions
    /// repeat the earlier events.
    /// </summary>
    IReadOnlyList<string> Heard => m_audio.StartedEvents;

    [Fact]
    public void A_button_clicks_only_when_it_would_act_and_a_state_plays_its_start_and_arrival_sounds()
    {
        var rig = new UiRig();
        // Created inactive so that the sounds and the button are in place before the object wakes.
        var o = rig.Scene.CreateObject("button", rig.Ui.Transform, active: false);
        o.AddComponent<UIStateSounds>().Add(new UISoundEntry
        {
            state = UIElementStateDefines.SHOWN,
            transitionTime = 0.5f,
            soundOnStart = new PlaySoundConfig { soundName = "event:/show" },
            soundOnComplete = new PlaySoundConfig { soundName = "event:/shown" },
        });
        var button = (UIButton)o.AddComponent(new UIButton { m_onClickSound = new PlaySoundConfig { soundName = "event:/click" } });
        o.SetActive(true);
        var e = new PointerEventData(null);

        button.OnPointerClick(e);
        button.Disable();
        // A tap on the disabled button adds nothing. The state change that follows still plays its
        // start sound, since disabling blocks taps and not states.
        button.OnPointerClick(e);
        button.SetState(UIElementStateDefines.SHOWN);
        Assert.Equal(new[] { "event:/click", "event:/show" }, Heard);
        // Two frames of 0.25 s cover the entry's 0.5 s, so the arrival sound is due on the second.
        rig.Frames(2);

        Assert.Equal(new[] { "event:/click", "event:/show", "event:/shown" }, Heard);
    }

    [Fact]
    public void Turning_the_crowd_on_plays_its_sample_shortly_after_and_every_change_clicks()
    {
        var rig = new UiRig(() => new TestUI());
        var ui = (TestUI)rig.Ui;
        // The options are in place before the toggle's object is activated, because the toggle
        // takes its on or off from them.
        ui.OptionsForTest = new PlayerOptions("options", TestSupport.NewSave());
        ui.OptionsForTest.RegisterPlayerOption(OptionsDefines.OPTION_SOUND_CROWD, 1);
        var o = rig.Scene.CreateObject("crowd", rig.Ui.Transform, active: false);
        var toggle = (UIToggle)o.AddComponent(new UIToggle { m_option = OptionsDefines.OptionToggle.CROWD });
        toggle.m_check = o.CreateChild("check").AddComponent<Image>();
        o.SetActive(true);
        var e = new PointerEventData(null);

        // The option is registered as 1 (on), so this first tap turns the crowd off and mutes its
        // bus. The second turns it on again.
        toggle.OnPointerClick(e);
        Assert.True(m_audio.GetBus(OptionsDefines.BUS_CROWD)!.Muted);
        toggle.OnPointerClick(e);
        Assert.False(m_audio.GetBus(OptionsDefines.BUS_CROWD)!.Muted);
        // Both taps click, but the sample is not there yet: it waits for a short delay, which the
        // single frame below covers.
        Assert.Equal(new[] { OptionsDefines.UI_BUTTON_CLICK, OptionsDefines.UI_BUTTON_CLICK }, Heard);
        rig.Frames(1);

        Assert.Equal(OptionsDefines.SOUND_CROWD_SAMPLE, Heard[^1]);
    }

    [Fact]
    public void A_count_ticks_until_its_last_tick_which_plays_the_completion_sound()
    {
        var scene = new Scene(new ResourceRegistry(null));
        var tally = scene.CreateObject("coins").AddComponent<UITallyText>();
        tally.m_defaultProps.m_soundTick = "event:/tick";
        tally.m_defaultProps.m_soundComplete = "event:/done";

        tally.SetTargetValue(4, 0);
        // No rig is needed, as the text is advanced by hand: 400 steps of 0.01 s, about 4 s.
        for (int i = 0; i < 400; i++)
            tally.Advance(1f / 100f);

        // Counting to 4 gives four sounds. The fourth is the completion sound in place of a tick,
        // not in addition to one.
        Assert.Equal(new[] { "event:/tick", "event:/tick", "event:/tick", "event:/done" }, Heard);
    }
}
