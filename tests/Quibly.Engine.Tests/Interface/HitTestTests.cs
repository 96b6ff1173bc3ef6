/*
 * Checks which graphic EventSystem.Raycast returns for a screen point when several overlap, and
 * what lets the pointer through to the one behind. The tests build a scene with InterfaceFixture
 * and raycast again right after a change, without running a frame, so a hit must reflect the
 * current state. The view is 1080 x 1920, where a canvas unit is one pixel and the centre is (540,
 * 960), so element positions can be added to that centre to get screen points. TwoCanvases serves
 * the tests that compare two separate canvases; the others build their own scene.
 */
using System.Numerics;
using Quibly.Engine;

namespace Quibly.Engine.Tests.Interface;

public class HitTestTests
{
    /// <summary>Two canvases, each with a full-size image over the same point; which one is hit.</summary>
    sealed class TwoCanvases
    {
        public readonly InterfaceFixture F = new(1080, 1920);
        public readonly Canvas Upper;
        public readonly Image Low;
        public readonly Image High;

        /// <summary>
        /// The fixture's own canvas keeps order 0 and holds Low; Upper has order 5 and holds High.
        /// Both images are 400 x 400 around the centre, so they cover the same pixels and the
        /// ranking of the canvases decides the hit.
        /// </summary>
        public TwoCanvases()
        {
            GameSortingLayers.Use(F.Scene);
            Upper = F.AddCanvas("Upper", order: 5);
            Low = F.ImageAt("Low", F.Canvas, new Vector2(400f, 400f));
            High = F.ImageAt("High", Upper, new Vector2(400f, 400f));
        }

        /// <summary>
        /// Raycasts afresh on every read, so a test can change the scene and ask again. It is null
        /// when nothing is hit.
        /// </summary>
        public string? HitName => F.Events.Raycast(new Vector2(540f, 960f))?.SceneObject.Name;
    }

    [Fact]
    public void The_canvas_higher_in_sort_order_takes_the_pointer_first()
    {
        var t = new TwoCanvases();
        Assert.Equal("High", t.HitName);

        t.Upper.SortingOrder = -1;
        Assert.Equal("Low", t.HitName);
    }

    [Fact]
    public void The_sorting_layer_outranks_the_order()
    {
        var t = new TwoCanvases();
        // The order alone would favour Upper, 100 against 0; Low wins because the UI layer ranks
        // above the default one.
        t.F.Canvas.SortingLayerId = GameSortingLayers.UIId;
        t.Upper.SortingLayerId = GameSortingLayers.DefaultId;
        t.Upper.SortingOrder = 100;
        Assert.Equal("Low", t.HitName);
    }

    [Fact]
    public void Screen_canvases_are_above_camera_canvases_whatever_their_order()
    {
        var t = new TwoCanvases();
        var cam = t.F.Scene.CreateObject("Camera", new Vector3(0f, 0f, -10f)).AddComponent<Camera>();
        cam.Orthographic = true;
        // Upper keeps its order of 5 against 0, so Low wins here by the canvas mode and not by the
        // order.
        t.Upper.Mode = CanvasMode.CameraSpace;
        t.Upper.Camera = cam;
        Assert.Equal("Low", t.HitName);

        // The camera canvas is under the pointer all the same: with nothing above it, it takes the hit.
        t.Low.RaycastTarget = false;
        Assert.Equal("High", t.HitName);
    }

    // What is switched off on the upper canvas, and which image the pointer then reaches.
    public static TheoryData<string, string?> PassThrough => new()
    {
        { "nothing", "High" },
        { "canvas disabled", "Low" },
        { "canvas object inactive", "Low" },
        { "raycaster disabled", "Low" },
        { "group blocks no raycasts", "Low" },
        { "group not interactable", "High" },
        { "group alpha zero", "High" },
        { "image not a raycast target", "Low" },
        { "image disabled", "Low" },
        { "image object inactive", "Low" },
    };

