using System.Numerics;
using Quibly.Testing;
using Raylib_cs;

namespace Quibly.Engine.Tests.Hosting;

/// <summary>
/// The placeholder picture drawn in a real window: each part is probed where the layout puts it,
/// in the view's pixels, so the camera and the renderers must agree with the layout.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PlaceholderTests
{
    static void Near(int r, int g, int b, Raylib_cs.Color seen, string what)
    {
        const int Tolerance = 6;
        Assert.True(Math.Abs(seen.R - r) <= Tolerance && Math.Abs(seen.G - g) <= Tolerance && Math.Abs(seen.B - b) <= Tolerance,
            $"{what}: expected about ({r}, {g}, {b}), saw ({seen.R}, {seen.G}, {seen.B})");
    }

    [DisplayFact]
    public void The_picture_shows_sky_water_texts_and_the_marker_where_the_pointer_left_it()
    {
        var scene = new Scene(ContentFolder.Resources) { IsHeadless = false };
        PlaceholderScene.Build(scene, seed: 5);
        var marker = scene.FindObject(PlaceholderScene.MarkerName)!;
        // The pointer is held on frames 3 to 20 (long enough to reach it at any frame rate the
        // host allows), then let go; the shot comes after that.
        var input = ScriptedInputSource.Parse("3 down 150 400\n20 up\n", "script");
        string shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "placeholder.png");
        if (File.Exists(shot))
            File.Delete(shot);
        int code = new WindowHost(scene, new HostSettings { FrameLimit = 28, Input = input, ScreenshotPath = shot, ScreenshotFrame = 24 }).Run();
        Assert.Equal(0, code);

        var image = Raylib.LoadImage(shot);
        try
        {
            int w = image.Width, h = image.Height;
            Assert.Equal((scene.Screen.Width, scene.Screen.Height), (w, h));
            // Screen points (origin bottom left, y up) to image rows (top first).
            Raylib_cs.Color At(float x, float y) => Raylib.GetImageColor(image, (int)x, h - 1 - (int)y);

            Near(78, 160, 230, At(w / 2f, h - 1), "top of the sky");
            Near(186, 226, 250, At(w - 2, h / 5f + 2), "bottom of the sky");
            Near(32, 96, 168, At(w / 2f, h / 5f - 3), "water");
            Near(32, 96, 168, At(2, 2), "water at the corner");

            var p = marker.Transform.Position;
            Assert.Equal(new Vector2(150f, 400f), new Vector2(p.X, p.Y));
            Near(250, 196, 48, At(p.X, p.Y), "marker centre");
            float radius = w / 14f;
            Near(250, 196, 48, At(p.X + radius - 3, p.Y), "inside the marker's edge");
            Assert.NotEqual((byte)48, At(p.X + radius + 3, p.Y).B); // sky just outside it

            // The texts are white on blue sky: count near-white pixels in the title's and the greeting's rows.
            int White(float top, float bottom, float left = 0f, float right = float.MaxValue)
            {
                int n = 0;
                for (int y = (int)bottom; y < (int)top; y++)
                    for (int x = (int)left; x < Math.Min(w, right); x++)
                    {
                        var c = At(x, y);
                        if (c.R > 235 && c.G > 235 && c.B > 235)
                            n++;
                    }
                return n;
            }
            float titleTop = h - h / 6f;
            Assert.True(White(titleTop, titleTop - h / 10f) > 2000, "no title");
            float greetingTop = titleTop - h / 10f * 1.3f;
            Assert.True(White(greetingTop, greetingTop - h / 26f) > 300, "no greeting");
            // The greeting is wider than the view at its size, so it is shrunk to nine tenths of it.
            Assert.Equal(0, White(greetingTop, greetingTop - h / 26f, right: w * 0.04f));
            Assert.Equal(0, White(greetingTop, greetingTop - h / 26f, left: w * 0.96f));
            Assert.Equal(0, White(h / 2f, h / 5f + 1)); // nothing white lower down the sky
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
