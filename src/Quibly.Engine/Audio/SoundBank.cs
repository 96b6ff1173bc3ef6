using System.Text.Json;

namespace Quibly.Engine;

/// <summary>A named control of a sound, such as the track a looping tune plays; clamped to Min..Max.</summary>
public sealed class SoundParameterDef
{
    public string Name = "";
    public float Default;
    public float Min = float.MinValue;
    public float Max = float.MaxValue;
}

/// <summary>
/// One sound event as the bank defines it: its path, the bus it plays on, whether it loops, its own
/// volume and pitch factors, the seconds a fading stop takes, its named parameters and its recipe.
/// </summary>
public sealed class SoundEventDef
{
    public string Path = "";
    public string Bus = AudioBus.RootPath;
    public bool Loop;
    public float Volume = 1f;
    public float Pitch = 1f;
    /// <summary>Seconds; 0 = a fading stop is immediate.</summary>
    public float FadeOut = 0.1f;
    public List<SoundParameterDef> Parameters { get; } = new();
    /// <summary>The sound; with tracks, track 0.</summary>
    public SoundRecipe Recipe => Tracks[0];
    /// <summary>
    /// Alternative sounds of the event, one of which plays: the value of <see cref="TrackParameter"/>,
    /// rounded, picks it (the coin bird's tune changes track this way). One track when there is no such parameter.
    /// </summary>
    public List<SoundRecipe> Tracks { get; } = new() { new SoundRecipe() };
    /// <summary>The parameter that picks the track; null when the event has one sound.</summary>
    public string? TrackParameter;

    /// <summary>The track a parameter value picks: rounded and kept inside the tracks.</summary>
    public int TrackFor(float value) => Math.Clamp((int)MathF.Round(value), 0, Tracks.Count - 1);

    public int ParameterIndex(string name)
    {
        for (int i = 0; i < Parameters.Count; i++)
            if (Parameters[i].Name == name)
                return i;
        return -1;
    }
}

/// <summary>
/// The sound bank: the bus paths and the events, read from content "audio/bank.json":
/// <code>
/// { "sampleRate": 22050,
///   "buses": ["bus:/", "bus:/general"],
///   "events": { "event:/General/ding": { "bus": "bus:/general", "loop": false, "volume": 1, "pitch": 1,
///       "fadeOut": 0.1, "parameters": { "TrackState": { "default": 0, "min": 0, "max": 3 } },
///       "layers": [ { "wave": "sine", "freq": 880, "to": 880, "at": 0, "length": 0.2, "gain": 0.5,
///                     "attack": 0.005, "release": 0.05, "decay": 0, "chord": [0, 4, 7] } ] } } }
/// </code>
/// In place of "layers" an event may have "tracks": [ { "layers": [...] }, ... ] with "trackParameter"
/// naming one of its parameters; the parameter's value picks the track that plays. An event or a
/// track may name a small WAVE file in content instead of layers ("file": "audio/splash.wav").
/// 
/// Every bus's parent (the path up to its last "/") must be a bus too; "bus:/" is always there.
/// A fault in one event logs an error line naming it and leaves that event out; unreadable JSON
/// gives no bank at all.
/// </summary>
public sealed class SoundBank
{
    public const string ContentPath = "audio/bank.json";
    public const int MinSampleRate = 8000;
    public const int MaxSampleRate = 48000;

    readonly Dictionary<string, int> m_index = new(StringComparer.Ordinal);

    public int SampleRate { get; private set; } = Synthesizer.DefaultSampleRate;
    public List<string> Buses { get; } = new() { AudioBus.RootPath };
    public List<SoundEventDef> Events { get; } = new();

    public SoundEventDef? Find(string path) => path != null && m_index.TryGetValue(path, out var i) ? Events[i] : null;
    public int IndexOf(string path) => path != null && m_index.TryGetValue(path, out var i) ? i : -1;

    public void Add(SoundEventDef def)
    {
        if (m_index.TryGetValue(def.Path, out var i))
            Events[i] = def;
        else
        {
            m_index[def.Path] = Events.Count;
            Events.Add(def);
        }
    }

