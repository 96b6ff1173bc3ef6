/*
 * Checks the audio system's rules for instances, volumes, buses, parameters and tracks without a
 * sound device. Open builds a small bank over a silent backend, and RunFrames moves time by
 * calling Update with a fixed step, so lengths and fades are counted in frames rather than waited
 * for. Tests act through AudioInstance handles or the system itself, then read the outcome from
 * LiveInstanceCount, StartedEvents, HeardVolume or the backend's voices. The last two tests leave
 * that setup to check the hook into a scene's frame and opening without a bank.
 */
namespace Quibly.Engine.Tests;

public class AudioSystemTests
{
    /// <summary>
    /// At this step a 0.5 s sound lasts about 30 frames, which the frame counts in the tests are
    /// built around.
    /// </summary>
    const float Frame = 1f / 60f;

    // A 0.5 s one-shot, a looping tune with a 0.5 s fade and a parameter, both under "bus:/general".
    static (AudioSystem Audio, SilentAudioBackend Backend) Open()
    {
        // The tune's layer is just 0.25 s long, so a tune still playing after that proves it
        // loops. The crowd bus holds no events and serves as the sibling that must not affect the
        // others.
        var bank = SoundBank.Parse("""
            { "buses": ["bus:/", "bus:/general", "bus:/crowd"],
              "events": {
                "event:/pop":  { "bus": "bus:/general", "volume": 0.8, "fadeOut": 0,
                                 "layers": [ { "length": 0.5 } ] },
                "event:/tune": { "bus": "bus:/general", "loop": true, "fadeOut": 0.5,
                                 "parameters": { "TrackState": { "default": 0, "min": 0, "max": 3 } },
                                 "layers": [ { "length": 0.25 } ] } } }
            """)!;
        // Handed back along with the system so that a test can check what reached a voice, not
        // just what the system reports.
        var backend = new SilentAudioBackend();
        return (new AudioSystem(bank, backend), backend);
    }

    static void RunFrames(AudioSystem audio, int frames)
    {
        for (int i = 0; i < frames; i++)
            audio.Update(Frame);
    }

    [Fact]
    public void One_shots_overlap_and_end_with_their_sound()
    {
        var (audio, _) = Open();
        Assert.True(audio.PlayOneShot("event:/pop"));
        RunFrames(audio, 10);
        Assert.True(audio.PlayOneShot("event:/pop"));
        Assert.Equal(2, audio.LiveInstanceCount);
        Assert.Equal(new[] { "event:/pop", "event:/pop" }, audio.StartedEvents);

        RunFrames(audio, 25); // first one past 0.5 s
        // The first pop has had 10 + 25 = 35 frames, about 0.58 s, and is gone; the second has had
        // 25, about 0.42 s, and still sounds.
        Assert.Equal(1, audio.LiveInstanceCount);
        // Brings the second pop to 40 frames, about 0.67 s, past its end.
        RunFrames(audio, 15);
        Assert.Equal(0, audio.LiveInstanceCount);
    }

    [Fact]
    public void Unknown_event_plays_nothing_and_warns_once()
    {
        var (audio, _) = Open();
        using var log = Log.Capture();
        Assert.False(audio.PlayOneShot("event:/nope"));
        Assert.False(audio.PlayOneShot("event:/nope"));
        Assert.False(audio.CreateInstance("event:/nope").IsValid);
        Assert.Empty(audio.StartedEvents);
        // Three attempts on the same path, two one-shots and one instance, share a single warning.
        Assert.Single(log.Warnings, "Audio: no sound for event:/nope");
    }

