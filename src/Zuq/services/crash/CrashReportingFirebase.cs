namespace ZUQ;

/// <summary>
/// Crash reporting over the crash-report service: once the services are up it names the player
/// (the shared "userInfo", else "UNKNOWN") and from then on passes breadcrumbs and exceptions to the
/// service; before that they are dropped. The service is the shared property "crashReportBackend"
/// when one is given, else the desktop's crash files under the data directory.
/// </summary>
public sealed class CrashReportingFirebase : CrashReportingFeature
{
    public const string PROPERTY_CRASH_REPORT_BACKEND = "crashReportBackend";
    public const string UNKNOWN_USER = "UNKNOWN";

    ICrashReportBackend? m_backend;
    FirebaseCommon? m_common;

    public CrashReportingFirebase(FeatureManager featureManager) : base(featureManager) { }

    public ICrashReportBackend Backend => m_backend ??= CreateBackend();

    bool IsReady => m_common?.IsReadyToGo() ?? false;

    ICrashReportBackend CreateBackend() => FeatureManager.SharedPropertyOr<ICrashReportBackend>(PROPERTY_CRASH_REPORT_BACKEND, () =>
    {
        FeatureManager.GetSharedProperty<string?>(GameZUQ.PROPERTY_DATA_DIRECTORY, out var dataDirectory, null);
        FeatureManager.GetSharedProperty(GameZUQ.PROPERTY_GAME_VERSION, out int version, 0);
        // The version text is the root's; a manager built without a root has none.
        var root = GameZUQ.InstanceZUQ;
        string? versionText = root != null && GameZUQ.FeatureManager == FeatureManager ? root.CompleteVersionId : null;
        return new CrashReportFileBackend(dataDirectory, version, versionText);
    });

    public override void Init()
    {
        base.Init();
        _ = Backend;
        m_common = FirebaseCommon.For(FeatureManager);
        m_common.InitCommon(OnServicesInited);
    }

    void OnServicesInited(bool success)
    {
        if (success)
            SetUserID(CurrentUserId());
    }

    string CurrentUserId()
    {
        if (FeatureManager.GetSharedProperty<UserInfo?>(GameZUQ.PROPERTY_USER_INFO, out var userInfo, null) && userInfo != null)
            return userInfo.GetUserId();
        return UNKNOWN_USER;
    }

    public override void SetUserID(string userId)
    {
        if (!IsReady)
            return;
        Backend.SetUserId(userId);
        Logging.LogAlways("Analytics - Setting user ID to : " + userId);
    }

    public override void ReportLog(string text)
    {
        if (IsReady)
            Backend.AddBreadcrumb(text);
    }

    public override void ReportException(Exception exception)
    {
        if (IsReady)
            Backend.RecordException(exception, fatal: false);
    }

    /// <summary>
    /// Written unless the services failed to start: a game that stops while they are still starting
    /// (a fault in the first frames) is the report most worth having, so it names the player itself.
    /// </summary>
    public override void ReportFatalException(Exception exception)
    {
        var state = m_common?.GetState() ?? FirebaseCommon.State.NONE;
        if (state == FirebaseCommon.State.FAILED)
            return;
        if (state != FirebaseCommon.State.READY)
            Backend.SetUserId(CurrentUserId());
        Backend.RecordException(exception, fatal: true);
    }

    /// <summary>Nothing calls it; kept for a platform that names the player itself.</summary>
    public void PlatformInit(string userId) => SetUserID(userId);
}
