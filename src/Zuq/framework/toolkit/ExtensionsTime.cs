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

    /// <summary>
    /// The date of a saved millisecond stamp. A stamp no date can hold (a hand-edited or damaged
    /// save) reads as the earliest date, so whatever waits on it counts as long due instead of
    /// failing on every read.
    /// </summary>
    public static DateTime JsMillisecondsToDateTime(long milliseconds) =>
        IsDateMillis(milliseconds)
            ? new DateTime(EPOCH_START.Ticks, DateTimeKind.Unspecified).AddTicks(milliseconds * TimeSpan.TicksPerMillisecond)
            : DateTime.MinValue;

    /// <summary>Whether a millisecond stamp stands for a date that exists.</summary>
    public static bool IsDateMillis(long milliseconds) => milliseconds >= MinJsMillis && milliseconds <= MaxJsMillis;

    static readonly long MinJsMillis = DateTime.MinValue.ToJsMillis();
    static readonly long MaxJsMillis = DateTime.MaxValue.ToJsMillis();

    /// <summary>The date plus the hours, held at the last date there is instead of overflowing.</summary>
    public static DateTime AddHoursSaturating(this DateTime date, double hours)
    {
        double ticks = hours * TimeSpan.TicksPerHour;
        if (ticks >= DateTime.MaxValue.Ticks - date.Ticks)
            return DateTime.MaxValue;
        if (ticks <= -date.Ticks)
            return DateTime.MinValue;
        return date.AddTicks((long)ticks);
    }

    public static long ToJsMillis(this TimeSpan duration) => duration.Ticks / TimeSpan.TicksPerMillisecond;

    public static long GetJSMillisFromTimeSpan(TimeSpan duration) => duration.Ticks / TimeSpan.TicksPerMillisecond;

    public static long GetTotalTicksTillEpoch() => EPOCH_START.Ticks;

    /// <summary>A UTC time as ISO 8601 with milliseconds ("2026-03-14T12:00:00.000Z"), as the services' files write it.</summary>
    public static string ToIsoUtcMillis(this DateTime utc) => utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    public static string ToStringEnglish(this DateTime date) => date.ToString(DATE_FORMAT_r, usCulture);

    public static string ToStringFullWithLocal(this DateTime date)
    {
        var local = date.ToLocalTime();
        return date.ToLongDateString() + " " + date.ToShortTimeString() + " (Local Time: " + local.ToLongDateString() + " " + local.ToShortTimeString() + " )";
    }
}
