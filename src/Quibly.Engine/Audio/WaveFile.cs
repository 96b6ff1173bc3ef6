using System.Buffers.Binary;

namespace Quibly.Engine;

/// <summary>
/// Reads the small sound files the bank may name: RIFF WAVE with 8-, 16- or 24-bit integer PCM or
/// 32-bit float samples, mono or more channels (mixed down to mono), at any rate.
/// </summary>
public static class WaveFile
{
    /// <summary>Longest sound a file may hold; the bank's sounds are short and kept in memory.</summary>
    public const float MaxSeconds = 10f;

    /// <summary>The file's samples as mono floats in -1..1 and its rate; null with the reason when it cannot be used.</summary>
    public static float[]? Read(ReadOnlySpan<byte> data, out int sampleRate, out string? error)
    {
        sampleRate = 0;
        if (data.Length < 12 || !Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE"))
        {
            error = "not a RIFF WAVE file";
            return null;
        }
        int format = 0, channels = 0, bits = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            int body = pos + 8;
            if (size > (uint)(data.Length - body))
                size = (uint)(data.Length - body); // a truncated last chunk: take what is there
            if (Tag(data, pos, "fmt "))
            {
                if (size < 16)
                    break;
                format = BinaryPrimitives.ReadUInt16LittleEndian(data[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 2)..]);
                sampleRate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(data[(body + 4)..]));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 14)..]);
                // The extensible form keeps the real format in the first two bytes of its sub-format.
                if (format == 0xFFFE && size >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 24)..]);
                haveFormat = true;
            }
            else if (Tag(data, pos, "data"))
            {
                if (!haveFormat)
                {
                    error = "data comes before the format";
                    return null;
                }
                return Decode(data.Slice(body, (int)size), format, channels, bits, sampleRate, out error);
            }
            pos = body + (int)size + (int)(size & 1); // chunks are padded to even sizes
        }
        error = haveFormat ? "no sample data" : "no format chunk";
        return null;
    }

    static float[]? Decode(ReadOnlySpan<byte> d, int format, int channels, int bits, int rate, out string? error)
    {
        bool pcm = format == 1 && bits is 8 or 16 or 24;
        bool ieee = format == 3 && bits == 32;
        if (!pcm && !ieee)
        {
            error = "sample format " + format + " with " + bits + " bits is not supported";
            return null;
        }
        if (channels < 1 || rate < 1000 || rate > 192000)
        {
            error = "the file has " + channels + " channels at " + rate + " Hz";
            return null;
        }
        int bytes = bits / 8;
        int frames = d.Length / (bytes * channels);
        if (frames == 0)
        {
            error = "no sample data";
            return null;
        }
        if (frames > MaxSeconds * rate)
        {
            error = "the sound is longer than " + MaxSeconds + " s";
            return null;
        }
        var samples = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            float sum = 0f;
            for (int c = 0; c < channels; c++)
            {
                var s = d[((f * channels + c) * bytes)..];
                sum += bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadSingleLittleEndian(s),
                };
            }
            float v = sum / channels;
            samples[f] = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
        }
        error = null;
        return samples;
    }

    static bool Tag(ReadOnlySpan<byte> d, int at, string tag) =>
        d[at] == tag[0] && d[at + 1] == tag[1] && d[at + 2] == tag[2] && d[at + 3] == tag[3];

    /// <summary>The samples at another rate (straight lines between neighbours); the same array when the rates match.</summary>
    public static float[] Resample(float[] samples, int fromRate, int toRate)
    {
        if (fromRate == toRate || samples.Length == 0)
            return samples;
        int count = Math.Max(1, (int)Math.Round((long)samples.Length * toRate / (double)fromRate));
        var result = new float[count];
        double step = fromRate / (double)toRate;
        for (int i = 0; i < count; i++)
        {
            double x = i * step;
            int a = (int)x;
            if (a >= samples.Length - 1)
            {
                result[i] = samples[^1];
                continue;
            }
            float t = (float)(x - a);
            result[i] = samples[a] + (samples[a + 1] - samples[a]) * t;
        }
        return result;
    }
}
