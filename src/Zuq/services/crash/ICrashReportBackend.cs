namespace ZUQ;

/// <summary>
/// The crash-report service as the crash feature sees it: who the player is, a trail of breadcrumb
/// lines, and reports of exceptions. Every call is safe from any thread.
/// </summary>
public interface ICrashReportBackend
{
    /// <summary>The user id every later report carries.</summary>
    void SetUserId(string userId);

    /// <summary>One breadcrumb line (a screen opened, a reported line) for the reports that follow.</summary>
    void AddBreadcrumb(string text);

    /// <summary>
    /// Records the exception: fatal when the game stops on it, else a fault it survived. A fatal
    /// report is finished by the time the call returns, since the process ends right after.
    /// </summary>
    void RecordException(Exception exception, bool fatal);
}
