/*
 * Checks how anchors, pivot, anchored position and size delta become a rectangle in view pixels,
 * how the canvas scale enters into it, and how moves and reparenting are turned back into anchored
 * positions. RectLayoutTests sets values on a RectTransform and reads the result at once, with no
 * frame between, so the layout must be worked out on demand. RectMoveTests runs a frame after its
 * changes, so the values must also survive the layout pass. A 1080 x 1920 view has scale 1 and a
 * 540 x 960 view scale 0.5. The two tolerance comparers serve the camera canvas test.
 */
using System.Numerics;
using Quibly.Engine;

namespace Quibly.Engine.Tests.Interface;

public class RectLayoutTests
{
    // screen size; anchors min and max; pivot; anchored position; size delta; expected pixel rectangle (x, y, w, h).
    public static TheoryData<int, int, float[], float[], float[], float[], float[], float[]> Cases => new()
    {
        // Centred fixed size: the reference 1080 x 1920 halves in a 540 x 960 view.
        { 540, 960, [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [0f, 0f], [200f, 100f], [220f, 455f, 100f, 50f] },
        { 1080, 1920, [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [0f, 0f], [200f, 100f], [440f, 910f, 200f, 100f] },
        // Stretched over the whole canvas, 50 units in from each side and 100 from top and bottom.
        { 540, 960, [0f, 0f], [1f, 1f], [0.5f, 0.5f], [0f, 0f], [-100f, -200f], [25f, 50f, 490f, 860f] },
        // Top-left corner anchor with a top-left pivot: 20 in, 40 down.
        { 540, 960, [0f, 1f], [0f, 1f], [0f, 1f], [20f, -40f], [300f, 100f], [10f, 890f, 150f, 50f] },
        // Bottom-right anchor in a 720 x 1280 view (scale 2/3).
        { 720, 1280, [1f, 0f], [1f, 0f], [1f, 0f], [-30f, 60f], [90f, 120f], [640f, 40f, 60f, 80f] },
        // Stretched across the middle, pivot on the left edge, shifted right by 20.
        { 540, 960, [0f, 0.5f], [1f, 0.5f], [0f, 0.5f], [20f, 0f], [-40f, 80f], [10f, 460f, 520f, 40f] },
        // A wider-than-9:16 view blends the width and height scales (about 0.527).
        { 600, 960, [0.5f, 0f], [0.5f, 0f], [0.5f, 0f], [0f, 0f], [100f, 100f], [273.6477f, 0f, 52.7046f, 52.7046f] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_and_size_place_the_rectangle_in_view_pixels(int width, int height, float[] anchorMin, float[] anchorMax,
        float[] pivot, float[] position, float[] sizeDelta, float[] expected)
    {
        var f = new InterfaceFixture(width, height);
        var rt = f.Element("E", f.Canvas, Vector2.Zero);
        rt.Pivot = V(pivot);
        rt.SetAnchors(V(anchorMin), V(anchorMax));
        rt.SizeDelta = V(sizeDelta);
        rt.AnchoredPosition = V(position);

        // Size delta is added to the span between the anchors. In the fully stretched row the
        // canvas is 1080 units wide, 1080 - 100 is 980, and half scale makes 490 pixels; where the
        // anchors meet, the span is 0 and the delta is the size.
        var r = rt.WorldRect;

        // The last row's scale is the geometric mean of the two ratios: the square root of
        // 600/1080 times 960/1920 is 0.527046, so 100 units are 52.7046 pixels, centred on x =
        // 300.
        Assert.Equal(expected[0], r.X, 2e-3f);
        Assert.Equal(expected[1], r.Y, 2e-3f);
        Assert.Equal(expected[2], r.Width, 2e-3f);
        Assert.Equal(expected[3], r.Height, 2e-3f);
    }

    static Vector2 V(float[] a) => new(a[0], a[1]);

    [Fact]
    public void A_child_anchors_inside_its_parent_and_follows_the_parent_at_once()
    {
        var f = new InterfaceFixture(1080, 1920);
        var parent = f.Element("Parent", f.Canvas, new Vector2(400f, 400f));
        var child = f.Element("Child", parent, Vector2.Zero);
        // Covers the lower left quarter of the parent: 400 x 400 from (340, 760) gives 200 x 200
        // at the same corner.
        child.SetAnchors(Vector2.Zero, new Vector2(0.5f, 0.5f));

        Assert.Equal(new Rect(340f, 760f, 200f, 200f), child.WorldRect);

        parent.AnchoredPosition = new Vector2(100f, -60f);
        parent.SizeDelta = new Vector2(600f, 400f);
        // The parent's centre is now (640, 900) and its size 600 x 400, so its corner is at (340,
        // 700) and the quarter is 300 x 200.
        Assert.Equal(new Rect(340f, 700f, 300f, 200f), child.WorldRect);
    }

    [Fact]
    public void The_transform_scale_and_rotation_apply_about_the_pivot()
    {
        var f = new InterfaceFixture(1080, 1920);
        var rt = f.Element("E", f.Canvas, new Vector2(100f, 50f));
        rt.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        Assert.Equal(new Rect(440f, 910f, 200f, 100f), rt.WorldRect);

        rt.Transform.LocalScale = Vector3.One;
        rt.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        // A quarter turn swaps width and height, and since the pivot is in the middle the centre
        // stays put.
        var r = rt.WorldRect;
        Assert.Equal(50f, r.Width, 1e-3f);
        Assert.Equal(100f, r.Height, 1e-3f);
        Assert.Equal(new Vector2(540f, 960f), r.Center);
    }

    [Fact]
    public void The_canvas_follows_a_change_of_view_size()
    {
        var f = new InterfaceFixture(540, 960);
        var rt = f.Element("E", f.Canvas, new Vector2(200f, 100f));
        Assert.Equal(100f, rt.WorldRect.Width, 1e-3f);

        f.Scene.Screen.Width = 1080;
        f.Scene.Screen.Height = 1920;
        Assert.Equal(new Rect(440f, 910f, 200f, 100f), rt.WorldRect);
    }

    [Fact]
    public void SetSize_keeps_the_anchors_and_works_out_the_size_delta()
    {
        var f = new InterfaceFixture(1080, 1920);
        var rt = f.Element("E", f.Canvas, Vector2.Zero);
        rt.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f));
        rt.SetSize(new Vector2(600f, 80f));
        // Across, the anchors span half of 1080, so the delta is 600 - 540 = 60. Up, they meet, so
        // the delta is the 80 asked for.
        Assert.Equal(new Vector2(60f, 80f), rt.SizeDelta);
        Assert.Equal(600f, rt.WorldRect.Width, 1e-3f);
    }

    [Fact]
    public void Stretch_insets_each_edge()
    {
        var f = new InterfaceFixture(1080, 1920);
        var rt = f.Element("E", f.Canvas, Vector2.Zero);
        // Off-centre, which shows that the insets don't depend on the pivot: 1080 - 10 - 30 = 1040
        // and 1920 - 20 - 40 = 1860.
        rt.Pivot = new Vector2(0.2f, 0.7f);
        rt.Stretch(left: 10f, bottom: 20f, right: 30f, top: 40f);
        Assert.Equal(new Rect(10f, 20f, 1040f, 1860f), rt.WorldRect);
    }

    [Fact]
    public void A_camera_canvas_covers_its_cameras_view_on_the_plane()
    {
        var f = new InterfaceFixture(540, 960);
        var camObj = f.Scene.CreateObject("Camera", new Vector3(3f, 2f, -10f));
        var cam = camObj.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 8f;
        var canvas = f.AddCanvas("World UI");
        canvas.Mode = CanvasMode.CameraSpace;
        canvas.Camera = cam;
        canvas.PlaneDistance = 5f;
        var rt = f.Element("Full", canvas, Vector2.Zero);
        rt.Stretch();

        // GetWorldCorners fills four places; index 0 is the lower left corner and index 2 the
        // upper right.
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        // Half height 8, aspect 9:16: half width 4.5, centred on the camera, 5 in front of it.
        Assert.Equal(new Vector3(-1.5f, -6f, -5f), corners[0], new Vec3Tolerance(1e-3f));
        Assert.Equal(new Vector3(7.5f, 10f, -5f), corners[2], new Vec3Tolerance(1e-3f));
        Assert.True(rt.ContainsScreenPoint(new Vector2(10f, 10f)));
        Assert.True(rt.ScreenToLocal(new Vector2(270f, 480f), out var centre));
        Assert.Equal(Vector2.Zero, centre, new Vec2Tolerance(1e-2f));
    }
}

/// <summary>
/// Takes two points as equal when the straight distance between them is within the tolerance,
/// rather than comparing axis by axis.
/// </summary>
internal sealed class Vec3Tolerance(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Points that count as equal must share a hash, and near points can't be grouped by value, so
    /// all get the same one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

internal sealed class Vec2Tolerance(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector2 v) => 0;
}

public class RectMoveTests
{
    [Fact]
    public void A_move_of_the_transform_becomes_anchored_position_and_survives_the_layout_pass()
    {
        var f = new InterfaceFixture(1080, 1920);
        var rt = f.Element("E", f.Canvas, new Vector2(100f, 100f), new Vector2(10f, 20f));

        rt.Transform.LocalPosition += new Vector3(5f, -5f, 0f);
        f.Frames(1);
        // (10, 20) plus (5, -5); the frame has run the layout pass, which must not put the old
        // position back.
        Assert.Equal(new Vector2(15f, 15f), rt.AnchoredPosition);

        rt.WorldPosition = new Vector3(100f, 200f, 0f);
        f.Frames(1);
        Assert.Equal(new Vector2(100f, 200f), new Vector2(rt.WorldPosition.X, rt.WorldPosition.Y));
        Assert.Equal(new Vector2(100f - 540f, 200f - 960f), rt.AnchoredPosition);

        // An explicit anchored position wins over the earlier move.
        rt.Transform.LocalPosition += new Vector3(50f, 0f, 0f);
        rt.AnchoredPosition = Vector2.Zero;
        f.Frames(1);
        Assert.Equal(new Vector2(540f, 960f), new Vector2(rt.WorldPosition.X, rt.WorldPosition.Y));
    }

    [Fact]
    public void Reparenting_keeps_the_local_values_or_the_world_place_as_asked()
    {
        var f = new InterfaceFixture(1080, 1920);
        var a = f.Element("A", f.Canvas, new Vector2(400f, 400f), new Vector2(-200f, 0f));
        var b = f.Element("B", f.Canvas, new Vector2(400f, 400f), new Vector2(300f, 100f));
        var child = f.Element("Child", a, new Vector2(50f, 50f), new Vector2(10f, 0f));

        child.Transform.SetParent(b.Transform, keepWorldPlacement: false);
        f.Frames(1);
        Assert.Equal(new Vector2(10f, 0f), child.AnchoredPosition);
        // The anchored 10 now counts from B's centre at 840 instead of A's at 340.
        Assert.Equal(540f + 300f + 10f, child.WorldPosition.X, 1e-3f);

        child.Transform.SetParent(a.Transform, keepWorldPlacement: true);
        f.Frames(1);
        Assert.Equal(540f + 300f + 10f, child.WorldPosition.X, 1e-3f);
        // Staying at (850, 1060) while the parent's centre goes to (340, 960) makes the offset
        // (510, 100).
        Assert.Equal(new Vector2(510f, 100f), child.AnchoredPosition);
    }
}