    [Fact]
    public void Instance_is_created_started_and_stopped_at_once()
    {
        var (audio, _) = Open();
        var tune = audio.CreateInstance("event:/tune");
        Assert.True(tune.IsValid);
        Assert.False(tune.IsPlaying);
        // Creating an instance does not count as a start; StartedEvents grows with Start, which is
        // why the path appears twice at the end.
        Assert.Empty(audio.StartedEvents);

        tune.Start();
        RunFrames(audio, 60); // a loop outlives its sound
        Assert.True(tune.IsPlaying);

        tune.Stop(AudioStopMode.Immediate);
        Assert.False(tune.IsPlaying);
        Assert.True(tune.IsValid); // stopped, not released: it can start again
        tune.Start();
        Assert.True(tune.IsPlaying);
        Assert.Equal(new[] { "event:/tune", "event:/tune" }, audio.StartedEvents);
    }

    [Fact]
    public void Fading_stop_lowers_the_volume_over_the_fade_time_then_stops()
    {
        var (audio, backend) = Open();
        var tune = audio.CreateInstance("event:/tune");
        tune.Start();
        audio.Update(Frame);
        // The tune sets no volume in the bank, so it is heard at full volume before the fade.
        Assert.Equal(1f, audio.HeardVolume(tune), 3);

        tune.Stop(AudioStopMode.AllowFadeOut);
        RunFrames(audio, 15); // a quarter second of a half-second fade
        Assert.True(tune.IsPlaying);
        // 15 of the fade's 30 frames leave about half the volume; the range allows for a frame
        // more or less.
        Assert.InRange(audio.HeardVolume(tune), 0.45f, 0.55f);

        // 15 + 16 = 31 frames, about 0.52 s, just past the 0.5 s fade.
        RunFrames(audio, 16);
        Assert.False(tune.IsPlaying);
        Assert.Equal(0f, audio.HeardVolume(tune));
        // The backend's voice must have been turned down too, not just the volume the system works
        // out.
        Assert.Equal(0f, backend.VoiceVolume(0));
    }

    [Fact]
    public void Event_without_fade_time_stops_at_once_even_when_fading_is_allowed()
    {
        var (audio, _) = Open();
        var pop = audio.CreateInstance("event:/pop");
        pop.Start();
        // The pop's fadeOut is 0, so there is nothing to fade and it stops without an Update.
        pop.Stop(AudioStopMode.AllowFadeOut);
        Assert.False(pop.IsPlaying);
    }

    [Fact]
    public void Released_instance_plays_to_its_end_and_its_handle_goes_harmless()
    {
        var (audio, _) = Open();
        var tune = audio.CreateInstance("event:/tune");
        tune.Start();
        tune.Stop(AudioStopMode.AllowFadeOut);
        // Releasing during the fade invalidates the handle at once, while the instance itself
        // lives on until the fade ends.
        tune.Release();

        // Every call on the stale handle does nothing and answers "not playing".
        Assert.False(tune.IsValid);
        Assert.False(tune.IsPlaying);
        // The tune is still fading here, so StartedEvents below would hold a second entry if this
        // call got through.
        tune.Start();
        tune.SetVolume(0.1f);
        tune.SetPitch(2f);
        tune.Stop(AudioStopMode.Immediate);
        tune.Release();
        Assert.False(tune.SetParameter("TrackState", 2));
        Assert.Equal(0f, tune.GetParameter("TrackState"));
        Assert.Equal(new[] { "event:/tune" }, audio.StartedEvents);

        // The fade goes on behind the handle, then the slot is freed.
        Assert.Equal(1, audio.LiveInstanceCount);
        // 40 frames, about 0.67 s, outlast the 0.5 s fade.
        RunFrames(audio, 40);
        Assert.Equal(0, audio.LiveInstanceCount);

        // The freed slot is reused by a new instance, which the old handle cannot reach.
        var next = audio.CreateInstance("event:/tune");
        next.Start();
        // The old handle must not stop the newcomer even though both refer to the same slot, so a
        // handle has to carry more than the slot's place.
        tune.Stop(AudioStopMode.Immediate);
        Assert.True(next.IsPlaying);
        Assert.NotEqual(tune, next);
    }

