/*
 * Checks how SoundBank.Parse turns JSON text into buses, events and tracks, and what it logs when
 * some of that text cannot be used. Tests that expect errors open Log.Capture before they parse,
 * since the lines are gathered while Parse runs, and then look at both the bank and the captured
 * lines. Two outcomes are kept apart: text that is not a readable JSON object gives null, while a
 * fault inside a readable object still gives a bank without the faulty part. Good events sit
 * beside faulty ones to show that reading carries on.
 */
namespace Quibly.Engine.Tests;

public class SoundBankTests
{
    /// <summary>
    /// Must stay a constant, because InlineData arguments are compile-time constants and many of
    /// them join it into their JSON. It is a whole list, brackets included, ready to follow
    /// "layers":.
    /// </summary>
    const string Layer = """[ { "wave": "sine", "freq": 440, "length": 0.1 } ]""";

    [Fact]
    public void Reads_buses_events_and_their_settings()
    {
        // The two parameters use both accepted forms: an object with default, min and max, and a
        // bare number that gives the default alone.
        var bank = SoundBank.Parse($$"""
            { "sampleRate": 16000, "buses": ["bus:/", "bus:/general", "bus:/general/ui"],
              "events": { "event:/A/loop": { "bus": "bus:/general/ui", "loop": true, "volume": 0.5, "pitch": 1.5,
                  "fadeOut": 0.25, "parameters": { "TrackState": { "default": 1, "min": 0, "max": 3 }, "Speed": 2 },
                  "layers": [ { "wave": "square", "freq": 200, "to": 400, "at": 0.1, "length": 0.3, "gain": 0.7, "chord": [0, 7] } ] } } }
            """);
        Assert.NotNull(bank);
        Assert.Equal(16000, bank.SampleRate);
        Assert.Equal(new[] { "bus:/", "bus:/general", "bus:/general/ui" }, bank.Buses);
        var e = bank.Find("event:/A/loop")!;
        Assert.Equal(("bus:/general/ui", true, 0.5f, 1.5f, 0.25f), (e.Bus, e.Loop, e.Volume, e.Pitch, e.FadeOut));
        Assert.Equal(new[] { "TrackState", "Speed" }, e.Parameters.Select(p => p.Name));
        Assert.Equal((1f, 0f, 3f), (e.Parameters[0].Default, e.Parameters[0].Min, e.Parameters[0].Max));
        Assert.Equal(2f, e.Parameters[1].Default);
        var l = e.Recipe.Layers.Single();
        Assert.Equal((Waveform.Square, 200f, 400f, 0.1f, 0.3f, 0.7f), (l.Wave, l.Frequency, l.EndFrequency, l.Start, l.Length, l.Gain));
        Assert.Equal(new[] { 0f, 7f }, l.Chord);
        // The duration runs to the end of the layer: a start of 0.1 plus a length of 0.3 gives
        // 0.4, compared to 4 decimals because floats may not add up exactly.
        Assert.Equal(0.4f, e.Recipe.Duration, 4);
    }

    [Theory]
    [InlineData("{ \"events\": ", "Sound bank: cannot be read:")]
    [InlineData("[]", "Sound bank: the bank is not a JSON object")]
    public void Unreadable_bank_gives_no_bank_and_one_error(string json, string errorStart)
    {
        using var log = Log.Capture();
        Assert.Null(SoundBank.Parse(json));
        // Only the start is matched, since for broken JSON the text after "cannot be read:" is the
        // JSON reader's own wording.
        Assert.Single(log.Errors, e => e.StartsWith(errorStart, StringComparison.Ordinal));
    }

    /// <summary>
    /// The doubled backslash leaves \n in the JSON as an escape, so the parsed name holds a real
    /// newline, which the error must show as "?".
    /// </summary>
    [Theory]
    [InlineData("\"event:/X\": { \"bus\": \"bus:/sfx\", \"layers\": " + Layer + " }", "Sound bank: event event:/X names unknown bus bus:/sfx")]
    [InlineData("\"sfx/X\": { \"layers\": " + Layer + " }", "Sound bank: event path sfx/X does not start with \"event:/\"")]
    [InlineData("\"event:/X\": { \"bus\": \"bus:/\" }", "Sound bank: event event:/X has no layers")]
    [InlineData("\"event:/X\": { \"layers\": [ { \"wave\": \"pulse\" } ] }", "Sound bank: event event:/X cannot be read: unknown wave \"pulse\"")]
    [InlineData("\"event:/X\": { \"layers\": [ { \"wave\": \"two\\nlines\" } ] }", "Sound bank: event event:/X cannot be read: unknown wave \"two?lines\"")]
    [InlineData("\"event:/X\": { \"volume\": \"loud\", \"layers\": " + Layer + " }", "Sound bank: event event:/X cannot be read:")]
    [InlineData("\"event:/X\": 3", "Sound bank: event event:/X is not a JSON object")]
    // Names from the bank are quoted on one line.
    [InlineData("\"event:/X\\nY\": { \"bus\": \"bus:/s\\nfx\", \"layers\": " + Layer + " }", "Sound bank: event event:/X?Y names unknown bus bus:/s?fx")]
    // An empty range would make setting the parameter throw while the game plays.
    [InlineData("\"event:/X\": { \"parameters\": { \"P\": { \"min\": 3, \"max\": 1 } }, \"layers\": " + Layer + " }",
        "Sound bank: event event:/X parameter P has its min above its max")]
    public void Faulty_event_is_left_out_with_an_error_naming_it(string eventJson, string errorStart)
    {
        using var log = Log.Capture();
        // No "buses" are given, so only the root bus is known and bus:/sfx counts as unknown. The
        // good event follows the faulty one, so it is found only if Parse carries on past the
        // fault.
        var bank = SoundBank.Parse("{ \"events\": { " + eventJson + ", \"event:/Good\": { \"layers\": " + Layer + " } } }");
        Assert.NotNull(bank);
        Assert.Null(bank.Find("event:/X"));
        Assert.NotNull(bank.Find("event:/Good"));
        Assert.Single(log.Errors, e => e.StartsWith(errorStart, StringComparison.Ordinal));
    }

