/*
 * Checks scrolling and automatic layout by comparing resulting positions and sizes with
 * hand-worked numbers. The scroll tests take a ready-made scroll area from
 * EventSystemTests.BuildScroll and move it by normalised position, by direct calls to Step, or by
 * simulated drags followed by frames. The layout tests change a row or a label and then run a
 * frame, since groups and fitters apply their results there and not when a property is set.
 * Content moves to negative x as it scrolls, from 0 at the left edge to -1600 at the right.
 */
using System.Numerics;
using Quibly.Engine;

namespace Quibly.Engine.Tests.Interface;

public class ScrollRectTests
{
    // Viewport 800 wide, content 2400 wide: 1600 can be scrolled.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, -800f)]
    [InlineData(1f, -1600f)]
    [InlineData(0.25f, -400f)]
    public void The_normalised_position_maps_to_the_content_position_and_back(float normalised, float contentX)
    {
        var f = new InterfaceFixture(1080, 1920);
        var scroll = EventSystemTests.BuildScroll(f, out var content);
        // Only the normalised value is written; the content position is then read, and the value
        // is read back, so both directions of the conversion are covered.
        scroll.HorizontalNormalizedPosition = normalised;
        Assert.Equal(contentX, content.AnchoredPosition.X, 1e-2f);
        Assert.Equal(normalised, scroll.HorizontalNormalizedPosition, 1e-4f);
    }

    [Fact]
    public void Released_content_glides_losing_speed_by_the_deceleration_rate_each_second()
    {
        var f = new InterfaceFixture(1080, 1920);
        var scroll = EventSystemTests.BuildScroll(f, out var content);
        // Starting in the middle, at -800, leaves room for the whole glide of about 432 units, so
        // no edge bends the result.
        scroll.HorizontalNormalizedPosition = 0.5f;
        scroll.Velocity = new Vector2(-1000f, 0f);
        float start = content.AnchoredPosition.X;

        for (int i = 0; i < 60; i++)
            scroll.Step(1f / 60f);

        // The rate is the share of speed left after one second, so -1000 becomes -135 whatever the
        // number of steps.
        Assert.Equal(-1000f * 0.135f, scroll.Velocity.X, 1f);
        // Distance of a speed decaying as 0.135^t over one second, 1000 (1 - 0.135) / ln(1 / 0.135),
        // within what stepping at 60 Hz loses.
        Assert.Equal(-1000f * (1f - 0.135f) / MathF.Log(1f / 0.135f), content.AnchoredPosition.X - start, 15f);
    }

    [Fact]
    public void Gliding_stops_by_itself_and_without_inertia_not_at_all()
    {
        var f = new InterfaceFixture(1080, 1920);
        var scroll = EventSystemTests.BuildScroll(f, out var content);
        scroll.HorizontalNormalizedPosition = 0.5f;
        scroll.Velocity = new Vector2(-300f, 0f);
        // Ten seconds of pure decay would leave a tiny speed, roughly 300 x 0.135^10, and not
        // zero. The exact comparison below therefore relies on the scroll cutting very low speeds
        // to zero.
        for (int i = 0; i < 600; i++)
            scroll.Step(1f / 60f);
        Assert.Equal(Vector2.Zero, scroll.Velocity);

        scroll.Inertia = false;
        scroll.Velocity = new Vector2(-300f, 0f);
        float x = content.AnchoredPosition.X;
        // With inertia off, even a velocity set by hand must not move the content.
        scroll.Step(1f / 60f);
        Assert.Equal(x, content.AnchoredPosition.X);
    }

