namespace Quibly.Engine;

/// <summary>How an instance stops: at once, or fading out over its event's fade-out time.</summary>
public enum AudioStopMode
{
    Immediate,
    AllowFadeOut,
}

/// <summary>
/// A handle to one sound instance. It knows when it went stale (released, or its slot reused), and
/// then every call on it does nothing and every query answers "not playing". The default handle is empty.
/// </summary>
public readonly struct AudioInstance : IEquatable<AudioInstance>
{
    readonly AudioSystem? m_system;
    readonly int m_slot;
    readonly int m_generation;

    internal AudioInstance(AudioSystem system, int slot, int generation)
    {
        m_system = system;
        m_slot = slot;
        m_generation = generation;
    }

    /// <summary>True while the handle still names a live, unreleased instance.</summary>
    public bool IsValid => m_system != null && m_system.IsValid(m_slot, m_generation);
    public bool IsPlaying => m_system != null && m_system.IsPlaying(m_slot, m_generation);
    public string? EventPath => m_system?.EventPathOf(m_slot, m_generation);

    public void Start() => m_system?.Start(m_slot, m_generation);
    /// <summary>Stops at once, or fades out over the event's fade-out time when <paramref name="allowFade"/>.</summary>
    public void Stop(bool allowFade) => m_system?.Stop(m_slot, m_generation, allowFade);
    public void Stop(AudioStopMode mode) => Stop(mode == AudioStopMode.AllowFadeOut);
    /// <summary>Gives the instance back: it plays to its end (or finishes its fade) and then frees itself.</summary>
    public void Release() => m_system?.Release(m_slot, m_generation);
    public void SetVolume(float volume) => m_system?.SetVolume(m_slot, m_generation, volume);
    public void SetPitch(float pitch) => m_system?.SetPitch(m_slot, m_generation, pitch);
    public float Volume => m_system?.GetVolume(m_slot, m_generation) ?? 0f;
    public float Pitch => m_system?.GetPitch(m_slot, m_generation) ?? 0f;
    /// <summary>Sets a named parameter; false when the handle is stale or the event has no such parameter.</summary>
    public bool SetParameter(string name, float value) => m_system != null && m_system.SetParameter(m_slot, m_generation, name, value);
    public float GetParameter(string name) => m_system?.GetParameter(m_slot, m_generation, name) ?? 0f;

    public bool Equals(AudioInstance other) => m_system == other.m_system && m_slot == other.m_slot && m_generation == other.m_generation;
    public override bool Equals(object? obj) => obj is AudioInstance o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(m_slot, m_generation);
    public static bool operator ==(AudioInstance a, AudioInstance b) => a.Equals(b);
    public static bool operator !=(AudioInstance a, AudioInstance b) => !a.Equals(b);
}

/// <summary>
/// Event-path audio: the bank's sounds synthesised at start, instances reached through
/// <see cref="AudioInstance"/> handles, one-shots, and the bus tree. It owns all audio state; the back
/// end only plays (or, without a device, keeps time). Runs once a frame in the update stage, on
/// unscaled time, to move fades along, apply loudness changes to live voices and free finished
/// released instances. Main thread only. No allocation per frame.
/// </summary>
public sealed class AudioSystem : ISceneSystem, IDisposable
{
    enum State : byte
    {
        Free,
        Created,
        Playing,
        Fading,
        Stopped,
    }

    struct Slot
    {
        public int Generation;
        public State State;
        public bool Released;
        public int Event;
        public int Track;
        public int Voice;
        public float Volume;
        public float Pitch;
        public float Fade;
        public float AppliedVolume;
        public float AppliedPitch;
        public float[] Parameters;
    }

    readonly SoundBank m_bank;
    readonly IAudioBackend m_backend;
    readonly Dictionary<string, AudioBus> m_buses = new(StringComparer.Ordinal);
    readonly AudioBus[] m_eventBus;
    /// <summary>The back end's sound number of each event's tracks.</summary>
    readonly int[][] m_soundIds;
    readonly HashSet<string> m_warnedUnknown = new(StringComparer.Ordinal);
    readonly List<string> m_started = new();
    Slot[] m_slots = new Slot[32];
    int m_maxParameters;

    /// <summary>Most started events kept in <see cref="StartedEvents"/> before the oldest half is dropped.</summary>
    public const int StartedLogLimit = 512;

