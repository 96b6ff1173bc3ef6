/*
 * Tests how pointer frames become down, up and click on interface elements, and when a click is
 * withheld. The fixture sends frames with a position and a held flag, and an EventRecorder on an
 * element lists what reached it. A press belongs to the element it began on until the release, or
 * until a scroll rectangle takes it over as a drag. Disabled buttons, groups and a disabled event
 * system are covered as well. BuildScroll and ItemAtStart set up the scrolling cases.
 */
using System.Numerics;
using Quibly.Engine;

namespace Quibly.Engine.Tests.Interface;

public class EventSystemTests
{
    static readonly Vector2 Centre = new(540f, 960f);

    /// <summary>
    /// Two separate targets on a fresh canvas. A covers x 440 to 640 and B 740 to 940, so they do
    /// not overlap and a shift of 300 from the centre goes from one to the other.
    /// </summary>
    sealed class Buttons
    {
        public readonly InterfaceFixture F = new(1080, 1920);
        public readonly EventRecorder A;
        public readonly EventRecorder B;

        public Buttons()
        {
            A = F.ImageAt("A", F.Canvas, new Vector2(200f, 200f)).SceneObject.AddComponent<EventRecorder>();
            B = F.ImageAt("B", F.Canvas, new Vector2(200f, 200f), new Vector2(300f, 0f)).SceneObject.AddComponent<EventRecorder>();
        }
    }

    [Fact]
    public void Down_and_up_on_the_same_element_is_a_click()
    {
        var t = new Buttons();
        t.F.Tap(Centre);
        Assert.Equal(["down", "up", "click"], t.A.Seen);
        Assert.Empty(t.B.Seen);
    }

    /// <summary>
    /// The up goes to A, where the press began, although the pointer is over B by then. B hears
    /// nothing, not even the up.
    /// </summary>
    [Fact]
    public void Up_over_another_element_is_no_click_for_either()
    {
        var t = new Buttons();
        t.F.Tap(Centre, upAt: Centre + new Vector2(300f, 0f));
        Assert.Equal(["down", "up"], t.A.Seen);
        Assert.Empty(t.B.Seen);
    }

    [Fact]
    public void Moving_a_little_without_anything_to_drag_still_clicks()
    {
        var t = new Buttons();
        // Sixty pixels is well past the distance that starts a drag, but nothing here can be
        // dragged, and the pointer is still inside A, which reaches 100 pixels from its centre.
        t.F.Drag(Centre, Centre + new Vector2(60f, 0f));
        Assert.Equal(["down", "up", "click"], t.A.Seen);
    }

