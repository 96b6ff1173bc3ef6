/*
 * Pins how Color is read from hex text and from bytes, and that its float channels give the same
 * bytes back. Failed reads are checked for the value they leave in the out parameter as well as
 * for their false result, so callers can count on both.
 */
namespace Quibly.Engine.Tests.Core;

public class ColorTests
{
    [Theory]
    [InlineData("#FF000080", 255, 0, 0, 128)]
    [InlineData("#1E1A18", 0x1E, 0x1A, 0x18, 255)] // no alpha: opaque
    [InlineData("7eb2ff", 0x7E, 0xB2, 0xFF, 255)]  // lower case, no hash
    [InlineData("#aBcDeF01", 0xAB, 0xCD, 0xEF, 1)]
    public void Hex_text_reads_as_its_bytes(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHex(text, out var c));
        Assert.Equal((r, g, b, a), (c.RByte, c.GByte, c.BByte, c.AByte));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12345")]     // five digits
    [InlineData("#1234567")]   // seven
    [InlineData("#123456789")] // nine
    [InlineData("#12GG56")]    // not hex
    [InlineData("#12 456")]
    [InlineData("12345 ")]     // a space is not a digit, wherever it stands
    [InlineData("##123456")]
    [InlineData("-1234567")]
    public void Text_that_is_not_six_or_eight_hex_digits_is_refused_and_gives_white(string? text)
    {
        Assert.False(Color.TryParseHex(text, out var c));
        Assert.Equal(Color.White, c);
    }

    [Theory]
    [InlineData("ff", 0, true, 255)]
    [InlineData("x0Fy", 1, true, 15)]
    [InlineData("0", 0, false, 0)]   // one digit left
    [InlineData("00", 1, false, 0)]
    [InlineData("00", -1, false, 0)]
    [InlineData("g0", 0, false, 0)]
    public void A_hex_byte_needs_two_digits_where_asked(string text, int at, bool ok, int value)
    {
        // "x0Fy" read at 1 takes "0F" and gives 15; "00" read at 1 has a single digit left, so it
        // fails and leaves 0.
        Assert.Equal(ok, Color.TryParseHexByte(text, at, out byte v));
        Assert.Equal(value, v);
    }

    [Fact]
    public void Every_byte_comes_back_from_its_float_channel()
    {
        // Runs all 256 values through each channel. Neighbouring channels run in opposite
        // directions and never hold equal values, as 255 is odd, so swapping red with green would
        // show.
        for (int b = 0; b < 256; b++)
        {
            var c = Color.FromBytes((byte)b, (byte)(255 - b), (byte)b, (byte)(255 - b));
            Assert.Equal((b, 255 - b, b, 255 - b), (c.RByte, c.GByte, c.BByte, c.AByte));
        }
    }
}