    public AudioSystem(SoundBank bank, IAudioBackend backend)
    {
        m_bank = bank;
        m_backend = backend;
        foreach (var path in bank.Buses)
        {
            var parentPath = AudioBus.ParentPath(path);
            m_buses[path] = new AudioBus(path, parentPath != null ? m_buses[parentPath] : null);
        }
        m_eventBus = new AudioBus[bank.Events.Count];
        m_soundIds = new int[bank.Events.Count][];
        var tracks = new List<SoundRecipe>();
        for (int i = 0; i < bank.Events.Count; i++)
        {
            var def = bank.Events[i];
            m_eventBus[i] = m_buses[def.Bus];
            m_maxParameters = Math.Max(m_maxParameters, def.Parameters.Count);
            m_soundIds[i] = new int[def.Tracks.Count];
            for (int t = 0; t < def.Tracks.Count; t++)
            {
                m_soundIds[i][t] = tracks.Count;
                tracks.Add(def.Tracks[t]);
            }
        }
        // Rendering is most of the game's start: each recipe is rendered on its own (a recipe's
        // noise is seeded by itself, so the result is the same whatever runs beside it), and the
        // back end gets them in order.
        var rendered = new float[tracks.Count][];
        Parallel.For(0, tracks.Count, t => rendered[t] = Synthesizer.Render(tracks[t], bank.SampleRate));
        for (int t = 0; t < rendered.Length; t++)
            backend.LoadSound(t, rendered[t], bank.SampleRate);
    }

    /// <summary>
    /// Reads content "audio/bank.json" (and the sound files it names) and opens the device unless <paramref name="headless"/>; without a
    /// device (or a bank) the system runs silently with the same state.
    /// </summary>
    public static AudioSystem Open(ResourceRegistry resources, bool headless)
    {
        SoundBank? bank = null;
        var path = resources.ResolveFile(SoundBank.ContentPath);
        if (path != null && File.Exists(path))
        {
            if (ResourceRegistry.TryReadText(path, out string? json, out string? error))
                bank = SoundBank.Parse(json, name => ReadContentFile(resources, name));
            else
                Log.Error("Sound bank: cannot be read: " + error);
        }
        else
            Log.Error("Audio: no sound bank at " + SoundBank.ContentPath);
        IAudioBackend? backend = headless ? null : RaylibAudioBackend.TryOpen();
        if (backend == null && !headless)
            Log.Warning("Audio: no audio device, sounds are silent");
        return new AudioSystem(bank ?? new SoundBank(), backend ?? new SilentAudioBackend());
    }