    [Fact]
    public void A_fling_by_drag_keeps_moving_after_release_and_an_overshoot_springs_back()
    {
        var f = new InterfaceFixture(1080, 1920);
        var scroll = EventSystemTests.BuildScroll(f, out var content);
        scroll.HorizontalNormalizedPosition = 0.5f;
        var at = new Vector2(540f, 960f);

        // The drag is spread over four frames so that the scroll can derive a release speed from
        // it. From -800 the content has ample room on the left, so what follows is gliding and not
        // a spring.
        f.Drag(at, at + new Vector2(-240f, 0f), frames: 4);
        float released = content.AnchoredPosition.X;
        f.Frames(3);
        Assert.True(content.AnchoredPosition.X < released - 20f, $"{content.AnchoredPosition.X} after release at {released}");

        // Past the left edge: pulled back inside within a second.
        scroll.StopMovement();
        // 300 lies outside the range of 0 to -1600. The glide was stopped just before, so the
        // spring starts from rest and the leftover fling cannot help or hinder it.
        content.AnchoredPosition = new Vector2(300f, 0f);
        f.Frames(60);
        Assert.Equal(0f, content.AnchoredPosition.X, 1f);
    }

    [Fact]
    public void Clamped_content_stops_at_its_edge()
    {
        var f = new InterfaceFixture(1080, 1920);
        var scroll = EventSystemTests.BuildScroll(f, out var content);
        scroll.MovementType = ScrollMovement.Clamped;
        var at = new Vector2(540f, 960f);
        // The content starts at its left edge, so dragging right pulls directly against the limit.
        f.Drag(at, at + new Vector2(300f, 0f));
        f.Frames(10);
        Assert.Equal(0f, content.AnchoredPosition.X, 1e-3f);
    }

    [Fact]
    public void A_vertical_only_scroll_never_moves_sideways()
    {
        var f = new InterfaceFixture(1080, 1920);
        var scroll = EventSystemTests.BuildScroll(f, out var content);
        scroll.Horizontal = false;
        var at = new Vector2(540f, 960f);
        // Dragging left would be allowed by the range, so the unchanged position can only come
        // from the Horizontal flag.
        f.Drag(at, at + new Vector2(-300f, 0f));
        Assert.Equal(0f, content.AnchoredPosition.X);
    }
}

public class LayoutGroupTests
{
    /// <summary>
    /// Builds a padded row of fixed-width items with a group and a fitter on the same content.
    /// Nothing is arranged until the caller runs a frame, which lets a test change the parts first.
    /// </summary>
    sealed class Row
    {
        public readonly InterfaceFixture F = new(1080, 1920);
        public readonly RectTransform Content;
        public readonly HorizontalLayoutGroup Group;
        public readonly ContentSizeFitter Fitter;
        public readonly RectTransform[] Items;

        public Row(params float[] widths)
        {
            Content = F.Element("Content", F.Canvas, new Vector2(1000f, 300f));
            // With the pivot on the left edge, the content grows to the right when the fitter
            // changes its width.
            Content.Pivot = new Vector2(0f, 0.5f);
            Group = Content.SceneObject.AddComponent<HorizontalLayoutGroup>();
            // The order is left, right, top, bottom, as the expected numbers below show: items
            // start at 20 and the width ends with 30.
            Group.Padding = new Padding(20f, 30f, 5f, 5f);
            Group.Spacing = 10f;
            Group.ChildAlignment = TextAnchor.MiddleLeft;
            Fitter = Content.SceneObject.AddComponent<ContentSizeFitter>();
            Fitter.HorizontalFit = FitMode.PreferredSize;
            Items = new RectTransform[widths.Length];
            for (int i = 0; i < widths.Length; i++)
                Items[i] = F.Element("Item" + i, Content, new Vector2(widths[i], 100f));
        }

        /// <summary>Left edges and bottoms relative to the content's left and bottom.</summary>
        public (float x, float y)[] Placement()
        {
            var c = Content.WorldRect;
            return Items.Select(i => (i.WorldRect.X - c.X, i.WorldRect.Y - c.Y)).ToArray();
        }
    }

