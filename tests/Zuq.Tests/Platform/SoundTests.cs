/*
 * Drives the static Sound class against a real AudioSystem that plays into a silent backend, so
 * volumes, started events and live instances can be read back without a device. xUnit builds this
 * class anew for each test; the constructor clears the state held in Sound and parses a small
 * bank, and Dispose clears it again. Tests that need a ready system call Started, then play sounds
 * and step time with Run. Others call Init and UseAudio in a different order, or leave the audio
 * system out, because Sound has to cope with that as well.
 */
using Quibly.Engine;
using ZUQ;
using Zuq.Tests.Core;

namespace Zuq.Tests.Platform;

/// <summary>
/// Sound keeps its state in statics, so tests running side by side would see each other's audio
/// system and mute flags. xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(FrameworkStatics.Name)]
public sealed class SoundTests : IDisposable
{
    const float Frame = 1f / 60f;

    readonly AudioSystem m_audio;
    /// <summary>
    /// Voices are indexed in starting order: the first sound played is voice 0, the second voice 1.
    /// The volume read back includes the buses above the sound, so a muted bus shows as 0.
    /// </summary>
    readonly SilentAudioBackend m_backend = new();

    // A 0.5 s blip and a looping tune with a 0.5 s fade and a parameter, under "bus:/general".
    public SoundTests()
    {
        Sound.ResetForTests();
        var bank = SoundBank.Parse("""
            { "buses": ["bus:/", "bus:/general"],
              "events": {
                "event:/blip": { "bus": "bus:/general", "fadeOut": 0, "layers": [ { "length": 0.5 } ] },
                "event:/tune": { "bus": "bus:/general", "loop": true, "fadeOut": 0.5,
                                 "parameters": { "TrackState": { "default": 0, "min": 0, "max": 3 } },
                                 "layers": [ { "length": 0.25 } ] } } }
            """)!;
        m_audio = new AudioSystem(bank, m_backend);
    }

    public void Dispose() => Sound.ResetForTests();

