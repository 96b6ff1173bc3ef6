/*
 * Checks conversion between dates and milliseconds since 1970, and the English date text, using
 * fixed dates so that neither the clock nor the machine's time zone matters.
 */
using Quibly.Engine;
using ZUQ;
using Zuq.Tests.Core;

namespace Zuq.Tests.Toolkit;

public class ExtensionsTimeTests
{
    [Fact]
    public void Milliseconds_since_1970_are_counted_on_the_date_as_it_is()
    {
        var date = new DateTime(1970, 1, 1, 0, 0, 1, 500);
        Assert.Equal(1500, date.ToJsMillis());
        Assert.Equal(date, ExtensionsTime.JsMillisecondsToDateTime(1500));
        // No zone conversion: a local date counts as if it were UTC.
        Assert.Equal(1500, DateTime.SpecifyKind(date, DateTimeKind.Local).ToJsMillis());
        // 5000 ticks are half a millisecond, so the date lies 1.5 ms before 1970 and is cut toward
        // zero to -1, not floored to -2.
        Assert.Equal(-1, new DateTime(1969, 12, 31, 23, 59, 59, 998).AddTicks(5000).ToJsMillis());
        Assert.Equal(2500, TimeSpan.FromSeconds(2.5).ToJsMillis());
        Assert.Equal(new DateTime(1970, 1, 1).Ticks, ExtensionsTime.GetTotalTicksTillEpoch());
    }

    [Fact]
    public void The_english_form_is_rfc_1123()
    {
        Assert.Equal("Sat, 14 Mar 2026 12:00:00 GMT", TestSupport.Noon.ToStringEnglish());
    }
}
