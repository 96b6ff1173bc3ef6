/*
 * Checks how marked-up text becomes styled spans, how those spans become positioned runs, and what
 * a canvas sends to a drawing sink. The parsing tests call RichText.Parse directly and compare
 * compact strings made by Describe; the layout tests build a Text on an InterfaceFixture and
 * compare strings made by Runs. Without a FontLibrary on the scene a character is half the font
 * size wide, so expected positions can be worked out by hand. The canvas and particle tests place
 * elements, call Draw with a RecordingSink and compare the recorded quads, texts and clips in view
 * pixels.
 */
using System.Numerics;
using Quibly.Engine;

namespace Quibly.Engine.Tests.Interface;

public class RichTextTests
{
    /// <summary>
    /// Flattens a span to one string, with B for bold first, then the colour, then a colon and the
    /// text. Alpha is left out, so the #FFFFFF80 case below proves that eight digits are accepted
    /// but not what alpha results.
    /// </summary>
    static string Describe(TextSpan s) => s.Kind switch
    {
        SpanKind.LineBreak => "BR",
        SpanKind.Sprite => "S" + s.SpriteIndex,
        _ => (s.Bold ? "B" : "") + (s.Color is { } c ? $"#{c.RByte:X2}{c.GByte:X2}{c.BByte:X2}" : "") + ":" + s.Text,
    };

    /// <summary>
    /// Pairs a source text with its expected spans in order. A closing colour tag returns to the
    /// enclosing colour, so the nested case goes green, red, green. Tags that cannot be understood
    /// stay in the text and do not split the span around them, while a stray closing tag of a known
    /// kind vanishes.
    /// </summary>
    public static TheoryData<string, string[]> Markup => new()
    {
        { "Hello", [":Hello"] },
        { "a <b>bold</b> c", [":a ", "B:bold", ": c"] },
        { "<color=#FF0000>red</color> x", ["#FF0000:red", ": x"] },
        { "<color=#00FF00>g<color=red>r</color>g</color>", ["#00FF00:g", "#FF0000:r", "#00FF00:g"] },
        { "<color=\"#0000FF\">q</color>", ["#0000FF:q"] },
        { "<b><color=#FFFFFF80>both</color></b>", ["B#FFFFFF:both"] },
        { "Coins <sprite=2> 5", [":Coins ", "S2", ": 5"] },
        { "<sprite index=0>", ["S0"] },
        { "one\ntwo", [":one", "BR", ":two"] },
        { "a<br>b", [":a", "BR", ":b"] },
        // Not markup: shown as written.
        { "5 < 6 and <unknown> tag", [":5 < 6 and <unknown> tag"] },
        { "<sprite=x> <color=nope>", [":<sprite=x> <color=nope>"] },
        { "no end <b", [":no end <b"] },
        { "<b>unclosed", ["B:unclosed"] },
        { "</b></color>plain", [":plain"] },
    };

    [Theory]
    [MemberData(nameof(Markup))]
    public void Markup_parses_into_spans(string text, string[] expected)
    {
        var spans = new List<TextSpan>();
        RichText.Parse(text, spans);
        Assert.Equal(expected, spans.Select(Describe).ToArray());
    }

    [Fact]
    public void With_markup_off_tags_are_text()
    {
        var spans = new List<TextSpan>();
        RichText.Parse("<b>x</b>", spans, markup: false);
        Assert.Equal([":<b>x</b>"], spans.Select(Describe).ToArray());
    }

    /// <summary>A 400 x 200 text with font size 40 (no font library: each character is 20 wide, lines 48 apart).</summary>
    static Text Label(InterfaceFixture f, string value, float width = 400f, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var text = f.Element("Label", f.Canvas, new Vector2(width, 200f)).SceneObject.AddComponent<Text>();
        text.FontSize = 40f;
        text.Alignment = alignment;
        // Sprite 0 is 64 by 32, twice as wide as high, which gives the 80 by 40 size expected at
        // font size 40. It is the only sprite in the sheet, so any other index is missing.
        text.SpriteSheet = new SpriteSheet("icons", [new Sprite("coin", 64, 32, 100f, new Vector2(0.5f))]);
        text.Value = value;
        return text;
    }