    void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
            m_audio.Update(Frame);
    }

    AudioSystem Started(bool effectsOption = true)
    {
        // Set before Init, which reads the option and mutes the main bus when it is false.
        Sound.SoundEffectsOption = () => effectsOption;
        Sound.UseAudio(m_audio);
        Sound.Init();
        return m_audio;
    }

    [Fact]
    public void Play_at_full_volume_and_pitch_is_a_one_shot_and_otherwise_an_instance_with_them()
    {
        Started();
        Sound.Play("event:/blip", 1f, 1f);
        Assert.Equal(1f, m_backend.VoiceVolume(0));

        Sound.Play("event:/blip", 0.5f, 2f);
        Assert.Equal(0.5f, m_backend.VoiceVolume(1));
        Assert.Equal(new[] { "event:/blip", "event:/blip" }, m_audio.StartedEvents);

        // Both were let go at once: they free themselves when they end, the faster one first.
        Run(16);
        // Sixteen frames are about 0.267 s. The 0.5 s blip at pitch 2 lasts 0.25 s and is gone,
        // while the one at pitch 1 still plays; after 32 frames, about 0.533 s, it has ended too.
        Assert.Equal(1, m_audio.LiveInstanceCount);
        Run(16);
        Assert.Equal(0, m_audio.LiveInstanceCount);
    }

    [Fact]
    public void Play_of_a_config_passes_its_volume_and_pitch()
    {
        Started();
        Sound.Play(new PlaySoundConfig { soundName = "event:/blip", volumePercentage = 0.25f, pitch = 1f });
        Assert.Equal(0.25f, m_backend.VoiceVolume(0));
    }

    [Fact]
    public void Empty_path_plays_nothing_and_writes_no_line()
    {
        Started();
        using var log = Log.Capture();
        Sound.Play("", 1f, 1f);
        Sound.Play(null!, 0.5f, 1f);
        Assert.False(Sound.PlayAndRemember("", 1f, 1f).IsValid());
        Assert.False(Sound.Create("").IsValid());
        Assert.Empty(m_audio.StartedEvents);
        Assert.Empty(log.Warnings);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(0.5f)] // instance path
    [InlineData(1f)]   // remember path
    public void Unknown_event_warns_and_gives_an_empty_instance(float volume)
    {
        Started();
        using var log = Log.Capture();
        Sound.Play("event:/nope", volume, 0.9f);
        var remembered = Sound.PlayAndRemember("event:/nope", volume, 1f);
        Assert.False(remembered.IsValid());
        // One warning from Play and one from PlayAndRemember make two. The calls below then use
        // the invalid handle and pass if nothing is thrown.
        Assert.Equal(2, log.Warnings.Count(w => w == "Sound: Failed Creating Instance of event:/nope"));
        remembered.Start();
        Sound.Stop(remembered, Sound.SoundStopMode.IMMEDIATE); // harmless
    }

    [Fact]
    public void Effects_option_off_at_start_mutes_the_main_bus_before_the_first_sound()
    {
        // The option is read at Init, before the audio system is even there.
        Sound.SoundEffectsOption = () => false;
        Sound.Init();
        Sound.UseAudio(m_audio);
        Assert.True(m_audio.GetBus(Sound.MAIN_BUS)!.Muted);
        Assert.False(Sound.IsSFXEnabled());

        var tune = Sound.PlayAndRemember("event:/tune", 1f, 1f);
        Assert.True(tune.IsPlaying());
        // A muted bus silences the voice without stopping it, which is why SetSFXEnabled can bring
        // the same sound back below.
        Assert.Equal(0f, m_backend.VoiceVolume(0));

        Sound.SetSFXEnabled(true);
        Assert.Equal(1f, m_backend.VoiceVolume(0)); // the live sound is heard again
    }

    [Fact]
    public void Mute_all_and_back_returns_the_root_bus_to_full_volume_whatever_it_was()
    {
        Started();
        // The 0.3 is there to show that it is not remembered: after unmuting, the bus stands at 1.
        // A caller who wants another level has to set it again.
        m_audio.SetBusVolume("bus:/", 0.3f);
        var tune = Sound.PlayAndRemember("event:/tune", 1f, 1f);

        Sound.MuteAll(true);
        Assert.True(Sound.IsMuted());
        Assert.Equal(0f, m_backend.VoiceVolume(0));
        Sound.MuteAll(false);

        Assert.False(Sound.IsMuted());
        Assert.Equal(1f, m_audio.GetBus("bus:/")!.Volume);
        Assert.Equal(1f, m_backend.VoiceVolume(0));
        Assert.True(tune.IsPlaying());
    }

    [Fact]
    public void Master_mute_set_before_the_audio_system_comes_reaches_it()
    {
        Sound.Init();
        Sound.MuteAll(true);
        Sound.UseAudio(m_audio);
        // MuteAll had no bus to act on when it was called, so Sound has to hold the request until
        // UseAudio. The master mute works through the bus volume, whereas the effects option uses
        // the Muted flag.
        Assert.Equal(0f, m_audio.GetBus("bus:/")!.Volume);
    }

    [Fact]
    public void Stop_with_fade_out_lets_the_sound_fade_then_frees_it()
    {
        Started();
        var tune = Sound.PlayAndRemember("event:/tune", 1f, 1f);
        Run(3);
        Sound.Stop(tune, Sound.SoundStopMode.ALLOW_FADE_OUT);

        Assert.False(tune.IsValid()); // released by Stop
        Run(15);
        Assert.Equal(1, m_audio.LiveInstanceCount);
        // Fifteen frames are 0.25 s, half of the 0.5 s fade, so the volume is near 0.5. Sixteen
        // more bring the total to about 0.517 s, past the end of the fade.
        Assert.InRange(m_backend.VoiceVolume(0), 0.4f, 0.6f);
        Run(16);
        Assert.Equal(0, m_audio.LiveInstanceCount);
    }

    [Fact]
    public void Immediate_stop_without_release_keeps_the_instance_for_a_restart()
    {
        Started();
        var tune = Sound.Create("event:/tune");
        Assert.False(tune.IsPlaying());
        tune.Start();
        tune.Stop(Sound.SoundStopMode.IMMEDIATE);
        Assert.False(tune.IsPlaying());
        // Stop on the handle itself does not release, while Sound.Stop does. An instance from
        // Create therefore stays usable until its holder calls Release.
        Assert.True(tune.IsValid());
        tune.Start();
        Assert.True(tune.IsPlaying());
    }

    [Fact]
    public void Named_parameter_is_set_on_the_instance_and_every_call_after_release_is_harmless()
    {
        Started();
        var tune = Sound.PlayAndRemember("event:/tune", 1f, 1f);
        tune.SetParameter("TrackState", 2);
        Assert.Equal(2f, tune.GetParameter("TrackState"));

        // Release gives up the handle, not the sound. The calls after it must not reach the voice:
        // its volume stays 1 in spite of SetVolume(0.1f), and Start adds no second entry to
        // StartedEvents.
        tune.Release();
        tune.Start();
        tune.Stop(Sound.SoundStopMode.ALLOW_FADE_OUT);
        tune.SetVolume(0.1f);
        tune.SetPitch(3f);
        tune.SetParameter("TrackState", 1);
        tune.Release();
        Sound.Stop(tune, Sound.SoundStopMode.IMMEDIATE);
        Assert.False(tune.IsPlaying());
        Assert.Equal(0f, tune.GetParameter("TrackState"));
        Assert.Equal(new[] { "event:/tune" }, m_audio.StartedEvents);
        Assert.Equal(1f, m_backend.VoiceVolume(0)); // the released loop plays on untouched

        default(Sound.SoundInstance).Start();   // the empty instance too
        default(Sound.SoundInstance).SetParameter("TrackState", 1);
    }

    [Fact]
    public void Bus_muting_by_path()
    {
        Started();
        Sound.SetBusMuting("bus:/general", true);
        Assert.True(m_audio.GetBus("bus:/general")!.Muted);
        Sound.SetBusMuting("bus:/general", false);
        Assert.False(m_audio.GetBus("bus:/general")!.Muted);
    }

    [Fact]
    public void Without_an_audio_system_every_call_is_harmless()
    {
        Sound.Init();
        Assert.False(Sound.IsInitialised());
        Sound.Play("event:/blip", 1f, 1f);
        Sound.SetBusMuting("bus:/general", true);
        Sound.MuteAll(true);
        using var log = Log.Capture();
        Assert.False(Sound.PlayAndRemember("event:/blip", 1f, 1f).IsValid());
        Assert.Contains("Sound: Failed Creating Instance of event:/blip", log.Warnings);
    }

    [Theory]
    [InlineData(Sound.SoundStopMode.IMMEDIATE, AudioStopMode.Immediate)]
    [InlineData(Sound.SoundStopMode.ALLOW_FADE_OUT, AudioStopMode.AllowFadeOut)]
    public void Stop_modes_translate(Sound.SoundStopMode mode, AudioStopMode expected) =>
        Assert.Equal(expected, Sound.TranslateStopMode(mode));

    [Fact]
    public void Unrecognised_stop_mode_raises_naming_it()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => Sound.TranslateStopMode((Sound.SoundStopMode)7));
        Assert.Contains("Unrecognised stop mode 7", e.Message);
    }

    [Fact]
    public void Defines_with_equal_paths_are_equal_and_hash_alike()
    {
        SoundDefine a = "event:/blip";
        // The name plays no part in equality: b is called "Blip" and a was made from the path
        // alone, yet they are equal and so must share a hash code.
        var b = SoundDefine.Create("Blip", "event:/blip");
        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.False(a == SoundDefine.Create("event:/tune"));
        Assert.True((SoundDefine?)null == null);
        Assert.False(a == null);
        Assert.True(new SoundDefine().IsNullOrEmpty());
        Assert.Equal("event:/blip", (string)b);
        Assert.Equal(CommonSoundDefines.SHOW_PANEL, SoundDefine.Create("event:/showPanel"));
    }
}