    /// <summary>
    /// 1e10 is whole in value but too large for a 32-bit int, and it gets the same message as
    /// 22050.5. The object case holds two real newlines, each reported as "?", so its expected text
    /// is given separately in shown.
    /// </summary>
    [Theory]
    [InlineData("22050.5")]
    [InlineData("1e10")]
    [InlineData("\"fast\"")]
    [InlineData("{\n  \"rate\": 1\n}", "{?  \"rate\": 1?}")]
    public void A_sample_rate_that_is_not_a_whole_number_keeps_the_default_with_one_error(string rate, string? shown = null)
    {
        using var log = Log.Capture();
        var bank = SoundBank.Parse("{ \"sampleRate\": " + rate + ", \"events\": { \"event:/Good\": { \"layers\": " + Layer + " } } }");
        Assert.NotNull(bank);
        Assert.Equal(Synthesizer.DefaultSampleRate, bank.SampleRate);
        Assert.NotNull(bank.Find("event:/Good"));
        // Assert.Single returns the sole element, so this line checks the count and the full text
        // together.
        Assert.Equal("Sound bank: sampleRate " + (shown ?? rate) + " is not a whole number; using 22050", Assert.Single(log.Errors));
    }

    /// <summary>
    /// A whole number outside the range moves to the nearer end, 0 to 8000 and 96000 to 48000,
    /// whereas a rate that is not a whole number falls back to the default.
    /// </summary>
    [Theory]
    [InlineData("\"sampleRate\": 0, ", "Sound bank: sampleRate 0 is outside 8000 to 48000; using 8000")]
    [InlineData("\"sampleRate\": 96000, ", "Sound bank: sampleRate 96000 is outside 8000 to 48000; using 48000")]
    [InlineData("\"buses\": \"bus:/general\", ", "Sound bank: \"buses\" is not a list of bus paths; only \"bus:/\" is there")]
    public void A_bank_value_it_cannot_take_as_written_is_reported_once_and_the_events_still_load(string head, string error)
    {
        using var log = Log.Capture();
        var bank = SoundBank.Parse("{ " + head + "\"events\": { \"event:/Good\": { \"layers\": " + Layer + " } } }");
        Assert.NotNull(bank!.Find("event:/Good"));
        Assert.Equal(error, Assert.Single(log.Errors));
    }

    // A "buses" list that is broken or missing once gave a line for every event on its buses.
    [Theory]
    [InlineData("\"buses\": 0.005, ", new[] { "Sound bank: \"buses\" is not a list of bus paths; only \"bus:/\" is there",
        "Sound bank: event event:/a0 names unknown bus bus:/general", "Sound bank: event event:/b0 names unknown bus bus:/crowd",
        "Sound bank: 29 more events name unknown bus bus:/general and are left out", "Sound bank: 1 more event names unknown bus bus:/crowd and is left out" })]
    [InlineData("", new[] { "Sound bank: event event:/a0 names unknown bus bus:/general", "Sound bank: event event:/b0 names unknown bus bus:/crowd",
        "Sound bank: 29 more events name unknown bus bus:/general and are left out", "Sound bank: 1 more event names unknown bus bus:/crowd and is left out" })]
    public void Events_on_a_bus_the_bank_lacks_are_reported_a_bus_at_a_time(string buses, string[] errors)
    {
        // Thirty events use bus:/general and two use bus:/crowd. The first on each bus gets its
        // own line, and the other 29 and 1 are counted into one closing line per bus, worded in
        // the singular for 1.
        var events = Enumerable.Range(0, 30).Select(i => "\"event:/a" + i + "\": { \"bus\": \"bus:/general\", \"layers\": " + Layer + " }")
            .Concat(Enumerable.Range(0, 2).Select(i => "\"event:/b" + i + "\": { \"bus\": \"bus:/crowd\", \"layers\": " + Layer + " }"))
            .Append("\"event:/Good\": { \"layers\": " + Layer + " }");
        using var log = Log.Capture();
        var bank = SoundBank.Parse("{ " + buses + "\"events\": { " + string.Join(", ", events) + " } }")!;
        Assert.Equal(new[] { "event:/Good" }, bank.Events.Select(e => e.Path));
        // Comparing the whole list also fixes the order: the fault in "buses" if there is one,
        // then the first event of each bus, then the totals.
        Assert.Equal(errors, log.Errors);
    }