    /// <summary>
    /// Writes a run as its text, or its sprite name in brackets, then the top-left corner and
    /// width, rounded to whole units. Positions are relative to the centre of the box because the
    /// label's pivot lies there, with y upwards.
    /// </summary>
    static string[] Runs(Text t) =>
        t.Runs.Select(r => $"{(r.Sprite != null ? "[" + r.Sprite.Name + "]" : r.Text)}@{r.TopLeft.X:0},{r.TopLeft.Y:0}w{r.Width:0}").ToArray();

    [Fact]
    public void An_inline_sprite_is_one_line_high_and_keeps_its_aspect()
    {
        var f = new InterfaceFixture(1080, 1920);
        // Hi takes 40 and a space 20, so the sprite starts at -200 + 60 = -140. Its height is the
        // font size of 40, not the line distance of 48, hence a width of 80; another space puts
        // the last word at -40.
        var t = Label(f, "Hi <sprite=0> there");
        // The rectangle runs from x -200 and its top is at y 100.
        Assert.Equal(["Hi@-200,100w40", "[coin]@-140,100w80", "there@-40,100w100"], Runs(t));
    }

    [Fact]
    public void Words_wrap_at_the_width_and_lines_align()
    {
        var f = new InterfaceFixture(1080, 1920);
        var t = Label(f, "Hi <sprite=0> there", width: 200f);
        // The first line reaches 40 + 20 + 80 = 140, and adding a space and the 100-wide word
        // would make 260, over the limit of 200. The word therefore opens a second line at 100 -
        // 48 = 52, and the space at the break takes no room there.
        Assert.Equal(["Hi@-100,100w40", "[coin]@-40,100w80", "there@-100,52w100"], Runs(t));
        Assert.Equal(2, t.LineCount);

        t.Alignment = TextAnchor.LowerRight;
        // Lines of 140 and 100 in a 200-wide box; two lines (88 high) at the bottom of the 200-high box.
        Assert.Equal(["Hi@-40,-12w40", "[coin]@20,-12w80", "there@0,-60w100"], Runs(t));
    }

    [Fact]
    public void Words_in_one_style_join_into_one_run_and_styles_split_them()
    {
        var f = new InterfaceFixture(1080, 1920);
        var t = Label(f, "a bb <b>cc</b> d", width: 1000f);
        // The spaces between differently styled words belong to no run but still advance the
        // position: -500 + 80 + 20 = -400, then -400 + 40 + 20 = -340. Only the space inside "a
        // bb" is part of a run's text.
        Assert.Equal(["a bb@-500,100w80", "cc@-400,100w40", "d@-340,100w20"], Runs(t));
        Assert.Equal(FontStyle.Bold, t.Runs[1].Style);
    }

    [Fact]
    public void A_missing_sprite_logs_an_error_and_takes_no_room()
    {
        var f = new InterfaceFixture(1080, 1920);
        // Capturing has to begin before the label is built and laid out, or the error could be
        // logged outside it.
        using var log = Log.Capture();
        var t = Label(f, "x<sprite=7>y");
        // With the sprite gone nothing separates x and y, so they join into one run of two
        // characters.
        Assert.Equal(["xy@-200,100w40"], Runs(t));
        Assert.Equal(["Text: no sprite 7 in sheet 'icons' on 'Label'"], log.Errors);
    }

    [Fact]
    public void Auto_size_takes_the_largest_whole_size_that_fits_and_the_minimum_when_none_does()
    {
        var f = new InterfaceFixture(1080, 1920);
        // Ten characters at half the font size are 5 times the size wide, so a width of 200 allows
        // exactly 40 and a width of 100 allows 20. There is no space to wrap at, which leaves
        // width as the limit.
        var t = Label(f, "ABCDEFGHIJ", width: 200f);
        t.AutoSize = true;
        t.FontSizeMin = 10f;
        t.FontSizeMax = 72f;
        Assert.Equal(40f, t.ResolvedFontSize);

        t.RectTransform.SizeDelta = new Vector2(100f, 200f);
        Assert.Equal(20f, t.ResolvedFontSize);

        // At size 30 the word is 150 wide in a box of 100, so the minimum wins over fitting.
        t.FontSizeMin = 30f;
        Assert.Equal(30f, t.ResolvedFontSize);

        // The minimum goes back down first so that the range stays valid when the maximum drops to
        // 12. Size 20 would fit, so here the maximum decides.
        t.FontSizeMin = 10f;
        t.FontSizeMax = 12f;
        Assert.Equal(12f, t.ResolvedFontSize);
    }

