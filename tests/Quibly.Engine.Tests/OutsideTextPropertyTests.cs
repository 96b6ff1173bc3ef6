/*
 * Feeds damaged and random input to the engine's readers for sound banks, sound files, collision
 * and sorting layers, sprites, terms, preferences and records. A test takes valid content as
 * seeds, lets a CsCheck generator derive inputs from it, and checks on each input that the reader
 * does not throw and that its result holds certain rules. Most text readers go through Each; the
 * sound file, preferences and record tests sample their generators directly. CsCheck may run
 * samples in parallel, so each one builds its own stores, libraries and targets.
 */
using CsCheck;
using Quibly.Engine.Tests.Storage;
using Quibly.Testing;

namespace Quibly.Engine.Tests;

using Quibly.Engine.Tests.Records;
using Serialiser = Quibly.Engine.Records;

/// <summary>
/// Every reader of outside text handed broken and random text: it never throws, gives a usable
/// result or none, and says what was wrong in a few short lines.
/// </summary>
public class OutsideTextPropertyTests
{
    static string Content(string relative) => File.ReadAllText(Path.Combine(ContentFolder.Path, relative));

    /// <summary>
    /// Costlier readers pass a smaller count than the default of 1,000 to keep the run short.
    /// </summary>
    static void Each(Gen<string> texts, Action<string> read, int iter = 1000) => OutsideText.Each(texts, read, iter);

    [Fact]
    public void A_sound_bank_is_read_or_refused()
    {
        // Packs the different shapes an event may take into a short seed: a parameter as an object
        // or a bare number, and layers inside tracks or directly on the event. Small edits hit
        // these forms more often than they would in the full bank.
        const string small = """
            { "sampleRate": 22050, "buses": ["bus:/sfx"],
              "events": { "event:/a": { "bus": "bus:/sfx", "loop": true, "volume": 0.5,
                "parameters": { "p": { "default": 0, "min": 0, "max": 1 }, "q": 1 },
                "trackParameter": "p", "tracks": [ { "layers": [ { "wave": "square", "freq": 300, "chord": [1, 2] } ] } ] },
                "event:/b": { "layers": [ { "length": 0.2, "to": 100 } ] } } }
            """;
        Each(OutsideText.Any(Content(SoundBank.ContentPath), small), text =>
        {
            var bank = SoundBank.Parse(text);
            if (bank != null)
                Assert.All(bank.Events, e => Assert.NotEmpty(e.Tracks));
        }, iter: 300);
    }

    [Fact]
    public void A_sound_file_is_read_or_refused_with_its_reason()
    {
        // A short 16-bit mono file, with a chunk to skip before its samples.
        byte[] wave = SoundFileTests.Wave(1, 1, 8000, 16, new byte[] { 0, 0, 0, 64, 0, 128, 255, 127 }, extraChunk: true);
        // Bytes overwritten (little-endian sizes and counts at their edges among them), cut short or
        // inserted, or the whole file random.
        byte[][] edges = { new byte[] { 0xFF, 0xFF, 0xFF, 0xFF }, new byte[] { 0xFF, 0xFF, 0xFF, 0x7F }, new byte[] { 0, 0, 0, 0 }, new byte[] { 1, 0 } };
        // An edit is a position, a kind (0 cuts, 1 inserts, 2 overwrites) and the bytes to use,
        // random ones twice as often as the edge values. The position may equal the length, one
        // past the last byte.
        var edits = Gen.Select(Gen.Int[0, wave.Length], Gen.Int[0, 2], Gen.Frequency((2, Gen.Byte.Array[1, 4]), (1, Gen.Int[0, edges.Length - 1].Select(i => edges[i]))));
        // Four in five inputs are edited copies that get past the early header checks more often;
        // the rest are up to 80 random bytes.
        var files = Gen.Frequency(
            (4, edits.Select((at, how, bytes) =>
            {
                var list = wave.ToList();
                if (how == 0)
                    return list.Take(at).ToArray();
                // At a position equal to the length, inserting appends and overwriting changes
                // nothing. Overwriting stops at the end of the list, so it does not lengthen the
                // file.
                if (how == 1)
                    list.InsertRange(at, bytes);
                else
                    for (int i = 0; i < bytes.Length && at + i < list.Count; i++)
                        list[at + i] = bytes[i];
                return list.ToArray();
            })),
            (1, Gen.Byte.Array[0, 80]));
        files.Sample(bytes =>
        {
            var samples = WaveFile.Read(bytes, out int rate, out string? error);
            // Exactly one of the two must be set: samples without an error, or an error without
            // samples.
            Assert.True(samples != null ^ error != null);
            if (samples != null)
                Assert.All(samples, v => Assert.InRange(v, -1f, 1f));
            else
                OutsideText.AssertTidyLine(error!, Convert.ToHexString(bytes));
        }, iter: 3000);
    }

