using Quibly.Engine;
using Quibly.Testing;
using Raylib_cs;

namespace Quibly.Desktop.Tests;

/// <summary>The fonts with a GL context: what the atlases hold and how drawn text measures.</summary>
[Collection(WindowCollection.Name)]
public sealed class FontAtlasTests
{
    [DisplayFact]
    public void Atlases_hold_both_faces_and_drawn_text_measures_as_headless_text_does()
    {
        var resources = new ResourceRegistry(ResourceRegistry.DefaultContentRoot);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "fonts");
        Assert.True(Raylib.IsWindowReady());
        try
        {
            using var drawn = new FontLibrary(resources, graphics: true);
            using var headless = new FontLibrary(resources, graphics: false);
            var texts = new[] { "Hello", "Привет", "こんにちは", "안녕하세요", "Level 5 クリア", "Два\nLines" };
            drawn.AddGameTexts(texts);

            foreach (var cp in new[] { 'H', 'П', 'こ', '안', 'ク', '5' })
                Assert.True(drawn.AtlasHolds(cp), "atlas lacks " + cp);
            Assert.True(drawn.AtlasHolds('안', FontStyle.Bold)); // bold falls back to the same CJK face
            Assert.False(drawn.AtlasHolds('日'));                 // no text asked for it

            foreach (var text in texts)
            {
                var a = drawn.Measure(text, 40);
                var b = headless.Measure(text, 40);
                Assert.True(MathF.Abs(a.X - b.X) <= 2f && MathF.Abs(a.Y - b.Y) <= 1f, $"{text}: drawn {a}, headless {b}");
            }

            // Drawing a text with new characters adds them to the atlas.
            drawn.Draw("日", System.Numerics.Vector2.Zero, 20, System.Drawing.Color.White);
            Assert.True(drawn.AtlasHolds('日'));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
