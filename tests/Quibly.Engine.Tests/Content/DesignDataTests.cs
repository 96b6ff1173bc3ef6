/*
 * Holds the shipped terms, fonts and sound bank against two sources of demand: fixed lists of keys
 * and event paths, and the string literals found by scanning the C# sources of three projects.
 * LiteralsInCode does the scan with one of the two generated patterns; the tests then look each
 * captured key or path up in the loaded data and fail with a list of those that have no entry. The
 * scan needs the source tree on disk beside the content folder, not only the built content.
 */
using System.Text.RegularExpressions;

namespace Quibly.Engine.Tests;

/// <summary>
/// The shipped terms, fonts and sounds against what the framework and the game ask for: the keys and
/// event paths the framework names, and every key and path written in the framework's and the game's code.
/// </summary>
public partial class DesignDataTests
{
    /// <summary>Terms the framework's dialogs show (quit, free, yes/no, consent).</summary>
    public static readonly TheoryData<string> FrameworkTerms = new()
    {
        "ZUQ/OK", "ZUQ/YES", "ZUQ/NO", "ZUQ/FREE", "ZUQ/QUIT_TITLE", "ZUQ/QUIT_MSG",
        "CONSENT/CONSENT_AGE_TITLE", "CONSENT/CONSENT_AGE_MESSAGE", "CONSENT/AGE_CONSENT_DISCLAIMER",
        "CONSENT/CONSENT_TRACKING_TITLE", "CONSENT/CONSENT_TRACKING_MESSAGE", "CONSENT/CONSENT_TRACKING_QUESTION",
        "CONSENT/CONSENT_ADS_TITLE", "CONSENT/CONSENT_ADS_MESSAGE", "CONSENT/CONSENT_ADS_QUESTION", "CONSENT/CONSENT_ACCEPT",
    };

    /// <summary>Sounds the framework and the interface play (panels, buttons, screens, results, cards, tray).</summary>
    public static readonly TheoryData<string> FrameworkEvents = new()
    {
        "event:/showPanel", "event:/hidePanel",
        "event:/General/singleHit", "event:/Voice/voiceExample", "event:/Crowd/clap", "event:/General/uiButtonClick",
        "event:/General/uiButtonTap", "event:/General/subtlePop", "event:/General/gank", "event:/General/sparkleAppear",
        "event:/Powerups/explode", "event:/General/highScore0", "event:/General/highScore1", "event:/Crowd/cheer",
        "event:/General/uiAppear", "event:/General/cardHide", "event:/General/cardShow", "event:/PrizeMachine/drop",
        "event:/Powerups/slide",
    };

    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test case; this way the
    /// content is read once and the cases share it.
    /// </summary>
    static readonly LocalisationStore s_terms = LocalisationStore.Load(ContentFolder.Resources);
    static readonly FontLibrary s_fonts = new(ContentFolder.Resources);
    static readonly SoundBank s_bank = SoundBank.Parse(File.ReadAllText(Path.Combine(ContentFolder.Path, SoundBank.ContentPath)))!;

    /// <summary>
    /// Matches only a whole quoted literal of the form GROUP/NAME in capitals, digits and
    /// underscores; group 1 is the key without its quotes. "ZUQ/OK" gives ZUQ/OK, while "ZUQ/" does
    /// not match, since a character must follow the slash.
    /// </summary>
    [GeneratedRegex("\"([A-Z][A-Z0-9]*/[A-Z0-9_]+)\"")]
    private static partial Regex TermLiteral();

    /// <summary>
    /// Takes everything up to the closing quote, so prefixes that end in a slash are captured too;
    /// the caller has to sort them out.
    /// </summary>
    [GeneratedRegex("\"(event:/[^\"]+)\"")]
    private static partial Regex EventLiteral();

