/*
 * Tests what the renderers emit without drawing anything: QuadCollector stands in as the sink and
 * records the quads and texts it is handed. The sprite tests build a small scene around one known
 * sprite, emit it and compare corners and texture coordinates with values worked out by hand. The
 * particle tests do the same with a system whose random ranges are narrowed to single values and
 * which makes particles only when told to. No window is needed, as everything is checked as
 * numbers.
 */
using System.Numerics;

namespace Quibly.Engine.Tests.Rendering;

/// <summary>Collects what renderers emit, corners in the order bottom left, bottom right, top right, top left.</summary>
sealed class QuadCollector : IQuadSink
{
    /// <summary>
    /// Holds one emitted quad with two of its four corner colours: Color is the bottom-left one and
    /// TopColor the top-left one. A difference between left and right would not show here.
    /// </summary>
    public readonly record struct Emitted(Texture? Texture, Vector3 BL, Vector3 BR, Vector3 TR, Vector3 TL, Vector4 Uv, Color Color, Color TopColor)
    {
        /// <summary>
        /// Min and Max come from two opposite corners, whichever way round they lie. That gives the
        /// true bounds only while the quad's edges run along the axes; for a quad turned by 45
        /// degrees it would not.
        /// </summary>
        public Vector2 Min => new(MathF.Min(BL.X, TR.X), MathF.Min(BL.Y, TR.Y));
        public Vector2 Max => new(MathF.Max(BL.X, TR.X), MathF.Max(BL.Y, TR.Y));
        public Vector2 Size => Max - Min;
    }

    public readonly List<Emitted> Quads = new();
    public readonly List<TextRenderer> Texts = new();

    public void Quad(Texture? texture, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Vector4 uv, Color cbl, Color cbr, Color ctr, Color ctl) =>
        Quads.Add(new Emitted(texture, bl, br, tr, tl, uv, cbl, ctl));

    public void Text(TextRenderer text) => Texts.Add(text);
}