    /// <summary>
    /// Parse still returns a bank in these cases, so a caller gets an empty event list and not
    /// null.
    /// </summary>
    [Theory]
    [InlineData("{ \"buses\": [\"bus:/\"] }", "Sound bank: no \"events\"; the bank has no sounds")]
    [InlineData("{ \"events\": [ { \"layers\": " + Layer + " } ] }", "Sound bank: \"events\" is not an object of events by path; the bank has no sounds")]
    public void A_bank_without_an_events_object_says_so(string json, string error)
    {
        using var log = Log.Capture();
        Assert.Empty(SoundBank.Parse(json)!.Events);
        Assert.Equal(error, Assert.Single(log.Errors));
    }

    [Fact]
    public void Reads_tracks_picked_by_a_parameter()
    {
        var bank = SoundBank.Parse($$"""
            { "events": { "event:/song": { "loop": true, "parameters": { "TrackState": 0 }, "trackParameter": "TrackState",
                "tracks": [ { "layers": {{Layer}} }, { "layers": [ { "length": 0.5 } ] } ] } } }
            """)!;
        var e = bank.Find("event:/song")!;
        Assert.Equal("TrackState", e.TrackParameter);
        Assert.Equal(2, e.Tracks.Count);
        // Recipe is the very object of the first track, not a separate sound.
        Assert.Same(e.Tracks[0], e.Recipe);
        Assert.Equal(0.5f, e.Tracks[1].Duration, 4);
        // The parameter's value is rounded to the nearest index and held within the two tracks:
        // 0.4 gives 0, 0.6 gives 1, -2 gives 0 and 9 gives 1.
        Assert.Equal(new[] { 0, 0, 1, 1, 1 }, new[] { -2f, 0.4f, 0.6f, 1f, 9f }.Select(e.TrackFor));
    }

    /// <summary>
    /// The event declares only TrackState, so naming Speed fails just as naming nothing does. An
    /// empty list fails even though its parameter is valid.
    /// </summary>
    [Theory]
    [InlineData("\"tracks\": [ { \"layers\": " + Layer + " } ]")]                                        // no track parameter
    [InlineData("\"trackParameter\": \"Speed\", \"tracks\": [ { \"layers\": " + Layer + " } ]")]      // not one of its parameters
    [InlineData("\"trackParameter\": \"TrackState\", \"tracks\": []")]
    public void Tracks_need_a_list_and_a_parameter_of_the_event(string tracks)
    {
        using var log = Log.Capture();
        var bank = SoundBank.Parse("{ \"events\": { \"event:/X\": { \"parameters\": { \"TrackState\": 0 }, " + tracks + " } } }")!;
        Assert.Null(bank.Find("event:/X"));
        Assert.Single(log.Errors, e => e.StartsWith("Sound bank: event event:/X has tracks without", StringComparison.Ordinal));
    }

    [Fact]
    public void A_track_without_layers_leaves_the_event_out()
    {
        using var log = Log.Capture();
        // The first track has one layer, left wholly to its defaults, and the second has none. One
        // such track drops the whole event, as a parameter value of 1 would otherwise pick a track
        // with nothing in it.
        var bank = SoundBank.Parse("""
            { "events": { "event:/X": { "parameters": { "T": 0 }, "trackParameter": "T", "tracks": [ { "layers": [ { } ] }, { } ] } } }
            """)!;
        Assert.Null(bank.Find("event:/X"));
        Assert.Contains("Sound bank: event event:/X has no layers", log.Errors);
    }

    [Theory]
    [InlineData("general", "Sound bank: bus path general does not start with \"bus:/\"")]
    [InlineData("bus:/a/b", "Sound bank: bus bus:/a/b comes before its parent bus:/a")]
    [InlineData("two\\nlines", "Sound bank: bus path two?lines does not start with \"bus:/\"")]
    public void Faulty_bus_is_left_out(string bus, string error)
    {
        using var log = Log.Capture();
        var bank = SoundBank.Parse("{ \"buses\": [\"" + bus + "\"] }")!;
        // The root bus is present even though the list does not name it.
        Assert.Equal(new[] { "bus:/" }, bank.Buses);
        // Contains is used and not Single, because this bank also lacks "events" and logs a line
        // for that.
        Assert.Contains(error, log.Errors);
    }

    /// <summary>
    /// The root has no parent, which is given as null. A first-level bus gets the root with its
    /// trailing slash kept, while a deeper one loses its last part and the slash before it.
    /// </summary>
    [Theory]
    [InlineData("bus:/", null)]
    [InlineData("bus:/general", "bus:/")]
    [InlineData("bus:/general/ui", "bus:/general")]
    public void Bus_parents(string path, string? parent) => Assert.Equal(parent, AudioBus.ParentPath(path));
}
