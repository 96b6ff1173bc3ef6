using System.Numerics;
using Quibly.Testing;
using Raylib_cs;

namespace Quibly.Engine.Tests.Rendering;

/// <summary>
/// Draws dressed scenes in a real window and reads the screenshot back. Besides "not one flat
/// colour", pixels are probed where the camera's own world-to-screen mapping says things are, so
/// the projection the renderer hands the GPU and the one the game computes must agree.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WorldWindowTests
{
    /// <summary>Where screenshots are kept for looking at (the test output folder).</summary>
    static string ShotPath(string name) => Path.Combine(AppContext.BaseDirectory, "screenshots", name + ".png");

    sealed class Shot : IDisposable
    {
        public Raylib_cs.Image Image;
        public Shot(string path) => Image = Raylib.LoadImage(path);
        public void Dispose() => Raylib.UnloadImage(Image);

        /// <summary>The colour at a screen point (origin bottom left, y up, as the camera gives it).</summary>
        public Raylib_cs.Color At(Vector3 screen) =>
            Raylib.GetImageColor(Image, (int)MathF.Round(screen.X), Image.Height - 1 - (int)MathF.Round(screen.Y));

        public int DistinctColours(int grid)
        {
            var seen = new HashSet<(byte, byte, byte)>();
            for (int gy = 0; gy < grid; gy++)
                for (int gx = 0; gx < grid; gx++)
                {
                    var c = Raylib.GetImageColor(Image, gx * (Image.Width - 1) / (grid - 1), gy * (Image.Height - 1) / (grid - 1));
                    seen.Add((c.R, c.G, c.B));
                }
            return seen.Count;
        }
    }

    static int Run(Scene scene, string shot, int frames = 24)
    {
        if (File.Exists(shot))
            File.Delete(shot);
        var host = new WindowHost(scene, new HostSettings { FrameLimit = frames, ScreenshotPath = shot, ScreenshotFrame = frames - 4 });
        return host.Run();
    }

    [DisplayFact]
    public void A_run_scene_draws_sky_water_pillars_at_two_depths_and_a_head()
    {
        var scene = new Scene(ContentFolder.Resources) { IsHeadless = false };
        var world = new WorldDressing(scene, new Vector2(2f, 9f));
        var near = world.AddPillar(-1.5f, 0f, 6f, 5f);
        var nextNear = world.AddPillar(7.5f, 0f, 6f, 3.5f, order: 1);
        var farLeft = world.AddPillar(-6f, 12f, 5f, 6.5f, ramp: true);
        var farRight = world.AddPillar(4f, 16f, 5f, 8f, ramp: true);
        var head = world.AddHead(new Vector3(-1.2f, 6.45f, 0f), degrees: 8f, open: 0.22f);
        world.AddText("12", new Vector3(7.5f, 6.2f, 0f), 1.6f);
        world.AddHeadCard(new Vector3(-4.6f, 15.2f, 0f), 3f);
        Assert.NotNull(WorldRenderer.Install(scene));

        string path = ShotPath("run_scene");
        Assert.Equal(0, Run(scene, path));

        var cam = world.Camera;
        using var shot = new Shot(path);
        Assert.Equal(540, shot.Image.Width);
        Assert.True(shot.DistinctColours(48) > 200, "the screenshot is (nearly) flat");

        // Sky at the top is blue; the water at the bottom is a deeper blue.
        var sky = shot.At(new Vector3(270f, 940f, 0f));
        Assert.True(sky.B > 200 && sky.B > sky.R + 60, $"sky {sky}");
        var water = shot.At(new Vector3(270f, 12f, 0f));
        Assert.True(water.B > water.R + 60 && water.B < sky.B, $"water {water}");

        // The near pillar's body, a little above the water line, is light stone (tinted warm).
        var stone = shot.At(cam.WorldToScreenPoint(new Vector3(-1.5f, 1.5f, 0f)));
        Assert.True(stone.R > 170 && stone.R >= stone.B, $"stone {stone}");
        // The far pillar goes through the colour ramp: cooler than the near one.
        var farStone = shot.At(cam.WorldToScreenPoint(new Vector3(4f, 4.5f, 16f)));
        Assert.True(farStone.B > farStone.R, $"far stone {farStone}");

        // The head's face between the eyes is skin coloured.
        var face = shot.At(cam.WorldToScreenPoint(head.Transform.TransformPoint(new Vector3(0f, 0.85f, 0f))));
        Assert.True(face.R > 200 && face.R > face.B + 50, $"face {face}");

        // The head card is drawn from the render texture: the card camera's background shows in its corner.
        var card = shot.At(cam.WorldToScreenPoint(new Vector3(-4.6f - 1.3f, 15.2f + 1.3f, 0f)));
        Assert.True(card.R > 230 && card.G > 180 && card.B < 150, $"card {card}");
        _ = near; _ = nextNear; _ = farLeft; _ = farRight;
    }
}
