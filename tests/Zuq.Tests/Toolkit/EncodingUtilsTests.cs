/*
 * Checks that StringObfucator turns text into an encoded form and back under a given key, and that
 * bad input or a bad settings record gives null or false instead of an exception. The key is
 * static state shared by the calls, so a test sets it or loads it from a record before relying on
 * Encode or Decode. Failed loads are judged by the error line that Log.Capture collects.
 */
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Toolkit;

public class StringScramblerTests
{
    [Fact]
    public void EncodedTextsDecodeBackForAnyKeyAndLatinText()
    {
        // The fixed seed makes the 200 rounds the same on each run, so a failing key and text can
        // be reproduced.
        var rng = new System.Random(7);
        for (int round = 0; round < 200; round++)
        {
            // Next excludes its upper bound: keys have 1 to 200 characters, and texts 0 to 299, so
            // the empty text is covered too.
            var key = RandomText(rng, 1 + rng.Next(200));
            var text = RandomText(rng, rng.Next(300));
            EncodingUtils.StringObfucator.SetObfucateString(key);
            var encoded = EncodingUtils.StringObfucator.Encode(text);
            Assert.NotNull(encoded);
            // Very short texts are left out, because scrambling a few characters can by chance
            // give the same text back.
            if (text.Length > 3)
                Assert.NotEqual(text, EncodingUtils.StringObfucator.FromBase64(encoded!));
            Assert.Equal(text, EncodingUtils.StringObfucator.Decode(encoded!));
        }
    }

    [Fact]
    public void FailuresGiveNull()
    {
        EncodingUtils.StringObfucator.SetObfucateString("");
        Assert.Null(EncodingUtils.StringObfucator.Encode("text"));
        EncodingUtils.StringObfucator.SetObfucateString("key");
        Assert.Null(EncodingUtils.StringObfucator.Decode("not base64!"));
        // A lone surrogate has no UTF-8 form: refused rather than silently changed.
        Assert.Null(EncodingUtils.StringObfucator.ToBase64("a\ud800b"));
    }

    [Fact]
    public void TheShippedKeyComesFromItsSettingsRecord()
    {
        var resources = Quibly.Engine.Tests.ContentFolder.Resources;
        Assert.True(EncodingUtils.StringObfucator.LoadSettings(resources));
        var key = EncodingUtils.StringObfucator.StringObfuscatorPassword;
        Assert.Equal(185, key.Length);
        Assert.All(key, c => Assert.InRange(c, '\u0001', '\u00ff'));
        Assert.Equal("round trip", EncodingUtils.StringObfucator.Decode(EncodingUtils.StringObfucator.Encode("round trip")!));

        // The capture starts after the successful load, so the list holds only what the failing
        // load reports.
        using var log = Log.Capture();
        Assert.False(EncodingUtils.StringObfucator.LoadSettings(resources, "absent"));
        Assert.Equal(new[] { "StringObfucator: no key in the settings record absent" }, log.Errors);
    }

    [Theory]
    [InlineData("", "StringObfucator: the settings record stringObfuscator could not be read (The input does not contain any JSON tokens.")]
    [InlineData("not json", "StringObfucator: the settings record stringObfuscator could not be read ('not json' is an invalid JSON literal.")]
    [InlineData("{ \"m_key\": 5 }", "StringObfucator: the settings record stringObfuscator could not be read (The JSON value could not be converted to System.String.")]
    [InlineData("{ \"m_key\": \"\" }", "StringObfucator: no key in the settings record stringObfuscator")]
    public void ASettingsRecordWithoutAUsableKeySaysWhatIsWrongWithIt(string json, string error)
    {
        // The registry has no content folder, so the record text set on the next line is what
        // LoadSettings reads.
        var resources = new ResourceRegistry(null);
        resources.SetRecordText(EncodingUtils.StringObfucator.RESOURCE_PATH, json);
        using var log = Log.Capture();
        Assert.False(EncodingUtils.StringObfucator.LoadSettings(resources));
        // Only the start is compared, because the JSON reader's message goes on with details such
        // as the position; Single also demands that nothing else was logged as an error.
        Assert.StartsWith(error, Assert.Single(log.Errors));
    }

    /// <summary>
    /// Draws characters from 0 to 255, control characters and NUL included, since Next never
    /// returns its upper bound.
    /// </summary>
    static string RandomText(System.Random rng, int length)
    {
        var chars = new char[length];
        for (int i = 0; i < length; i++)
            chars[i] = (char)rng.Next(0, 256);
        return new string(chars);
    }
}
