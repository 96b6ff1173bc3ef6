/*
 * Checks how a camera maps world points to screen pixels and back, and which layers and which
 * output a camera draws. Make turns one row of Views into a CameraView, and three theories run it
 * through WorldToScreen, ScreenToWorld, ViewProjection and ScreenPointToRay, so that the separate
 * paths must agree with one another. Screen points carry pixels in X and Y and the depth in front
 * of the camera in Z. The later tests use a Camera component in a Scene, where the view size comes
 * from the screen or from a target texture.
 */
using System.Numerics;

namespace Quibly.Engine.Tests.Rendering;

public class CameraViewTests
{
    /// <summary>
    /// The expected pixels below follow from this size: the view centre is (270, 480), and Y grows
    /// upwards, so the top edge is 960.
    /// </summary>
    const float W = 540f, H = 960f;

    /// <summary>
    /// The 89 is the full vertical angle in degrees; the framing test takes half of it, 44.5. With
    /// no rotation given the camera looks along +Z.
    /// </summary>
    static CameraView GameView(Vector3 position, Quaternion? rotation = null) =>
        new(position, rotation ?? Quaternion.Identity, false, 89f, 5f, 0.3f, 1000f, W, H);

    static CameraView OrthoView(Vector3 position, Quaternion? rotation = null) =>
        new(position, rotation ?? Quaternion.Identity, true, 60f, 8f, 0.3f, 1000f, W, H);

    public static TheoryData<string, bool, float, float, float, float, float> Views => new()
    {
        // name, orthographic, camera x, y, z, turn about z (degrees), turn about y (degrees)
        { "game camera", false, 0f, 9f, -15f, 0f, 0f },
        { "overview camera", false, 30f, 25f, -50f, 0f, 0f },
        { "tilted perspective", false, -3f, 2f, -10f, 20f, 15f },
        { "orthographic", true, 4f, -2f, -5f, 0f, 0f },
        { "tilted orthographic", true, 4f, -2f, -5f, -35f, 10f },
    };

    static CameraView Make(bool ortho, float x, float y, float z, float roll, float yaw)
    {
        // A quaternion product applies its right-hand factor first, so the camera rolls about Z
        // and the rolled camera is then turned about Y. Swapping the factors gives another view
        // whenever both angles are non-zero.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * MathUtil.Deg2Rad);
        return ortho ? OrthoView(new Vector3(x, y, z), rot) : GameView(new Vector3(x, y, z), rot);
    }

    static readonly Vector3[] s_worldPoints =
    {
        new(0f, 0f, 0f), new(5f, 6f, 0f), new(-7f, 12f, 3f), new(40f, -3f, 120f), new(1f, 1f, 480f),
    };