public class SpriteRendererTests
{
    /// <summary>
    /// Compares by distance with a small tolerance, because scaling and rotation leave rounding
    /// errors that exact equality would reject.
    /// </summary>
    static void Close(Vector3 expected, Vector3 actual, string what = "") =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what} expected {expected}, got {actual}");

    static void Close(Vector2 expected, Vector2 actual, string what = "") =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"{what} expected {expected}, got {actual}");

    /// <summary>A 100 x 50 pixel sprite at 50 pixels per unit (2 x 1 units), pivot a quarter in, with a 10-pixel border.</summary>
    static Sprite MakeSprite(Vector2? pivot = null) =>
        new("s", 100, 50, 50f, pivot ?? new Vector2(0.25f, 0f), new Vector4(10f, 10f, 10f, 10f)) { Uv = new Vector4(0.1f, 0.2f, 0.3f, 0.6f) };

    /// <summary>
    /// Runs setup after the sprite has been assigned, so a test can change any property, the sprite
    /// included, before the first emit.
    /// </summary>
    static (Scene, SpriteRenderer) Make(Action<SpriteRenderer> setup, Vector3? position = null)
    {
        var scene = new Scene();
        var obj = scene.CreateObject("s", position ?? Vector3.Zero);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = MakeSprite();
        setup(r);
        return (scene, r);
    }

    /// <summary>
    /// Uses a fresh collector on each call, so the counts belong to this one emit and do not add up
    /// over a test.
    /// </summary>
    static List<QuadCollector.Emitted> Emit(Renderer r)
    {
        var sink = new QuadCollector();
        r.Emit(sink);
        return sink.Quads;
    }

    [Fact]
    public void A_simple_sprite_stands_at_its_pivot_in_world_units_at_the_object_depth()
    {
        var (_, r) = Make(_ => { }, new Vector3(10f, 20f, 7f));
        var q = Assert.Single(Emit(r));
        // The pivot is a quarter of the 2-unit width in, so the left edge is 10 - 0.5 = 9.5 and
        // the right edge 11.5. With the pivot at the bottom, y runs from 20 to 21.
        Close(new Vector3(9.5f, 20f, 7f), q.BL, "bottom left");
        Close(new Vector3(11.5f, 21f, 7f), q.TR, "top right");
        Assert.Equal(new Vector4(0.1f, 0.2f, 0.3f, 0.6f), q.Uv);
    }

    [Fact]
    public void Transform_scale_and_turn_carry_the_corners()
    {
        var (_, r) = Make(_ => { });
        r.Transform.LocalScale = new Vector3(2f, 3f, 1f);
        r.Transform.LocalRotation = MathUtil.RotationZ(90f);
        var q = Assert.Single(Emit(r));
        // Local (-0.5, 0) scaled to (-1, 0), turned a quarter to (0, -1).
        Close(new Vector3(0f, -1f, 0f), q.BL);
        // Local (1.5, 1) scaled to (3, 3), turned to (-3, 3).
        Close(new Vector3(-3f, 3f, 0f), q.TR);
    }

    [Theory]
    // flipX, flipY, expected min, max (units) and uv
    [InlineData(false, false, -0.5f, 0f, 1.5f, 1f, 0.1f, 0.2f, 0.3f, 0.6f)]
    [InlineData(true, false, -1.5f, 0f, 0.5f, 1f, 0.3f, 0.2f, 0.1f, 0.6f)]
    [InlineData(false, true, -0.5f, -1f, 1.5f, 0f, 0.1f, 0.6f, 0.3f, 0.2f)]
    [InlineData(true, true, -1.5f, -1f, 0.5f, 0f, 0.3f, 0.6f, 0.1f, 0.2f)]
    public void Flipping_mirrors_the_picture_about_the_pivot(bool flipX, bool flipY, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1)
    {
        var (_, r) = Make(s => { s.FlipX = flipX; s.FlipY = flipY; });
        var q = Assert.Single(Emit(r));
        // The corners keep their roles after a flip: bottom left is still the lower-left point,
        // and the mirroring is carried by swapped texture coordinates. With FlipX the span -0.5 to
        // 1.5 becomes -1.5 to 0.5, and u runs from 0.3 down to 0.1.
        Close(new Vector3(x0, y0, 0f), q.BL);
        Close(new Vector3(x1, y1, 0f), q.TR);
        Assert.Equal(new Vector4(u0, v0, u1, v1), q.Uv);
    }

    [Fact]
    public void Sliced_keeps_the_corners_at_their_size_and_stretches_the_rest()
    {
        var (_, r) = Make(s => { s.DrawMode = SpriteDrawMode.Sliced; s.Size = new Vector2(6f, 4f); });
        var quads = Emit(r);
        // Three columns by three rows, emitted from the bottom left, which is why index 0 below is
        // a corner and index 4 the centre.
        Assert.Equal(9, quads.Count);
        // The border in world units: 10 pixels at 50 pixels per unit are 0.2 units, whatever size
        // the sprite is drawn at.
        var border = 10f / 50f;
        // Whole area: the size around the pivot.
        Close(new Vector2(-1.5f, 0f), new Vector2(quads.Min(q => q.Min.X), quads.Min(q => q.Min.Y)));
        // A quarter of the width 6 lies left of the pivot, which leaves 4.5 on its right; the
        // height 4 lies wholly above it.
        Close(new Vector2(4.5f, 4f), new Vector2(quads.Max(q => q.Max.X), quads.Max(q => q.Max.Y)));
        var corner = quads[0]; // bottom left cell
        Close(new Vector2(border, border), corner.Size, "corner");
        var centre = quads[4];
        Close(new Vector2(6f - 2 * border, 4f - 2 * border), centre.Size, "centre");
        // The corner shows the picture's bottom-left border: from u0 and up from v1 (v grows downwards).
        float du = 0.2f / 100f * 10f, dv = 0.4f / 50f * 10f;
        // du is 0.02 and dv is 0.08, so the corner shows u from 0.1 to 0.12 and v from 0.52 to
        // 0.6.
        Assert.Equal(0.1f, corner.Uv.X, 5);
        Assert.Equal(0.1f + du, corner.Uv.Z, 5);
        Assert.Equal(0.6f, corner.Uv.W, 5);
        Assert.Equal(0.6f - dv, corner.Uv.Y, 5);
    }

    [Fact]
    public void Sliced_smaller_than_its_borders_shrinks_them_without_overlap()
    {
        var (_, r) = Make(s => { s.DrawMode = SpriteDrawMode.Sliced; s.Size = new Vector2(0.2f, 0.1f); });
        var quads = Emit(r);
        // The centre row and column vanish; four corners share the area.
        Assert.Equal(4, quads.Count);
        // Two borders of 0.2 need 0.4 units, but only 0.2 by 0.1 are there. Each border is cut to
        // half the space on its axis, giving corners of 0.1 by 0.05.
        Assert.All(quads, q => Close(new Vector2(0.1f, 0.05f), q.Size));
    }

    [Fact]
    public void Tiled_repeats_the_picture_and_cuts_the_last_tiles()
    {
        var (_, r) = Make(s => { s.DrawMode = SpriteDrawMode.Tiled; s.Size = new Vector2(5f, 1.5f); });
        var quads = Emit(r);
        // 2 x 1 unit tiles over 5 x 1.5: three columns, two rows.
        Assert.Equal(6, quads.Count);
        // The last quad is the top-right tile, the one cut on both axes: columns are 2, 2 and 1
        // wide and rows 1 and 0.5 high.
        var last = quads[^1];
        Close(new Vector2(1f, 0.5f), last.Size, "cut tile");
        // Half the width and half the height of the picture, from its bottom left.
        Assert.Equal(new Vector4(0.1f, 0.4f, 0.2f, 0.6f).X, last.Uv.X, 5);
        Assert.Equal(0.2f, last.Uv.Z, 5);
        // The cut tile keeps the lower half of the picture. As v grows downwards, that is the
        // range 0.4 to 0.6 and not 0.2 to 0.4.
        Assert.Equal(0.4f, last.Uv.Y, 5);
        Assert.Equal(0.6f, last.Uv.W, 5);
    }

    [Fact]
    public void Nothing_is_drawn_without_a_sprite_or_when_fully_clear()
    {
        var (_, r) = Make(s => s.Color = Color.White.WithAlpha(0f));
        Assert.Empty(Emit(r));
        // Makes the colour visible again, so that the missing sprite is the only reason left for
        // drawing nothing.
        r.Color = Color.Red;
        r.Sprite = null;
        Assert.Empty(Emit(r));
    }

    [Fact]
    public void A_quad_mesh_carries_a_colour_per_corner()
    {
        var scene = new Scene();
        var q = scene.CreateObject("q", new Vector3(0f, 0f, 3f)).AddComponent<QuadMeshRenderer>();
        q.Size = new Vector2(4f, 2f);
        q.SetColors(Color.Blue, Color.Red);
        var quad = Assert.Single(Emit(q));
        // The mesh is centred on its object: a size of 4 by 2 reaches 2 units to each side and 1
        // up and down.
        Close(new Vector3(-2f, -1f, 3f), quad.BL);
        Close(new Vector3(2f, 1f, 3f), quad.TR);
        Assert.Equal(Color.Blue, quad.Color);
        Assert.Equal(Color.Red, quad.TopColor);
    }

    [Fact]
    public void Text_is_sent_only_when_there_is_something_to_show()
    {
        var scene = new Scene();
        var t = scene.CreateObject("t").AddComponent<TextRenderer>();
        var sink = new QuadCollector();
        // The first emit has no text and the second has text in a fully clear colour. Both use the
        // same collector, so a stray entry from either would show up in the check that follows.
        t.Emit(sink);
        t.Text = "12";
        t.Color = Color.White.WithAlpha(0f);
        t.Emit(sink);
        Assert.Empty(sink.Texts);
        t.Color = Color.White;
        t.Emit(sink);
        Assert.Same(t, Assert.Single(sink.Texts));
    }

    [Theory]
    [InlineData(0f, 300f, 40f)]   // no limit: any width keeps the size
    [InlineData(200f, 150f, 40f)] // narrower than the limit
    [InlineData(200f, 200f, 40f)] // exactly at it
    [InlineData(200f, 400f, 20f)] // twice as wide: half the size
    [InlineData(200f, 250f, 32f)]
    public void A_text_wider_than_its_limit_is_drawn_smaller_to_fit(float maxWidth, float width, float drawnSize)
    {
        var t = new Scene().CreateObject("t").AddComponent<TextRenderer>();
        t.FontSize = 40f;
        t.MaxWidth = maxWidth;
        // When the given width exceeds the limit, the font size is scaled by limit over width: 40
        // * 200 / 250 = 32. A limit of 0 means there is none.
        Assert.Equal(drawnSize, t.FittedSize(width), 4);
    }
}

