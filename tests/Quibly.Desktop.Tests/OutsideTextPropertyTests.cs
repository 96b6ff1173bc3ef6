using CsCheck;
using Quibly.Engine;
using Quibly.Testing;

namespace Quibly.Desktop.Tests;

/// <summary>
/// The input script and the command line handed broken and random text: a script is read or
/// refused with its own exception, the command line is read or refused with a reason, and each
/// message is one short line.
/// </summary>
public class OutsideTextPropertyTests
{
    const string Script = "# a run\n10 down 270 480\n12 move 300.5 -500 # drag\n30 up\n31 up 10 10\n40 key R\n41 key 5\n\n50 key Escape\r\n";

    static readonly string[] s_scriptJunk = { " ", "\t", "\n", "\r", "#", "-", ".", "0", "1", "99999999999", "down", "up", "move", "key", "NaN", "1e40", "\0", "\u00A0" };

    // The script cut, dirtied or given a stray token somewhere, or plain random text.
    static readonly Gen<string> s_scripts = Gen.Frequency(
        (3, Gen.Select(Gen.Int[0, Script.Length], Gen.Int[0, Script.Length], Gen.Int[0, s_scriptJunk.Length - 1], Gen.Bool)
               .Select((at, cut, junk, shorten) => (shorten ? Script.Substring(0, cut) : Script).Insert(Math.Min(at, shorten ? cut : Script.Length), s_scriptJunk[junk]))),
        (1, Gen.String.Select(OutsideText.AsRead)),
        (1, Gen.Char["0123456789 \n#downupmovekyR.-\t"].Array[0, 60].Select(c => new string(c))));

    [Fact]
    public void A_script_is_read_or_refused_in_one_short_line()
    {
        s_scripts.Sample(text =>
        {
            try
            {
                var source = ScriptedInputSource.Parse(text, "in.txt");
                Assert.All(source.Events, e => Assert.True(e.Frame >= 1));
            }
            catch (InputScriptException e)
            {
                OutsideText.AssertTidyLine(e.Message, text);
            }
        }, iter: 2000);
    }

    static readonly string[] s_words =
    {
        "--headless", "--help", "--frames", "--data-dir", "--seed", "--input", "--screenshot", "--screenshot-frame", "--log-level",
        "--frames=", "--seed=-1", "--log-level=debug", "--=", "-", "--", "", " ", "0", "1", "-1", "2147483648", "a.png", ".png", "dir", "info", "NONE", "x\ny",
    };

    static readonly Gen<string[]> s_arguments =
        Gen.Frequency((4, Gen.Int[0, s_words.Length - 1].Select(i => s_words[i])), (1, Gen.String.Select(OutsideText.AsRead)))
           .Array[0, 8];

    [Fact]
    public void A_command_line_is_read_or_refused_with_its_reason()
    {
        s_arguments.Sample(args =>
        {
            if (LaunchOptions.TryParse(args, out var options, out string? error))
            {
                Assert.Null(error);
                Assert.True(options.Frames is null or >= 1);
                Assert.True(options.ScreenshotFrame >= 1);
                Assert.False(options.Headless && options.ScreenshotPath != null);
            }
            else
            {
                OutsideText.AssertTidyLine(error!, string.Join(" ", args));
            }
        }, iter: 2000);
    }
}