    /// <summary>String literals of the framework's and the game's code (comment lines left out).</summary>
    static List<string> LiteralsInCode(Regex pattern)
    {
        // Three levels above the content folder is taken as the root that holds src.
        var root = Path.GetFullPath(Path.Combine(ContentFolder.Path, "..", "..", ".."));
        var found = new List<string>();
        int files = 0;
        foreach (var project in new[] { "Zuq", "Quibly", "Quibly.Content" })
        {
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "src", project), "*.cs", SearchOption.AllDirectories))
            {
                // Skips build output; the separators on both sides keep a folder such as "objects"
                // from being skipped with it.
                if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar))
                    continue;
                files++;
                foreach (var line in File.ReadLines(file))
                {
                    // Leaves out whole comment lines, doc comments included. A comment that
                    // follows code on the same line is still scanned.
                    if (line.TrimStart().StartsWith("//", StringComparison.Ordinal))
                        continue;
                    foreach (Match m in pattern.Matches(line))
                        found.Add(m.Groups[1].Value);
                }
            }
        }
        // Guards against an empty pass: with no sources found the list would be empty, and a
        // search for missing entries would find none.
        Assert.True(files > 10, "the framework's sources were not found under " + root);
        return found;
    }

    [Theory]
    [MemberData(nameof(FrameworkTerms))]
    public void Framework_term_has_an_English_text_that_every_language_can_draw(string key)
    {
        // Must come first, because the loop below indexes the English table directly whenever a
        // language lacks the key.
        Assert.True(s_terms.Terms(LocalisationStore.English).ContainsKey(key), key + " has no English text");
        foreach (var code in s_terms.LoadedLanguages)
        {
            // A language without its own text shows the English one.
            var text = s_terms.Terms(code).TryGetValue(key, out var own) ? own : s_terms.Terms(LocalisationStore.English)[key];
            Assert.True(s_fonts.CanDraw(text), $"{code} {key} has characters the fonts lack");
        }
    }

    [Fact]
    public void Every_term_key_written_in_code_has_an_English_text()
    {
        // Distinct lists a key once in the failure message, however many places use it.
        var missing = LiteralsInCode(TermLiteral()).Where(k => !s_terms.Terms(LocalisationStore.English).ContainsKey(k)).Distinct().ToList();
        Assert.Empty(missing);
    }

    [Theory]
    [MemberData(nameof(FrameworkEvents))]
    public void Framework_event_has_a_sound(string path) => Assert.NotNull(s_bank.Find(path));

    [Fact]
    public void Every_event_path_written_in_code_has_a_sound()
    {
        var paths = LiteralsInCode(EventLiteral());
        // A path known to be in the code shows that the scan and the pattern still find something;
        // over an empty list the check below would pass.
        Assert.Contains("event:/showPanel", paths);
        // A path ending in "/" is a prefix the code completes (a head's voice, by its id).
        var missing = paths.Where(p => !p.EndsWith('/') && s_bank.Find(p) == null).Distinct().ToList();
        Assert.Empty(missing);
    }

    [Fact]
    public void The_bank_reads_without_faults_and_every_sound_is_audible_and_short()
    {
        // The bank is parsed again here because s_bank was loaded outside this capture, so its
        // errors would not show up in this log. The capture has to start before the parse.
        using var log = Log.Capture();
        var bank = SoundBank.Parse(File.ReadAllText(Path.Combine(ContentFolder.Path, SoundBank.ContentPath)))!;
        Assert.Empty(log.Errors);
        Assert.Equal(new[] { "bus:/", "bus:/general", "bus:/crowd", "bus:/voice" }, bank.Buses);
        foreach (var e in bank.Events)
            foreach (var track in e.Tracks)
            {
                var pcm = Synthesizer.Render(track, bank.SampleRate);
                // Samples divided by the rate give seconds: at a rate of 44100, the bounds would
                // be 882 and 176400 samples. The lower bound on the peak below rules out a silent
                // track.
                Assert.InRange(pcm.Length / (float)bank.SampleRate, 0.02f, 4f);
                Assert.InRange(Synthesizer.Peak(pcm), 0.05f, 1f);
            }
    }

    [Fact]
    public void The_coin_bird_tune_loops_and_takes_its_track()
    {
        var tune = s_bank.Find("event:/PrizeMachine/blingyLoop")!;
        Assert.True(tune.Loop);
        Assert.Equal("TrackState", tune.TrackParameter);
        var track = tune.Parameters[tune.ParameterIndex("TrackState")];
        // The parameter must span the track indexes exactly: four tracks need a range of 0 to 3.
        // The count check below is needed as well, since a single track with a range of 0 to 0
        // would pass this line.
        Assert.Equal((0f, tune.Tracks.Count - 1f), (track.Min, track.Max)); // every value picks its own track
        Assert.True(tune.Tracks.Count > 1);
    }
}
