/*
 * Tests reading RIFF WAVE bytes into mono float samples, resampling them, and playing them through
 * bank events. Wave builds the files in memory from sample bytes, which Int16s and Floats can
 * supply, so a case can state the exact format it needs. The Formats and Faults tables feed the
 * two theories on WaveFile.Read, which returns null and a reason when it fails. The last tests
 * hand such bytes to SoundBank.Parse through a lookup function, or write them into a temporary
 * content folder for AudioSystem.Open.
 */
using System.Buffers.Binary;

namespace Quibly.Engine.Tests;

public class SoundFileTests
{
    /// <summary>A RIFF WAVE file with the given format and raw sample bytes (and a chunk to skip before the data).</summary>
    internal static byte[] Wave(int format, int channels, int rate, int bits, byte[] data, bool extraChunk = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The u8 literals go out as raw bytes; writing a string would put a length prefix before
        // the four letters.
        w.Write("RIFF"u8);
        // Holds the place of the RIFF size, which is filled in once the whole array exists.
        w.Write(0);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(rate);
        // Bytes per second here and bytes per frame next: 16-bit stereo at 11025 Hz gives 44100
        // and 4.
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        if (extraChunk)
        {
            w.Write("LIST"u8);
            // The size counts the 3 content bytes but not the pad byte, so a reader has to step
            // over 4 bytes to land on the "data" id.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        }
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out the 8 bytes of its own id and size field: three 16-bit samples
        // make a 50-byte file with a size of 42.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// Writes little-endian on any machine, as WAVE data requires: 16384 becomes the bytes 00 40.
    /// </summary>
    static byte[] Int16s(params short[] v)
    {
        var b = new byte[v.Length * 2];
        for (int i = 0; i < v.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), v[i]);
        return b;
    }

    static byte[] Floats(params float[] v)
    {
        var b = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++)
            BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(i * 4), v[i]);
        return b;
    }

    /// <summary>
    /// Integer samples are scaled by half their range: 16384 / 32768 is 0.5, and the 8-bit value
    /// 192 is (192 - 128) / 128. The stereo frame 16384, 0 averages to 0.25. The 24-bit bytes 00 00
    /// C0 make 0xC00000, which is negative once its sign is extended and gives -0.5. A float of 2
    /// is cut to 1, and NaN becomes 0.
    /// </summary>
    public static TheoryData<string, byte[], int, float[]> Formats => new()
    {
        { "16-bit mono", Wave(1, 1, 8000, 16, Int16s(0, 16384, -32768)), 8000, new[] { 0f, 0.5f, -1f } },
        { "16-bit stereo mixes down", Wave(1, 2, 11025, 16, Int16s(16384, 0, -16384, -16384)), 11025, new[] { 0.25f, -0.5f } },
        { "8-bit is unsigned", Wave(1, 1, 8000, 8, new byte[] { 128, 192, 0 }), 8000, new[] { 0f, 0.5f, -1f } },
        { "24-bit keeps its sign", Wave(1, 1, 8000, 24, new byte[] { 0, 0, 0x40, 0, 0, 0xC0 }), 8000, new[] { 0.5f, -0.5f } },
        { "float is clipped", Wave(3, 1, 22050, 32, Floats(0.25f, 2f, float.NaN)), 22050, new[] { 0.25f, 1f, 0f } },
        { "other chunks are skipped", Wave(1, 1, 8000, 16, Int16s(16384), extraChunk: true), 8000, new[] { 0.5f } },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Wave_files_read_as_mono_samples_at_their_rate(string name, byte[] file, int rate, float[] expected)
    {
        var samples = WaveFile.Read(file, out int readRate, out var error);
        // Assert.True is used instead of NotNull so that a failure shows the case's name and the
        // reader's reason.
        Assert.True(samples != null, name + ": " + error);
        Assert.Equal(rate, readRate);
        Assert.Equal(expected, samples);
    }

    /// <summary>
    /// At one byte a frame and 1000 frames a second, 10,001 bytes last 10.001 s, just over the
    /// limit. The slice to 36 bytes keeps the 12-byte RIFF header and the 24-byte format chunk, so
    /// no data chunk is left.
    /// </summary>
    public static TheoryData<byte[], string> Faults => new()
    {
        { "hello world!"u8.ToArray(), "not a RIFF WAVE file" },
        { Wave(2, 1, 8000, 4, new byte[8]), "sample format 2 with 4 bits is not supported" },
        { Wave(1, 1, 8000, 16, Array.Empty<byte>()), "no sample data" },
        { Wave(1, 0, 8000, 16, new byte[4]), "the file has 0 channels at 8000 Hz" },
        { Wave(1, 1, 1000, 8, new byte[10_001]), "the sound is longer than 10 s" },
        { Wave(1, 1, 8000, 16, new byte[4])[..36], "no sample data" }, // cut off before its data
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Unusable_wave_files_give_their_reason(byte[] file, string reason)
    {
        Assert.Null(WaveFile.Read(file, out _, out var error));
        Assert.Equal(reason, error);
    }

    [Fact]
    public void Resampling_keeps_the_length_in_time_and_the_ends()
    {
        // Doubling the rate puts output i at input position i / 2, so the odd outputs are
        // midpoints. The last one, at 3.5, has no right neighbour and repeats -1.
        var up = WaveFile.Resample(new[] { 0f, 1f, 0f, -1f }, 11025, 22050);
        Assert.Equal(8, up.Length);
        Assert.Equal(new[] { 0f, 0.5f, 1f, 0.5f, 0f, -0.5f, -1f, -1f }, up);
        Assert.Equal(4, WaveFile.Resample(up, 22050, 11025).Length);
    }

    // A 0.25 s file at 8 kHz.
    static readonly byte[] s_quarterSecond = Wave(1, 1, 8000, 16, new byte[2 * 2000]);

    [Fact]
    public void An_event_or_a_track_can_play_a_sound_file()
    {
        using var log = Log.Capture();
        var files = new Dictionary<string, byte[]> { ["audio/a.wav"] = s_quarterSecond };
        var bank = SoundBank.Parse("""
            { "sampleRate": 16000, "events": {
                "event:/file": { "file": "audio/a.wav" },
                "event:/mixed": { "parameters": { "T": 0 }, "trackParameter": "T",
                                  "tracks": [ { "layers": [ { "length": 1 } ] }, { "file": "audio/a.wav" } ] } } }
            """, name => files.GetValueOrDefault(name))!;
        Assert.Empty(log.Errors);
        Assert.Equal(0.25f, bank.Find("event:/file")!.Recipe.Duration, 4);
        Assert.Equal(0.25f, bank.Find("event:/mixed")!.Tracks[1].Duration, 4);
        // The file holds 2000 samples at 8 kHz; the same 0.25 s takes 4000 at the bank's 16 kHz.
        Assert.Equal(4000, Synthesizer.Render(bank.Find("event:/file")!.Recipe, bank.SampleRate).Length);

        // The silent back end lets it end after the file's own length at the bank's rate.
        var audio = new AudioSystem(bank, new SilentAudioBackend());
        var one = audio.CreateInstance("event:/file");
        one.Start();
        // 14 updates reach about 0.233 s, short of 0.25. The two after the check reach 0.267, so
        // the result does not hang on whether 15 float steps add up to exactly 0.25.
        for (int i = 0; i < 14; i++)
            audio.Update(1f / 60f);
        Assert.True(one.IsPlaying);
        audio.Update(1f / 60f);
        audio.Update(1f / 60f);
        Assert.False(one.IsPlaying);
    }

    [Fact]
    public void A_sound_file_that_cannot_be_had_leaves_its_event_out()
    {
        using var temp = new Storage.TempDir();
        string content = Path.Combine(temp.Path, "content");
        Directory.CreateDirectory(Path.Combine(content, "audio"));
        File.WriteAllBytes(Path.Combine(content, "audio", "ok.wav"), s_quarterSecond);
        File.WriteAllText(Path.Combine(content, "audio", "text.wav"), "not a sound");
        // This file really exists, and the climbing path leads to it from the content folder, so
        // the error for event:/climbs cannot come from a missing file.
        File.WriteAllBytes(Path.Combine(temp.Path, "outside.wav"), s_quarterSecond);
        File.WriteAllText(Path.Combine(content, "audio", "bank.json"), """
            { "events": {
                "event:/ok": { "file": "audio/ok.wav" },
                "event:/missing": { "file": "audio/none.wav" },
                "event:/text": { "file": "audio/text.wav" },
                "event:/climbs": { "file": "audio/../../outside.wav" },
                "event:/rooted": { "file": "/etc/passwd" } } }
            """);
        using var log = Log.Capture();
        using var audio = AudioSystem.Open(new ResourceRegistry(content), headless: true);
        Assert.Equal(new[] { "event:/ok" }, audio.Bank.Events.Select(e => e.Path));
        // The errors follow the order of the events in the bank, and the unreadable text file also
        // carries the reason from the WAVE reader.
        Assert.Equal(new[]
        {
            "Sound bank: event event:/missing cannot read its sound file audio/none.wav",
            "Sound bank: event event:/text sound file audio/text.wav: not a RIFF WAVE file",
            "Sound bank: event event:/climbs cannot read its sound file audio/../../outside.wav",
            "Sound bank: event event:/rooted cannot read its sound file /etc/passwd",
        }, log.Errors);

        // Without a way to read files, an event that names one is left out.
        using var none = Log.Capture();
        Assert.Null(SoundBank.Parse("""{ "events": { "event:/f": { "file": "a.wav" } } }""")!.Find("event:/f"));
        Assert.Single(none.Errors);
    }
}