public class ParticleRendererTests
{
    /// <summary>
    /// Builds a particle system with a predictable outcome: no movement, one size, one rotation,
    /// and emission only through Emit. The object is created inactive and switched on last, so the
    /// settings are complete before the system wakes.
    /// </summary>
    static ParticleSystem MakeSystem(Scene scene, ParticleSpace space, Vector3 at)
    {
        var obj = scene.CreateObject("fx", parent: null, active: false);
        obj.Transform.Position = at;
        var ps = obj.AddComponent<ParticleSystem>();
        var s = ps.Settings;
        s.RandomSeed = 5;
        s.Space = space;
        s.Shape = ParticleShape.Point;
        // With no emission rate here and PlayOnAwake off below, the particle counts in the tests
        // come from their own Emit calls alone.
        s.EmissionRate = 0f;
        s.SpeedMin = s.SpeedMax = 0f;
        s.SizeMin = s.SizeMax = 0.5f;
        s.RotationMin = s.RotationMax = 90f;
        s.StartColor = new Color(1f, 0.5f, 0.25f, 0.5f);
        s.PlayOnAwake = false;
        obj.AddComponent<ParticleRenderer>().Tint = new Color(1f, 1f, 1f, 0.5f);
        obj.SetActive(true);
        return ps;
    }

