/*
 * Tests the font atlases in a real but hidden raylib window, because glyph textures need a GL
 * context. One test holds a FontLibrary built with the FontAtlas maker against one built without
 * it and expects both to measure text nearly alike. The other draws into a render texture and
 * counts bright pixels, to show that an atlas rebuild leaves text drawn earlier in the frame
 * intact. Each test opens the window before it makes any GPU object and closes it in a finally
 * block, so a failed assertion does not leave it open for the next test.
 */
using Quibly.Engine;
using Quibly.Testing;
using Raylib_cs;

namespace Quibly.Engine.Tests.Rendering;

/// <summary>The fonts with a GL context: what the atlases hold and how drawn text measures.</summary>
[Collection(WindowCollection.Name)]
public sealed class FontAtlasTests
{
    [DisplayFact]
    public void Atlases_hold_both_faces_and_drawn_text_measures_as_headless_text_does()
    {
        var resources = ContentFolder.Resources;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "fonts");
        Assert.True(Raylib.IsWindowReady());
        try
        {
            // Declared inside the try block so that both libraries are disposed before the finally
            // block closes the window and takes the GL context with it.
            using var drawn = new FontLibrary(resources, FontAtlas.Maker);
            using var headless = new FontLibrary(resources);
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
                // The two need not agree exactly: at size 40 the width may differ by 2 and the
                // height by 1.
                Assert.True(MathF.Abs(a.X - b.X) <= 2f && MathF.Abs(a.Y - b.Y) <= 1f, $"{text}: drawn {a}, headless {b}");
            }

            // Drawing a text with new characters adds them to the atlas.
            drawn.Draw("日", System.Numerics.Vector2.Zero, 20, Color.White);
            Assert.True(drawn.AtlasHolds('日'));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [DisplayFact]
    public void Text_drawn_before_an_atlas_rebuild_in_the_same_frame_still_shows()
    {
        var resources = ContentFolder.Resources;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(256, 64, "fonts");
        Assert.True(Raylib.IsWindowReady());
        var target = Raylib.LoadRenderTexture(256, 64);
        try
        {
            using var fonts = new FontLibrary(resources, FontAtlas.Maker);
            fonts.AddGameTexts(new[] { "Hello" });

            // White "HHHH" at the top; on the second frame a text with new characters follows it in
            // black below, which rebuilds the atlas mid-frame.
            int LitAtTheTop(string? after)
            {
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                fonts.Draw("HHHH", System.Numerics.Vector2.Zero, 40, Color.White);
                // Black on a black background adds no lit pixel, and the text starts at y 44,
                // below the 42 rows counted, so only damage to the white text can change the
                // count.
                if (after != null)
                    fonts.Draw(after, new System.Numerics.Vector2(0, 44), 16, Color.Black);
                Raylib.EndTextureMode();
                var image = Raylib.LoadImageFromTexture(target.Texture);
                try
                {
                    int lit = 0;
                    for (int y = 0; y < 42; y++)
                        for (int x = 0; x < 128; x++)
                            if (Raylib.GetImageColor(image, x, image.Height - 1 - y).R > 128) // stored bottom up
                                lit++;
                    return lit;
                }
                finally
                {
                    Raylib.UnloadImage(image);
                }
            }

            // The baseline has to be taken first, while the atlas still lacks the new characters;
            // afterwards no rebuild would happen.
            int alone = LitAtTheTop(null);
            Assert.False(fonts.AtlasHolds('漢'));
            int beforeRebuild = LitAtTheTop("日本語漢字");

            Assert.True(fonts.AtlasHolds('漢'));
            // Without this check two empty pictures would pass the comparison below, as 0 equals
            // 0.
            Assert.True(alone > 100, $"only {alone} pixels of the text lit");
            Assert.Equal(alone, beforeRebuild);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
            Raylib.CloseWindow();
        }
    }
}
