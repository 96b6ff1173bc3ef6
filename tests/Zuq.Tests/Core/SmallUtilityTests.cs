/*
 * Pins down three small helpers: the deep-link query parser, the retry back-off timer and the
 * keyed text scrambler. The parser is checked through a flattened "key=value|key=value" string, so
 * grouping and order show in one comparison. The retry tests drive a scene's clock frame by frame,
 * since the timer reads its time from there. The scrambler holds its key in static state, so each
 * test sets or loads a key before it encodes or decodes. Failures are checked as null, false or an
 * empty map, often with the exact log line.
 */
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Core;

public class DeepLinkTests
{
    /// <summary>
    /// Both '&amp;' and ';' separate pairs, empty pairs are dropped, and a repeated key joins its
    /// values with a comma, so a=1 and a=3 give "1,3". A pair splits at its first '=' (k=x=y keeps
    /// "x=y"), a second '?' ends the query, and percent escapes stay undecoded.
    /// </summary>
    public static TheoryData<string?, string> Links => new()
    {
        { "quibly://open?a=1&b=2;a=3", "a=1,3|b=2" },
        { "quibly://open?k", "k=" },
        { "quibly://open?k=x=y&&m=", "k=x=y|m=" },
        { "quibly://open?a=1?b=2", "a=1" },
        { "quibly://open?p=%20", "p=%20" },
        { "quibly://open", "" },
        { "", "" },
        { null, "" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void QueryParametersAreGroupedByKeyInOrder(string? link, string expected)
    {
        var map = DeepLinkHelper.DecodeQueryParameters(link, '?');
        Assert.Equal(expected, string.Join("|", map.Select(kv => kv.Key + "=" + kv.Value)));
    }

    [Fact]
    public void AParameterWithoutAKeyEmptiesTheMapWithOneErrorLine()
    {
        using var log = Log.Capture();
        // The valid a=1 is read before the bad pair, yet it must not survive: one pair without a
        // key discards the whole result.
        Assert.Empty(DeepLinkHelper.DecodeQueryParameters("x?a=1&==", '?'));
        Assert.Equal(new[] { "Invalid Deeplink the parameter '==' has no key" }, log.Errors);
    }
}

public class ExponentialRetryTests
{
    /// <summary>
    /// The delay is 10 s times the square of the attempts, capped at 300 s: 2 attempts give 40, 4
    /// give 160, and 6 would give 360 but stop at 300.
    /// </summary>
    [Theory]
    [InlineData(1, 10.0)]
    [InlineData(2, 40.0)]
    [InlineData(4, 160.0)]
    [InlineData(6, 300.0)]
    [InlineData(100_000, 300.0)] // the square would overflow a 32-bit integer
    public void TheDelayGrowsWithTheSquareUpToTheCeiling(int attempts, double delay)
    {
        var scene = new Scene();
        var retry = new ExponentialRetry(10f, 300f, scene.Time);
        Assert.True(retry.CanRetry());
        for (int i = 0; i < attempts; i++)
            retry.DoAttempt();
        Assert.Equal(delay, retry.NextAttemptTime - scene.Time.Time, 3);
    }

    [Fact]
    public void TheNextAttemptWaitsForPlayTimeAndASuccessLetsItGoAtOnce()
    {
        var scene = new Scene();
        var retry = new ExponentialRetry(0.5f, 300f, scene.Time);
        retry.DoAttempt();
        Assert.False(retry.CanRetry());
        double t = 0;
        // 29 frames make about 0.483 s, just under the 0.5 s delay, and two more make about 0.517
        // s. Stepping over frame 30 keeps rounding at exactly 0.5 s out of the result.
        for (int i = 0; i < 29; i++)
            scene.RunFrame(1f / 60f, t += 1.0 / 60.0);
        Assert.False(retry.CanRetry());
        for (int i = 0; i < 2; i++)
            scene.RunFrame(1f / 60f, t += 1.0 / 60.0);
        Assert.True(retry.CanRetry());

        retry.DoAttempt();
        retry.Success();
        Assert.Equal(0, retry.Attempts);
        Assert.True(retry.CanRetry());

        // Setting a delay by hand counts as an attempt: the count goes from the 0 left by Success
        // to 1, and retrying is blocked again.
        retry.SetDelaySecs(5f);
        Assert.Equal(1, retry.Attempts);
        Assert.False(retry.CanRetry());
    }
}

public class StringScramblerTests
{
    [Fact]
    public void EncodedTextsDecodeBackForAnyKeyAndLatinText()
    {
        // The fixed seed repeats the same 200 keys and texts on each run, so a failure can be
        // reproduced. Keys have 1 to 200 characters; texts have 0 to 299.
        var rng = new System.Random(7);
        for (int round = 0; round < 200; round++)
        {
            var key = RandomText(rng, 1 + rng.Next(200));
            var text = RandomText(rng, rng.Next(300));
            EncodingUtils.StringObfucator.SetObfucateString(key);
            var encoded = EncodingUtils.StringObfucator.Encode(text);
            Assert.NotNull(encoded);
            // A very short text could equal its scrambled form by chance, and an empty one has
            // nothing to change, so the difference is asserted from four characters up.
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
        // A usable key is in place here, so the null below comes from the text, whose '!' is not a
        // Base64 character.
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

        using var log = Log.Capture();
        Assert.False(EncodingUtils.StringObfucator.LoadSettings(resources, "absent"));
        Assert.Equal(new[] { "StringObfucator: no key in the settings record absent" }, log.Errors);
    }

    /// <summary>
    /// Only the start of the message is compared, because the JSON parser adds its own position
    /// details after these words. The last case parses well but holds no usable key, so it gets the
    /// "no key" message instead of "could not be read".
    /// </summary>
    [Theory]
    [InlineData("", "StringObfucator: the settings record stringObfuscator could not be read (The input does not contain any JSON tokens.")]
    [InlineData("not json", "StringObfucator: the settings record stringObfuscator could not be read ('not json' is an invalid JSON literal.")]
    [InlineData("{ \"m_key\": 5 }", "StringObfucator: the settings record stringObfuscator could not be read (The JSON value could not be converted to System.String.")]
    [InlineData("{ \"m_key\": \"\" }", "StringObfucator: no key in the settings record stringObfuscator")]
    public void ASettingsRecordWithoutAUsableKeySaysWhatIsWrongWithIt(string json, string error)
    {
        var resources = new ResourceRegistry(null);
        resources.SetRecordText(EncodingUtils.StringObfucator.RESOURCE_PATH, json);
        using var log = Log.Capture();
        Assert.False(EncodingUtils.StringObfucator.LoadSettings(resources));
        Assert.StartsWith(error, Assert.Single(log.Errors));
    }

    /// <summary>
    /// Characters run from 0 to 255, control characters included. No surrogates can occur, so each
    /// text has a UTF-8 form and encoding cannot be refused for that reason.
    /// </summary>
    static string RandomText(System.Random rng, int length)
    {
        var chars = new char[length];
        for (int i = 0; i < length; i++)
            chars[i] = (char)rng.Next(0, 256);
        return new string(chars);
    }
}
