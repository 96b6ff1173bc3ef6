namespace ZUQ;

/// <summary>
/// Base of the records that travel with feature events. A listener views the record as the type it
/// expects and gets null when the record is another type.
/// </summary>
public abstract class GameFeatureArgs
{
    public T? GetArgsAsValidType<T>() where T : GameFeatureArgs => this as T;
}

/// <summary>Carried by every broadcast without data.</summary>
public sealed class NullEventArgs : GameFeatureArgs
{
}

public sealed class BoolEventArgs : GameFeatureArgs
{
    public bool value;
}

public sealed class StringEventArgs : GameFeatureArgs
{
    public string value = "";
}

public sealed class AgeEventArgs : GameFeatureArgs
{
    public int age;
}

/// <summary>Carries the consent feature's advert limits; nothing sends it yet.</summary>
public sealed class AdLimitingFlagsArgs : GameFeatureArgs
{
    public ConsentFeature.AdLimitingFlags limitingFlags;
}

public sealed class FeatureSettingsArgs : GameFeatureArgs
{
    public object? settings;
}

public sealed class TimestampEventArgs : GameFeatureArgs
{
    public long timestamp;
}

public sealed class CustomAnalyticsEventArgs : GameFeatureArgs
{
    public readonly Dictionary<string, object> parameters;

    public CustomAnalyticsEventArgs(Dictionary<string, object> parameters) => this.parameters = parameters;
}

public sealed class ExceptionEventArgs : GameFeatureArgs
{
    public Exception? exception;
}
