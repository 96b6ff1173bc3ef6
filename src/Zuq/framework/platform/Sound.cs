using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// The framework's front over event-path audio: fire-and-forget sounds with a volume and a pitch,
/// instances the caller keeps and must stop and release, bus muting by path, and the master mute used
/// while an advert shows. The sound-effects option mutes "bus:/general". Until an audio system is given
/// (<see cref="UseAudio"/>) nothing plays and every call is harmless. Main thread only.
/// </summary>
public static class Sound
{
    public const string MAIN_BUS = "bus:/general";
    const string ROOT_BUS = "bus:/";

    public enum SoundStopMode
    {
        IMMEDIATE = 0,
        ALLOW_FADE_OUT = 1,
    }

    /// <summary>One instance of a sound event; the empty value stands for no instance, and every call on it does nothing.</summary>
    public struct SoundInstance
    {
        internal AudioInstance m_instance;

        internal SoundInstance(AudioInstance instance) => m_instance = instance;

        public readonly bool IsValid() => m_instance.IsValid;
        public readonly bool IsPlaying() => m_instance.IsPlaying;
        public readonly void Start() => m_instance.Start();
        /// <summary>Stops without releasing.</summary>
        public readonly void Stop(SoundStopMode stopMode) => m_instance.Stop(TranslateStopMode(stopMode));
        public readonly void Release() => m_instance.Release();
        public readonly void SetVolume(float volume) => m_instance.SetVolume(volume);
        public readonly void SetPitch(float pitch) => m_instance.SetPitch(pitch);
        /// <summary>Sets a named parameter of the event (the coin bird's tune takes "TrackState").</summary>
        public readonly void SetParameter(string name, float value) => m_instance.SetParameter(name, value);
        public readonly float GetParameter(string name) => m_instance.GetParameter(name);
    }

    static bool s_soundEnabled;
    static bool s_musicEnabled;
    static bool s_hasMutedAll;
    static bool s_initDone;
    static AudioSystem? s_audio;

    /// <summary>Reads the sound-effects option at <see cref="Init"/>: true unless the option is OFF. The root wires it to the player options.</summary>
    public static Func<bool> SoundEffectsOption = () => true;
    /// <summary>Reads the music option at <see cref="Init"/>: true unless the option is OFF.</summary>
    public static Func<bool> MusicOption = () => true;

    public static AudioSystem? Audio => s_audio;

    /// <summary>Puts the audio system behind the front; the effects and master mutes already chosen are applied to it.</summary>
    public static void UseAudio(AudioSystem? audio)
    {
        s_audio = audio;
        if (audio == null || !s_initDone)
            return;
        audio.SetBusMuted(MAIN_BUS, !s_soundEnabled);
        if (s_hasMutedAll)
            audio.SetBusVolume(ROOT_BUS, 0f);
    }

    public static void Init()
    {
        SetSFXEnabled(SoundEffectsOption());
        s_musicEnabled = MusicOption();
        s_initDone = true;
    }

    public static void SetSFXEnabled(bool enabled)
    {
        s_audio?.SetBusMuted(MAIN_BUS, !enabled);
        s_soundEnabled = enabled;
    }

    public static void SetMusicEnabled(bool enabled) => s_musicEnabled = enabled;

    public static bool IsSFXEnabled() => s_soundEnabled;
    public static bool IsMusicEnabled() => s_musicEnabled;
    public static bool IsMuted() => s_hasMutedAll;
    public static bool IsInitialised() => s_audio != null;

    public static void Play(string sound, float volume, float pitch)
    {
        if (string.IsNullOrEmpty(sound))
            return;
        if (volume == 1f && pitch == 1f)
        {
            s_audio?.PlayOneShot(sound);
            return;
        }
        var instance = CreateOrWarn(sound);
        if (!instance.IsValid)
            return;
        instance.SetVolume(volume);
        instance.SetPitch(pitch);
        instance.Start();
        instance.Release();
    }

    public static void Play(PlaySoundConfig config)
    {
        if (config == null)
            return;
        Play(config.soundName, config.volumePercentage, config.pitch);
    }

    public static SoundInstance PlayAndRemember(string sound, float volume, float pitch)
    {
        if (string.IsNullOrEmpty(sound))
            return default;
        var instance = CreateOrWarn(sound);
        if (!instance.IsValid)
            return default;
        instance.SetVolume(volume);
        instance.SetPitch(pitch);
        instance.Start();
        return new SoundInstance(instance);
    }

    public static SoundInstance Create(string sound)
    {
        if (string.IsNullOrEmpty(sound))
            return default;
        var instance = CreateOrWarn(sound);
        return instance.IsValid ? new SoundInstance(instance) : default;
    }

    static AudioInstance CreateOrWarn(string sound)
    {
        var instance = s_audio?.CreateInstance(sound) ?? default;
        if (!instance.IsValid)
            Log.Warning("Sound: Failed Creating Instance of " + sound);
        return instance;
    }

    /// <summary>Stops the instance in the given mode and releases it.</summary>
    public static void Stop(SoundInstance instance, SoundStopMode stopMode)
    {
        instance.Stop(stopMode);
        instance.Release();
    }

    public static void SetBusMuting(string bus, bool muted) => s_audio?.SetBusMuted(bus, muted);

    /// <summary>The master mute: the root bus goes to volume 0, and back to 1 whatever it was before.</summary>
    public static void MuteAll(bool mute)
    {
        s_hasMutedAll = mute;
        s_audio?.SetBusVolume(ROOT_BUS, mute ? 0f : 1f);
    }

    public static AudioStopMode TranslateStopMode(SoundStopMode mode) => mode switch
    {
        SoundStopMode.IMMEDIATE => AudioStopMode.Immediate,
        SoundStopMode.ALLOW_FADE_OUT => AudioStopMode.AllowFadeOut,
        _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "Unrecognised stop mode " + mode),
    };

    internal static void ResetForTests()
    {
        s_audio = null;
        s_soundEnabled = false;
        s_musicEnabled = false;
        s_hasMutedAll = false;
        s_initDone = false;
        SoundEffectsOption = () => true;
        MusicOption = () => true;
    }
}