    /// <summary>
    /// Reads a bank; null (with one error line) when the text is not a readable bank.
    /// <paramref name="readFile"/> gives the bytes of a content file by its relative name (null when
    /// it cannot); without it, events that name sound files are left out.
    /// </summary>
    public static SoundBank? Parse(string json, Func<string, byte[]?>? readFile = null)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Error("Sound bank: cannot be read: " + Log.OneLine(e.Message));
            return null;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error("Sound bank: the bank is not a JSON object");
                return null;
            }
            var bank = new SoundBank();
            if (root.TryGetProperty("sampleRate", out var sr))
            {
                // A rate that is not a whole number keeps the default; the events still load.
                if (sr.ValueKind == JsonValueKind.Number && sr.TryGetInt32(out int rate))
                {
                    bank.SampleRate = Math.Clamp(rate, MinSampleRate, MaxSampleRate);
                    if (bank.SampleRate != rate)
                        Log.Error("Sound bank: sampleRate " + rate + " is outside " + MinSampleRate + " to " + MaxSampleRate + "; using " + bank.SampleRate);
                }
                else
                    Log.Error("Sound bank: sampleRate " + Log.OneLine(sr.GetRawText()) + " is not a whole number; using " + bank.SampleRate);
            }
            if (root.TryGetProperty("buses", out var buses))
            {
                if (buses.ValueKind != JsonValueKind.Array)
                    Log.Error("Sound bank: \"buses\" is not a list of bus paths; only \"" + AudioBus.RootPath + "\" is there");
                else
                    foreach (var b in buses.EnumerateArray())
                        bank.AddBus(b.ValueKind == JsonValueKind.String ? b.GetString()! : b.ToString());
            }
            if (!root.TryGetProperty("events", out var events))
                Log.Error("Sound bank: no \"events\"; the bank has no sounds");
            else if (events.ValueKind != JsonValueKind.Object)
                Log.Error("Sound bank: \"events\" is not an object of events by path; the bank has no sounds");
            else
            {
                // A bus the bank lacks (a broken "buses" list) would leave out every event on it: the
                // first is named, the rest counted, so one fault stays a line or two.
                var unknownBuses = new Dictionary<string, int>(StringComparer.Ordinal);
                foreach (var e in events.EnumerateObject())
                {
                    var def = ReadEvent(bank, e.Name, e.Value, readFile, unknownBuses);
                    if (def != null)
                        bank.Add(def);
                }
                foreach (var (bus, more) in unknownBuses)
                {
                    if (more > 0)
                        Log.Error("Sound bank: " + more + " more " + (more == 1 ? "event names" : "events name") + " unknown bus " + Log.OneLine(bus) + " and " + (more == 1 ? "is" : "are") + " left out");
                }
            }
            return bank;
        }
    }

    // Paths and names in the lines below are quoted from the bank, which may hold a newline in one.
    void AddBus(string path)
    {
        if (!AudioBus.IsValidPath(path))
        {
            Log.Error("Sound bank: bus path " + Log.OneLine(path) + " does not start with \"bus:/\"");
            return;
        }
        path = AudioBus.Normalise(path);
        if (Buses.Contains(path))
            return;
        var parent = AudioBus.ParentPath(path);
        if (parent != null && !Buses.Contains(parent))
        {
            Log.Error("Sound bank: bus " + Log.OneLine(path) + " comes before its parent " + Log.OneLine(parent));
            return;
        }
        Buses.Add(path);
    }

    static SoundEventDef? ReadEvent(SoundBank bank, string path, JsonElement e, Func<string, byte[]?>? readFile,
                                    Dictionary<string, int> unknownBuses)
    {
        if (!path.StartsWith("event:/", StringComparison.Ordinal))
        {
            Log.Error("Sound bank: event path " + Log.OneLine(path) + " does not start with \"event:/\"");
            return null;
        }
        if (e.ValueKind != JsonValueKind.Object)
        {
            Log.Error("Sound bank: event " + Log.OneLine(path) + " is not a JSON object");
            return null;
        }
        try
        {
            var def = new SoundEventDef { Path = path };
            if (e.TryGetProperty("bus", out var bus))
                def.Bus = AudioBus.Normalise(bus.GetString() ?? "");
            if (!bank.Buses.Contains(def.Bus))
            {
                if (unknownBuses.TryGetValue(def.Bus, out int more))
                    unknownBuses[def.Bus] = more + 1;
                else
                {
                    unknownBuses[def.Bus] = 0;
                    Log.Error("Sound bank: event " + Log.OneLine(path) + " names unknown bus " + Log.OneLine(def.Bus));
                }
                return null;
            }
            def.Loop = e.TryGetProperty("loop", out var loop) && loop.GetBoolean();
            def.Volume = Number(e, "volume", 1f);
            def.Pitch = Number(e, "pitch", 1f);
            def.FadeOut = MathF.Max(0f, Number(e, "fadeOut", 0.1f));
            if (e.TryGetProperty("parameters", out var ps) && ps.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in ps.EnumerateObject())
                {
                    var pd = new SoundParameterDef { Name = p.Name };
                    if (p.Value.ValueKind == JsonValueKind.Number)
                        pd.Default = p.Value.GetSingle();
                    else
                    {
                        pd.Default = Number(p.Value, "default", 0f);
                        pd.Min = Number(p.Value, "min", float.MinValue);
                        pd.Max = Number(p.Value, "max", float.MaxValue);
                        // Setting the parameter clamps into this range, which cannot be empty.
                        if (pd.Min > pd.Max)
                        {
                            Log.Error("Sound bank: event " + Log.OneLine(path) + " parameter " + Log.OneLine(p.Name) + " has its min above its max");
                            return null;
                        }
                    }
                    def.Parameters.Add(pd);
                }
            }
            if (e.TryGetProperty("tracks", out var tracks))
            {
                def.TrackParameter = e.TryGetProperty("trackParameter", out var tp) ? tp.GetString() : null;
                if (tracks.ValueKind != JsonValueKind.Array || tracks.GetArrayLength() == 0
                    || def.TrackParameter == null || def.ParameterIndex(def.TrackParameter) < 0)
                {
                    Log.Error("Sound bank: event " + Log.OneLine(path) + " has tracks without a track list or a \"trackParameter\" among its parameters");
                    return null;
                }
                def.Tracks.Clear();
                foreach (var t in tracks.EnumerateArray())
                {
                    var recipe = ReadLayers(path, t, readFile);
                    if (recipe == null)
                        return null;
                    def.Tracks.Add(recipe);
                }
                return def;
            }
            var single = ReadLayers(path, e, readFile);
            if (single == null)
                return null;
            def.Tracks[0] = single;
            return def;
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or FaultInData)
        {
            Log.Error("Sound bank: event " + Log.OneLine(path) + " cannot be read: " + Log.OneLine(ex.Message));
            return null;
        }
    }

    /// <summary>The "layers" (or the "file") of an event or track; null with an error line when there are none.</summary>
    static SoundRecipe? ReadLayers(string path, JsonElement e, Func<string, byte[]?>? readFile)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("file", out var file))
            return ReadSoundFile(path, file.GetString() ?? "", readFile);
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("layers", out var layers) || layers.ValueKind != JsonValueKind.Array || layers.GetArrayLength() == 0)
        {
            Log.Error("Sound bank: event " + Log.OneLine(path) + " has no layers");
            return null;
        }
        var recipe = new SoundRecipe();
        foreach (var l in layers.EnumerateArray())
        {
            var layer = new SoundLayer
            {
                Wave = ReadWave(path, l),
                Frequency = Number(l, "freq", 440f),
                Start = MathF.Max(0f, Number(l, "at", 0f)),
                Length = MathF.Max(0f, Number(l, "length", 0.1f)),
                Gain = Math.Clamp(Number(l, "gain", 0.5f), 0f, 1f),
                Attack = MathF.Max(0f, Number(l, "attack", 0.005f)),
                Release = MathF.Max(0f, Number(l, "release", 0.02f)),
                Decay = MathF.Max(0f, Number(l, "decay", 0f)),
            };
            layer.EndFrequency = Number(l, "to", layer.Frequency);
            if (l.TryGetProperty("chord", out var chord) && chord.ValueKind == JsonValueKind.Array)
                layer.Chord = chord.EnumerateArray().Select(c => c.GetSingle()).ToArray();
            if (layer.Length > 10f)
            {
                Log.Error("Sound bank: event " + Log.OneLine(path) + " has a layer longer than 10 s");
                return null;
            }
            recipe.Layers.Add(layer);
        }
        return recipe;
    }

    static SoundRecipe? ReadSoundFile(string path, string name, Func<string, byte[]?>? readFile)
    {
        var bytes = readFile?.Invoke(name);
        if (bytes == null)
        {
            Log.Error("Sound bank: event " + Log.OneLine(path) + " cannot read its sound file " + Log.OneLine(name));
            return null;
        }
        var samples = WaveFile.Read(bytes, out int rate, out var error);
        if (samples == null)
        {
            Log.Error("Sound bank: event " + Log.OneLine(path) + " sound file " + Log.OneLine(name) + ": " + error);
            return null;
        }
        return new SoundRecipe { Samples = samples, SamplesRate = rate, File = name };
    }

    sealed class FaultInData(string message) : Exception(message);

    static Waveform ReadWave(string path, JsonElement l)
    {
        if (!l.TryGetProperty("wave", out var w))
            return Waveform.Sine;
        var name = w.GetString() ?? "";
        if (Enum.TryParse<Waveform>(name, ignoreCase: true, out var wave) && Enum.IsDefined(wave))
            return wave;
        throw new FaultInData("unknown wave \"" + name + "\"");
    }

    static float Number(JsonElement e, string name, float def) =>
        e.TryGetProperty(name, out var v) ? v.GetSingle() : def;
}
