/*
 * Checks which sound events a head starts, and at what loudness and pitch, by recording voices
 * instead of playing them. The test constructor builds a small sound bank, hands it to both the
 * recording back end and the audio system, and makes that system the process-wide sound front.
 * Bench then installs the same system in the scene, so that running frames and calling the head
 * directly both end up in the back end's voice list. Tests read that list by event path, and
 * Dispose takes the system off the shared front again.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>
/// A back end that notes every voice the audio system starts, with its loudness and pitch as last
/// set, by the event path it plays.
/// </summary>
sealed class RecordingAudioBackend : IAudioBackend
{
    public sealed class Voice
    {
        public required string Path;
        public float Volume;
        public float Pitch;
        public bool Loop;
        public bool Playing = true;
    }

    readonly SoundBank m_bank;
    /// <summary>
    /// Entries are only ever added, so a finished voice still counts in the tests and a handle
    /// stays a valid index after its voice has stopped.
    /// </summary>
    public readonly List<Voice> Voices = new();

    public RecordingAudioBackend(SoundBank bank) => m_bank = bank;

    public bool IsSilent => true;
    public void LoadSound(int sound, float[] samples, int sampleRate) { }

    // The system loads one sound per event, in the bank's order.
    public int StartVoice(int sound, float volume, float pitch, bool loop)
    {
        Voices.Add(new Voice { Path = m_bank.Events[sound].Path, Volume = volume, Pitch = pitch, Loop = loop });
        return Voices.Count - 1;
    }

    /// <summary>
    /// Clears the flag but keeps the record, so a test can still read the last volume and pitch of
    /// a stopped voice.
    /// </summary>
    public void StopVoice(int voice) => Voices[voice].Playing = false;

    public void SetVoice(int voice, float volume, float pitch)
    {
        Voices[voice].Volume = volume;
        Voices[voice].Pitch = pitch;
    }

    public bool IsVoicePlaying(int voice) => Voices[voice].Playing;

    // A one-shot is over by the next frame.
    public void Update(float deltaSeconds)
    {
        foreach (var v in Voices)
        {
            // A looped voice plays on until StopVoice, so finding the head's voice not playing
            // proves that it was stopped.
            if (!v.Loop)
                v.Playing = false;
        }
    }

    public void Dispose() { }

    public IEnumerable<Voice> Of(string path) => Voices.Where(v => v.Path == path);
}

/// <summary>
/// What the head plays: its voice over the mouth's states, impacts, the crowd and the death cry. The
/// framework's sound front is one for the whole process, so these run with the game root's tests,
/// one at a time.
/// </summary>
[Collection(GameRootCollection.Name)]
public sealed class PlayerSoundTests : IDisposable
{
    const string VOICE = SoundDefines.VOICE_PATH + "ostrel";
    static readonly string[] Events =
    {
        VOICE, VOICE + SoundDefines.VOICE_DEATH_SUFFIX, SoundDefines.CROWD_CHEER, SoundDefines.CROWD_GASP, SoundDefines.CROWD_DISAPPOINTED,
        SoundDefines.IMPACT, SoundDefines.BIGGER_IMPACT, SoundDefines.HIGH_JUMP, SoundDefines.SPLASH, SoundDefines.POWERUP_SLIDE, SoundDefines.REVIVE,
    };

    readonly RecordingAudioBackend m_backend;
    readonly AudioSystem m_audio;

    public PlayerSoundTests()
    {
        // Joins one JSON entry per path in Events. Only the voice itself loops; its death cry and
        // the rest are one-shots with a single layer.
        var events = string.Join(",", Events.Select(e =>
            "\"" + e + "\": { \"bus\": \"bus:/\", \"fadeOut\": 0, " + (e == VOICE ? "\"loop\": true, " : "") + "\"layers\": [ { \"length\": 0.2 } ] }"));
        var bank = SoundBank.Parse("{ \"buses\": [\"bus:/\"], \"events\": {" + events + "} }")!;
        m_backend = new RecordingAudioBackend(bank);
        m_audio = new AudioSystem(bank, m_backend);
        Sound.UseAudio(m_audio);
    }

    /// <summary>
    /// The front outlives the test, so leaving this system on it would send a later test's sounds
    /// into this recorder.
    /// </summary>
    public void Dispose() => Sound.UseAudio(null);

    /// <summary>
    /// A ground width of 0 also turns gravity off, so the head is not pulled down while a test
    /// works its jaws. Any other width keeps the scene's gravity.
    /// </summary>
    HeadBench Bench(float groundWidth = 0f, Vector2? at = null)
    {
        var bench = new HeadBench(groundWidth: groundWidth, at: at ?? new Vector2(0f, 20f));
        m_audio.Install(bench.Scene);
        if (groundWidth == 0f)
            PhysicsWorld.Get(bench.Scene).Gravity = Vector2.Zero;
        return bench;
    }

    /// <summary>
    /// The clamp matters for the open mouth's map, where t is (s - 0.7) / 0.6: a stretch of 0.7 or
    /// less gives the low pitch, 1 the middle and 1.3 or more the high one.
    /// </summary>
    static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    // The voice's wobble at the frame just run.
    static float Wobble(HeadBench bench, float pitch) => pitch + 0.03f * MathF.Sin(2f * (float)bench.Scene.Time.Time);

    [Fact]
    public void The_voice_follows_the_stretch_while_the_jaws_move_and_only_its_pitch_while_they_are_open()
    {
        var bench = Bench();
        bench.Held = true;
        bench.Frame();
        // The record is live: later volume and pitch changes are written into this same object, so
        // it is fetched once and read again after each frame.
        var voice = Assert.Single(m_backend.Of(VOICE));
        Assert.Equal(Player.MouthState.UNLOCKED, bench.Head.CurrentMouthState);
        float s = bench.Head.StretchFactor;
        float p = Wobble(bench, 1f);
        Assert.Equal(Lerp(0.3f, 1f, s), voice.Volume, 4);
        Assert.Equal(Lerp(p * 0.9f, p, s), voice.Pitch, 4);

        Assert.True(bench.FramesUntil(() => bench.Head.CurrentMouthState == Player.MouthState.OPEN));
        // Taken as the mouth opens and compared without tolerance three frames later, so any
        // volume change while open fails the test.
        float openVolume = voice.Volume;
        bench.Frames(3);
        s = bench.Head.StretchFactor;
        p = Wobble(bench, 1f);
        Assert.Equal(Player.MouthState.OPEN, bench.Head.CurrentMouthState);
        Assert.Equal(Lerp(p * 0.9f, p * 1.1f, (s - 0.7f) / 0.6f), voice.Pitch, 4);
        Assert.Equal(openVolume, voice.Volume);

        // Let go: the pitch starts high and comes down to the wobble as the jaws come in.
        bench.Held = false;
        bench.Frame();
        s = bench.Head.StretchFactor;
        p = Wobble(bench, 1f);
        Assert.Equal(Player.MouthState.UNLOCKED, bench.Head.CurrentMouthState);
        // The slope is the reverse of the opening one: 1.1 p at stretch 0 and p at stretch 1,
        // where opening runs from 0.9 p to p.
        Assert.Equal(Lerp(p * 1.1f, p, s), voice.Pitch, 4);
        Assert.Equal(Lerp(0.3f, 1f, s), voice.Volume, 4);

        Assert.True(bench.FramesUntil(() => bench.Head.IsMouthClosed()));
        bench.Frame();
        Assert.False(voice.Playing);
        Assert.Single(m_backend.Of(VOICE));
    }

    [Fact]
    public void A_press_while_the_jaws_close_starts_the_voice_again_and_a_held_press_starts_it_once()
    {
        var bench = Bench();
        bench.Held = true;
        bench.Frames(10);
        Assert.Single(m_backend.Of(VOICE));
        bench.Held = false;
        bench.Frame();
        Assert.Equal(Player.MouthState.UNLOCKED, bench.Head.CurrentMouthState);
        bench.Held = true;
        bench.Frames(3);
        // Ten held frames count one start, and the second press, made before the mouth has closed,
        // adds the other however long it is held.
        Assert.Equal(2, m_audio.StartedEvents.Count(e => e == VOICE));
    }

    public static TheoryData<string, float, float, int> Powerups => new()
    {
        // powerup, the voice's pitch, the death cry's pitch, high jump sounds on two presses
        { "", 1f, 1f, 0 },
        { InventoryQuibly.POWERUP_BIGGER, Player.BIG_VOICE_PITCH, Player.BIG_VOICE_PITCH, 0 },
        { InventoryQuibly.POWERUP_HIGH_JUMP, 1f, 1f, 2 },
    };

    [Theory]
    [MemberData(nameof(Powerups))]
    public void Bigger_lowers_the_voice_and_the_death_cry_and_high_jump_sounds_at_each_new_voice(string powerup, float pitch, float deathPitch, int jumps)
    {
        var bench = Bench();
        if (powerup != "")
            bench.Head.ApplyPowerup(HeadBench.Powerup(powerup));
        // The jaws stay in, so the pitch is the press's start of the map.
        foreach (var jaw in bench.Head.m_extenders)
            jaw.Rigidbody!.Simulated = false;
        bench.Held = true;
        bench.Frame();
        var voice = m_backend.Of(VOICE).Last();
        // At stretch 0 the opening map gives its low end, 0.9 of the wobbled pitch.
        Assert.Equal(Wobble(bench, pitch) * 0.9f, voice.Pitch, 4);
        bench.Held = false;
        bench.Frames(2);
        bench.Held = true;
        bench.Frame();

        var highJumps = m_backend.Of(SoundDefines.HIGH_JUMP).ToList();
        Assert.Equal(jumps, highJumps.Count);
        Assert.All(highJumps, v => Assert.Equal(0.5f, v.Volume));

        bench.Head.Die();
        var cry = Assert.Single(m_backend.Of(VOICE + SoundDefines.VOICE_DEATH_SUFFIX));
        Assert.Equal((1f, deathPitch), (cry.Volume, cry.Pitch));
    }

    /// <summary>
    /// The sounding rows fit impulse / 40 with a ceiling of 0.7: 20 gives 0.5, 5 gives 0.125, and
    /// 60 would give 1.5 but is held at 0.7.
    /// </summary>
    public static TheoryData<bool, float, string?, float> Impacts => new()
    {
        // "bigger", impulse, the sound, its volume
        { false, 4f, null, 0f },
        { false, 20f, SoundDefines.IMPACT, 0.5f },
        { true, 5f, SoundDefines.BIGGER_IMPACT, 0.125f },
        { true, 60f, SoundDefines.BIGGER_IMPACT, 0.7f },
    };

    [Theory]
    [MemberData(nameof(Impacts))]
    public void An_impact_sounds_by_its_impulse_and_a_big_head_sounds_bigger(bool big, float impulse, string? sound, float volume)
    {
        var bench = Bench(groundWidth: 0f);
        if (big)
            bench.Head.ApplyPowerup(HeadBench.Powerup(InventoryQuibly.POWERUP_BIGGER));
        // Counted after the powerup is applied, so voices started during setup, such as the
        // crowd's cheer, are left out of the hit's result.
        int before = m_backend.Voices.Count;
        bench.Head.OnCol(bench.ContactWith(bench.Obstacle("rock"), impulse));
        var played = m_backend.Voices.Skip(before).ToList();
        if (sound == null)
        {
            Assert.Empty(played);
            return;
        }
        var v = Assert.Single(played);
        Assert.Equal(sound, v.Path);
        Assert.Equal(volume, v.Volume, 4);
        Assert.InRange(v.Pitch, 0.6f, 1.4f);
    }

    [Fact]
    public void The_crowd_gasps_at_a_scare_at_most_once_in_its_wait_and_cheers_a_new_run()
    {
        var bench = Bench();
        Assert.Single(m_backend.Of(SoundDefines.CROWD_CHEER));
        var scare = bench.Obstacle("scare", tag: Tags.Scare);
        bench.Frame();
        bench.Head.OnHitTrigger(scare);
        bench.Head.OnHitTrigger(scare);
        // At 60 frames a second this is about 0.83 s, still inside the shortest wait, so the third
        // scare must stay silent.
        bench.Frames(50);
        bench.Head.OnHitTrigger(scare);
        Assert.Single(m_backend.Of(SoundDefines.CROWD_GASP));
        // The wait is 1 to 3 s.
        bench.Frames(135);
        // By now 185 frames have run since the first gasp, about 3.08 s at 60 a second, which is
        // past the longest wait whatever length was picked.
        bench.Head.OnHitTrigger(scare);
        Assert.Equal(2, m_backend.Of(SoundDefines.CROWD_GASP).Count());

        // A respawned head and a head that is not the run's start without the cheer.
        bench.Head.InitSession(isPlayer: true, isRespawn: true);
        // Neither call may add a cheer: the list still holds the one from the bench's own start,
        // so the count must stay at one.
        bench.Head.InitSession(isPlayer: false, isRespawn: false);
        Assert.Single(m_backend.Of(SoundDefines.CROWD_CHEER));
    }
}