    /// <summary>A sound file's bytes; null when the name leaves the content folder or the file cannot be read.</summary>
    static byte[]? ReadContentFile(ResourceRegistry resources, string name)
    {
        var path = resources.ResolveFile(name);
        if (path == null || !File.Exists(path))
            return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null; // the bank reports the event it leaves out
        }
    }

    /// <summary>Publishes the system as the scene's audio service and runs it in the update stage.</summary>
    public void Install(Scene scene)
    {
        scene.SetService(this);
        scene.AddSystem(FrameStage.Update, this);
    }

    public SoundBank Bank => m_bank;
    public IAudioBackend Backend => m_backend;
    public bool IsSilent => m_backend.IsSilent;

    /// <summary>The event paths started, oldest first (one-shots and instances alike).</summary>
    public IReadOnlyList<string> StartedEvents => m_started;
    public void ClearStartedEvents() => m_started.Clear();

    public bool HasEvent(string path) => m_bank.IndexOf(path) >= 0;

    // ---- buses ----

    public AudioBus? GetBus(string path) =>
        path != null && m_buses.TryGetValue(AudioBus.Normalise(path), out var b) ? b : null;

    /// <summary>Mutes or unmutes a bus; false (with a warning) for a path the bank has no bus for.</summary>
    public bool SetBusMuted(string path, bool muted)
    {
        var bus = FindBusOrWarn(path);
        if (bus == null)
            return false;
        bus.Muted = muted;
        ApplyLoudness();
        return true;
    }

    public bool SetBusVolume(string path, float volume)
    {
        var bus = FindBusOrWarn(path);
        if (bus == null)
            return false;
        bus.Volume = Math.Clamp(volume, 0f, 1f);
        ApplyLoudness();
        return true;
    }

    AudioBus? FindBusOrWarn(string path)
    {
        var bus = GetBus(path);
        if (bus == null)
            Log.Warning("Audio: unknown bus " + (path ?? "null"));
        return bus;
    }

    // ---- playing ----

    /// <summary>Plays the event once, to its end; overlapping calls overlap. False for an unknown path.</summary>
    public bool PlayOneShot(string path)
    {
        var inst = CreateInstance(path);
        if (!inst.IsValid)
        {
            if (path != null && m_warnedUnknown.Add(path))
                Log.Warning("Audio: no sound for " + path);
            return false;
        }
        inst.Start();
        inst.Release();
        return true;
    }

    /// <summary>A new, not yet started instance; the empty handle when the path is unknown.</summary>
    public AudioInstance CreateInstance(string path)
    {
        int ev = m_bank.IndexOf(path);
        if (ev < 0)
            return default;
        int slot = -1;
        for (int i = 0; i < m_slots.Length; i++)
        {
            if (m_slots[i].State == State.Free)
            {
                slot = i;
                break;
            }
        }
        if (slot < 0)
        {
            slot = m_slots.Length;
            Array.Resize(ref m_slots, m_slots.Length * 2);
        }
        ref var s = ref m_slots[slot];
        s.State = State.Created;
        s.Released = false;
        s.Event = ev;
        s.Voice = -1;
        s.Volume = 1f;
        s.Pitch = 1f;
        s.Fade = 1f;
        if (m_maxParameters > 0 && (s.Parameters == null || s.Parameters.Length < m_maxParameters))
            s.Parameters = new float[m_maxParameters];
        var evDef = m_bank.Events[ev];
        var defs = evDef.Parameters;
        for (int i = 0; i < defs.Count; i++)
            s.Parameters![i] = defs[i].Default;
        s.Track = evDef.TrackParameter != null ? evDef.TrackFor(s.Parameters![evDef.ParameterIndex(evDef.TrackParameter)]) : 0;
        return new AudioInstance(this, slot, s.Generation);
    }

    internal bool IsValid(int slot, int gen) =>
        (uint)slot < (uint)m_slots.Length && m_slots[slot].Generation == gen && m_slots[slot].State != State.Free && !m_slots[slot].Released;

    internal bool IsPlaying(int slot, int gen) =>
        IsValid(slot, gen) && m_slots[slot].State is State.Playing or State.Fading;

    internal string? EventPathOf(int slot, int gen) => IsValid(slot, gen) ? m_bank.Events[m_slots[slot].Event].Path : null;

    internal void Start(int slot, int gen)
    {
        if (!IsValid(slot, gen))
            return;
        ref var s = ref m_slots[slot];
        if (s.Voice >= 0)
            m_backend.StopVoice(s.Voice);
        var def = m_bank.Events[s.Event];
        s.Fade = 1f;
        s.AppliedVolume = Loudness(ref s);
        s.AppliedPitch = def.Pitch * s.Pitch;
        s.Voice = m_backend.StartVoice(m_soundIds[s.Event][s.Track], s.AppliedVolume, s.AppliedPitch, def.Loop);
        s.State = s.Voice >= 0 ? State.Playing : State.Stopped;
        if (m_started.Count >= StartedLogLimit)
            m_started.RemoveRange(0, StartedLogLimit / 2);
        m_started.Add(def.Path);
    }

    internal void Stop(int slot, int gen, bool allowFade)
    {
        if (!IsValid(slot, gen))
            return;
        StopSlot(ref m_slots[slot], allowFade);
    }

    void StopSlot(ref Slot s, bool allowFade)
    {
        if (s.State == State.Playing && allowFade && m_bank.Events[s.Event].FadeOut > 0f)
        {
            s.State = State.Fading;
            return;
        }
        if (s.State == State.Fading && allowFade)
            return;
        if (s.Voice >= 0)
            m_backend.StopVoice(s.Voice);
        s.Voice = -1;
        if (s.State != State.Created)
            s.State = State.Stopped;
    }

    internal void Release(int slot, int gen)
    {
        if (!IsValid(slot, gen))
            return;
        ref var s = ref m_slots[slot];
        s.Released = true;
        // The handle goes stale now; the sound itself plays on until it ends.
        s.Generation++;
        if (s.State is State.Created or State.Stopped)
            FreeSlot(ref s);
    }

    void FreeSlot(ref Slot s)
    {
        s.State = State.Free;
        s.Voice = -1;
        s.Released = false;
    }

    internal void SetVolume(int slot, int gen, float volume)
    {
        if (!IsValid(slot, gen))
            return;
        m_slots[slot].Volume = MathF.Max(0f, volume);
        ApplySlot(slot);
    }

    internal void SetPitch(int slot, int gen, float pitch)
    {
        if (!IsValid(slot, gen))
            return;
        m_slots[slot].Pitch = MathF.Max(0.01f, pitch);
        ApplySlot(slot);
    }

    internal float GetVolume(int slot, int gen) => IsValid(slot, gen) ? m_slots[slot].Volume : 0f;
    internal float GetPitch(int slot, int gen) => IsValid(slot, gen) ? m_slots[slot].Pitch : 0f;

    internal bool SetParameter(int slot, int gen, string name, float value)
    {
        if (!IsValid(slot, gen))
            return false;
        ref var s = ref m_slots[slot];
        var def = m_bank.Events[s.Event];
        int p = def.ParameterIndex(name);
        if (p < 0)
        {
            Log.Warning("Audio: " + def.Path + " has no parameter " + (name ?? "null"));
            return false;
        }
        s.Parameters[p] = Math.Clamp(value, def.Parameters[p].Min, def.Parameters[p].Max);
        if (def.TrackParameter == name)
            SwitchTrack(ref s, def.TrackFor(s.Parameters[p]));
        return true;
    }

    /// <summary>A new track plays from its start, in place of the old one, at the loudness the instance has now.</summary>
    void SwitchTrack(ref Slot s, int track)
    {
        if (track == s.Track)
            return;
        s.Track = track;
        if (s.State is not (State.Playing or State.Fading))
            return;
        m_backend.StopVoice(s.Voice);
        s.Voice = m_backend.StartVoice(m_soundIds[s.Event][track], s.AppliedVolume, s.AppliedPitch, m_bank.Events[s.Event].Loop);
        if (s.Voice < 0)
            s.State = State.Stopped;
    }

    /// <summary>The track an instance plays (0 for an event with one sound, or a stale handle).</summary>
    public int TrackOf(AudioInstance instance)
    {
        for (int i = 0; i < m_slots.Length; i++)
            if (m_slots[i].State != State.Free && new AudioInstance(this, i, m_slots[i].Generation) == instance)
                return m_slots[i].Track;
        return 0;
    }

    internal float GetParameter(int slot, int gen, string name)
    {
        if (!IsValid(slot, gen))
            return 0f;
        ref var s = ref m_slots[slot];
        int p = m_bank.Events[s.Event].ParameterIndex(name);
        return p < 0 ? 0f : s.Parameters[p];
    }

    /// <summary>The loudness the back end hears for an instance: its event, its own volume, its fade and its buses.</summary>
    float Loudness(ref Slot s) =>
        m_bank.Events[s.Event].Volume * s.Volume * s.Fade * m_eventBus[s.Event].EffectiveGain;

    /// <summary>Number of instances that hold a slot (playing, created, or released and still sounding).</summary>
    public int LiveInstanceCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < m_slots.Length; i++)
                if (m_slots[i].State != State.Free)
                    n++;
            return n;
        }
    }

    /// <summary>The loudness currently given to the back end for an instance (0 when it does not play).</summary>
    public float HeardVolume(AudioInstance instance)
    {
        for (int i = 0; i < m_slots.Length; i++)
        {
            if (new AudioInstance(this, i, m_slots[i].Generation) == instance)
                return m_slots[i].State is State.Playing or State.Fading ? m_slots[i].AppliedVolume : 0f;
        }
        return 0f;
    }

    void ApplySlot(int slot)
    {
        ref var s = ref m_slots[slot];
        if (s.State is not (State.Playing or State.Fading))
            return;
        float volume = Loudness(ref s);
        float pitch = m_bank.Events[s.Event].Pitch * s.Pitch;
        if (volume != s.AppliedVolume || pitch != s.AppliedPitch)
        {
            s.AppliedVolume = volume;
            s.AppliedPitch = pitch;
            m_backend.SetVoice(s.Voice, volume, pitch);
        }
    }

    void ApplyLoudness()
    {
        for (int i = 0; i < m_slots.Length; i++)
            ApplySlot(i);
    }

    public void Run(Scene scene, FrameStage stage) => Update(scene.Time.UnscaledDeltaTime);

    /// <summary>Moves fades on, notices ended voices and frees what was released and is done.</summary>
    public void Update(float deltaSeconds)
    {
        m_backend.Update(deltaSeconds);
        for (int i = 0; i < m_slots.Length; i++)
        {
            ref var s = ref m_slots[i];
            if (s.State == State.Fading)
            {
                float fadeTime = m_bank.Events[s.Event].FadeOut;
                s.Fade -= fadeTime > 0f ? deltaSeconds / fadeTime : 1f;
                if (s.Fade <= 0f)
                {
                    s.Fade = 0f;
                    StopSlot(ref s, allowFade: false);
                }
            }
            if (s.State is State.Playing or State.Fading && !m_backend.IsVoicePlaying(s.Voice))
            {
                s.Voice = -1;
                s.State = State.Stopped;
            }
            if (s.State is State.Playing or State.Fading)
                ApplySlot(i);
            else if (s.Released && s.State == State.Stopped)
                FreeSlot(ref s);
        }
    }

    public void Dispose() => m_backend.Dispose();
}
