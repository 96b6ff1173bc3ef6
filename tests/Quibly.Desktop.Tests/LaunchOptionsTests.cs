/*
 * Checks how command-line arguments become a LaunchOptions value or a refusal, first in the parser
 * alone and then through App.Run. The two data-driven parser tests pair arguments with either the
 * whole expected options value or the exact error text. The App.Run tests pass string writers for
 * output and errors, so they can check the exit code and which of the two streams got the text.
 */
using Quibly.Desktop;
using Quibly.Engine;

namespace Quibly.Desktop.Tests;

public class LaunchOptionsTests
{
    /// <summary>
    /// A row sets only the options its arguments name, and the whole value is compared, so it also
    /// proves that the others keep their defaults. The seed row with "-7" shows that a leading
    /// minus can belong to a value.
    /// </summary>
    public static TheoryData<string[], LaunchOptions> Accepted => new()
    {
        { new string[0], new LaunchOptions() },
        { new[] { "--headless" }, new LaunchOptions { Headless = true } },
        { new[] { "--frames", "120" }, new LaunchOptions { Frames = 120 } },
        { new[] { "--frames=1" }, new LaunchOptions { Frames = 1 } },
        { new[] { "--data-dir", "/tmp/q" }, new LaunchOptions { DataDir = "/tmp/q" } },
        { new[] { "--seed", "42" }, new LaunchOptions { Seed = 42 } },
        { new[] { "--seed", "-7" }, new LaunchOptions { Seed = -7 } },
        { new[] { "--seed", "2147483647" }, new LaunchOptions { Seed = int.MaxValue } },
        { new[] { "--input", "in.txt" }, new LaunchOptions { InputFile = "in.txt" } },
        { new[] { "--screenshot", "out.png" }, new LaunchOptions { ScreenshotPath = "out.png" } },
        { new[] { "--screenshot", "a.PNG", "--screenshot-frame", "5" }, new LaunchOptions { ScreenshotPath = "a.PNG", ScreenshotFrame = 5 } },
        { new[] { "--log-level", "warning" }, new LaunchOptions { LogLevel = LogLevel.Warning } },
        { new[] { "--log-level", "DEBUG" }, new LaunchOptions { LogLevel = LogLevel.Debug } },
        { new[] { "--help" }, new LaunchOptions { Help = true } },
        {
            new[] { "--headless", "--frames", "90", "--data-dir", "d", "--seed", "3", "--input", "i", "--log-level", "error" },
            new LaunchOptions { Headless = true, Frames = 90, DataDir = "d", Seed = 3, InputFile = "i", LogLevel = LogLevel.Error }
        },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Accepts_each_option(string[] args, LaunchOptions expected)
    {
        // The parser's error is passed as the assertion message, so an unexpected refusal shows
        // its reason.
        Assert.True(LaunchOptions.TryParse(args, out var options, out var error), error);
        Assert.Equal(expected, options);
    }

    /// <summary>
    /// The rows cover edges that a plain number or enum parse would blur. 2147483648 is one above
    /// the largest int, and 99999999999 gets the same message as a word does. "2" is refused as a
    /// log level although .NET's enum parsing takes digits. "--headless" after "--frames" counts as
    /// a missing value, unlike "-7" after "--seed". A newline in an argument is shown as '?', which
    /// keeps the message on one line.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "-x" }, "unknown option '-x'")]
    [InlineData(new[] { "play" }, "unexpected argument 'play'")]
    [InlineData(new[] { "--frames" }, "option '--frames' needs a value")]
    [InlineData(new[] { "--frames", "--headless" }, "option '--frames' needs a value")]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs a whole number of frames from 1, not 'ten'")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number of frames from 1, not '0'")]
    [InlineData(new[] { "--frames", "-5" }, "--frames needs a whole number of frames from 1, not '-5'")]
    [InlineData(new[] { "--frames", "1.5" }, "--frames needs a whole number of frames from 1, not '1.5'")]
    [InlineData(new[] { "--frames", "99999999999" }, "--frames needs a whole number of frames from 1, not '99999999999'")]
    [InlineData(new[] { "--seed", "2147483648" }, "--seed needs a whole number from -2147483648 to 2147483647, not '2147483648'")]
    [InlineData(new[] { "--seed", "0x10" }, "--seed needs a whole number from -2147483648 to 2147483647, not '0x10'")]
    [InlineData(new[] { "--screenshot-frame", "0" }, "--screenshot-frame needs a whole frame number from 1, not '0'")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "--screenshot needs a file name ending in .png, not 'shot.jpg'")]
    [InlineData(new[] { "--headless", "--screenshot", "s.png" }, "--screenshot needs the window; it cannot be used with --headless")]
    [InlineData(new[] { "--log-level", "loud" }, "--log-level needs one of debug, info, warning, error, none, not 'loud'")]
    [InlineData(new[] { "--log-level", "2" }, "--log-level needs one of debug, info, warning, error, none, not '2'")]
    [InlineData(new[] { "--data-dir", " " }, "--data-dir needs a directory")]
    [InlineData(new[] { "--headless=yes" }, "option '--headless' takes no value")]
    [InlineData(new[] { "--seed", "1", "--seed", "2" }, "option '--seed' is given more than once")]
    [InlineData(new[] { "x\ny" }, "unexpected argument 'x?y'")]
    [InlineData(new[] { "--frames", "1\n2" }, "--frames needs a whole number of frames from 1, not '1?2'")]
    public void Refuses_unknown_and_malformed_options(string[] args, string message)
    {
        Assert.False(LaunchOptions.TryParse(args, out _, out var error));
        // The full text is compared, so rewording a message in the parser means changing its row
        // here.
        Assert.Equal(message, error);
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames", "x")]
    [InlineData("--seed")]
    public void A_refused_command_line_exits_2_with_the_message_and_usage(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // App.Run returns the exit code instead of ending the process, which lets the test read
        // both writers afterwards.
        int code = App.Run(args, output, errors);
        Assert.Equal(2, code);
        Assert.StartsWith("Quibly.Desktop: ", errors.ToString());
        Assert.Contains("Usage:", errors.ToString());
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void Help_prints_usage_and_exits_0()
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // No frame limit is given, so help has to return by itself. Its text goes to the output
        // writer, while a refused command line puts the usage on the error writer.
        Assert.Equal(0, App.Run(new[] { "--help" }, output, errors));
        Assert.Contains("--screenshot-frame N", output.ToString());
        Assert.Equal("", errors.ToString());
    }
}
