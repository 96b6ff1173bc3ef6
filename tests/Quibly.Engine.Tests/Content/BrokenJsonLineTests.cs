using Quibly.Engine.Tests.Storage;

namespace Quibly.Engine.Tests;

/// <summary>
/// A JSON reader quotes a broken literal up to the end of the text, newlines and all. Each reader
/// of outside text still says what is wrong in one short line, keeping where it is.
/// </summary>
public class BrokenJsonLineTests
{
    // A literal broken early in a long file: the reader's message would quote the whole rest.
    static readonly string s_longRest = string.Concat(Enumerable.Range(0, 40).Select(i => ",\n  \"term" + i + "\": \"some text\""));

    public static TheoryData<string, string> Cases => new()
    {
        { "term table", "{\"ZUQ/OK\": \"OK\", \"CONSENT/CONSENT_TRACKING_TITLE\": nul{l" + s_longRest + "}" },
        { "record", "tr\nue" },
        { "record", "{\"baseA\": fals" + s_longRest + "}" },
        { "sound bank", "{\"sampleRate\": tru" + s_longRest + "}" },
        { "sorting layers", "[{\"name\": \"Sky\", \"id\": nul" + s_longRest + "]" },
        { "sprite file", "{\"sprites\": [{\"name\": \"dot\", \"standalone\": tr" + s_longRest + "]}" },
        { "collision matrix", "{\"layers\": [\"Default\"], \"rules\": nulll" + s_longRest + "}" },
        { "preferences", "{\"ints\": {\"QUALITY\": fa" + s_longRest + "}}" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_literal_is_one_short_line_that_keeps_its_position(string reader, string json)
    {
        using var dir = new TempDir();
        using var log = Log.Capture();
        string? error = null;
        switch (reader)
        {
            case "term table":
                Assert.False(new LocalisationStore().LoadTable("en", json));
                break;
            case "record":
                Assert.Null(global::Quibly.Engine.Records.FromJson<Records.FullRecord>(json, out error));
                break;
            case "sound bank":
                Assert.Null(SoundBank.Parse(json));
                break;
            case "sorting layers":
                Assert.Null(SortingLayers.Parse(json));
                break;
            case "sprite file":
                Assert.Equal(0, new SpriteLibrary().AddFromJson(json, "test.json"));
                break;
            case "collision matrix":
                Assert.Null(CollisionMatrix.Parse(json, out error));
                break;
            case "preferences":
                File.WriteAllText(dir.File(PreferenceStore.FileName), json);
                Assert.False(new PreferenceStore(dir.Path).HasKey("QUALITY"));
                break;
        }
        // The preferences line also names the file and where it was moved.
        string line = error ?? Assert.Single(log.Errors);
        Assert.DoesNotContain('\n', line);
        Assert.InRange(line.Length, 1, 400 + dir.Path.Length);
        Assert.Contains("BytePositionInLine", line);
    }
}
