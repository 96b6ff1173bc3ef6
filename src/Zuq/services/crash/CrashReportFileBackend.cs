using System.Globalization;
using Quibly.Engine;

namespace ZUQ;

/// <summary>One crash file: what was known when the exception was recorded.</summary>
public sealed class CrashReport
{
    /// <summary>UTC, ISO 8601 with milliseconds ("2026-03-14T12:00:00.000Z").</summary>
    public string time = "";
    public int gameVersion;
    /// <summary>The version text with its number and build ("1.0.0 3-0"), empty when unknown.</summary>
    public string versionText = "";
    /// <summary>Empty until the player is named.</summary>
    public string userId = "";
    public bool fatal;
    public CrashException exception = new();
    /// <summary>Oldest first.</summary>
    public List<CrashBreadcrumb> breadcrumbs = new();
    /// <summary>The last log lines, oldest first, as the log file has them.</summary>
    public List<string> log = new();
}

public sealed class CrashException
{
    /// <summary>The full type name.</summary>
    public string type = "";
    public string message = "";
    public string stack = "";
    /// <summary>The inner exception, or every inner exception of an aggregate.</summary>
    public List<CrashException> inner = new();
}

public sealed class CrashBreadcrumb
{
    /// <summary>UTC, as <see cref="CrashReport.time"/>.</summary>
    public string time = "";
    public string text = "";
}

/// <summary>
/// The desktop's crash-report service: every recorded exception is one indented JSON file
/// (<see cref="CrashReport"/>) under "crashes" in the data directory, named by its UTC time and a
/// running number ("crash-20260314-120000-000-000001.json"), so the names sort by time and two in
/// one millisecond never meet. A file is written whole under a temporary name and then renamed, so
/// a reader never sees half a report. The folder keeps the newest <see cref="MAX_FILES"/> reports.
/// A file that cannot be written is one error line, and the game goes on. Without a data directory
/// nothing is written. A non-fatal exception seen before in this launch (the same type, message and
/// stack: a component that throws every frame) is written once, not once a frame.
/// </summary>
public sealed class CrashReportFileBackend : ICrashReportBackend
{
    public const string FOLDER = "crashes";
    public const string FILE_PREFIX = "crash-";
    public const string FILE_EXTENSION = ".json";
    public const int MAX_BREADCRUMBS = 32;
    public const int MAX_FILES = 100;
    /// <summary>Inner exceptions deeper than this are left out.</summary>
    public const int MAX_INNER_DEPTH = 8;
    /// <summary>How many distinct non-fatal exceptions a launch remembers to write only once.</summary>
    public const int MAX_REMEMBERED_FAULTS = 256;

    readonly object m_lock = new();
    readonly RecentRing<CrashBreadcrumb> m_breadcrumbs = new(MAX_BREADCRUMBS);
    readonly int m_gameVersion;
    readonly string m_versionText;
    readonly Func<DateTime> m_utcNow;
    readonly Func<string[]> m_recentLog;
    volatile string m_userId = "";
    long m_sequence;
    readonly HashSet<string> m_written = new(StringComparer.Ordinal);
    int m_filesKept = -1;

    /// <param name="dataDirectory">The data directory; null writes nothing.</param>
    /// <param name="utcNow">The clock reports are stamped with (the system's by default).</param>
    /// <param name="recentLog">The last log lines (the process log's by default).</param>
    public CrashReportFileBackend(string? dataDirectory, int gameVersion, string? versionText,
        Func<DateTime>? utcNow = null, Func<string[]>? recentLog = null)
    {
        m_gameVersion = gameVersion;
        m_versionText = versionText ?? "";
        m_utcNow = utcNow ?? (static () => DateTime.UtcNow);
        m_recentLog = recentLog ?? Log.RecentLines;
        if (string.IsNullOrEmpty(dataDirectory))
        {
            Logging.LogAlways("Crash reports: no data directory, no crash reports are written");
            return;
        }
        Folder = Path.Combine(Path.GetFullPath(dataDirectory), FOLDER);
    }

    /// <summary>Where the reports go; null without a data directory.</summary>
    public string? Folder { get; }

