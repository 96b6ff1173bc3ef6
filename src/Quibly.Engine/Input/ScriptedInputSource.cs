using System.Globalization;
using System.Numerics;

namespace Quibly.Engine;

/// <summary>A script line the parser refused; the message names the file and the line.</summary>
public sealed class InputScriptException : Exception
{
    public string FileName { get; }
    /// <summary>1-based line number, or 0 when the file itself could not be read.</summary>
    public int LineNumber { get; }

    /// <remarks>The message quotes the file name as one line (a path may hold a newline).</remarks>
    public InputScriptException(string fileName, int lineNumber, string reason)
        : base(lineNumber > 0 ? $"{Log.OneLine(fileName)}:{lineNumber}: {reason}" : $"{Log.OneLine(fileName)}: {reason}")
    {
        FileName = fileName;
        LineNumber = lineNumber;
    }
}

/// <summary>
/// Pointer and key input read from a text file, for headless runs and tests. One event a line,
/// <c>&lt;frame&gt; &lt;verb&gt; [args]</c>, frames counted from 1, <c>#</c> starts a comment:
/// <code>
/// 10 down 270 480   # pointer goes down at (270, 480) in game-view pixels and stays held
/// 12 move 300 500   # pointer moves (held or not)
/// 30 up             # pointer released where it is ("30 up 310 500" moves it first)
/// 40 key R          # a key press on that frame (Key names, or a digit 0-9)
/// </code>
/// Events of one frame apply in file order. A pointer that goes down and up on the same frame would
/// never be seen held, so such a script is refused.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    public enum Verb : byte
    {
        Down,
        Up,
        Move,
        Key,
    }

    public readonly record struct ScriptEvent(int Frame, Verb Verb, Vector2 Position, bool HasPosition, Key Key, int Line);

    /// <summary>Largest script file read, in bytes (1 MB); a real script is a few lines.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    readonly ScriptEvent[] m_events;
    int m_next;
    Vector2 m_position;
    bool m_held;

    ScriptedInputSource(ScriptEvent[] events) => m_events = events;

    /// <summary>The events in the order they apply.</summary>
    public IReadOnlyList<ScriptEvent> Events => m_events;

    /// <summary>
    /// Reads and checks a script file; throws <see cref="InputScriptException"/> on any fault. Only a
    /// regular file (a link to one counts) of at most <see cref="MaxFileBytes"/> is read: a device
    /// would be read until memory runs out and a pipe would wait for a writer, so both are refused
    /// before they are opened.
    /// </summary>
    public static ScriptedInputSource Load(string path)
    {
        // Reading a folder fails with "access denied", which would send the user after permissions.
        if (Directory.Exists(path))
            throw new InputScriptException(path, 0, "is a directory, not a script file");
        // A path that names nothing (or a link that leads nowhere) is left to the open, which says so.
        if (FileEntry.NotARegularFile(path, out _) is { } what && what is not "missing" and not "a link to nothing")
            throw new InputScriptException(path, 0, "is " + what + "; a script is a text file");
        string text;
        try
        {
            text = ReadLimited(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputScriptException(path, 0, "cannot be read: " + Log.OneLine(e.Message));
        }
        return Parse(text, path);
    }

    static string ReadLimited(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        // Where the system cannot tell the kind of a file before opening it, a stream that cannot
        // seek is the same refusal.
        if (!stream.CanSeek)
            throw new InputScriptException(path, 0, "is not a regular file (a device, a pipe or a socket); a script is a text file");
        InputScriptException TooLarge() => new(path, 0, "is larger than 1 MB; a script is a text file of at most 1 MB");
        if (stream.Length > MaxFileBytes)
            throw TooLarge();
        byte[] bytes = FileEntry.ReadAtMost(stream, MaxFileBytes + 1);
        if (bytes.Length > MaxFileBytes)
            throw TooLarge();
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>Parses script text; <paramref name="fileName"/> only names the source in messages.</summary>
    public static ScriptedInputSource Parse(string text, string fileName)
    {
        var events = new List<ScriptEvent>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var e = ParseLine(lines[i], fileName, i + 1);
            if (e.HasValue)
                events.Add(e.Value);
        }

        // Stable by frame, so lines of one frame keep their file order.
        var ordered = events.OrderBy(e => e.Frame).ToArray();
        var downFrames = new Dictionary<int, int>();
        foreach (var e in ordered)
        {
            if (e.Verb == Verb.Down)
                downFrames[e.Frame] = e.Line;
            else if (e.Verb == Verb.Up && downFrames.TryGetValue(e.Frame, out int downLine))
                throw new InputScriptException(fileName, e.Line,
                    $"the pointer goes down (line {downLine}) and up on the same frame {e.Frame}; put the up on a later frame");
        }
        return new ScriptedInputSource(ordered);
    }

    static ScriptEvent? ParseLine(string raw, string fileName, int lineNumber)
    {
        string line = raw;
        int hash = line.IndexOf('#');
        if (hash >= 0)
            line = line.Substring(0, hash);
        var parts = line.Split(new[] { ' ', '\t', '\r' }, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
            return null;

        InputScriptException Fail(string reason) => new(fileName, lineNumber, reason + ": '" + Shown(raw.Trim()) + "'");

        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            throw Fail($"'{Shown(parts[0])}' is not a frame number (a whole number from 1)");
        if (parts.Length < 2)
            throw Fail("a verb (down, up, move or key) is missing after the frame");

        string verb = parts[1].ToLowerInvariant();
        switch (verb)
        {
            case "down":
            case "move":
            {
                if (parts.Length != 4)
                    throw Fail($"'{verb}' takes two numbers, x and y");
                var pos = ParsePosition(parts[2], parts[3], Fail);
                return new ScriptEvent(frame, verb == "down" ? Verb.Down : Verb.Move, pos, true, Key.None, lineNumber);
            }
            case "up":
            {
                if (parts.Length == 2)
                    return new ScriptEvent(frame, Verb.Up, Vector2.Zero, false, Key.None, lineNumber);
                if (parts.Length != 4)
                    throw Fail("'up' takes no arguments or two numbers, x and y");
                var pos = ParsePosition(parts[2], parts[3], Fail);
                return new ScriptEvent(frame, Verb.Up, pos, true, Key.None, lineNumber);
            }
            case "key":
            {
                if (parts.Length != 3)
                    throw Fail("'key' takes one key name");
                if (!TryParseKey(parts[2], out var key))
                    throw Fail($"'{Shown(parts[2])}' is not a key name (for example R, Space, Escape, 5, F1)");
                return new ScriptEvent(frame, Verb.Key, Vector2.Zero, false, key, lineNumber);
            }
            default:
                throw Fail($"unknown verb '{Shown(parts[1])}' (expected down, up, move or key)");
        }
    }

    const int ShownLength = 60;

    /// <summary>
    /// Text of the script as an error line quotes it: control characters as '?' and cut after
    /// <see cref="ShownLength"/> characters, so a file that is not a script (binary, one huge line)
    /// still gives one short readable line.
    /// </summary>
    static string Shown(string text)
    {
        var chars = text.Length > ShownLength ? text.AsSpan(0, ShownLength).ToArray() : text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]) && chars[i] != '\t')
                chars[i] = '?';
        }
        return text.Length > ShownLength ? new string(chars) + "..." : new string(chars);
    }

    static Vector2 ParsePosition(string x, string y, Func<string, InputScriptException> fail)
    {
        const NumberStyles style = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint;
        if (!float.TryParse(x, style, CultureInfo.InvariantCulture, out float fx) || !float.IsFinite(fx))
            throw fail($"'{Shown(x)}' is not a number");
        if (!float.TryParse(y, style, CultureInfo.InvariantCulture, out float fy) || !float.IsFinite(fy))
            throw fail($"'{Shown(y)}' is not a number");
        return new Vector2(fx, fy);
    }

    /// <summary>Key names as the <see cref="Key"/> enum spells them (any case), or a single digit.</summary>
    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && name[0] is >= '0' and <= '9')
        {
            key = Key.Alpha0 + (name[0] - '0');
            return true;
        }
        // Enum.TryParse also takes numbers; only names are keys here.
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c))
                return false;
        }
        if (!char.IsAsciiLetter(name[0]))
            return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    public void Poll(int frame, ref InputFrame state)
    {
        while (m_next < m_events.Length && m_events[m_next].Frame <= frame)
        {
            ref readonly var e = ref m_events[m_next++];
            switch (e.Verb)
            {
                case Verb.Down:
                    m_position = e.Position;
                    m_held = true;
                    break;
                case Verb.Move:
                    m_position = e.Position;
                    break;
                case Verb.Up:
                    if (e.HasPosition)
                        m_position = e.Position;
                    m_held = false;
                    break;
                case Verb.Key:
                    state.KeysPressed?.Add(e.Key);
                    break;
            }
        }
        state.PointerPosition = m_position;
        state.PointerHeld = m_held;
    }
}
