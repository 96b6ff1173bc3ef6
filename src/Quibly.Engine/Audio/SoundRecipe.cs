namespace Quibly.Engine;

public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
    Noise,
}

/// <summary>
/// One voice of a recipe: a waveform from <see cref="Frequency"/> sliding to <see cref="EndFrequency"/>
/// (a sweep; equal for a steady tone), starting at <see cref="Start"/> seconds and lasting
/// <see cref="Length"/> seconds, shaped by a linear attack and release and an optional exponential
/// decay (per second). <see cref="Chord"/> adds the same voice at each offset in semitones.
/// </summary>
public sealed class SoundLayer
{
    public Waveform Wave = Waveform.Sine;
    /// <summary>Hz at the start.</summary>
    public float Frequency = 440f;
    /// <summary>Hz at the end; defaults to <see cref="Frequency"/>.</summary>
    public float EndFrequency = float.NaN;
    /// <summary>Seconds from the start of the sound.</summary>
    public float Start;
    /// <summary>Seconds.</summary>
    public float Length = 0.1f;
    /// <summary>Peak amplitude, 0..1.</summary>
    public float Gain = 0.5f;
    /// <summary>Seconds of linear fade-in.</summary>
    public float Attack = 0.005f;
    /// <summary>Seconds of linear fade-out at the end.</summary>
    public float Release = 0.02f;
    /// <summary>Exponential decay rate per second (0 = none).</summary>
    public float Decay;
    /// <summary>Semitone offsets played together (empty = the single tone).</summary>
    public float[] Chord = Array.Empty<float>();
}

/// <summary>
/// A short sound: the layers mixed and clipped to -1..1, or the samples read from a sound file
/// (<see cref="Samples"/>, which then stand in for the layers).
/// </summary>
public sealed class SoundRecipe
{
    public List<SoundLayer> Layers { get; } = new();

    /// <summary>Mono samples (-1..1) read from a file, at <see cref="SamplesRate"/>; null for a synthesised sound.</summary>
    public float[]? Samples;
    public int SamplesRate;
    /// <summary>The content file the samples came from (for messages).</summary>
    public string? File;

    /// <summary>Seconds: the end of the last layer, or the length of the file's samples.</summary>
    public float Duration
    {
        get
        {
            if (Samples != null)
                return SamplesRate > 0 ? Samples.Length / (float)SamplesRate : 0f;
            float d = 0f;
            foreach (var l in Layers)
                d = MathF.Max(d, l.Start + l.Length);
            return d;
        }
    }
}

/// <summary>
/// Renders recipes into mono PCM (floats -1..1); a file's samples are only brought to the rate asked
/// for. Noise is seeded, so a recipe always sounds the same.
/// </summary>
public static class Synthesizer
{
    public const int DefaultSampleRate = 22050;

    public static float[] Render(SoundRecipe recipe, int sampleRate = DefaultSampleRate)
    {
        if (recipe.Samples != null)
            return WaveFile.Resample(recipe.Samples, recipe.SamplesRate, sampleRate);
        int total = (int)MathF.Ceiling(recipe.Duration * sampleRate);
        var buffer = new float[Math.Max(total, 1)];
        uint seed = 0x9E3779B9u;
        foreach (var layer in recipe.Layers)
        {
            if (layer.Chord.Length == 0)
                AddVoice(buffer, layer, 0f, sampleRate, ref seed);
            else
                foreach (var semis in layer.Chord)
                    AddVoice(buffer, layer, semis, sampleRate, ref seed);
        }
        for (int i = 0; i < buffer.Length; i++)
            buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
        return buffer;
    }

    public static float Peak(float[] samples)
    {
        float p = 0f;
        foreach (var s in samples)
            p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    static void AddVoice(float[] buffer, SoundLayer layer, float semitones, int rate, ref uint seed)
    {
        int first = (int)(layer.Start * rate);
        int count = (int)(layer.Length * rate);
        if (count <= 0 || first >= buffer.Length)
            return;
        float ratio = MathF.Pow(2f, semitones / 12f);
        float f0 = layer.Frequency * ratio;
        float f1 = (float.IsNaN(layer.EndFrequency) ? layer.Frequency : layer.EndFrequency) * ratio;
        // A chord's voices share the layer's gain so a chord is no louder than its tone.
        float gain = layer.Gain / MathF.Max(1, layer.Chord.Length);
        double phase = 0;
        for (int n = 0; n < count && first + n < buffer.Length; n++)
        {
            float t = n / (float)rate;
            float u = n / (float)count;
            float freq = f0 + (f1 - f0) * u;
            phase += freq / rate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float s = layer.Wave switch
            {
                Waveform.Sine => MathF.Sin(p * MathF.Tau),
                Waveform.Square => p < 0.5f ? 1f : -1f,
                Waveform.Saw => 2f * p - 1f,
                Waveform.Triangle => p < 0.5f ? 4f * p - 1f : 3f - 4f * p,
                _ => NextNoise(ref seed),
            };
            float env = 1f;
            if (layer.Attack > 0f && t < layer.Attack)
                env = t / layer.Attack;
            float left = layer.Length - t;
            if (layer.Release > 0f && left < layer.Release)
                env = MathF.Min(env, left / layer.Release);
            if (layer.Decay > 0f)
                env *= MathF.Exp(-layer.Decay * t);
            buffer[first + n] += s * env * gain;
        }
    }

    static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state / (float)uint.MaxValue) * 2f - 1f;
    }
}