    [Theory]
    [MemberData(nameof(PassThrough))]
    public void What_stops_an_upper_canvas_from_taking_the_pointer(string change, string? expected)
    {
        var t = new TwoCanvases();
        // Added in every case, so the "nothing" row also shows that a group with its default
        // values doesn't stop the hit.
        var group = t.High.SceneObject.AddComponent<CanvasGroup>();
        // A string without an arm changes nothing, which is how the "nothing" row works; a new row
        // therefore needs an arm here as well.
        switch (change)
        {
            case "canvas disabled": t.Upper.Enabled = false; break;
            case "canvas object inactive": t.Upper.SceneObject.SetActive(false); break;
            case "raycaster disabled": t.Upper.GetComponent<GraphicRaycaster>()!.Enabled = false; break;
            case "group blocks no raycasts": group.BlocksRaycasts = false; break;
            case "group not interactable": group.Interactable = false; break;
            case "group alpha zero": group.Alpha = 0f; break;
            case "image not a raycast target": t.High.RaycastTarget = false; break;
            case "image disabled": t.High.Enabled = false; break;
            case "image object inactive": t.High.SceneObject.SetActive(false); break;
        }
        Assert.Equal(expected, t.HitName);
    }

    [Fact]
    public void Within_a_canvas_the_last_drawn_graphic_is_on_top_and_misses_fall_through()
    {
        var f = new InterfaceFixture(1080, 1920);
        var back = f.ImageAt("Back", f.Canvas, new Vector2(1000f, 1000f));
        var panel = f.ImageAt("Panel", back, new Vector2(400f, 400f));
        // Badge spans 640 to 740 across and 1060 to 1160 up, in Panel's upper right corner;
        // Sibling spans 190 to 290 across, clear of Panel, which begins at 340.
        f.ImageAt("Badge", panel, new Vector2(100f, 100f), new Vector2(150f, 150f));
        f.ImageAt("Sibling", f.Canvas, new Vector2(100f, 100f), new Vector2(-300f, 0f));

        // (690, 1110) lies in Badge, Panel and Back at once; the innermost child, drawn last,
        // wins.
        Assert.Equal("Badge", f.Events.Raycast(new Vector2(540f + 150f, 960f + 150f))?.SceneObject.Name);
        Assert.Equal("Panel", f.Events.Raycast(new Vector2(540f, 960f))?.SceneObject.Name);
        Assert.Equal("Sibling", f.Events.Raycast(new Vector2(540f - 300f, 960f))?.SceneObject.Name);
        Assert.Equal("Back", f.Events.Raycast(new Vector2(540f + 400f, 960f))?.SceneObject.Name);
        // Back covers 40 to 1040 across and 460 to 1460 up, so this point meets no graphic.
        Assert.Null(f.Events.Raycast(new Vector2(10f, 10f)));

        // Moved last among its siblings, the backing is drawn over the sibling and takes its hits.
        back.Transform.SetAsLastSibling();
        Assert.Equal("Back", f.Events.Raycast(new Vector2(540f - 300f, 960f))?.SceneObject.Name);
    }

    [Fact]
    public void A_nested_canvas_that_overrides_sorting_is_hit_by_its_own_order()
    {
        var f = new InterfaceFixture(1080, 1920);
        var nestedObj = f.Element("Nested", f.Canvas, new Vector2(400f, 400f)).SceneObject;
        var nested = nestedObj.AddComponent<Canvas>();
        nestedObj.AddComponent<GraphicRaycaster>();
        f.ImageAt("Inner", nested, new Vector2(400f, 400f));
        f.ImageAt("Cover", f.Canvas, new Vector2(400f, 400f));
        var centre = new Vector2(540f, 960f);

        // Without override it is part of the parent canvas: the later cover is on top.
        Assert.Equal("Cover", f.Events.Raycast(centre)?.SceneObject.Name);

        nested.OverrideSorting = true;
        // One more than the parent canvas's 0, which lifts Inner over Cover although Cover comes
        // later among the siblings.
        nested.SortingOrder = 1;
        Assert.Equal("Inner", f.Events.Raycast(centre)?.SceneObject.Name);

        nested.Enabled = false;
        Assert.Equal("Cover", f.Events.Raycast(centre)?.SceneObject.Name);
    }