    /// <summary>
    /// Compares by straight-line distance, so one tolerance covers pixels and depth together when
    /// the vectors are screen points.
    /// </summary>
    static void Close(Vector3 expected, Vector3 actual, float tolerance, string what) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"{what}: expected {expected}, got {actual}");

    [Theory]
    [MemberData(nameof(Views))]
    public void World_to_screen_and_back_returns_the_point(string name, bool ortho, float x, float y, float z, float roll, float yaw)
    {
        var view = Make(ortho, x, y, z, roll, yaw);
        foreach (var p in s_worldPoints)
        {
            var screen = view.WorldToScreen(p);
            if (screen.Z <= 0f)
                continue; // behind the camera: no screen point
            var back = view.ScreenToWorld(screen);
            // The allowed error grows with depth, as float error does: at depth 495 it is 0.495
            // units, and at depth 1 or less it stays at 0.001.
            Close(p, back, 1e-3f * MathF.Max(1f, screen.Z), name);
        }
        // And from screen pixels at a depth.
        var pixel = new Vector3(123f, 777f, 42f);
        Close(pixel, view.WorldToScreen(view.ScreenToWorld(pixel)), 0.05f, name);
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void The_matrix_given_to_the_gpu_puts_points_where_world_to_screen_says(string name, bool ortho, float x, float y, float z, float roll, float yaw)
    {
        var view = Make(ortho, x, y, z, roll, yaw);
        var m = view.ViewProjection();
        foreach (var p in s_worldPoints)
        {
            var screen = view.WorldToScreen(p);
            // Only depths strictly between the near and far planes are compared, because the depth
            // range asserted below holds just there. The negated form also skips a NaN depth.
            if (!(screen.Z > view.Near && screen.Z < view.Far))
                continue;
            // The point is multiplied as a row vector, so the matrix must hold the view step
            // before the projection step. Dividing by W afterwards gives the perspective shrink.
            var clip = Vector4.Transform(new Vector4(p, 1f), m);
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            // Maps -1..1 to 0..W and 0..H without flipping Y: (0, 0) becomes (270, 480) and (1, 1)
            // becomes (540, 960).
            var pixel = new Vector2((ndc.X + 1f) * 0.5f * W, (ndc.Y + 1f) * 0.5f * H);
            Assert.True(Vector2.Distance(pixel, new Vector2(screen.X, screen.Y)) < 0.05f, $"{name}: {p} -> {pixel} vs {screen}");
            Assert.InRange(ndc.Z, -1f, 1f);
        }
    }

    [Fact]
    public void The_game_camera_frames_its_view_by_the_vertical_field_of_view()
    {
        var view = GameView(new Vector3(0f, 9f, -15f));
        // Half the visible height at depth 15: 15 * tan(44.5°) is about 14.74 units. The half
        // width is that times 540/960, about 8.29, and the scale is 960 / 29.48, about 32.6 pixels
        // per unit.
        float half = 15f * MathF.Tan(44.5f * MathUtil.Deg2Rad);
        Close(new Vector3(270f, 480f, 15f), view.WorldToScreen(new Vector3(0f, 9f, 0f)), 1e-3f, "centre");
        Close(new Vector3(270f, 960f, 15f), view.WorldToScreen(new Vector3(0f, 9f + half, 0f)), 1e-2f, "top edge");
        Close(new Vector3(540f, 480f, 15f), view.WorldToScreen(new Vector3(half * W / H, 9f, 0f)), 1e-2f, "right edge");
        Assert.Equal(H / (2f * half), view.PixelsPerUnitAt(15f), 3);
        // Twice as far, half the size.
        Assert.Equal(view.PixelsPerUnitAt(15f) / 2f, view.PixelsPerUnitAt(30f), 3);
    }

    [Fact]
    public void A_point_behind_a_perspective_camera_has_no_screen_position()
    {
        // The point lies 5 units behind the camera (-20 against -15). X and Y become NaN, yet Z
        // keeps the signed depth, so callers can test Z to reject such points.
        var s = GameView(new Vector3(0f, 0f, -15f)).WorldToScreen(new Vector3(1f, 1f, -20f));
        Assert.True(float.IsNaN(s.X) && float.IsNaN(s.Y));
        Assert.Equal(-5f, s.Z, 4);
    }

    [Theory]
    [MemberData(nameof(Views))]
    public void The_ray_through_a_screen_point_meets_the_plane_where_the_point_was(string name, bool ortho, float x, float y, float z, float roll, float yaw)
    {
        var view = Make(ortho, x, y, z, roll, yaw);
        // The target must lie on z = 0, since that is the plane the ray is cut with; otherwise the
        // hit would be another point on the same ray.
        var target = new Vector3(2f, 3f, 0f);
        var screen = view.WorldToScreen(target);
        Assert.True(view.ScreenPointToRay(new Vector2(screen.X, screen.Y)).IntersectZ(0f, out var hit), name);
        Close(target, hit, 1e-3f, name);
        // Away from the camera only.
        Assert.False(new WorldRay(Vector3.Zero, Vector3.UnitZ).IntersectZ(-1f, out _));
        // A ray along X never changes its z, so it cannot reach the plane z = 3 and has no hit.
        Assert.False(new WorldRay(Vector3.Zero, Vector3.UnitX).IntersectZ(3f, out _));
    }

    [Fact]
    public void A_camera_measures_its_aspect_from_the_view_it_draws_into_now()
    {
        var scene = new Scene();
        var cam = scene.CreateObject("cam", new Vector3(0f, 9f, -15f)).AddComponent<Camera>();
        cam.FieldOfView = 89f;
        var p = new Vector3(3f, 9f, 0f);
        float before = cam.WorldToScreenPoint(p).X;
        Assert.Equal(540f / 960f, cam.Aspect, 5);

        // The window grew wider: same vertical framing, more to the sides.
        scene.Screen.Width = 1080;
        Assert.Equal(1080f / 960f, cam.Aspect, 5);
        float after = cam.WorldToScreenPoint(p).X;
        // Offsets from the centre are compared, because the centre moves from 270 to 540 when the
        // width doubles. Three units at depth 15 are about 97.7 pixels either way, as the scale
        // depends on the height alone.
        Assert.Equal(before - 270f, after - 540f, 2);

        // A camera with a texture measures the texture.
        cam.TargetTexture = new RenderTexture("t", 256, 128);
        Assert.Equal(2f, cam.Aspect, 5);
        // Pixel (128, 64) is the middle of the 256 x 128 texture, so its ray runs straight ahead
        // from the camera at y = 9 and meets z = 0 at (0, 9, 0).
        Assert.True(cam.ScreenToWorldOnPlane(new Vector2(128f, 64f), 0f, out var centre));
        Close(new Vector3(0f, 9f, 0f), centre, 1e-3f, "texture centre");
    }

    [Fact]
    public void The_culling_mask_picks_layers_and_the_main_camera_draws_to_the_view()
    {
        var scene = new Scene();
        var main = scene.CreateObject("main").AddComponent<Camera>();
        // Each bit of the mask stands for one layer: this one has every bit but 5 set, and the
        // card camera has bit 5 alone.
        main.CullingMask = ~(1 << 5);
        var card = scene.CreateObject("card").AddComponent<Camera>();
        card.CullingMask = 1 << 5;
        card.Depth = -1f;
        card.TargetTexture = new RenderTexture("card", 64, 64);

        Assert.True(main.DrawsLayer(0));
        Assert.False(main.DrawsLayer(5));
        Assert.True(card.DrawsLayer(5));
        Assert.False(card.DrawsLayer(4));
        // The card camera has the lower depth but draws into its texture.
        Assert.Same(main, Camera.Main(scene));
        // With this camera off, only the one drawing into a texture is left, and it must not be
        // taken as a fallback.
        main.Enabled = false;
        Assert.Null(Camera.Main(scene));
    }
}
