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
        var head = world.AddHead(new Vector3(-1.2f, 6.2f, 0f), degrees: 8f, open: 0.22f);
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
        // Its left cheek, where the far pillar stands behind it, is skin too, not blue stone.
        var cheek = shot.At(cam.WorldToScreenPoint(head.Transform.TransformPoint(new Vector3(-0.75f, 0.3f, 0f))));
        Assert.True(cheek.R > 180 && cheek.R > cheek.B + 40, $"cheek {cheek}");

        // The score stands in white over the scenery, in the game's bold font: a box around its
        // place holds many white pixels (nothing else there is white).
        var score = cam.WorldToScreenPoint(new Vector3(7.5f, 6.2f, 0f));
        int whitePixels = 0;
        for (int dy = -25; dy <= 25; dy++)
            for (int dx = -40; dx <= 40; dx++)
            {
                var p = shot.At(score + new Vector3(dx, dy, 0f));
                if (p.R > 240 && p.G > 240 && p.B > 240)
                    whitePixels++;
            }
        Assert.True(whitePixels > 300, $"{whitePixels} white pixels where the score is");

        // The head card is drawn from the render texture: the card camera's background shows in its corner.
        var card = shot.At(cam.WorldToScreenPoint(new Vector3(-4.6f - 1.3f, 15.2f + 1.3f, 0f)));
        Assert.True(card.R > 230 && card.G > 180 && card.B < 150, $"card {card}");
        _ = near; _ = nextNear; _ = farLeft; _ = farRight;
    }

    /// <summary>Holds the jaws open between two frames and notes where a point on the head was each frame.</summary>
    sealed class ThrowScript : Component
    {
        public Physics.JawHeadScene Jaws = null!;
        public Transform Probe = null!;
        public int HoldFrom, HoldTo;
        public readonly Dictionary<int, Vector3> FacePoints = new();
        public readonly Dictionary<int, float> HeadHeights = new();

        protected internal override void OnUpdate()
        {
            int f = Time.FrameCount;
            Jaws.Driver.Held = f >= HoldFrom && f < HoldTo;
        }

        protected internal override void OnLateUpdate()
        {
            FacePoints[Time.FrameCount] = Probe.TransformPoint(new Vector3(0f, 0.85f, 0f));
            HeadHeights[Time.FrameCount] = Jaws.Head.Transform.Position.Y;
        }
    }

    [DisplayFact]
    public void The_jaw_thrown_head_of_the_physics_scene_is_drawn_where_the_physics_has_it()
    {
        var scene = new Scene(ContentFolder.Resources) { IsHeadless = false };
        var jaws = Physics.JawHeadScene.Build(scene);
        var world = new WorldDressing(scene, new Vector2(2.5f, 4f), waterLevel: -4f);
        world.DressPhysicsPillar(jaws.Pillar, Physics.JawHeadScene.PillarSize);
        world.DressPhysicsPillar(jaws.FarPillar, Physics.JawHeadScene.PillarSize);
        world.AddPillar(-5f, 12f, 5f, 4.5f, ramp: true);
        world.AddPillar(10f, 18f, 5f, 6f, ramp: true);
        world.DressJawHead(jaws);
        var script = scene.CreateObject("script").AddComponent<ThrowScript>();
        script.Jaws = jaws;
        script.Probe = jaws.TopJaw.SceneObject.Transform.Find("top")!;
        script.HoldFrom = 30;
        script.HoldTo = 50;
        WorldRenderer.Install(scene);

        const int ShotFrame = 58;
        string path = ShotPath("jaw_head");
        if (File.Exists(path))
            File.Delete(path);
        // Frames of exactly 1/60 s, so the throw is the same whatever the machine's pace.
        var settings = new HostSettings { FrameLimit = ShotFrame + 4, ScreenshotPath = path, ScreenshotFrame = ShotFrame, MaxFrameTime = 1f / 60f };
        Assert.Equal(0, new WindowHost(scene, settings).Run());

        using var shot = new Shot(path);
        Assert.True(shot.DistinctColours(48) > 200, "the screenshot is (nearly) flat");
        // Mid-throw at the shot: well above where it stood.
        Assert.True(script.HeadHeights[ShotFrame] > script.HeadHeights[HoldFrom(script)] + 1.5f,
            $"head at {script.HeadHeights[ShotFrame]} (stood at {script.HeadHeights[HoldFrom(script)]})");
        var face = shot.At(world.Camera.WorldToScreenPoint(script.FacePoints[ShotFrame]));
        Assert.True(face.R > 200 && face.R > face.B + 50, $"face {face}");
        var stone = shot.At(world.Camera.WorldToScreenPoint(new Vector3(0f, -2f, 0f)));
        Assert.True(stone.R > 170 && stone.R >= stone.B, $"stone {stone}");
    }

    static int HoldFrom(ThrowScript s) => s.HoldFrom - 1;

    /// <summary>A still scene (time stopped, so shaders see the same time in every run).</summary>
    static (Scene, WorldDressing) StillScene()
    {
        var scene = new Scene(ContentFolder.Resources) { IsHeadless = false };
        scene.Time.TimeScale = 0f;
        var world = new WorldDressing(scene, new Vector2(0f, 9f));
        world.AddPillar(0f, 0f, 6f, 5f);
        WorldRenderer.Install(scene);
        return (scene, world);
    }

    [DisplayFact]
    public void The_global_offset_scrolls_the_water_and_the_sky_blend_crosses_to_the_second_sky()
    {
        var (sceneA, worldA) = StillScene();
        string pathA = ShotPath("offset_0");
        Assert.Equal(0, Run(sceneA, pathA));

        var (sceneB, worldB) = StillScene();
        // The theme change, as the level makes it: the sky's own material, already drawn with the
        // sky shader, switches to the blend between the clouds and a plain white sky, all the way.
        var blend = worldB.Sky;
        blend.SetTexture("_Texture1", SpriteLibrary.For(sceneB).Get("white")!.Texture);
        blend.SetFloat("_Transition", 1f);
        sceneB.CreateObject("switch").AddComponent<SwitchShaderAt>().Set(blend, "sky_blend", frame: 6);
        string pathB = ShotPath("offset_23");
        ShaderGlobals.SetFloat(ShaderGlobals.Offset, 23.7f);
        try
        {
            Assert.Equal(0, Run(sceneB, pathB));
            Assert.Equal("sky_blend", blend.ShaderName);
        }
        finally
        {
            ShaderGlobals.SetFloat(ShaderGlobals.Offset, 0f);
        }

        using var a = new Shot(pathA);
        using var b = new Shot(pathB);
        // The water below the pillar line moved; the pillar did not.
        int changed = 0, samples = 0;
        for (int y = 20; y < 300; y += 10)
            for (int x = 10; x < 530; x += 20)
            {
                var s = new Vector3(x, y, 0f);
                samples++;
                if (!Same(a.At(s), b.At(s)))
                    changed++;
            }
        Assert.True(changed > samples / 4, $"only {changed} of {samples} water samples changed");
        var stone = worldA.Camera.WorldToScreenPoint(new Vector3(0f, 2f, 0f));
        Assert.True(Same(a.At(stone), b.At(stone)), $"pillar {a.At(stone)} vs {b.At(stone)}");
        _ = worldB;

        // High in the sky the first run shows blue, the blended one the white second sky.
        int blue = 0, white = 0;
        for (int x = 10; x < 530; x += 20)
        {
            var s = new Vector3(x, 930f, 0f);
            if (a.At(s).B > a.At(s).R + 60) blue++;
            if (b.At(s).R > 235 && b.At(s).B > 235) white++;
        }
        Assert.True(blue > 10, $"first sky: {blue} blue samples");
        Assert.True(white > 20, $"blended sky: {white} white samples");
    }

    /// <summary>Switches a material's shader once, a few frames in (after frames drawn with the old one).</summary>
    sealed class SwitchShaderAt : Component
    {
        Material m_material = null!;
        string m_shader = "";
        int m_frame;

        public void Set(Material material, string shader, int frame)
        {
            m_material = material;
            m_shader = shader;
            m_frame = frame;
        }

        protected internal override void OnUpdate()
        {
            if (Time.FrameCount == m_frame)
                m_material.ShaderName = m_shader;
        }
    }

    sealed class BrokenRenderer : Renderer
    {
        public override void Emit(IQuadSink sink) => throw new InvalidOperationException("broken picture");
    }

    [DisplayFact]
    public void A_renderer_that_throws_is_reported_once_and_the_rest_is_drawn()
    {
        var (scene, world) = StillScene();
        scene.CreateObject("Broken", new Vector3(0f, 3f, 0f)).AddComponent<BrokenRenderer>().SortingLayerId = GameSortingLayers.LevelId;
        string path = ShotPath("broken_renderer");
        using var log = Log.Capture();
        Assert.Equal(0, Run(scene, path));

        var errors = log.Errors.Where(e => e.Contains("BrokenRenderer", StringComparison.Ordinal)).ToList();
        Assert.Single(errors);
        Assert.StartsWith("BrokenRenderer on 'Broken' draw", errors[0]);
        using var shot = new Shot(path);
        var stone = shot.At(world.Camera.WorldToScreenPoint(new Vector3(0f, 2f, 0f)));
        Assert.True(stone.R > 170 && stone.R >= stone.B, $"stone {stone}");
    }

    [DisplayFact]
    public void A_material_without_a_shader_tints_by_its_colour()
    {
        var (scene, world) = StillScene();
        var flag = new Material(null, "flag");
        flag.SetColor(WorldRenderer.MaterialColor, new Color(1f, 0.1f, 0.1f, 1f));
        Quad(scene, "flag", new Vector3(-4f, 12f, 0f)).Material = flag;
        // Beside it, the same quad with a material that has no colour stays white.
        Quad(scene, "plain", new Vector3(4f, 12f, 0f)).Material = new Material(null, "plain");
        string path = ShotPath("material_colour");
        Assert.Equal(0, Run(scene, path));

        using var shot = new Shot(path);
        var red = shot.At(world.Camera.WorldToScreenPoint(new Vector3(-4f, 12f, 0f)));
        Assert.True(red.R > 230 && red.G < 50 && red.B < 50, $"flag {red}");
        var white = shot.At(world.Camera.WorldToScreenPoint(new Vector3(4f, 12f, 0f)));
        Assert.True(white.R > 240 && white.G > 240 && white.B > 240, $"plain {white}");
    }

    static QuadMeshRenderer Quad(Scene scene, string name, Vector3 at)
    {
        var q = scene.CreateObject(name, at).AddComponent<QuadMeshRenderer>();
        q.Size = new Vector2(2f, 2f);
        q.SortingLayerId = GameSortingLayers.LevelId;
        return q;
    }

    static bool Same(Raylib_cs.Color p, Raylib_cs.Color q) =>
        Math.Abs(p.R - q.R) <= 2 && Math.Abs(p.G - q.G) <= 2 && Math.Abs(p.B - q.B) <= 2;
}
