/*
 * Checks copying a RenderTexture into a plain Texture, both before anything has been drawn and
 * from a running scene. In the display test a camera renders two coloured quads into a 64 x 64
 * texture while the window host runs for eight frames, and a script component makes the copies on
 * one of them. The script keeps the outcomes and sampled pixels in its fields, since the textures
 * can only be read while the window is open; the test asserts on them once the run has returned.
 */
using System.Numerics;
using Quibly.Testing;
using Raylib_cs;

namespace Quibly.Engine.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class RenderTextureCopyTests
{
    [Fact]
    public void Before_anything_was_drawn_nothing_is_copied()
    {
        var rt = new RenderTexture("rt", 8, 8);
        var target = new Texture("t", 8, 8);

        Assert.False(rt.CopyTo(target));
        Assert.False(target.HasGpu);
        Assert.Throws<ArgumentNullException>(() => rt.CopyTo(null!));
    }

    /// <summary>Copies the camera's texture a few frames in and reads the copies back while the window is open.</summary>
    sealed class CopyScript : Component
    {
        public RenderTexture Source = null!;
        public readonly Texture Small = new("small", 16, 8);
        public readonly Texture Large = new("large", 128, 128);
        /// <summary>
        /// CopiedSelf starts as true so that finding it false proves the self-copy was tried and
        /// refused; the other two start as false for the opposite reason.
        /// </summary>
        public bool CopiedSmall, CopiedLarge, CopiedSelf = true;
        public readonly Dictionary<string, Raylib_cs.Color> Pixels = new();

        protected internal override void OnUpdate()
        {
            // Acts on a single frame, late enough for the camera to have drawn and before the
            // limit of 8 ends the run.
            if (Time.FrameCount != 5)
                return;
            CopiedSmall = Source.CopyTo(Small);
            CopiedLarge = Source.CopyTo(Large);
            CopiedSelf = Source.CopyTo(Source);
            Read(Small, "small", (2, 1), (14, 6));
            // Rows 10 and 60 lie on either side of the source's middle row 32; 100 is past its 64
            // pixels in either direction.
            Read(Large, "large", (10, 10), (10, 60), (100, 100), (10, 100));
        }

        // Read-back rows start at the bottom, as the copy counts them.
        void Read(Texture texture, string name, params (int X, int Y)[] points)
        {
            var image = Raylib.LoadImageFromTexture(texture.Gpu);
            foreach (var (x, y) in points)
                Pixels[$"{name} {x},{y}"] = Raylib.GetImageColor(image, x, y);
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Makes a quad 2 wide and 1 high centred on y, so -0.5 covers -1 to 0 and 0.5 covers 0 to 1.
    /// </summary>
    static QuadMeshRenderer Half(Scene scene, float y, Color color)
    {
        var quad = scene.CreateObject("half", new Vector3(0f, y, 0f)).AddComponent<QuadMeshRenderer>();
        quad.Size = new Vector2(2f, 1f);
        quad.SetColors(color, color);
        return quad;
    }

    [DisplayFact]
    public void A_copy_starts_at_the_bottom_left_and_reaches_as_far_as_both_textures()
    {
        var scene = new Scene(ContentFolder.Resources) { IsHeadless = false };
        var source = new RenderTexture("card", 64, 64);
        var camera = scene.CreateObject("camera", new Vector3(0f, 0f, -10f)).AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        camera.TargetTexture = source;
        // Green is neither of the quads' colours, so a spot they failed to cover would fail both
        // the red and the blue check.
        camera.BackgroundColor = new Color(0f, 1f, 0f, 1f);
        // Red below the middle of the view, blue above it.
        Half(scene, -0.5f, new Color(1f, 0f, 0f, 1f));
        Half(scene, 0.5f, new Color(0f, 0f, 1f, 1f));
        var script = scene.CreateObject("script").AddComponent<CopyScript>();
        script.Source = source;
        Assert.NotNull(WorldRenderer.Install(scene));

        Assert.Equal(0, new WindowHost(scene, new HostSettings { FrameLimit = 8 }).Run());

        Assert.True(script.CopiedSmall && script.CopiedLarge);
        Assert.False(script.CopiedSelf);
        bool Red(string at) => script.Pixels[at] is { R: > 200, G: < 50, B: < 50, A: 255 };
        bool Blue(string at) => script.Pixels[at] is { R: < 50, G: < 50, B: > 200, A: 255 };
        bool Blank(string at) => script.Pixels[at].A == 0;

        // The small texture holds the bottom rows only: all red.
        Assert.True(Red("small 2,1") && Red("small 14,6"), string.Join(", ", script.Pixels));
        // The large one holds the whole picture, upright, and stays blank beyond it.
        Assert.True(Red("large 10,10"), string.Join(", ", script.Pixels));
        Assert.True(Blue("large 10,60"), string.Join(", ", script.Pixels));
        Assert.True(Blank("large 100,100") && Blank("large 10,100"), string.Join(", ", script.Pixels));
    }
}
