/*
 * Plays the audio system's voices through Raylib. TryOpen is the way in, since the constructor is
 * private; LoadSound then fills the sound table, StartVoice hands out slot numbers as voice ids,
 * and Update, run once a frame, restarts or frees voices whose sound has ended. Every alias
 * borrows the samples of its sound, so voices have to go before sounds, and sounds before the
 * device.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quibly.Engine;

/// <summary>
/// The back end over the device: each bank sound becomes one Raylib sound built from its PCM, and
/// each voice is an alias of it (shared samples, own play state) in a <see cref="VoiceSlots{T}"/>
/// slot, so one-shots overlap. Raylib sounds do not loop by themselves; a looping voice is started
/// again when it ends.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    struct Voice
    {
        public bool Loop;
        public Sound Alias;
    }

    Sound[] m_sounds = new Sound[16];
    /// <summary>
    /// Grows in step with m_sounds, so a bounds check against one covers both.
    /// </summary>
    bool[] m_loaded = new bool[16];
    readonly VoiceSlots<Voice> m_voices = new();
    bool m_disposed;

    RaylibAudioBackend() { }

    /// <summary>Opens the audio device; null when there is none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        // The native library is loaded by the first call into it, so a missing or mismatched one
        // surfaces here as an exception and becomes null, which makes AudioSystem.Open fall back
        // to the silent back end.
        try
        {
            if (!Raylib.IsAudioDeviceReady())
                Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
                return null;
            return new RaylibAudioBackend();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning("Audio: no audio library: " + e.Message);
            return null;
        }
    }

    public bool IsSilent => false;

    public void LoadSound(int sound, float[] samples, int sampleRate)
    {
        if (sound >= m_sounds.Length)
        {
            int n = Math.Max(sound + 1, m_sounds.Length * 2);
            Array.Resize(ref m_sounds, n);
            Array.Resize(ref m_loaded, n);
        }
        int bytes = samples.Length * sizeof(short);
        short* data = (short*)NativeMemory.Alloc((nuint)bytes);
        try
        {
            // Clamping comes first because a sample beyond 1 would not fit a short; 0.5 becomes
            // 16383 and -1 becomes -32767.
            for (int i = 0; i < samples.Length; i++)
                data[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)sampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            if (m_loaded[sound])
                Raylib.UnloadSound(m_sounds[sound]);
            m_sounds[sound] = Raylib.LoadSoundFromWave(wave);
            // A sound that failed to load stays false here, so StartVoice answers -1 and the audio
            // system marks the instance stopped.
            m_loaded[sound] = Raylib.IsSoundValid(m_sounds[sound]);
        }
        finally
        {
            NativeMemory.Free(data);
        }
    }

    public int StartVoice(int sound, float volume, float pitch, bool loop)
    {
        if (sound < 0 || sound >= m_loaded.Length || !m_loaded[sound])
            return -1;
        var alias = Raylib.LoadSoundAlias(m_sounds[sound]);
        Raylib.SetSoundVolume(alias, volume);
        // The event's pitch factor comes unclamped from the bank, so the product can be 0 or
        // below; the floor keeps it positive.
        Raylib.SetSoundPitch(alias, MathF.Max(pitch, 0.01f));
        Raylib.PlaySound(alias);
        return m_voices.Take(new Voice { Loop = loop, Alias = alias });
    }

    public void StopVoice(int voice)
    {
        if (!m_voices.IsActive(voice))
            return;
        var alias = m_voices[voice].Alias;
        Raylib.StopSound(alias);
        Raylib.UnloadSoundAlias(alias);
        m_voices.Free(voice);
    }

    public void SetVoice(int voice, float volume, float pitch)
    {
        if (!m_voices.IsActive(voice))
            return;
        Raylib.SetSoundVolume(m_voices[voice].Alias, volume);
        Raylib.SetSoundPitch(m_voices[voice].Alias, MathF.Max(pitch, 0.01f));
    }

    /// <summary>
    /// Stays true after the sound has run out until Update frees the slot, which is why
    /// AudioSystem.Update calls Update before asking.
    /// </summary>
    public bool IsVoicePlaying(int voice) => m_voices.IsActive(voice);

    public void Update(float deltaSeconds)
    {
        for (int i = 0; i < m_voices.Capacity; i++)
        {
            if (!m_voices.IsActive(i))
                continue;
            var v = m_voices[i];
            if (Raylib.IsSoundPlaying(v.Alias))
                continue;
            if (v.Loop)
                Raylib.PlaySound(v.Alias);
            else
                StopVoice(i);
        }
    }

    public void Dispose()
    {
        if (m_disposed)
            return;
        m_disposed = true;
        // StopVoice ignores free slots, so the whole capacity can be walked.
        for (int i = 0; i < m_voices.Capacity; i++)
            StopVoice(i);
        for (int i = 0; i < m_sounds.Length; i++)
            if (m_loaded[i])
                Raylib.UnloadSound(m_sounds[i]);
        Raylib.CloseAudioDevice();
    }
}