    [Fact]
    public void A_collision_matrix_is_read_or_refused_with_its_reason()
    {
        Each(OutsideText.Any(Content("records/physicsLayers.json")), text =>
        {
            var matrix = CollisionMatrix.Parse(text, out string? error);
            // A null matrix needs a reason, but a matrix may also come with one, so the tidiness
            // check below covers both cases.
            if (matrix == null)
                Assert.NotNull(error);
            if (error != null)
                OutsideText.AssertTidyLine(error, text);
        });
    }

    [Fact]
    public void A_sorting_layer_record_is_read_or_refused()
    {
        Each(OutsideText.Any(Content("records/sortingLayers.json")), text =>
        {
            var layers = SortingLayers.Parse(text);
            if (layers != null)
                Assert.NotEmpty(layers.Layers);
        });
    }

    [Fact]
    public void A_sprite_drawing_file_loads_what_it_can()
    {
        var seeds = Directory.GetFiles(Path.Combine(ContentFolder.Path, "sprites"), "*.json").Select(File.ReadAllText).ToArray();
        Each(OutsideText.Any(seeds), text =>
        {
            // A fresh library for each text, so sprites from one sample cannot affect the next. It
            // may end up empty; what it does hold must be at least one pixel and at most the atlas
            // size each way.
            var library = new SpriteLibrary();
            library.AddFromJson(text, "test.json");
            Assert.All(library.All, s =>
            {
                Assert.InRange(s.PixelWidth, 1, SpriteLibrary.AtlasSize);
                Assert.InRange(s.PixelHeight, 1, SpriteLibrary.AtlasSize);
            });
        }, iter: 500);
    }

    [Fact]
    public void A_term_table_loads_or_leaves_the_store_as_it_was()
    {
        Each(OutsideText.Any(Content("loc/en.json")), text =>
        {
            var store = new LocalisationStore();
            store.LoadTable("en", "{\"kept\": \"yes\"}");
            // Loads into the same language on top of the first table. The earlier term must
            // survive either way, so a table that loads adds to the terms already there and does
            // not replace them.
            store.LoadTable("en", text);
            Assert.Equal("yes", store.GetTerm("kept"));
        });
    }

    [Fact]
    public void A_preferences_file_gives_a_working_store()
    {
        const string prefs = """{ "ints": { "QUALITY": 50, "n": -3 }, "floats": { "volume": 0.8, "inf": "Infinity" }, "strings": { "userInfo": "{\"a\":1}", "Language": "fr" } }""";
        OutsideText.Any(prefs).Sample(text =>
        {
            using var dir = new TempDir();
            using var log = Log.Capture();
            File.WriteAllText(dir.File(PreferenceStore.FileName), text);
            var store = new PreferenceStore(dir.Path);
            // The values read are not checked, since damage may have changed them or their type;
            // the calls only have to return without throwing.
            store.GetInt("QUALITY");
            store.GetFloat("volume");
            store.GetString("userInfo");
            store.SetInt("after", 1);
            // A damaged file must not block later saves: the new value has to be written and then
            // found by a second store opened on the same folder.
            Assert.True(store.Save());
            Assert.Equal(1, new PreferenceStore(dir.Path).GetInt("after"));
            OutsideText.AssertTidy(log, text, folder: dir.Path);
        }, iter: 300);
    }

    [Fact]
    public void A_record_is_read_or_refused_and_a_refused_one_leaves_its_target_alone()
    {
        var seeds = new[] { Serialiser.ToJson(new FullRecord()), Serialiser.ToJson(new NumbersRecord()), Serialiser.ToJson(new ChainRecord { next = new ChainRecord { depth = 1, next = new ChainRecord() } }) };
        OutsideText.Any(seeds).Sample(text =>
        {
            // Reads the same text as all three types, so a record written from one type is also
            // tried against types it does not fit.
            foreach (Type type in new[] { typeof(FullRecord), typeof(NumbersRecord), typeof(ChainRecord) })
            {
                object? read = Serialiser.FromJson(type, text, out string? error);
                Assert.True(read != null ^ error != null, "a record and a reason, or neither, for " + OutsideText.Show(text));
                // Whatever was accepted must also be writable again, so a reader may not let in a
                // value that the writer refuses.
                if (read != null)
                    Assert.True(Serialiser.TryToJson(read, out _, out _));
                else
                    OutsideText.AssertTidyLine(error!, text);

                // Populate works on an existing object, so a failure halfway could leave it partly
                // changed. Comparing its JSON before and after shows that a refused text changed
                // nothing the serialiser writes.
                object target = Activator.CreateInstance(type)!;
                string before = Serialiser.ToJson(target);
                if (!Serialiser.Populate(text, target, out error))
                {
                    Assert.NotNull(error);
                    Assert.Equal(before, Serialiser.ToJson(target));
                }
            }
        }, iter: 1000);
    }
}