    [Fact]
    public void Each_particle_is_a_turned_square_of_its_size_and_colour()
    {
        var scene = new Scene();
        var ps = MakeSystem(scene, ParticleSpace.World, new Vector3(1f, 2f, 3f));
        ps.Emit(3);
        var sink = new QuadCollector();
        ps.GetComponent<ParticleRenderer>()!.Emit(sink);
        Assert.Equal(3, sink.Quads.Count);
        // A size of 0.5 puts the corner at (-0.25, -0.25) from the centre; the quarter turn takes
        // it to (0.25, -0.25), and the object's position makes it (1.25, 1.75).
        var q = sink.Quads[0];
        // Turned a quarter: the bottom-left corner went to the bottom right.
        Assert.True(Vector3.Distance(new Vector3(1.25f, 1.75f, 3f), q.BL) < 1e-4f, $"{q.BL}");
        // Start colour and tint are multiplied: the white tint leaves red, green and blue alone,
        // and alpha becomes 0.5 * 0.5 = 0.25.
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.25f), q.Color);
    }

    [Fact]
    public void Local_particles_move_and_scale_with_their_object()
    {
        var scene = new Scene();
        var ps = MakeSystem(scene, ParticleSpace.Local, Vector3.Zero);
        ps.Emit(1);
        // Moved and scaled only after the particle was emitted, so the checks show that a live
        // local particle follows its object.
        ps.Transform.Position = new Vector3(10f, 0f, 5f);
        ps.Transform.LocalScale = new Vector3(2f);
        var sink = new QuadCollector();
        ps.GetComponent<ParticleRenderer>()!.Emit(sink);
        var q = Assert.Single(sink.Quads);
        var centre = (q.BL + q.TR) / 2f;
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, 5f), centre) < 1e-4f, $"{centre}");
        // The particle's size of 0.5 is doubled by the object's scale, so the bottom edge is 1
        // unit long.
        Assert.Equal(1f, Vector3.Distance(q.BL, q.BR), 4);
    }

    [Fact]
    public void Nothing_is_drawn_without_live_particles()
    {
        var scene = new Scene();
        var ps = MakeSystem(scene, ParticleSpace.World, Vector3.Zero);
        // Has to be set before Emit(2) below, so that both particles get the lifetime of 0.5 that
        // the 0.6 second step outlasts.
        ps.Settings.LifetimeMin = ps.Settings.LifetimeMax = 0.5f;
        var renderer = ps.GetComponent<ParticleRenderer>()!;
        var sink = new QuadCollector();
        renderer.Emit(sink);
        Assert.Empty(sink.Quads);

        // Particles that lived and died leave nothing behind either.
        ps.Emit(2);
        renderer.Emit(sink);
        Assert.Equal(2, sink.Quads.Count);
        ps.Simulate(0.6f);
        Assert.Equal(0, ps.ParticleCount);
        // The collector keeps what it was given, so the two quads from the earlier emit must go
        // before an empty result means anything.
        sink.Quads.Clear();
        renderer.Emit(sink);
        Assert.Empty(sink.Quads);
    }
}