    [Fact]
    public void A_text_laid_out_before_the_fonts_arrive_lays_out_again_with_them()
    {
        var f = new InterfaceFixture(1080, 1920);
        var t = Label(f, "Illicit", width: 1000f);
        // Reading the runs forces a layout with the guessed widths, 7 x 20 = 140. Without this
        // read the test would not show that an existing layout is thrown away when the service
        // arrives.
        float guessed = t.Runs[0].Width;
        var fonts = new FontLibrary(ContentFolder.Resources);
        f.Scene.SetService(fonts);
        Assert.NotEqual(guessed, t.Runs[0].Width);
        Assert.Equal(fonts.Measure("Illicit", 40f).X, t.Runs[0].Width, 1e-3f);
        Assert.Equal(fonts.Measure("Illicit", 40f).X, t.PreferredSize.X, 1e-3f);
    }

    [Fact]
    public void With_the_games_fonts_bold_is_wider_and_measured_text_follows_the_font()
    {
        var f = new InterfaceFixture(1080, 1920);
        var fonts = new FontLibrary(ContentFolder.Resources);
        f.Scene.SetService(fonts);
        var t = Label(f, "Wide <b>Wide</b>", width: 1000f);
        var runs = t.Runs;
        Assert.Equal(2, runs.Count);
        // The small allowance keeps rounding from failing the comparison; the strict check that
        // bold is wider comes last, on the font's own measurements.
        Assert.True(runs[1].Width > fonts.Measure("Wide", 40f).X - 1e-3f);
        Assert.Equal(fonts.Measure("Wide", 40f, FontStyle.Bold).X, runs[1].Width, 1e-3f);
        Assert.True(fonts.Measure("Wide", 40f, FontStyle.Bold).X > fonts.Measure("Wide", 40f).X);
    }
}

public class CanvasDrawTests
{
    [Fact]
    public void A_canvas_draws_in_hierarchy_order_with_group_alpha_and_skips_what_is_hidden()
    {
        var f = new InterfaceFixture(1080, 1920);
        var panel = f.ImageAt("Panel", f.Canvas, new Vector2(600f, 600f));
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        // Group alpha multiplies the colour of the panel itself and of what lies under it: the
        // panel gives 0.5, the icon 0.5 x 0.5 = 0.25, and Top, outside the group, stays at 1.
        group.Alpha = 0.5f;
        var icon = f.ImageAt("Icon", panel, new Vector2(100f, 100f));
        icon.Color = new Color(1f, 0f, 0f, 0.5f);
        var hidden = f.ImageAt("Hidden", panel, new Vector2(100f, 100f));
        hidden.Enabled = false;
        var label = f.Element("Label", panel, new Vector2(400f, 100f)).SceneObject.AddComponent<Text>();
        label.Value = "<color=#00FF00>Go</color>";
        f.ImageAt("Top", f.Canvas, new Vector2(50f, 50f));

        var sink = new RecordingSink();
        f.Canvas.Draw(sink);

        Assert.Equal([0.5f, 0.25f, 1f], sink.Quads.Select(q => q.color.A).ToArray());
        // The canvas centre is (540, 960) and the panel is 600 square, so its bottom-left corner
        // is 300 less on both axes.
        Assert.Equal(new Vector3(240f, 660f, 0f), sink.Quads[0].bl);
        var text = Assert.Single(sink.Texts);
        Assert.Equal("Go", text.text);
        Assert.Equal(new Color(0f, 1f, 0f, 0.5f), text.color);
        // The run's top-left corner: the label's left edge and top, in view pixels.
        Assert.Equal(new Vector3(340f, 1010f, 0f), text.topLeft);

        f.Canvas.Enabled = false;
        sink = new RecordingSink();
        f.Canvas.Draw(sink);
        Assert.Empty(sink.Quads);
    }

