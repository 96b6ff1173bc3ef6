using System.Globalization;

namespace ZUQ;

/// <summary>The three kinds of value an analytics event parameter carries.</summary>
public enum AnalyticsParameterType
{
    Float = 0,
    Integer = 1,
    Text = 2,
}

/// <summary>
/// One named, typed parameter of an analytics event. Events carry an ordered list of them; a name
/// may stand more than once, and the order is kept all the way to the service.
/// </summary>
public readonly record struct AnalyticsParameter(string Name, AnalyticsParameterType Type, double FloatValue, long IntegerValue, string TextValue)
{
    public static AnalyticsParameter Float(string name, double value) => new(name, AnalyticsParameterType.Float, value, 0, "");

    public static AnalyticsParameter Integer(string name, long value) => new(name, AnalyticsParameterType.Integer, 0, value, "");

    public static AnalyticsParameter Text(string name, string value) => new(name, AnalyticsParameterType.Text, 0, 0, value ?? "");

    /// <summary>The value as text, for logs and tests: "name=value".</summary>
    public override string ToString() => Type switch
    {
        AnalyticsParameterType.Float => Name + "=" + FloatValue.ToString("R", CultureInfo.InvariantCulture),
        AnalyticsParameterType.Integer => Name + "=" + IntegerValue.ToString(CultureInfo.InvariantCulture),
        _ => Name + "=" + TextValue,
    };
}

/// <summary>
/// What the analytics feature asks of the analytics service: the calls a phone's service library
/// offers. The feature decides what may be sent (readiness, consent); a backend only carries it.
/// Called on the main thread.
/// </summary>
public interface IAnalyticsBackend
{
    /// <summary>Whether the service may collect at all; nothing is recorded while it is off.</summary>
    void SetAnalyticsCollectionEnabled(bool enabled);

    /// <summary>One event with its parameters in order (an empty list for none).</summary>
    void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters);

    void SetUserProperty(string name, string value);

    /// <summary>The game is ending: finish what is on its way, waiting at most a bounded time.</summary>
    void Shutdown();
}
