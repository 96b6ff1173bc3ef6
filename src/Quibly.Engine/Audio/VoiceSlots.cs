namespace Quibly.Engine;

/// <summary>
/// The voice table of an audio back end: voice ids are slot numbers, a new voice takes the lowest
/// free slot, and the table doubles when every slot is busy (so ids stay small and are reused once
/// a voice ends). Ids outside the table or of freed slots are simply not active, so back ends can
/// answer any id a caller still holds.
/// </summary>
internal sealed class VoiceSlots<T> where T : struct
{
    T[] m_voices;
    bool[] m_active;

    public VoiceSlots(int capacity = 32)
    {
        m_voices = new T[capacity];
        m_active = new bool[capacity];
    }

    /// <summary>Slots in the table; ids run from 0 to one less.</summary>
    public int Capacity => m_voices.Length;

    public bool IsActive(int voice) => voice >= 0 && voice < m_active.Length && m_active[voice];

    /// <summary>The state of an active voice (the caller checks <see cref="IsActive"/> first).</summary>
    public ref T this[int voice] => ref m_voices[voice];

    /// <summary>Puts a voice in the lowest free slot and returns its id.</summary>
    public int Take(in T voice)
    {
        int free = Array.IndexOf(m_active, false);
        if (free < 0)
        {
            free = m_voices.Length;
            Array.Resize(ref m_voices, m_voices.Length * 2);
            Array.Resize(ref m_active, m_active.Length * 2);
        }
        m_voices[free] = voice;
        m_active[free] = true;
        return free;
    }

    /// <summary>Frees the slot; harmless for an id that is not active.</summary>
    public void Free(int voice)
    {
        if (IsActive(voice))
        {
            m_active[voice] = false;
            m_voices[voice] = default;
        }
    }
}
