namespace Quibly.Engine;

/// <summary>
/// What actually makes the noise. The audio system keeps every piece of state (instances, fades,
/// buses) and tells the back end only which voices play at what loudness; the silent back end
/// keeps time instead of playing, so runs without a device behave the same.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when nothing is heard (no device).</summary>
    bool IsSilent { get; }

    /// <summary>Hands over the PCM of sound number <paramref name="sound"/> (mono, -1..1).</summary>
    void LoadSound(int sound, float[] samples, int sampleRate);

    /// <summary>Starts a voice of the sound; returns its id, or -1 when it cannot play.</summary>
    int StartVoice(int sound, float volume, float pitch, bool loop);

    void StopVoice(int voice);

    void SetVoice(int voice, float volume, float pitch);

    bool IsVoicePlaying(int voice);

    /// <summary>Once a frame, with the unscaled frame time in seconds.</summary>
    void Update(float deltaSeconds);
}

/// <summary>
/// The back end without a device: voices advance in time at their pitch and end after the sound's
/// length (or never, when looping), so "is it playing" answers as it would with sound.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    struct Voice
    {
        public bool Loop;
        public int Sound;
        public float Position;
        public float Length;
        public float Pitch;
        public float Volume;
    }

    float[] m_lengths = new float[16];
    readonly VoiceSlots<Voice> m_voices = new();

    public bool IsSilent => true;

    /// <summary>The loudness last given to a voice (tests look at what would be heard).</summary>
    public float VoiceVolume(int voice) => m_voices.IsActive(voice) ? m_voices[voice].Volume : 0f;

    /// <summary>The sound a voice plays; -1 when it does not play.</summary>
    public int VoiceSound(int voice) => m_voices.IsActive(voice) ? m_voices[voice].Sound : -1;

    public void LoadSound(int sound, float[] samples, int sampleRate)
    {
        if (sound >= m_lengths.Length)
            Array.Resize(ref m_lengths, Math.Max(sound + 1, m_lengths.Length * 2));
        m_lengths[sound] = samples.Length / (float)sampleRate;
    }

    public int StartVoice(int sound, float volume, float pitch, bool loop)
    {
        if (sound < 0 || sound >= m_lengths.Length)
            return -1;
        return m_voices.Take(new Voice { Loop = loop, Sound = sound, Length = m_lengths[sound], Pitch = pitch, Volume = volume });
    }

    public void StopVoice(int voice) => m_voices.Free(voice);

    public void SetVoice(int voice, float volume, float pitch)
    {
        if (!m_voices.IsActive(voice))
            return;
        ref var v = ref m_voices[voice];
        v.Volume = volume;
        v.Pitch = pitch;
    }

    public bool IsVoicePlaying(int voice) => m_voices.IsActive(voice);

    public void Update(float deltaSeconds)
    {
        for (int i = 0; i < m_voices.Capacity; i++)
        {
            if (!m_voices.IsActive(i))
                continue;
            ref var v = ref m_voices[i];
            if (v.Loop)
                continue;
            v.Position += deltaSeconds * MathF.Max(v.Pitch, 0.01f);
            if (v.Position >= v.Length)
                m_voices.Free(i);
        }
    }

    public void Dispose() { }
}