    [Fact]
    public void A_rect_mask_clips_its_subtree_only()
    {
        var f = new InterfaceFixture(1080, 1920);
        var view = f.ImageAt("Viewport", f.Canvas, new Vector2(200f, 100f));
        view.SceneObject.AddComponent<RectMask>();
        f.ImageAt("Inside", view, new Vector2(1000f, 100f));
        f.ImageAt("After", f.Canvas, new Vector2(10f, 10f));

        var sink = new RecordingSink();
        f.Canvas.Draw(sink);

        var clip = Assert.Single(sink.Clips);
        Assert.Equal(new Vector3(440f, 910f, 0f), clip.bl);
        Assert.Equal(new Vector3(640f, 1010f, 0f), clip.tr);
        // The depths belong to Viewport, Inside and After in drawing order. The masked element's
        // own image already counts as inside its clip, and the final depth of 0 shows that the
        // clip was closed again.
        Assert.Equal([1, 1, 0], sink.QuadClipDepths);
        Assert.Equal(0, sink.ClipDepth);
    }

    [Fact]
    public void Sliced_and_filled_images_cut_their_sprites()
    {
        var f = new InterfaceFixture(1080, 1920);
        // A border on four sides cuts the sprite into a grid of three by three, which gives the
        // nine quads.
        var sprite = new Sprite("panel", 64, 64, 100f, new Vector2(0.5f), border: new Vector4(16f, 16f, 16f, 16f));
        var sliced = f.ImageAt("Sliced", f.Canvas, new Vector2(300f, 100f));
        sliced.Sprite = sprite;
        sliced.Type = ImageType.Sliced;
        var sink = new RecordingSink();
        f.Canvas.Draw(sink);
        Assert.Equal(9, sink.Quads.Count);
        // The bottom-left corner cell keeps the sprite's 16-pixel border.
        Assert.Equal(16f, sink.Quads[0].tr.X - sink.Quads[0].bl.X, 1e-3f);

        sliced.Type = ImageType.Filled;
        sliced.FillAmount = 0.25f;
        sink = new RecordingSink();
        f.Canvas.Draw(sink);
        var q = Assert.Single(sink.Quads);
        // A quarter of the 300 width remains, and the texture range is cut by the same share, so
        // the picture is cropped and not squeezed. Filled ignores the border and needs one quad.
        Assert.Equal(75f, q.tr.X - q.bl.X, 1e-3f);
        Assert.Equal(0.25f, q.uv.Z - q.uv.X, 1e-5f);
    }
}

public class InterfaceParticleTests
{
    [Fact]
    public void Particles_draw_in_the_canvas_order_at_the_objects_place_and_take_no_hits()
    {
        var f = new InterfaceFixture(1080, 1920);
        f.ImageAt("Below", f.Canvas, new Vector2(400f, 400f));
        var fx = f.Element("Sparkles", f.Canvas, new Vector2(10f, 10f), new Vector2(100f, 0f));
        var system = fx.SceneObject.AddComponent<ParticleSystem>();
        system.Settings.Space = ParticleSpace.Local;
        // Zero speed and zero radius keep the particles exactly on the object's origin, so their
        // corners can be predicted: centre (640, 960), half a size of 10 either way.
        system.Settings.SpeedMin = system.Settings.SpeedMax = 0f;
        system.Settings.SizeMin = system.Settings.SizeMax = 20f;
        system.Settings.Radius = 0f;
        system.Emit(3);
        fx.SceneObject.AddComponent<InterfaceParticles>();
        f.ImageAt("Above", f.Canvas, new Vector2(50f, 50f), new Vector2(-300f, 0f));

        var sink = new RecordingSink();
        f.Canvas.Draw(sink);

        Assert.Equal(5, sink.Quads.Count);
        // Index 0 is Below and index 4 is Above, so finding the particles at 1 to 3 proves the
        // drawing order.
        for (int i = 1; i <= 3; i++)
        {
            Assert.Equal(new Vector3(640f - 10f, 950f, 0f), sink.Quads[i].bl, new Vec3Tolerance(1e-2f));
            Assert.Equal(new Vector3(640f + 10f, 970f, 0f), sink.Quads[i].tr, new Vec3Tolerance(1e-2f));
        }
        // Above is centred 300 to the left and does not cover this point, while the particles do.
        // Getting Below back therefore shows that the hit passes through them.
        Assert.Equal("Below", f.Events.Raycast(new Vector2(640f, 960f))?.SceneObject.Name);
    }
}
