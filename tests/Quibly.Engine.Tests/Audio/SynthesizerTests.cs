/*
 * Renders small recipes with Synthesizer.Render and measures the float samples that come back by
 * count, peak, silence and zero crossings. Recipe wraps the given layers into a SoundRecipe.
 * Ranges are used where fades and sampling keep a peak from being exact, and equality where
 * clipping, silence or repeated rendering must be.
 */
namespace Quibly.Engine.Tests;

public class SynthesizerTests
{
    static SoundRecipe Recipe(params SoundLayer[] layers)
    {
        var r = new SoundRecipe();
        r.Layers.AddRange(layers);
        return r;
    }

    [Theory]
    [InlineData(Waveform.Sine, 0.5f)]
    [InlineData(Waveform.Square, 0.5f)]
    [InlineData(Waveform.Saw, 0.5f)]
    [InlineData(Waveform.Triangle, 0.5f)]
    [InlineData(Waveform.Noise, 0.5f)]
    public void Tone_has_its_length_and_peaks_at_its_gain(Waveform wave, float gain)
    {
        // 0.5 s at 22050 Hz is 11025 samples, and 441 Hz gives 50 samples a cycle.
        var pcm = Synthesizer.Render(Recipe(new SoundLayer { Wave = wave, Frequency = 441, Length = 0.5f, Gain = gain }), 22050);
        Assert.Equal(11025, pcm.Length);
        Assert.InRange(Synthesizer.Peak(pcm), gain * 0.9f, gain + 1e-4f);
        Assert.Equal(0f, pcm[0], 3);                 // attack starts from silence
        Assert.InRange(MathF.Abs(pcm[^1]), 0f, 0.01f); // and the release ends in it
    }

    [Fact]
    public void Layers_start_late_and_the_sound_lasts_to_the_last_one()
    {
        // At 10000 Hz the layers cover samples 0 to 999 and 3000 to 4999.
        var pcm = Synthesizer.Render(Recipe(
            new SoundLayer { Length = 0.1f, Gain = 0.4f },
            new SoundLayer { Start = 0.3f, Length = 0.2f, Gain = 0.4f }), 10000);
        Assert.Equal(5000, pcm.Length);
        // Each layer sounds in its own time and the gap between them is silent.
        Assert.InRange(Synthesizer.Peak(pcm[..1000]), 0.35f, 0.4f + 1e-4f);
        Assert.All(pcm[1000..3000], s => Assert.Equal(0f, s));
        Assert.InRange(Synthesizer.Peak(pcm[3000..]), 0.35f, 0.4f + 1e-4f);
    }

    [Fact]
    public void Chord_is_no_louder_than_its_gain_and_mixing_clips()
    {
        // Three notes at 0.6 each could add up to 1.8, so the upper bound holds only if they share
        // the gain.
        var chord = Synthesizer.Render(Recipe(new SoundLayer { Length = 0.5f, Gain = 0.6f, Chord = new[] { 0f, 4f, 7f } }));
        Assert.InRange(Synthesizer.Peak(chord), 0.3f, 0.6f + 1e-4f);

        // Two equal squares at full gain add up to 2, which must be cut to exactly 1.
        var loud = Synthesizer.Render(Recipe(
            new SoundLayer { Wave = Waveform.Square, Length = 0.2f, Gain = 1f },
            new SoundLayer { Wave = Waveform.Square, Length = 0.2f, Gain = 1f }));
        Assert.Equal(1f, Synthesizer.Peak(loud));
    }

    [Fact]
    public void Decay_and_sweep_shape_the_sound()
    {
        // Release is 0 so that the fall comes from Decay and not from the closing fade.
        var pcm = Synthesizer.Render(Recipe(new SoundLayer { Length = 1f, Gain = 0.5f, Decay = 5f, Release = 0f }), 10000);
        float early = Synthesizer.Peak(pcm[0..1000]);
        float late = Synthesizer.Peak(pcm[9000..]);
        Assert.True(late < early * 0.05f, $"late {late} early {early}");

        // A sweep from 100 Hz to 1000 Hz crosses zero far more often at its end.
        var sweep = Synthesizer.Render(Recipe(new SoundLayer { Frequency = 100, EndFrequency = 1000, Length = 1f, Gain = 0.5f }), 20000);
        // Both slices last 0.1 s, in which a steady 100 Hz crosses about 20 times and 1000 Hz
        // about 200. A factor of 5 leaves room for the pitch moving within a slice.
        Assert.True(ZeroCrossings(sweep[18000..]) > 5 * ZeroCrossings(sweep[..2000]));
    }

    /// <summary>
    /// Zero counts as positive, so -1, 0, 1 is one crossing and 1, 0, 1 is none.
    /// </summary>
    static int ZeroCrossings(float[] s)
    {
        int n = 0;
        for (int i = 1; i < s.Length; i++)
            if ((s[i - 1] < 0) != (s[i] < 0))
                n++;
        return n;
    }

    [Fact]
    public void Same_recipe_renders_the_same_samples() =>
        Assert.Equal(
            Synthesizer.Render(Recipe(new SoundLayer { Wave = Waveform.Noise, Length = 0.1f })),
            Synthesizer.Render(Recipe(new SoundLayer { Wave = Waveform.Noise, Length = 0.1f })));
}
