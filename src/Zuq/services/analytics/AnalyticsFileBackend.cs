using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// The desktop's analytics service: events and user properties become JSON lines appended to
/// "analytics.jsonl" in the data directory, one object a line:
/// <code>
/// {"time":"2026-03-14T12:00:00.000Z","user":"…","session":"…","event":"result","params":[{"name":"score","text":"50-59"},{"name":"valuemicros","int":1200},{"name":"ratio","float":0.5}]}
/// {"time":"2026-03-14T12:00:00.000Z","user":"…","session":"…","userProperty":"IsTester","value":"0"}
/// </code>
/// The time is UTC with milliseconds, taken when the line is handed over; the session id is new for
/// every backend (every launch). Parameters keep their order and each carries exactly one of "int",
/// "float" or "text" (a float that is not finite is written as its text in "float").
///
/// Lines are queued from any thread and written by a pool task that runs only while there is work,
/// so the caller never waits on the disk. A file that would pass its size limit with the next line
/// moves to "analytics.1.jsonl" (replacing the one there) and a new one starts. Nothing is written
/// while collection is off; user properties set meanwhile are kept and written once it is on. A
/// failed write drops its lines and is one error line for each distinct reason.
/// </summary>
public sealed class AnalyticsFileBackend : IAnalyticsBackend
{
    public const string FILE_NAME = "analytics.jsonl";
    public const string ROLLED_FILE_NAME = "analytics.1.jsonl";
    public const long DEFAULT_MAX_BYTES = 10L * 1024 * 1024;
    public static readonly TimeSpan ShutdownWait = TimeSpan.FromSeconds(2);

    static readonly JsonWriterOptions s_jsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    sealed record Entry(DateTime Time, string Name, AnalyticsParameter[]? Parameters, string? PropertyValue);

    readonly string? m_path;
    readonly string? m_rolledPath;
    readonly string m_userId;
    readonly string m_sessionId = Guid.NewGuid().ToString("D");
    readonly IClock m_clock;
    readonly long m_maxBytes;
    readonly ConcurrentQueue<Entry> m_queue = new();
    readonly object m_gate = new();
    // Guarded by m_gate.
    readonly Dictionary<string, string> m_heldProperties = new(StringComparer.Ordinal);
    bool m_collectionEnabled;
    Task? m_writer;
    // Only the writer task touches these.
    readonly HashSet<string> m_reportedFailures = new(StringComparer.Ordinal);
    readonly MemoryStream m_lineBuffer = new();

    /// <param name="dataDirectory">Where the file goes; without one nothing is written.</param>
    /// <param name="userId">The player's id, written on every line.</param>
    /// <param name="maxBytes">The size a file may reach before it rolls over.</param>
    public AnalyticsFileBackend(string? dataDirectory, string userId, IClock? clock = null, long maxBytes = DEFAULT_MAX_BYTES)
    {
        m_userId = userId ?? "";
        m_clock = clock ?? SystemClock.Instance;
        m_maxBytes = maxBytes;
        if (string.IsNullOrEmpty(dataDirectory))
        {
            Log.Info("Analytics: no data directory, analytics events are not written");
            return;
        }
        m_path = Path.Combine(dataDirectory, FILE_NAME);
        m_rolledPath = Path.Combine(dataDirectory, ROLLED_FILE_NAME);
    }

    public string SessionId => m_sessionId;

