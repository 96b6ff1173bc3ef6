using System.Globalization;
using System.Text;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// String and builder helpers. The number and timer writers append digits one by one so counters
/// redrawn every frame do not allocate (the caller keeps the builder).
/// </summary>
public static class ExtensionsStringBuilder
{
    public const char CHAR_SPACE = ' ';
    public const char CHAR_COLON = ':';
    public const char CHAR_ZERO = '0';
    public const char CHAR_POINT = '.';

    public enum TimerComponent
    {
        SPLITS = 0,
        SECONDS = 1,
        MINS = 2,
        HOURS = 3,
        DAYS = 4,
    }

    public static bool IsNullOrEmpty(this string? text) => string.IsNullOrEmpty(text);
    public static bool NotNullOrEmpty(this string? text) => !string.IsNullOrEmpty(text);

    public static bool ComparePrefix(this string text, string prefix) => text.StartsWith(prefix, StringComparison.Ordinal);
    public static bool ComparePostfix(this string text, string postfix) => text.EndsWith(postfix, StringComparison.Ordinal);

    public static bool CompareCaseInsensitive(this string? a, string? b) =>
        string.Compare(a, b, CultureInfo.CurrentCulture, CompareOptions.IgnoreCase) == 0;

    public static string ToTitleCase(this string? text) =>
        string.IsNullOrEmpty(text) ? "" : CultureInfo.CurrentCulture.TextInfo.ToTitleCase(text.ToLower(CultureInfo.CurrentCulture));

    /// <summary>The text with its first character upper-cased.</summary>
    public static string ToFirstLetterUppercase(this string? text) =>
        string.IsNullOrEmpty(text) ? "" : char.ToUpper(text[0], CultureInfo.CurrentCulture) + text[1..];

    public static string ToBase64(this string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    public static string Reverse(this string text)
    {
        var chars = text.ToCharArray();
        Array.Reverse(chars);
        return new string(chars);
    }

    /// <summary>
    /// The composite format, or the format itself (with one error line) when formatting fails for any
    /// reason: arguments that do not fit it, no argument list at all, or an argument that throws
    /// while it is written. Texts built from data must never take the caller down.
    /// </summary>
    public static string SafeFormat(string? format, params object?[] args)
    {
        if (format == null)
            return "";
        try
        {
            return string.Format(CultureInfo.CurrentCulture, format, args);
        }
        catch (Exception e)
        {
            Log.Error("String SafeFormat Error: " + (e.InnerException?.Message ?? ""));
            return format;
        }
    }

    public static StringBuilder Clear(StringBuilder builder) => builder.Clear();

    /// <summary>Decimal digits of n without allocating; 0 or less writes "0".</summary>
    public static StringBuilder AppendPositiveInt(this StringBuilder builder, int n)
    {
        if (n <= 0)
            return builder.Append(CHAR_ZERO);
        int divisor = 1;
        while (n / divisor >= 10)
            divisor *= 10;
        while (divisor > 0)
        {
            builder.Append((char)(CHAR_ZERO + n / divisor % 10));
            divisor /= 10;
        }
        return builder;
    }

    static void AppendTwoDigits(StringBuilder builder, int n)
    {
        if (n < 10)
            builder.Append(CHAR_ZERO);
        builder.AppendPositiveInt(n);
    }

    /// <summary>
    /// Clock-style text of the span's own components from <paramref name="maxComponent"/> down to
    /// <paramref name="minComponent"/>, e.g. 01:02:03.45. A larger component is not carried into the
    /// first one shown (26 h shown from hours gives 02).
    /// </summary>
    public static StringBuilder FormatTimer(this StringBuilder builder, TimeSpan span, TimerComponent minComponent, TimerComponent maxComponent)
    {
        builder.Clear();
        bool any = false;
        if (maxComponent >= TimerComponent.DAYS)
        {
            builder.AppendPositiveInt(span.Days);
            any = true;
        }
        ClockPart(builder, TimerComponent.HOURS, span.Hours, minComponent, maxComponent, ref any);
        ClockPart(builder, TimerComponent.MINS, span.Minutes, minComponent, maxComponent, ref any);
        ClockPart(builder, TimerComponent.SECONDS, span.Seconds, minComponent, maxComponent, ref any);
        if (minComponent <= TimerComponent.SPLITS && maxComponent >= TimerComponent.SPLITS)
        {
            if (maxComponent >= TimerComponent.SECONDS)
                builder.Append(CHAR_POINT);
            AppendTwoDigits(builder, span.Milliseconds / 10);
        }
        return builder;
    }

    static void ClockPart(StringBuilder builder, TimerComponent component, int value, TimerComponent min, TimerComponent max, ref bool any)
    {
        if (max < component || min > component)
            return;
        if (any)
            builder.Append(CHAR_COLON);
        AppendTwoDigits(builder, value);
        any = true;
    }

    /// <summary>
    /// Tagged text such as "1d 3h " or "4m 5s": leading zero components are skipped and at most
    /// <paramref name="numberOfComponents"/> are written; numbers are not padded.
    /// </summary>
    public static StringBuilder FormatTimer(this StringBuilder builder, TimeSpan span, TimerComponent minComponent, int numberOfComponents,
        string dayTag, string hourTag, string minTag, string secTag, bool appendHourMinuteTags)
    {
        builder.Clear();
        int count = 0;
        int days = span.Days, hours = span.Hours, minutes = span.Minutes, seconds = span.Seconds;
        if (minComponent <= TimerComponent.DAYS && days > 0)
        {
            builder.AppendPositiveInt(days);
            Separator(builder, dayTag, appendHourMinuteTags);
            if (numberOfComponents < 2)
                return builder;
            count = 1;
        }
        if (minComponent > TimerComponent.HOURS)
            return builder;
        if (days > 0 || hours > 0)
        {
            builder.AppendPositiveInt(hours);
            Separator(builder, hourTag, appendHourMinuteTags);
            count++;
            if (count >= numberOfComponents)
                return builder;
        }
        if (minComponent > TimerComponent.MINS)
            return builder;
        if (hours > 0 || minutes > 0)
        {
            builder.AppendPositiveInt(minutes);
            Separator(builder, minTag, appendHourMinuteTags);
            if (minComponent > TimerComponent.SECONDS || count + 1 >= numberOfComponents)
                return builder;
        }
        else if (minComponent > TimerComponent.SECONDS)
            return builder;
        if (minutes > 0 || seconds > 0)
        {
            builder.AppendPositiveInt(seconds);
            if (appendHourMinuteTags)
                builder.Append(secTag);
        }
        return builder;
    }

    static void Separator(StringBuilder builder, string tag, bool tags)
    {
        if (tags)
            builder.Append(tag).Append(CHAR_SPACE);
        else
            builder.Append(CHAR_COLON);
    }

    /// <summary>
    /// A template or record by resource name; the error line when there is none. Names resolve
    /// inside the content folder only.
    /// </summary>
    public static T? ResourceLoad<T>(this ResourceRegistry registry, string path) where T : class
    {
        T? result = null;
        if (typeof(T) == typeof(ObjectTemplate))
            result = registry.LoadTemplate(path) as T;
        else if (registry.LoadRecordText(path) is { } json)
            result = Records.FromJson<T>(json, out _);
        if (result == null)
            Log.Error("Resource: '" + path + "' not found.");
        return result;
    }
}