    public void SetUserId(string userId) => m_userId = userId ?? "";

    public void AddBreadcrumb(string text) =>
        m_breadcrumbs.Add(new CrashBreadcrumb { time = m_utcNow().ToIsoUtcMillis(), text = text ?? "" });

    public void RecordException(Exception exception, bool fatal) => Write(exception, fatal);

    /// <summary>Writes one report and answers its path, or null when nothing was written.</summary>
    public string? Write(Exception exception, bool fatal)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (Folder == null)
            return null;
        if (!fatal && !FirstTimeSeen(exception))
            return null;
        DateTime now = m_utcNow();
        var report = new CrashReport
        {
            time = now.ToIsoUtcMillis(),
            gameVersion = m_gameVersion,
            versionText = m_versionText,
            userId = m_userId,
            fatal = fatal,
            exception = Describe(exception, 0),
            breadcrumbs = new List<CrashBreadcrumb>(m_breadcrumbs.ToArray()),
            log = new List<string>(m_recentLog()),
        };
        if (!Records.TryToJson(report, out string json, out string? error, pretty: true))
        {
            Logging.LogError("Crash reports: the report could not be made: " + Log.OneLine(error ?? ""));
            return null;
        }
        // One writer at a time: the running number and the pruning stay in step.
        lock (m_lock)
            return WriteFile(now, json);
    }

    bool FirstTimeSeen(Exception exception)
    {
        string key = exception.GetType().FullName + "\n" + exception.Message + "\n" + exception.StackTrace;
        lock (m_lock)
        {
            if (m_written.Contains(key))
                return false;
            if (m_written.Count < MAX_REMEMBERED_FAULTS)
                m_written.Add(key);
            return true;
        }
    }

    string? WriteFile(DateTime now, string json)
    {
        string? temporary = null;
        try
        {
            Directory.CreateDirectory(Folder!);
            temporary = Path.Combine(Folder!, "." + Guid.NewGuid().ToString("N") + ".tmp");
            File.WriteAllText(temporary, json);
            string stem = FILE_PREFIX + now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + "-";
            while (true)
            {
                string path = Path.Combine(Folder!, stem + (++m_sequence).ToString("D6", CultureInfo.InvariantCulture) + FILE_EXTENSION);
                if (File.Exists(path))
                    continue; // another run's report of the same millisecond
                try
                {
                    File.Move(temporary, path, overwrite: false);
                }
                catch (IOException) when (File.Exists(path))
                {
                    continue;
                }
                temporary = null;
                Prune();
                return path;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Logging.LogError("Crash reports: a report could not be written to " + Log.OneLine(Folder!) + ": " + Log.OneLine(e.Message));
            return null;
        }
        finally
        {
            if (temporary != null)
                TryDelete(temporary);
        }
    }

    // The oldest reports go once there are more than the folder keeps; the folder is listed only then.
    void Prune()
    {
        if (m_filesKept < 0)
            m_filesKept = ReportFiles().Length;
        else
            m_filesKept++;
        if (m_filesKept <= MAX_FILES)
            return;
        var files = ReportFiles();
        Array.Sort(files, StringComparer.Ordinal);
        for (int i = 0; i < files.Length - MAX_FILES; i++)
            TryDelete(files[i]);
        m_filesKept = Math.Min(files.Length, MAX_FILES);
    }

    string[] ReportFiles() => Directory.GetFiles(Folder!, FILE_PREFIX + "*" + FILE_EXTENSION);

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next prune.
        }
    }

    static CrashException Describe(Exception e, int depth)
    {
        var described = new CrashException
        {
            type = e.GetType().FullName ?? e.GetType().Name,
            message = e.Message,
            stack = e.StackTrace ?? "",
        };
        if (depth >= MAX_INNER_DEPTH)
            return described;
        if (e is AggregateException aggregate)
        {
            foreach (var inner in aggregate.InnerExceptions)
                described.inner.Add(Describe(inner, depth + 1));
        }
        else if (e.InnerException != null)
            described.inner.Add(Describe(e.InnerException, depth + 1));
        return described;
    }
}
