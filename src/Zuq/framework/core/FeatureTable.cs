namespace ZUQ;

/// <summary>
/// Every feature class of the program, in the one order in which features are activated,
/// initialised and updated: consent, stats, adverts, analytics, remote configuration, game services,
/// notifications, app rating, crash reporting. The order binds (analytics starts before remote
/// configuration, both before crash reporting). A feature is added to its slot when it is written;
/// nothing else (no test double, no debug stand-in) belongs here.
/// </summary>
public static class FeatureTable
{
    public static readonly IReadOnlyList<Type> Types = new[]
    {
        typeof(ConsentFeature),
        typeof(StatsFeature),
        typeof(AdProviderAdMob),
        typeof(AnalyticsProviderFirebase),
        typeof(RemoteConfigFirebase),
        typeof(GameServicesGPGS),
        typeof(NotificationsFeatureAndroid),
        typeof(AppRatingFeatureGoogle),
        typeof(CrashReportingFirebase),
    };
}