    [Fact]
    public void The_row_places_children_after_the_padding_with_spacing_and_the_fitter_takes_its_width()
    {
        var row = new Row(100f, 200f, 150f);
        row.F.Frames(1);

        // This comes to 510, in place of the 1000 the content was created with. The left edges
        // follow as 20, then 20 + 100 + 10 = 130, then 130 + 200 + 10 = 340.
        Assert.Equal(20f + 100f + 10f + 200f + 10f + 150f + 30f, row.Content.WorldRect.Width, 1e-3f);
        // Middle alignment: (300 - 10 - 100) / 2 above the bottom padding.
        Assert.Equal([(20f, 100f), (130f, 100f), (340f, 100f)], row.Placement());
    }

    [Fact]
    public void Inactive_and_ignored_children_take_no_place()
    {
        var row = new Row(100f, 200f, 150f);
        // One child is left out by being inactive and the other by asking for it. Neither adds its
        // width or a spacing, so the third item moves to the start of the row.
        row.Items[0].SceneObject.SetActive(false);
        row.Items[1].SceneObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        row.F.Frames(1);
        Assert.Equal(20f + 150f + 30f, row.Content.WorldRect.Width, 1e-3f);
        Assert.Equal(20f, row.Placement()[2].x, 1e-3f);
    }

    [Fact]
    public void A_fitter_switched_off_keeps_the_last_size_while_the_group_still_arranges()
    {
        var row = new Row(100f, 200f);
        // This frame lets the fitter write its width once, 20 + 100 + 10 + 200 + 30 = 360, which
        // the content must then keep.
        row.F.Frames(1);
        float width = row.Content.WorldRect.Width;

        row.Fitter.Enabled = false;
        row.Items[0].SizeDelta = new Vector2(300f, 100f);
        row.F.Frames(1);

        // The grown row would need 560, so an unchanged width proves the fitter is idle, while the
        // second item at 330 proves the group is not.
        Assert.Equal(width, row.Content.WorldRect.Width, 1e-3f);
        Assert.Equal(20f + 300f + 10f, row.Placement()[1].x, 1e-3f);
    }

    [Fact]
    public void Without_a_fitter_the_row_sits_by_its_alignment_and_can_expand_its_children()
    {
        var row = new Row(100f, 200f);
        row.Fitter.Enabled = false;
        row.Group.ChildAlignment = TextAnchor.UpperCenter;
        row.F.Frames(1);
        // 950 available, 310 used: 320 to the left of the row.
        Assert.Equal([(20f + 320f, 195f), (20f + 320f + 110f, 195f)], row.Placement());

        // Expanding widths goes with letting the group control them: the leftover is shared
        // equally and added to each child's own width, 100 + 320 and 200 + 320.
        row.Group.ChildControlWidth = true;
        row.Group.ChildForceExpandWidth = true;
        row.Group.ChildForceExpandHeight = true;
        row.F.Frames(1);
        // Each child grows by half of the 640 left over and fills the height inside the padding.
        Assert.Equal(420f, row.Items[0].WorldRect.Width, 1e-3f);
        Assert.Equal(520f, row.Items[1].WorldRect.Width, 1e-3f);
        // The height inside the padding is 300 - 5 - 5.
        Assert.Equal(290f, row.Items[1].WorldRect.Height, 1e-3f);
        Assert.Equal(20f + 420f + 10f, row.Placement()[1].x, 1e-3f);
    }

    [Fact]
    public void A_fitter_on_a_text_takes_the_texts_size()
    {
        var f = new InterfaceFixture(1080, 1920);
        var rt = f.Element("Label", f.Canvas, new Vector2(10f, 10f));
        var text = rt.SceneObject.AddComponent<Text>();
        text.FontSize = 40f;
        text.Value = "ABCD";
        var fitter = rt.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        // The height is the font size and not the 48 between lines, because that distance counts
        // only from one line to the next.
        f.Frames(1);
        // Four characters at half the font size each; one line.
        Assert.Equal(new Vector2(80f, 40f), rt.Rect.Size);
    }
}
