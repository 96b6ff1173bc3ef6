using Quibly.Engine;
using Quibly.Testing;
using Raylib_cs;
using ZUQ;

namespace Quibly.Desktop.Tests;

/// <summary>
/// Whole runs through the interface: a new player meets the age gate, answers it with the pointer,
/// and the answer is kept; the back key then asks to quit. Pointer positions are game-view pixels
/// (540 x 960, y up) of the dialog templates' layout: the canvas is 1080 x 1920 at half scale.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InterfaceRunTests : IDisposable
{
    // The age slider runs from x 145 to 395 at y 400; the confirm button sits at (270, 250).
    const string ANSWER_AGE_GATE = "60 down 220 400\n62 up\n70 down 270 250\n72 up\n";
    // The quit question's "Yes" button, on the right of its button row.
    const string QUIT_YES = "30 key Escape\n60 down 376 346\n62 up\n";

    readonly string m_dir = Path.Combine(Path.GetTempPath(), "quibly-ui-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(m_dir))
            Directory.Delete(m_dir, recursive: true);
    }

    string Script(string name, string text)
    {
        Directory.CreateDirectory(m_dir);
        string path = Path.Combine(m_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    (int code, LogCapture log) Run(int frames, string? input, params string[] more)
    {
        var args = new List<string> { "--frames", frames.ToString(), "--data-dir", m_dir };
        if (input != null)
            args.AddRange(new[] { "--input", input });
        args.AddRange(more);
        var log = Log.Capture();
        int code = App.Run(args, TextWriter.Null, TextWriter.Null);
        log.Dispose();
        return (code, log);
    }

    ConsentFeature.ConsentState? StoredConsent() =>
        Records.FromJson<ConsentFeature.ConsentState>(new PreferenceStore(m_dir).GetString("consentState"), out _);

    static int EndFrame(LogCapture log)
    {
        var line = log.Infos.Last(l => l.StartsWith("Quibly ended after "));
        return int.Parse(line.Split(' ')[3]);
    }

    [Fact]
    public void A_new_player_answers_the_age_gate_with_the_pointer_and_the_answer_is_kept()
    {
        var (code, log) = Run(120, Script("age.txt", ANSWER_AGE_GATE), "--headless");

        Assert.Equal(0, code);
        Assert.Empty(log.Errors);
        var consent = StoredConsent();
        Assert.NotNull(consent);
        // 30% along a slider of 0 to 80.
        Assert.Equal(24, consent.age);
        Assert.Equal(ConsentFeature.ConsentStateType.UNKNOWN, consent.tracking);

        // Next launch: no age gate; the back key asks to quit and "Yes" ends the run early.
        var (quitCode, quitLog) = Run(300, Script("quit.txt", QUIT_YES), "--headless");
        Assert.Equal(0, quitCode);
        Assert.InRange(EndFrame(quitLog), 62, 120);
        Assert.Equal(24, StoredConsent()!.age);
    }

    [DisplayFact]
    public void The_age_gate_and_the_quit_question_are_drawn_over_the_scene()
    {
        string ageShot = Path.Combine(m_dir, "age.png");
        string quitShot = Path.Combine(m_dir, "quit.png");
        Directory.CreateDirectory(m_dir);

        // Shot before the script answers it, so the next launch goes straight to the scene.
        Assert.Equal(0, Run(120, Script("age.txt", ANSWER_AGE_GATE), "--screenshot", ageShot, "--screenshot-frame", "40").code);
        Assert.Equal(0, Run(90, Script("q.txt", "30 key Escape\n"), "--screenshot", quitShot, "--screenshot-frame", "70").code);

        // Probed in image pixels (y down): the paper panel, the blue header and the dimmed sky.
        using (var age = new Shot(ageShot))
        {
            Assert.True(age.IsPaper(270, 380), "the age gate's panel is not under its centre");
            Assert.True(age.IsBlue(270, 216), "the age gate has no header");
            Assert.True(age.IsGreenish(205, 715), "the confirm button is missing");
        }
        using (var quit = new Shot(quitShot))
        {
            Assert.True(quit.IsPaper(270, 520), "the quit question's panel is not under its centre");
            Assert.True(quit.IsGreenish(305, 615), "the Yes button is missing");
            Assert.True(quit.IsReddish(100, 615), "the No button is missing");
        }
    }

    sealed class Shot : IDisposable
    {
        readonly Raylib_cs.Image m_image;

        public Shot(string path)
        {
            Assert.True(File.Exists(path));
            m_image = Raylib.LoadImage(path);
        }

        public void Dispose() => Raylib.UnloadImage(m_image);

        Raylib_cs.Color At(int x, int y) => Raylib.GetImageColor(m_image, x, y);

        public bool IsPaper(int x, int y) { var c = At(x, y); return c.R > 225 && c.G > 215 && c.B > 195; }
        public bool IsBlue(int x, int y) { var c = At(x, y); return c.B > 150 && c.B > c.R + 60; }
        public bool IsGreenish(int x, int y) { var c = At(x, y); return c.G > c.R + 20 && c.G > c.B + 20; }
        public bool IsReddish(int x, int y) { var c = At(x, y); return c.R > c.G + 60 && c.R > c.B + 60; }
    }
}
