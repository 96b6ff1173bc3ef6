using System.Text;

namespace Quibly.Engine;

public enum LogLevel
{
    Debug = 0,
    Info = 1,
    Warning = 2,
    Error = 3,
    None = 4,
}

/// <summary>One written log line as tests see it.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The process log: information, warning and error lines to stderr and, once a data directory is
/// known, to quibly.log. Tests open a <see cref="LogCapture"/>, which sees the lines written on its
/// own async flow only, so parallel tests never read each other's lines.
/// </summary>
public static class Log
{
    static readonly object s_lock = new();
    static readonly AsyncLocal<LogCapture?> s_capture = new();
    static StreamWriter? s_file;
    static readonly RecentRing<string> s_recent = new(RecentLineCount);

    /// <summary>How many of the last written lines <see cref="RecentLines"/> keeps.</summary>
    public const int RecentLineCount = 50;

    /// <summary>Lines below this level are dropped (captures still see everything).</summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>When false nothing reaches stderr; the file and captures still get lines.</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);
    public static void Debug(string text) => Write(LogLevel.Debug, text);

    public static void Exception(string context, Exception e) =>
        Write(LogLevel.Error, context + ": " + e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace);

    public static void Write(LogLevel level, string text)
    {
        s_capture.Value?.Add(level, text);
        if (level < MinimumLevel || level == LogLevel.None)
            return;
        lock (s_lock)
        {
            string line = Prefix(level) + text;
            if (WriteToConsole)
                Console.Error.WriteLine(line);
            string stamped = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff ") + line;
            s_file?.WriteLine(stamped);
            s_recent.Add(stamped);
        }
    }

    /// <summary>
    /// A copy of the last lines written (at or above the minimum level), oldest first, each as the
    /// log file has it: time, level and text. Safe from any thread.
    /// </summary>
    public static string[] RecentLines() => s_recent.ToArray();

    /// <summary>Starts writing to the given file as well (appending); replaces an earlier file.</summary>
    public static void OpenFile(string path)
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            s_file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (s_lock)
        {
            s_file?.Dispose();
            s_file = null;
        }
    }

    /// <summary>Collects every line written on the current async flow until disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(s_capture.Value);
        s_capture.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        if (s_capture.Value == capture)
            s_capture.Value = capture.Outer;
    }

    /// <summary>Longest text <see cref="OneLine"/> gives.</summary>
    public const int OneLineLength = 200;

    /// <summary>
    /// A message or a path from elsewhere (an exception's, a reader's, a path the player gave) made
    /// fit to be part of one log line: control characters as '?' (a folder name may hold a newline),
    /// and a long one cut in the middle, keeping its start and the end, where a JSON reader's message
    /// says the line and position. A JSON reader quotes a broken
    /// literal up to the end of the text, which could otherwise put a whole file in the log.
    /// </summary>
    public static string OneLine(string text)
    {
        const string cut = " ... ";
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]))
                chars[i] = '?';
        }
        if (chars.Length <= OneLineLength)
            return new string(chars);
        int half = (OneLineLength - cut.Length) / 2;
        return new string(chars, 0, half) + cut + new string(chars, chars.Length - half, half);
    }

    public static bool TryParseLevel(string text, out LogLevel level) =>
        Enum.TryParse(text, ignoreCase: true, out level) && Enum.IsDefined(level);

    static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Debug => "[debug] ",
        LogLevel.Info => "[info] ",
        LogLevel.Warning => "[warning] ",
        _ => "[error] ",
    };
}

/// <summary>The last items added, up to a fixed number, oldest first. Safe from any thread.</summary>
public sealed class RecentRing<T>
{
    readonly T[] m_lines;
    int m_start;
    int m_count;

    public RecentRing(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        m_lines = new T[capacity];
    }

    public void Add(T line)
    {
        lock (m_lines)
        {
            if (m_count < m_lines.Length)
            {
                m_lines[(m_start + m_count++) % m_lines.Length] = line;
                return;
            }
            // Full: the oldest line makes way.
            m_lines[m_start] = line;
            m_start = (m_start + 1) % m_lines.Length;
        }
    }

    public T[] ToArray()
    {
        lock (m_lines)
        {
            var copy = new T[m_count];
            for (int i = 0; i < m_count; i++)
                copy[i] = m_lines[(m_start + i) % m_lines.Length];
            return copy;
        }
    }
}

public sealed class LogCapture : IDisposable
{
    readonly List<LogLine> m_lines = new();
    internal LogCapture? Outer { get; }

    internal LogCapture(LogCapture? outer) => Outer = outer;

    public IReadOnlyList<LogLine> Lines
    {
        get { lock (m_lines) return m_lines.ToArray(); }
    }

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);
    public IEnumerable<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);
    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text);

    public bool Contains(string text) => Lines.Any(l => l.Text == text);
    public bool Contains(LogLevel level, string text) => Lines.Any(l => l.Level == level && l.Text == text);

    internal void Add(LogLevel level, string text)
    {
        lock (m_lines) m_lines.Add(new LogLine(level, text));
        Outer?.Add(level, text);
    }

    public void Dispose() => Log.EndCapture(this);
}
