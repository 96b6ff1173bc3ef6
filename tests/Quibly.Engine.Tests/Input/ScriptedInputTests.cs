/*
 * Checks scripted input from the text of a script to the keys and pointer a game reads.
 * ScriptedInputSource turns text or a file into events sorted by frame, and Input.Poll applies the
 * events of one frame at a time. The first tests drive that path and look at single frames. The
 * others check what is refused, with the exact message, both for bad lines and for paths that are
 * not ordinary files of acceptable size. The last class covers the separate mapping from window
 * keys to game keys.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Quibly.Testing;
using Raylib_cs;

namespace Quibly.Engine.Tests;

public class ScriptedInputTests
{
    /// <summary>
    /// A # starts a comment on its own line or after an event. Frames 10 to 30 hold the pointer
    /// down, and frame 40 carries two keys at once.
    /// </summary>
    const string Script = """
        # a press, a drag and a release, then two keys
        10 down 270 480
        12 move 300.5 -20   # moves while held
        30 up
        35 move 1 2
        40 key R
        40 key escape
        41 key 7
        50 down 5 6
        52 up 7 8
        """;

    sealed record Seen(Vector2 Position, bool Held, bool Down, bool Up, bool R, bool Back, bool Seven);

    /// <summary>
    /// Polls frames 1 to the given count in order, without gaps, and takes a snapshot after each
    /// poll, because edges and key presses are gone by the next one. The result is keyed by frame
    /// number, so seen[10] is what a game would read on frame 10.
    /// </summary>
    static Dictionary<int, Seen> Drive(ScriptedInputSource source, int frames)
    {
        var input = new Input();
        var seen = new Dictionary<int, Seen>();
        for (int f = 1; f <= frames; f++)
        {
            input.Poll(source, f);
            seen[f] = new Seen(input.PointerPosition, input.PointerHeld, input.PointerDown, input.PointerUp,
                input.KeyPressed(Key.R), input.BackPressed, input.KeyPressed(Key.Alpha7));
        }
        return seen;
    }

    [Fact]
    public void Events_reach_the_input_on_their_frames()
    {
        // Sixty frames run past the last event, on frame 52.
        var seen = Drive(ScriptedInputSource.Parse(Script, "t.txt"), 60);

        Assert.Equal(new Seen(Vector2.Zero, false, false, false, false, false, false), seen[9]);
        Assert.Equal(new Seen(new Vector2(270, 480), true, true, false, false, false, false), seen[10]);
        // Frame 11 has no event: the position and the hold carry over from frame 10, and only the
        // down edge ends.
        Assert.Equal(new Seen(new Vector2(270, 480), true, false, false, false, false, false), seen[11]);
        Assert.Equal(new Seen(new Vector2(300.5f, -20), true, false, false, false, false, false), seen[12]);
        // The up on frame 30 gives no coordinates, so the pointer is released where the move on
        // frame 12 left it. The up on frame 52 does give them and moves the pointer as it
        // releases.
        Assert.Equal(new Seen(new Vector2(300.5f, -20), false, false, true, false, false, false), seen[30]);
        Assert.Equal(new Seen(new Vector2(1, 2), false, false, false, false, false, false), seen[35]);
        Assert.Equal(new Seen(new Vector2(1, 2), false, false, false, true, true, false), seen[40]);
        Assert.Equal(new Seen(new Vector2(1, 2), false, false, false, false, false, true), seen[41]);
        Assert.Equal(new Seen(new Vector2(5, 6), true, true, false, false, false, false), seen[50]);
        Assert.Equal(new Seen(new Vector2(7, 8), false, false, true, false, false, false), seen[52]);
        Assert.False(seen[42].R || seen[42].Back || seen[42].Seven);
    }

    [Fact]
    public void Lines_out_of_frame_order_apply_by_frame_keeping_file_order_within_a_frame()
    {
        // The frame 20 line comes first in the text but last in Events. Both frame 5 lines apply
        // in one poll: the later move decides the position, (9, 9), and the down edge still shows.
        var source = ScriptedInputSource.Parse("20 up\n5 down 1 1\n5 move 9 9\n", "t.txt");
        Assert.Equal(new[] { 5, 5, 20 }, source.Events.Select(e => e.Frame));
        var seen = Drive(source, 20);
        Assert.Equal(new Vector2(9, 9), seen[5].Position);
        Assert.True(seen[5].Down);
        Assert.True(seen[20].Up);
    }

    /// <summary>
    /// An overlong word and the line that holds it are each cut and end in three dots. They are cut
    /// separately, so the quoted line, which also has to fit its first words, shows fewer of the
    /// digits.
    /// </summary>
    const string Long = "2222222222222222222222222222222222222222222222222222222222222222222222222";
    const string LongShown = "222222222222222222222222222222222222222222222222222222222222...";
    const string LineShown = "5 down 1 222222222222222222222222222222222222222222222222222...";

    [Theory]
    [InlineData("10 down 1 2\nabc down 1 2", 2, "'abc' is not a frame number (a whole number from 1): 'abc down 1 2'")]
    [InlineData("0 up", 1, "'0' is not a frame number (a whole number from 1): '0 up'")]
    [InlineData("-3 up", 1, "'-3' is not a frame number (a whole number from 1): '-3 up'")]
    [InlineData("# c\n\n7", 3, "a verb (down, up, move or key) is missing after the frame: '7'")]
    [InlineData("5 jump", 1, "unknown verb 'jump' (expected down, up, move or key): '5 jump'")]
    [InlineData("5 down 1", 1, "'down' takes two numbers, x and y: '5 down 1'")]
    [InlineData("5 move 1 2 3", 1, "'move' takes two numbers, x and y: '5 move 1 2 3'")]
    [InlineData("5 down x 2", 1, "'x' is not a number: '5 down x 2'")]
    [InlineData("5 down 1 NaN", 1, "'NaN' is not a number: '5 down 1 NaN'")]
    [InlineData("5 down 1,5 2", 1, "'1,5' is not a number: '5 down 1,5 2'")]
    [InlineData("5 up 1", 1, "'up' takes no arguments or two numbers, x and y: '5 up 1'")]
    [InlineData("5 key", 1, "'key' takes one key name: '5 key'")]
    [InlineData("5 key Banana", 1, "'Banana' is not a key name (for example R, Space, Escape, 5, F1): '5 key Banana'")]
    // Not a script at all: the line is quoted short and without its control characters.
    [InlineData("\u001b[2J\u0007x\u0000 down 1 2", 1, "'?[2J?x?' is not a frame number (a whole number from 1): '?[2J?x? down 1 2'")]
    [InlineData("5 down 1 " + Long, 1, "'" + LongShown + "' is not a number: '" + LineShown + "'")]
    public void Bad_lines_are_refused_naming_file_and_line(string text, int line, string reason)
    {
        // The refusal comes while parsing, before any frame is polled.
        var e = Assert.Throws<InputScriptException>(() => ScriptedInputSource.Parse(text, "in.txt"));
        Assert.Equal($"in.txt:{line}: {reason}", e.Message);
        Assert.Equal(line, e.LineNumber);
    }

    [Theory]
    [InlineData("3", Key.Alpha3)]
    [InlineData("0", Key.Alpha0)]
    [InlineData("r", Key.R)]
    [InlineData("ESCAPE", Key.Escape)]
    [InlineData("f12", Key.F12)]
    [InlineData("Space", Key.Space)]
    public void Digits_and_names_in_any_case_are_keys(string name, Key expected)
    {
        Assert.True(ScriptedInputSource.TryParseKey(name, out var key));
        Assert.Equal(expected, key);
    }

    /// <summary>
    /// Enum.TryParse would accept several of these: None is a member of Key, 12 reads as a numeric
    /// value and R,S as a combined one. Only a single digit counts as a key, as the number key of
    /// that digit.
    /// </summary>
    [Theory]
    [InlineData("None")]
    [InlineData("12")]
    [InlineData("1e3")]
    [InlineData("R,S")]
    public void Numbers_and_none_are_not_key_names(string name)
    {
        Assert.False(ScriptedInputSource.TryParseKey(name, out _));
    }

    [Fact]
    public void Down_and_up_on_one_frame_is_refused()
    {
        var e = Assert.Throws<InputScriptException>(() =>
            ScriptedInputSource.Parse("3 down 1 1\n9 up\n3 up", "in.txt"));
        Assert.Equal("in.txt:3: the pointer goes down (line 1) and up on the same frame 3; put the up on a later frame", e.Message);
    }

    [Fact]
    public void A_directory_is_refused_as_one()
    {
        var dir = Directory.CreateTempSubdirectory("quibly-script-");
        try
        {
            var e = Assert.Throws<InputScriptException>(() => ScriptedInputSource.Load(dir.FullName));
            Assert.Equal(dir.FullName + ": is a directory, not a script file", e.Message);
        }
        finally
        {
            // Delete without recursion works only on an empty directory, which holds here as
            // nothing is written into it.
            dir.Delete();
        }
    }

    /// <summary>
    /// Needs Linux for mkfifo and the device files. Each path is loaded under a time limit, since a
    /// reader that opened the pipe or read /dev/zero to its end would never return.
    /// </summary>
    [LinuxFact]
    public async Task Anything_but_a_regular_file_of_at_most_the_limit_is_refused_without_reading_it_all()
    {
        var dir = Directory.CreateTempSubdirectory("quibly-script-");
        try
        {
            string fifo = Path.Combine(dir.FullName, "pipe");
            // The mode is octal 600, read and write for the owner, which C# can only write in
            // another base.
            Assert.Equal(0, MakeFifo(fifo, 0x180));
            // The link has the name of a text file, so the refusal has to come from what it points
            // to. The message still names the link.
            string toZero = Path.Combine(dir.FullName, "zero.txt");
            File.CreateSymbolicLink(toZero, "/dev/zero");
            string tooLarge = Path.Combine(dir.FullName, "large.txt");
            // The newline takes this file one byte over the limit.
            File.WriteAllText(tooLarge, new string('#', ScriptedInputSource.MaxFileBytes) + "\n");
            // At the limit is still a script: a comment that fills it all and one event.
            string atLimit = Path.Combine(dir.FullName, "full.txt");
            // The text before the dashes is 9 bytes and the closing newline 1, so MaxFileBytes -
            // 10 dashes make the size exactly the limit. A change to the event text must change
            // the 10 as well.
            File.WriteAllText(atLimit, "3 key R\n#" + new string('-', ScriptedInputSource.MaxFileBytes - 10) + "\n");
            Assert.Equal(ScriptedInputSource.MaxFileBytes, new FileInfo(atLimit).Length);

            const string device = ": is not a regular file (a character device); a script is a text file";
            const string overLimit = ": is larger than 1 MB; a script is a text file of at most 1 MB";
            var cases = new (string Path, string? Refusal)[]
            {
                ("/dev/zero", device),
                ("/dev/null", device),
                (toZero, device),
                (fifo, ": is not a regular file (a named pipe); a script is a text file"), // nobody writes to it: opening it would wait for ever
                (tooLarge, overLimit),
                (atLimit, null),
            };
            foreach (var (path, refusal) in cases)
            {
                var load = Task.Run(() => ScriptedInputSource.Load(path));
                // WhenAny does not throw when the load fails, so a refusal passes this line and is
                // examined below. Only a load that hangs fails here.
                Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))) == load, path + " was still being read after 10 s");
                if (refusal == null)
                {
                    Assert.Equal(Key.R, Assert.Single(load.Result.Events).Key);
                    continue;
                }
                // The task wraps what Load threw in an AggregateException, so the refusal is its
                // inner exception.
                var e = Assert.IsType<InputScriptException>(load.Exception?.InnerException);
                Assert.Equal(path + refusal, e.Message);
            }
        }
        finally
        {
            // The recursive delete removes the symbolic link itself and leaves /dev/zero alone.
            dir.Delete(recursive: true);
        }
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    static extern int MakeFifo(string path, uint mode);

    [Fact]
    public void A_missing_file_is_refused_naming_it()
    {
        string path = Path.Combine(Path.GetTempPath(), "quibly-no-such-" + Guid.NewGuid().ToString("N") + ".txt");
        var e = Assert.Throws<InputScriptException>(() => ScriptedInputSource.Load(path));
        // Only the start is compared, as the cause after the colon is not fixed here.
        Assert.StartsWith(path + ": cannot be read: ", e.Message);
    }
}

/// <summary>The window's keys as the game sees them.</summary>
public class WindowKeyTests
{
    /// <summary>
    /// The rows take both ends of the letters, the digits and the function keys, where a mapping
    /// that is off by one would show. Several window keys may give one game key.
    /// </summary>
    [Theory]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.Zero, Key.Alpha0)]
    [InlineData(KeyboardKey.Nine, Key.Alpha9)]
    [InlineData(KeyboardKey.Kp0, Key.Alpha0)]   // the keypad's digits are the same digits
    [InlineData(KeyboardKey.Kp9, Key.Alpha9)]
    [InlineData(KeyboardKey.F1, Key.F1)]
    [InlineData(KeyboardKey.F12, Key.F12)]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.Back, Key.Escape)]  // a phone's back button is the back key too
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.KpEnter, Key.Enter)]
    [InlineData(KeyboardKey.Space, Key.Space)]
    [InlineData(KeyboardKey.Backspace, Key.Backspace)]
    [InlineData(KeyboardKey.Tab, Key.Tab)]
    [InlineData(KeyboardKey.Left, Key.Left)]
    [InlineData(KeyboardKey.Down, Key.Down)]
    [InlineData(KeyboardKey.LeftShift, Key.None)] // keys the game does not read
    [InlineData(KeyboardKey.KpDecimal, Key.None)]
    [InlineData(KeyboardKey.Apostrophe, Key.None)]
    public void Window_keys_map_to_the_games_keys(KeyboardKey windowKey, Key expected)
    {
        Assert.Equal(expected, RaylibInputSource.MapKey(windowKey));
    }
}