    public string? FilePath => m_path;

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        lock (m_gate)
        {
            m_collectionEnabled = enabled;
            if (!enabled || m_heldProperties.Count == 0)
                return;
            var now = m_clock.UtcNow;
            foreach (var (name, value) in m_heldProperties)
                m_queue.Enqueue(new Entry(now, name, null, value));
            m_heldProperties.Clear();
            StartWriter();
        }
    }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        var copy = new AnalyticsParameter[parameters.Count];
        for (int i = 0; i < copy.Length; i++)
            copy[i] = parameters[i];
        lock (m_gate)
        {
            if (!m_collectionEnabled || m_path == null)
                return;
            m_queue.Enqueue(new Entry(m_clock.UtcNow, name, copy, null));
            StartWriter();
        }
    }

    public void SetUserProperty(string name, string value)
    {
        lock (m_gate)
        {
            if (m_path == null)
                return;
            if (!m_collectionEnabled)
            {
                m_heldProperties[name] = value ?? "";
                return;
            }
            m_queue.Enqueue(new Entry(m_clock.UtcNow, name, null, value ?? ""));
            StartWriter();
        }
    }

    public void Shutdown()
    {
        if (!Flush(ShutdownWait))
            Log.Warning("Analytics: the last events could not be written in time and are lost");
    }

    /// <summary>Waits, at most the given time, until every queued line is written; true when it was.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            Task? writer;
            lock (m_gate)
                writer = m_writer;
            if (writer == null)
                return true;
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !writer.Wait(left))
                return false;
        }
    }

    // Under m_gate. The writer leaves only after finding the queue empty under the same lock, so a
    // line queued here is either seen by the running writer or starts a new one.
    void StartWriter()
    {
        if (m_writer == null)
            m_writer = Task.Run(WriteQueued);
    }

    void WriteQueued()
    {
        while (true)
        {
            WriteBatch();
            lock (m_gate)
            {
                if (m_queue.IsEmpty)
                {
                    m_writer = null;
                    return;
                }
            }
        }
    }

    void WriteBatch()
    {
        FileStream? file = null;
        long size = 0;
        try
        {
            while (m_queue.TryDequeue(out var entry))
            {
                byte[] line = Format(entry);
                if (file == null)
                {
                    file = Open();
                    size = file.Length;
                }
                if (size > 0 && size + line.Length > m_maxBytes)
                {
                    file.Dispose();
                    file = null;
                    File.Move(m_path!, m_rolledPath!, overwrite: true);
                    file = Open();
                    size = 0;
                }
                file.Write(line);
                size += line.Length;
            }
        }
        catch (Exception e)
        {
            // What was queued with the failed line goes too: the next batch tries the disk again.
            while (m_queue.TryDequeue(out _)) { }
            string reason = e.GetType().Name + ": " + e.Message;
            if (m_reportedFailures.Add(reason))
                Log.Error("Analytics: could not write " + FILE_NAME + " (" + Log.OneLine(reason) + "), its events are dropped");
        }
        finally
        {
            file?.Dispose();
        }
    }

    FileStream Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(m_path!)!);
        return new FileStream(m_path!, FileMode.Append, FileAccess.Write, FileShare.Read);
    }

    byte[] Format(Entry entry)
    {
        m_lineBuffer.SetLength(0);
        using (var json = new Utf8JsonWriter(m_lineBuffer, s_jsonOptions))
        {
            json.WriteStartObject();
            json.WriteString("time", entry.Time.ToIsoUtcMillis());
            json.WriteString("user", m_userId);
            json.WriteString("session", m_sessionId);
            if (entry.Parameters == null)
            {
                json.WriteString("userProperty", entry.Name);
                json.WriteString("value", entry.PropertyValue);
            }
            else
            {
                json.WriteString("event", entry.Name);
                json.WriteStartArray("params");
                foreach (var parameter in entry.Parameters)
                    WriteParameter(json, parameter);
                json.WriteEndArray();
            }
            json.WriteEndObject();
        }
        m_lineBuffer.WriteByte((byte)'\n');
        return m_lineBuffer.ToArray();
    }

    static void WriteParameter(Utf8JsonWriter json, AnalyticsParameter parameter)
    {
        json.WriteStartObject();
        json.WriteString("name", parameter.Name);
        switch (parameter.Type)
        {
            case AnalyticsParameterType.Float when double.IsFinite(parameter.FloatValue):
                json.WriteNumber("float", parameter.FloatValue);
                break;
            case AnalyticsParameterType.Float:
                json.WriteString("float", parameter.FloatValue.ToString(CultureInfo.InvariantCulture));
                break;
            case AnalyticsParameterType.Integer:
                json.WriteNumber("int", parameter.IntegerValue);
                break;
            default:
                json.WriteString("text", parameter.TextValue);
                break;
        }
        json.WriteEndObject();
    }
}
