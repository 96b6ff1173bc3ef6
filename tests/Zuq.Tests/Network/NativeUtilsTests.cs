/*
 * Checks three small helpers: the opening of web addresses, the log wrappers and the frame rate
 * label. The address tests put a recording delegate in the static NativeUtils.Opener, so no
 * browser starts, and read back what reached it. Log.Capture collects the lines written while it
 * is alive, which is how refusals and failures are seen. The frame rate tests build a small scene,
 * run frames of a chosen length and read the label and its layout.
 */
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Network;

public class NativeUtilsTests
{
    [Theory]
    [InlineData("https://example.com/privacy", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://Example.com/a?b=c&d=e", true)]
    [InlineData("https://example.com/a b", true)]          // goes as one argument, the space is harmless
    [InlineData("ftp://example.com/file", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("twitter://user?screen_name=x", false)]
    [InlineData("example.com", false)]
    [InlineData("//example.com", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(" https://example.com", false)]
    [InlineData("https://example.com\n--help", false)]
    [InlineData("https://", false)]
    [InlineData("-https://example.com", false)]
    public void Only_absolute_http_and_https_addresses_are_opened(string url, bool opens)
    {
        var opened = new List<string>();
        // The opener is static and outlives this test, so the finally block puts back one that
        // throws; a later test that opens an address without setting its own opener then does not
        // reach a real one.
        NativeUtils.Opener = opened.Add;
        try
        {
            using var log = Log.Capture();
            Assert.Equal(opens, NativeUtils.IsOpenableUrl(url));
            // The second argument is a fallback address that would be opened in place of the
            // first, so it is empty here to put the url itself to the test.
            NativeUtils.OpenUrl(url, "");
            Assert.Equal(opens ? new[] { url } : Array.Empty<string>(), opened);
            // A refused address leaves exactly one error line, and an opened one leaves none.
            Assert.Equal(opens ? 0 : 1, log.Errors.Count());
        }
        finally
        {
            NativeUtils.Opener = s => throw new InvalidOperationException("no opener in tests: " + s);
        }
    }

    [Fact]
    public void The_fallback_address_opens_when_given_and_is_remembered()
    {
        var opened = new List<string>();
        NativeUtils.Opener = opened.Add;
        try
        {
            // A fallback that is not empty wins over the first address, so only the fallback
            // reaches the opener.
            NativeUtils.OpenUrl("https://first.example", "https://fallback.example");
            NativeUtils.OpenUrl("https://first.example", "");
            // The name is escaped before it joins the address: the space in it becomes %20.
            NativeUtils.FollowTwitter("quibly game");
            Assert.Equal(new[] { "https://fallback.example", "https://first.example", "https://twitter.com/quibly%20game" }, opened);
            Assert.Equal("https://twitter.com/quibly%20game", NativeUtils.BackupUrl);
        }
        finally
        {
            NativeUtils.Opener = s => throw new InvalidOperationException("no opener in tests: " + s);
        }
    }

    [Fact]
    public void An_opener_that_fails_is_logged()
    {
        NativeUtils.Opener = _ => throw new InvalidOperationException("no handler");
        using var log = Log.Capture();
        // The address is valid, so the call gets as far as the opener. Its exception must not
        // escape from OpenUrl; its message ends up in an error line instead.
        NativeUtils.OpenUrl("https://example.com", "");
        Assert.Contains(log.Errors, e => e.Contains("no handler", StringComparison.Ordinal));
    }

    /// <summary>
    /// Missing parts count as zero: 16.4 gives 16, 4, 0, and a text without a version gives three
    /// zeros.
    /// </summary>
    [Theory]
    [InlineData("iOS 16.4", 16, 4, 0)]
    [InlineData("iPhone OS 15.2.1", 15, 2, 1)]
    [InlineData("Linux", 0, 0, 0)]
    public void The_operating_system_text_is_split_into_three_numbers(string text, int major, int medium, int minor)
    {
        NativeUtils.iOSVersion(text, out int a, out int b, out int c);
        Assert.Equal((major, medium, minor), (a, b, c));
    }
}

public class LoggingTests
{
    [Fact]
    public void Lines_go_to_the_engine_log_at_their_level()
    {
        using var log = Log.Capture();
        Logging.LogAlways("always");
        Logging.LogWarning("warn");
        Logging.LogError("error");
        Logging.ErrorIfClassNull<string>(null, "thing");
        // An object that is present writes nothing, and neither does the conditional debug line
        // below, so both are missing from the expected list.
        Logging.ErrorIfClassNull("present", "other");
        Logging.ConditionalLogIfDebug("hidden", true);
        DebugLog.LogMissingEntity("pillar");
        DebugLog.LogMissingReference("Level", "camera");

        // The whole list is compared, so an extra line or a changed order fails as well.
        Assert.Equal(new[]
        {
            new LogLine(LogLevel.Info, "always"),
            new LogLine(LogLevel.Warning, "warn"),
            new LogLine(LogLevel.Error, "error"),
            new LogLine(LogLevel.Error, "thing is null"),
            new LogLine(LogLevel.Warning, "pillar does not exist"),
            new LogLine(LogLevel.Warning, "Null reference in Level for camera"),
        }, log.Lines);
    }
}

public class FramerateTests
{
    static (Scene scene, Framerate fps) NewCounter(float x = 0f)
    {
        var scene = new Scene();
        // The object stays inactive until its x is set, so the counter already has its position
        // when it is activated.
        var o = scene.CreateObject("fps", active: false);
        var fps = o.AddComponent<Framerate>();
        fps.rect.X = x;
        o.SetActive(true);
        return (scene, fps);
    }

    [Theory]
    [InlineData(0.02f, "FPS50")]
    [InlineData(0.125f, "FPS8")]
    [InlineData(0.0166f, "FPS60")]  // 60.24 is cut, not rounded
    [InlineData(1f / 60f, "FPS59")] // the nearest float is a hair over 1/60 s: 59.99999 is cut too
    [InlineData(0.011f, "FPS90")]   // 90.9
    [InlineData(0f, "FPS0")]        // a paused frame has no rate
    public void The_label_is_FPS_and_the_whole_rate_of_the_last_frame(float frameTime, string label)
    {
        var (scene, fps) = NewCounter();
        // A first frame of 0.5 s gives a known label, FPS2, so the check after the next frame
        // shows that the label was renewed, even when the rate is 0.
        scene.RunFrame(0.5f, 0.5f);
        Assert.Equal("FPS2", fps.Label);

        scene.RunFrame(frameTime, frameTime);

        Assert.Equal(label, fps.Label);
    }

    [Fact]
    public void The_text_sits_on_the_bottom_edge_of_the_screen_at_its_x_with_its_size()
    {
        var (scene, fps) = NewCounter(x: 40f);
        fps.rect.Y = 500f; // a y from design data does not lift it off the bottom
        scene.RunFrame(1f / 60f, 1f / 60f);

        // The counter builds its own canvas as the first child of its object, with the text as the
        // first child of that canvas; a change to this nesting breaks the lookup.
        var canvas = fps.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<Canvas>()!;
        var text = canvas.SceneObject.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!;
        var screen = canvas.RectTransform.Rect;
        var local = text.Rect;
        var placed = text.LocalPivotPosition;

        Assert.Equal(CanvasMode.ScreenSpace, canvas.Mode);
        Assert.Equal((60f, 20f), (local.Width, local.Height));
        // The text's Rect is measured from its pivot, so the pivot position is added to get the
        // edge in the canvas's coordinates. The left edge must lie 40 from the screen's left, and
        // the lower edge on the screen's own.
        Assert.Equal(screen.X + 40f, placed.X + local.X, 3);
        Assert.Equal(screen.Y, placed.Y + local.Y, 3);
    }
}
