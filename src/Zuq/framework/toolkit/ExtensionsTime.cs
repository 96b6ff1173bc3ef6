using System.Globalization;

namespace ZUQ;

/// <summary>
/// Date conversions. Saved times are milliseconds since 1 January 1970 counted on the date's ticks
/// as they are: no time-zone conversion anywhere.
/// </summary>
public static class ExtensionsTime
{
    public static readonly DateTime EPOCH_START = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    public const string DATE_FORMAT_r = "r";

    static CultureInfo? s_usCulture;
    public static CultureInfo usCulture => s_usCulture ??= CultureInfo.GetCultureInfo("en-US");

    /// <summary>Whole milliseconds from 1970 to the date (truncated toward zero).</summary>
    public static long ToJsMillis(this DateTime date) => (date.Ticks - EPOCH_START.Ticks) / TimeSpan.TicksPerMillisecond;

    public static DateTime JsMillisecondsToDateTime(long milliseconds) =>
        new DateTime(EPOCH_START.Ticks, DateTimeKind.Unspecified).AddTicks(milliseconds * TimeSpan.TicksPerMillisecond);

    public static long ToJsMillis(this TimeSpan duration) => duration.Ticks / TimeSpan.TicksPerMillisecond;

    public static long GetJSMillisFromTimeSpan(TimeSpan duration) => duration.Ticks / TimeSpan.TicksPerMillisecond;

    public static long GetTotalTicksTillEpoch() => EPOCH_START.Ticks;

    public static string ToStringEnglish(this DateTime date) => date.ToString(DATE_FORMAT_r, usCulture);

    public static string ToStringFullWithLocal(this DateTime date)
    {
        var local = date.ToLocalTime();
        return date.ToLongDateString() + " " + date.ToShortTimeString() + " (Local Time: " + local.ToLongDateString() + " " + local.ToShortTimeString() + " )";
    }
}