    [Fact]
    public void The_label_over_a_button_passes_the_click_to_the_button_below_it_in_the_hierarchy()
    {
        var f = new InterfaceFixture(1080, 1920);
        var image = f.ImageAt("Button", f.Canvas, new Vector2(300f, 120f));
        var button = image.SceneObject.AddComponent<Button>();
        var label = f.Element("Label", image, new Vector2(300f, 120f)).SceneObject.AddComponent<Text>();
        // The label covers the whole button and now takes the hit itself, so the click has to pass
        // to its parent.
        label.RaycastTarget = true;
        label.Value = "Play";
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        f.Tap(Centre);
        Assert.Equal(1, clicks);

        button.Interactable = false;
        f.Tap(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_hidden_button_can_be_clicked_from_code_but_not_by_the_pointer()
    {
        var f = new InterfaceFixture(1080, 1920);
        var image = f.ImageAt("Back button", f.Canvas, new Vector2(300f, 120f));
        var button = image.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        image.SceneObject.SetActive(false);

        f.Tap(Centre);
        Assert.Equal(0, clicks);
        // Click returns whether it ran. An inactive object does not stop it, but a button that is
        // not interactable does.
        Assert.True(button.Click());
        Assert.Equal(1, clicks);

        button.Interactable = false;
        Assert.False(button.Click());
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_canvas_group_that_is_not_interactable_keeps_its_buttons_from_clicking()
    {
        var f = new InterfaceFixture(1080, 1920);
        var panel = f.Element("Panel", f.Canvas, new Vector2(600f, 600f));
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var button = f.ImageAt("Button", panel, new Vector2(300f, 120f)).SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        group.Interactable = false;
        f.Tap(Centre);
        Assert.Equal(0, clicks);
        // The button's own Interactable was not touched; IsInteractable also takes in the group on
        // its parent.
        Assert.False(button.IsInteractable());

        group.Interactable = true;
        f.Tap(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_drag_cancels_the_click_on_a_button_inside_a_scroll_rectangle()
    {
        var f = new InterfaceFixture(1080, 1920);
        var scroll = BuildScroll(f, out var content);
        var item = ItemAtStart(f, content);
        var recorder = item.SceneObject.AddComponent<EventRecorder>();
        var start = item.RectTransform.ScreenPosition;

        // The press lands on the item, but moving 200 pixels hands it to the scroll rectangle. The
        // item gets its up without a click, and the content moves left with the pointer.
        f.Drag(start, start + new Vector2(-200f, 0f));

        Assert.Equal(["down", "up"], recorder.Seen);
        Assert.True(content.AnchoredPosition.X < -100f, $"content at {content.AnchoredPosition}");
        Assert.False(scroll.IsDragging);
    }

    [Fact]
    public void The_pressed_element_gets_its_up_as_soon_as_the_drag_starts()
    {
        var f = new InterfaceFixture(1080, 1920);
        BuildScroll(f, out var content);
        var recorder = ItemAtStart(f, content).SceneObject.AddComponent<EventRecorder>();
        var start = recorder.GetComponent<Image>()!.RectTransform.ScreenPosition;

        f.Frame(start, true);
        // Five pixels is too little to start a drag, so the item stays pressed. Forty is enough,
        // and the up arrives while the pointer is still held. The real release must then add no
        // second up.
        f.Frame(start + new Vector2(-5f, 0f), true);
        Assert.Equal(["down"], recorder.Seen);
        f.Frame(start + new Vector2(-40f, 0f), true);
        Assert.Equal(["down", "up"], recorder.Seen);
        Assert.True(f.Events.Pointer.Dragging);
        f.Frame(start + new Vector2(-40f, 0f), false);
        Assert.Equal(["down", "up"], recorder.Seen);
    }

    [Fact]
    public void Switching_the_event_system_off_drops_the_press()
    {
        var t = new Buttons();
        t.F.Frame(Centre, true);
        t.F.Events.Enabled = false;
        // The pointer is released while the system is off. Once it is on again, neither an up nor
        // a click may follow for the old press.
        t.F.Frame(Centre, false);
        t.F.Events.Enabled = true;
        t.F.Frame(Centre, false);
        Assert.Equal(["down"], t.A.Seen);
    }

    /// <summary>An item near the content's left end, so it shows in the viewport.</summary>
    static Image ItemAtStart(InterfaceFixture f, RectTransform content)
    {
        var item = f.ImageAt("Item", content, new Vector2(200f, 200f));
        // Anchored to the left edge of the content, 150 units in. At the default centre it would
        // sit 1200 units along, outside the 800 that show.
        item.RectTransform.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        item.RectTransform.AnchoredPosition = new Vector2(150f, 0f);
        return item;
    }

    /// <summary>
    /// Builds a masked view 800 wide over content 2400 wide, which leaves 1600 to scroll. The image
    /// on the view gives the pointer something to hit.
    /// </summary>
    internal static ScrollRect BuildScroll(InterfaceFixture f, out RectTransform content)
    {
        var view = f.ImageAt("Viewport", f.Canvas, new Vector2(800f, 300f));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        view.SceneObject.AddComponent<RectMask>();
        content = f.Element("Content", view, new Vector2(2400f, 300f));
        content.SetAnchors(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        // With anchor and pivot both at the left, position 0 shows the content's left end, and
        // scrolling onward makes X negative.
        content.Pivot = new Vector2(0f, 0.5f);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        return scroll;
    }
}