    [Fact]
    public void Default_handle_is_harmless()
    {
        // A default handle was never given out by any system, so its calls have to cope with
        // having none behind them.
        AudioInstance none = default;
        none.Start();
        none.Stop(true);
        none.Release();
        none.SetVolume(1);
        Assert.False(none.IsPlaying);
        Assert.False(none.IsValid);
        Assert.Null(none.EventPath);
    }

    [Fact]
    public void Released_before_starting_is_freed_at_once()
    {
        var (audio, _) = Open();
        audio.CreateInstance("event:/tune").Release();
        // No Update runs before this check: an instance that never started has no sound to wait
        // for.
        Assert.Equal(0, audio.LiveInstanceCount);
    }

    [Fact]
    public void Parameters_start_at_their_default_clamp_and_reject_unknown_names()
    {
        var (audio, _) = Open();
        var tune = audio.CreateInstance("event:/tune");
        Assert.Equal(0f, tune.GetParameter("TrackState"));
        Assert.True(tune.SetParameter("TrackState", 2));
        Assert.Equal(2f, tune.GetParameter("TrackState"));
        // An out-of-range value is accepted and clamped, 9 becoming the maximum of 3; false is
        // kept for names the event does not have.
        Assert.True(tune.SetParameter("TrackState", 9));
        Assert.Equal(3f, tune.GetParameter("TrackState"));

        using var log = Log.Capture();
        Assert.False(tune.SetParameter("Speed", 1));
        Assert.Contains("Audio: event:/tune has no parameter Speed", log.Warnings);

        // A fresh instance in a reused slot starts from the default again.
        tune.Release();
        // The slot last held 3, so a value left over from the earlier instance would show here
        // instead of 0.
        var again = audio.CreateInstance("event:/tune");
        Assert.Equal(0f, again.GetParameter("TrackState"));
    }

    [Fact]
    public void Track_parameter_switches_the_sound_a_playing_instance_plays()
    {
        // Sound numbers: event:/blip 0, then event:/song's tracks 1, 2 and 3.
        var bank = SoundBank.Parse("""
            { "events": {
                "event:/blip": { "layers": [ { "length": 0.1 } ] },
                "event:/song": { "loop": true, "parameters": { "TrackState": { "default": 1, "min": 0, "max": 5 }, "Other": 0 },
                                 "trackParameter": "TrackState",
                                 "tracks": [ { "layers": [ { "length": 0.2 } ] }, { "layers": [ { "length": 0.3 } ] },
                                             { "layers": [ { "length": 0.4 } ] } ] } } }
            """)!;
        var backend = new SilentAudioBackend();
        var audio = new AudioSystem(bank, backend);

        var song = audio.CreateInstance("event:/song");
        // TrackOf counts from 0, and the blip takes sound 0, so track n plays sound n + 1 in this
        // bank.
        Assert.Equal(1, audio.TrackOf(song)); // the parameter's default picks the first track
        song.SetParameter("TrackState", 0);  // not playing yet: only remembered
        song.SetVolume(0.5f);
        song.Start();
        // The value 0 set before Start picks track 0, which is sound 1; the default of 1 would
        // have given sound 2.
        Assert.Equal(1, backend.VoiceSound(0));

        song.SetParameter("TrackState", 1.6f); // rounds to 2
        Assert.Equal(2, audio.TrackOf(song));
        // Track 2 is sound 3, now on the same voice 0, so the switch happens within the running
        // instance.
        Assert.Equal(3, backend.VoiceSound(0));
        Assert.Equal(0.5f, backend.VoiceVolume(0)); // same loudness on the new track
        Assert.True(song.IsPlaying);

        // The parameter's own maximum is 5, so the value passes unclamped and it is the track
        // choice that stops at 2.
        song.SetParameter("TrackState", 5); // past the last track: the last one
        Assert.Equal(2, audio.TrackOf(song));
        song.SetParameter("Other", 3);      // another parameter leaves the track alone
        Assert.Equal(3, backend.VoiceSound(0));
        // Switching tracks started no further instances.
        Assert.Equal(1, audio.LiveInstanceCount);
    }

