/*
 * Checks how the query of a deep link becomes a map: values of a repeated key are joined with
 * commas, and keys stay in order of first appearance.
 */
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Network;

public class DeepLinkTests
{
    /// <summary>
    /// The first equals sign ends the key, so k=x=y keeps x=y as its value. Percent escapes stay
    /// undecoded.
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
        // The valid a=1 before the bad part is lost too.
        Assert.Empty(DeepLinkHelper.DecodeQueryParameters("x?a=1&==", '?'));
        Assert.Equal(new[] { "Invalid Deeplink the parameter '==' has no key" }, log.Errors);
    }
}
