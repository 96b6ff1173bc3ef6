namespace ZUQ;

/// <summary>
/// The framework's crash reporting: it hears the screens opened ("screen_opened_"), the lines
/// reported for the crash trail ("OnCrashReported") and the exceptions the game survived
/// ("OnExceptionReported"), and passes them to its provider. It has no settings record.
/// </summary>
public abstract class CrashReportingFeature : GameFeature
{
    protected CrashReportingFeature(FeatureManager featureManager) : base(featureManager) { }

    /// <summary>A breadcrumb line for the reports that follow.</summary>
    public abstract void ReportLog(string text);

    /// <summary>An exception the game survived.</summary>
    public abstract void ReportException(Exception exception);

    public abstract void SetUserID(string userId);

    /// <summary>An exception that stops the game: written before the call returns.</summary>
    public abstract void ReportFatalException(Exception exception);

    public override bool LoadSettings() => true;

    public override void Init()
    {
        FeatureManager.ListenForGameFeatureEvent(AnalyticsEventTypes.EVENT_SCREEN_OPENED, OnScreenOpened);
        FeatureManager.ListenForGameFeatureEvent(GameFeatureEventTypes.Analytics.OnExceptionReported, OnExceptionReported);
        FeatureManager.ListenForGameFeatureEvent(GameFeatureEventTypes.Analytics.OnReportError, OnLogReported);
    }

    public override void Shutdown()
    {
        FeatureManager.StopListeningForGameFeatureEvent(AnalyticsEventTypes.EVENT_SCREEN_OPENED, OnScreenOpened);
        FeatureManager.StopListeningForGameFeatureEvent(GameFeatureEventTypes.Analytics.OnExceptionReported, OnExceptionReported);
        FeatureManager.StopListeningForGameFeatureEvent(GameFeatureEventTypes.Analytics.OnReportError, OnLogReported);
    }

    /// <summary>The screen id alone is the breadcrumb.</summary>
    void OnScreenOpened(string eventName, object? sender, GameFeatureArgs args)
    {
        if (args is StringEventArgs screen)
            ReportLog(screen.value);
    }

    void OnExceptionReported(string eventName, object? sender, GameFeatureArgs args)
    {
        if (args is ExceptionEventArgs { exception: { } exception })
            ReportException(exception);
    }

    void OnLogReported(string eventName, object? sender, GameFeatureArgs args)
    {
        if (args is StringEventArgs line)
            ReportLog(line.value);
    }
}
