// The heads' voices in the sound bank are built from the table below. To rebuild them, from the
// repository root:
//
//     dotnet run tools/HeadVoices.cs
//
// It replaces every "event:/Voice/Final/..." event of src/Quibly.Content/content/audio/bank.json and
// keeps the rest of the bank as it is written.
//
// Each head has two events:
// - "event:/Voice/Final/<id>": the cry while the jaws are open. A sung vowel made of the voice's
//   harmonics, each as loud as the vowel's resonances (formants) make it, over 2 s that loop without
//   a seam: every frequency is a whole number of hertz, so every layer ends a whole number of cycles
//   after it starts, and no layer fades in or out. Old voices waver: the lowest harmonics get a twin
//   a few hertz off, and the pair beats. Breath is a little noise.
// - "event:/Voice/Final/<id>Death": the same voice falling, once.
#:property PublishAot=false
using System.Text.Json;
using System.Text.Json.Nodes;

const string BankPath = "src/Quibly.Content/content/audio/bank.json";
const string Prefix = "event:/Voice/Final/";
const float CryLength = 2f;
const float MaxHz = 4500f;

// Resonances of each vowel (Hz), for an adult man's voice; "scale" moves them up for smaller voices.
var vowels = new Dictionary<string, float[]>
{
    ["aah"] = new[] { 800f, 1200f, 2600f },
    ["oh"] = new[] { 500f, 860f, 2500f },
    ["ooh"] = new[] { 340f, 800f, 2300f },
    ["eh"] = new[] { 560f, 1800f, 2550f },
    ["uh"] = new[] { 640f, 1200f, 2450f },
};

// id, pitch (Hz), vowel, formant scale, tilt (higher is darker), waver (Hz, 0 = steady), waver depth, breath, death length (s)
var heads = new (string Id, int Pitch, string Vowel, float Scale, float Tilt, int Waver, float Depth, float Breath, float DeathLength)[]
{
    ("ostrel", 105, "oh", 1.00f, 1.1f, 5, 0.50f, 0.030f, 0.70f),      // old lighthouse keeper
    ("hypatia", 215, "aah", 1.15f, 1.0f, 0, 0f, 0.020f, 0.55f),       // woman, teacher
    ("archimedes", 128, "eh", 1.00f, 0.9f, 6, 0.40f, 0.020f, 0.60f),  // old man, excitable
    ("cleopatra", 196, "aah", 1.12f, 1.2f, 0, 0f, 0.010f, 0.60f),     // woman, regal
    ("leonidas", 82, "aah", 0.95f, 0.8f, 0, 0f, 0.010f, 0.80f),       // booming king
    ("socrates", 98, "ooh", 1.00f, 1.2f, 4, 0.50f, 0.030f, 0.70f),    // old man, deep
    ("charlemagne", 88, "oh", 0.95f, 0.9f, 3, 0.25f, 0.010f, 0.80f),  // booming emperor
    ("joan", 262, "aah", 1.20f, 0.8f, 0, 0f, 0.020f, 0.45f),          // young woman
    ("marcopolo", 138, "oh", 1.00f, 1.0f, 0, 0f, 0.010f, 0.55f),      // man, traveller
    ("hildegard", 233, "ooh", 1.15f, 1.3f, 5, 0.20f, 0f, 0.60f),      // woman, singer
    ("saladin", 112, "aah", 1.00f, 1.0f, 0, 0f, 0.010f, 0.65f),       // man, commander
    ("ibnbattuta", 147, "eh", 1.00f, 1.0f, 0, 0f, 0.015f, 0.55f),     // man, traveller
    ("leonardo", 120, "oh", 1.00f, 1.1f, 5, 0.45f, 0.030f, 0.65f),    // old man
    ("galileo", 131, "ooh", 1.00f, 1.0f, 0, 0f, 0.010f, 0.60f),       // man
    ("shakespeare", 165, "eh", 1.05f, 0.8f, 7, 0.20f, 0.010f, 0.50f), // chirpy poet
    ("elizabeth", 208, "oh", 1.15f, 1.1f, 0, 0f, 0.010f, 0.55f),      // woman, queen
    ("copernicus", 117, "uh", 1.00f, 1.1f, 0, 0f, 0.015f, 0.60f),     // man
    ("michelangelo", 101, "aah", 1.00f, 0.7f, 0, 0f, 0.050f, 0.65f),  // gruff man
    ("newton", 143, "ooh", 1.00f, 1.1f, 0, 0f, 0.010f, 0.55f),        // man
    ("mozart", 185, "aah", 1.10f, 0.8f, 8, 0.15f, 0.010f, 0.45f),     // young, chirpy
    ("napoleon", 93, "aah", 0.97f, 0.85f, 0, 0f, 0.010f, 0.75f),      // booming general
    ("lovelace", 247, "eh", 1.15f, 1.0f, 0, 0f, 0.015f, 0.50f),       // woman
    ("lincoln", 96, "oh", 0.95f, 1.0f, 0, 0f, 0.020f, 0.75f),         // deep, tall man
    ("darwin", 109, "uh", 1.00f, 1.2f, 4, 0.50f, 0.035f, 0.70f),      // old man
};