    [Fact]
    public void Bus_mute_and_volume_reach_sounds_already_playing_and_their_children()
    {
        var (audio, _) = Open();
        var tune = audio.CreateInstance("event:/tune");
        tune.SetVolume(0.5f);
        tune.Start();
        Assert.Equal(0.5f, audio.HeardVolume(tune), 4);

        Assert.True(audio.SetBusMuted("bus:/general", true));
        Assert.Equal(0f, audio.HeardVolume(tune));
        Assert.True(tune.IsPlaying); // muted, still running

        audio.SetBusMuted("bus:/general", false);
        audio.SetBusVolume("bus:/", 0.5f);
        // The instance's 0.5 times the root bus's 0.5 gives 0.25, since the general bus lies under
        // the root.
        Assert.Equal(0.25f, audio.HeardVolume(tune), 4);

        // A sibling bus does not touch it.
        audio.SetBusMuted("bus:/crowd", true);
        Assert.Equal(0.25f, audio.HeardVolume(tune), 4);

        // Started under a muted bus: silent from its first sample.
        audio.SetBusMuted("bus:/", true);
        var pop = audio.CreateInstance("event:/pop");
        pop.Start();
        Assert.Equal(0f, audio.HeardVolume(pop));
        audio.SetBusMuted("bus:/", false);
        Assert.Equal(0.8f * 0.5f, audio.HeardVolume(pop), 4); // event volume x root volume
    }

    [Fact]
    public void Unknown_bus_warns_and_changes_nothing()
    {
        var (audio, _) = Open();
        using var log = Log.Capture();
        Assert.False(audio.SetBusMuted("bus:/music", true));
        Assert.Null(audio.GetBus("bus:/music"));
        Assert.Contains("Audio: unknown bus bus:/music", log.Warnings);
        // A trailing slash is dropped when a bus is looked up.
        Assert.Equal("bus:/general", audio.GetBus("bus:/general/")!.Path);
    }

    [Fact]
    public void Pitch_changes_how_long_a_one_shot_lasts_on_the_silent_back_end()
    {
        var (audio, _) = Open();
        var pop = audio.CreateInstance("event:/pop");
        pop.SetPitch(2f);
        pop.Start();
        // 14 frames at double speed cover about 0.47 s of the sound, just short of its end.
        RunFrames(audio, 14);
        Assert.True(pop.IsPlaying);
        RunFrames(audio, 2); // 16 frames at double speed cover the 0.5 s sound
        Assert.False(pop.IsPlaying);
    }

    [Fact]
    public void Runs_in_the_scene_update_stage()
    {
        var (audio, _) = Open();
        var scene = new Scene();
        audio.Install(scene);
        Assert.Same(audio, scene.GetService<AudioSystem>());
        audio.PlayOneShot("event:/pop");
        // Update is not called directly here; the installed system has to be driven by the scene's
        // own frames, and 40 of them outlast the 0.5 s pop.
        for (int i = 0; i < 40; i++)
            scene.RunFrame(Frame, i * Frame);
        Assert.Equal(0, audio.LiveInstanceCount);
    }

    [Fact]
    public void Open_without_content_runs_silently_with_an_error()
    {
        // An empty content directory has no bank file, so opening must log an error and still
        // return a system that can be called.
        using var empty = new Storage.TempDir();
        using var log = Log.Capture();
        using var audio = AudioSystem.Open(new ResourceRegistry(empty.Path), headless: true);
        Assert.True(audio.IsSilent);
        Assert.False(audio.PlayOneShot("event:/pop"));
        Assert.Contains("Audio: no sound bank at audio/bank.json", log.Errors);
    }
}