    // What is scaled to nothing over a full-screen backing; points near the screen's corner and centre.
    [Theory]
    [InlineData("element", 0f, 0f)]
    [InlineData("element", 1f, 0f)]
    [InlineData("parent", 0f, 0f)]
    public void An_element_scaled_to_nothing_takes_no_hits(string scaled, float x, float y)
    {
        var f = new InterfaceFixture(1080, 1920);
        f.ImageAt("Back", f.Canvas, new Vector2(1080f, 1920f));
        var panel = f.Element("Panel", f.Canvas, new Vector2(400f, 400f));
        // Popup fills Panel, so with "parent" the zero scale reaches it from above while its own
        // scale stays one.
        var popup = f.ImageAt("Popup", panel, new Vector2(400f, 400f));
        (scaled == "parent" ? panel.Transform : popup.Transform).LocalScale = new Vector3(x, y, 1f);

        foreach (var at in new[] { new Vector2(50f, 50f), new Vector2(540f, 960f), new Vector2(150f, 120f) })
            Assert.Equal("Back", f.Events.Raycast(at)?.SceneObject.Name);
        // A zero scale on one axis is enough to leave no way back from screen to local space, so
        // the conversion reports failure instead of a point.
        Assert.False(popup.RectTransform.ScreenToLocal(new Vector2(50f, 50f), out _));

        // Grown back, it is hit again.
        (scaled == "parent" ? panel.Transform : popup.Transform).LocalScale = Vector3.One;
        Assert.Equal("Popup", f.Events.Raycast(new Vector2(540f, 960f))?.SceneObject.Name);
    }

    [Fact]
    public void Groups_above_a_nested_canvas_that_sorts_on_its_own_fade_it_and_let_the_pointer_through()
    {
        var f = new InterfaceFixture(1080, 1920);
        var screen = f.Element("Screen", f.Canvas, new Vector2(400f, 400f));
        var group = screen.SceneObject.AddComponent<CanvasGroup>();
        var nestedObj = f.Element("Nested", screen, new Vector2(400f, 400f)).SceneObject;
        var nested = nestedObj.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 1;
        nestedObj.AddComponent<GraphicRaycaster>();
        f.ImageAt("Inner", nested, new Vector2(400f, 400f)).Color = new Color(1f, 1f, 1f, 0.8f);
        f.ImageAt("Cover", f.Canvas, new Vector2(400f, 400f));
        var centre = new Vector2(540f, 960f);

        group.Alpha = 0.5f;
        var sink = new RecordingSink();
        nested.Draw(sink);
        // 0.8 from the image times 0.5 from the group gives 0.4. Single also shows that drawing
        // the nested canvas leaves out Cover, which belongs to the parent.
        Assert.Equal(0.4f, Assert.Single(sink.Quads).color.A, 1e-5f);
        Assert.Equal("Inner", f.Events.Raycast(centre)?.SceneObject.Name);

        group.BlocksRaycasts = false;
        Assert.Equal("Cover", f.Events.Raycast(centre)?.SceneObject.Name);

        group.Alpha = 0f;
        // A sink keeps adding to its lists, so a fresh one is needed to see that alpha 0 emits no
        // quad at all.
        sink = new RecordingSink();
        nested.Draw(sink);
        Assert.Empty(sink.Quads);
    }

    [Fact]
    public void A_rect_mask_limits_hits_to_its_rectangle()
    {
        var f = new InterfaceFixture(1080, 1920);
        var viewport = f.Element("Viewport", f.Canvas, new Vector2(200f, 200f));
        viewport.SceneObject.AddComponent<RectMask>();
        f.ImageAt("Wide", viewport, new Vector2(1000f, 200f));

        // The mask spans 440 to 640 across and Wide 40 to 1040: 630 is inside both, while 840 is
        // on the image but outside the mask.
        Assert.Equal("Wide", f.Events.Raycast(new Vector2(540f + 90f, 960f))?.SceneObject.Name);
        Assert.Null(f.Events.Raycast(new Vector2(540f + 300f, 960f)));
    }
}