// The loudness of each harmonic: a falling slope (the tilt) lifted where the vowel resonates.
List<(int Number, float Gain)> Harmonics(int pitch, float[] formants, float scale, float tilt, int keep)
{
    var weights = new[] { 1f, 0.6f, 0.25f };
    float width = MathF.Max(130f, 0.6f * pitch);
    var list = new List<(int, float)>();
    for (int k = 1; k * pitch <= MaxHz; k++)
    {
        float f = k * pitch;
        float lift = 0.12f;
        for (int i = 0; i < formants.Length; i++)
        {
            float d = (f - formants[i] * scale) / (width * (1f + 0.3f * i));
            lift += weights[i] * MathF.Exp(-d * d);
        }
        list.Add((k, MathF.Pow(k, -tilt * 0.5f) * lift));
    }
    float max = list.Max(h => h.Item2);
    return list.Where(h => h.Item2 >= 0.04f * max).OrderByDescending(h => h.Item2).Take(keep).OrderBy(h => h.Item1).ToList();
}

JsonObject Layer(string wave, float freq, float to, float start, float length, float gain, float attack, float release, float decay)
{
    var l = new JsonObject { ["wave"] = wave, ["freq"] = MathF.Round(freq, 2), ["at"] = start, ["length"] = length, ["gain"] = MathF.Round(gain, 4),
                             ["attack"] = attack, ["release"] = release };
    if (to != freq)
        l["to"] = MathF.Round(to, 2);
    if (decay > 0f)
        l["decay"] = decay;
    return l;
}

JsonObject Event(bool loop, float fadeOut, JsonArray layers) => new()
{
    ["bus"] = "bus:/voice", ["loop"] = loop, ["volume"] = 1.0, ["pitch"] = 1.0, ["fadeOut"] = fadeOut, ["layers"] = layers,
};

// Gains are shared out so the layers together never pass 0.9, which keeps the sum from clipping.
void Normalise(List<(float Freq, float Gain)> tones, float breath, float total)
{
    float sum = tones.Sum(t => t.Gain) + breath;
    for (int i = 0; i < tones.Count; i++)
        tones[i] = (tones[i].Freq, tones[i].Gain * total / sum);
}

JsonObject Cry(int pitch, float[] formants, float scale, float tilt, int waver, float depth, float breath)
{
    var tones = Harmonics(pitch, formants, scale, tilt, 10).Select(h => ((float)(h.Number * pitch), h.Gain)).ToList();
    if (waver > 0)
        foreach (var (freq, gain) in tones.OrderByDescending(t => t.Item2).Take(2).ToList())
            tones.Add((freq + waver, gain * depth));
    Normalise(tones, breath * 3f, 0.9f);
    var layers = new JsonArray();
    foreach (var (freq, gain) in tones)
        layers.Add(Layer("sine", freq, freq, 0f, CryLength, gain, 0f, 0f, 0f));
    if (breath > 0f)
        layers.Add(Layer("noise", 1000f, 1000f, 0f, CryLength, breath, 0f, 0f, 0f));
    return Event(true, 0.15f, layers);
}

JsonObject Death(int pitch, float[] formants, float scale, float tilt, float breath, float length)
{
    // A little above the voice's pitch at first, then down to well below it.
    var tones = Harmonics(pitch, formants, scale, tilt, 8).Select(h => ((float)(h.Number * pitch), h.Gain)).ToList();
    Normalise(tones, breath * 3f, 0.85f);
    var layers = new JsonArray();
    foreach (var (freq, gain) in tones)
        layers.Add(Layer("sine", freq * 1.12f, freq * 0.6f, 0f, length, gain, 0.015f, 0.18f, 1.2f));
    if (breath > 0f)
        layers.Add(Layer("noise", 1000f, 1000f, 0f, length * 0.6f, breath * 1.5f, 0.01f, 0.15f, 3f));
    return Event(false, 0.1f, layers);
}

var bank = JsonNode.Parse(File.ReadAllText(BankPath))!.AsObject();
var events = bank["events"]!.AsObject();
foreach (var path in events.Select(e => e.Key).Where(k => k.StartsWith(Prefix, StringComparison.Ordinal)).ToList())
    events.Remove(path);
foreach (var h in heads)
{
    var formants = vowels[h.Vowel];
    events[Prefix + h.Id] = Cry(h.Pitch, formants, h.Scale, h.Tilt, h.Waver, h.Depth, h.Breath);
    events[Prefix + h.Id + "Death"] = Death(h.Pitch, formants, h.Scale, h.Tilt, h.Breath, h.DeathLength);
}
File.WriteAllText(BankPath, bank.ToJsonString(new JsonSerializerOptions { WriteIndented = true, IndentSize = 1 }) + "\n");
Console.WriteLine("Wrote " + heads.Length * 2 + " voice events to " + BankPath);
