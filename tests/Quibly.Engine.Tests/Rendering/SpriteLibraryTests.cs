/*
 * Covers the content that rendering draws on: sprites read from JSON, painted in software and
 * packed into pages, the sorting layer record, material and global shader values, and the lookup
 * of shaders. A sprite goes from AddFromJson or Add into a pending state, and BuildPages then
 * paints it and gives it a texture and its coordinates. Tests that expect a fault start
 * Log.Capture before the faulty call and compare the logged errors word for word. No window is
 * opened; pixels are checked in plain byte arrays.
 */
using System.Numerics;

namespace Quibly.Engine.Tests.Rendering;

public class SpriteLibraryTests
{
    [Fact]
    public void Reads_a_sprite_with_its_documented_defaults()
    {
        var lib = new SpriteLibrary();
        // The return value is the number of sprites loaded, which the later tests also use to tell
        // good entries from bad.
        Assert.Equal(1, lib.AddFromJson("""{ "sprites": [ { "name": "dot", "size": [50, 20] } ] }"""));
        var s = lib.Get("dot")!;
        Assert.Equal(100f, s.PixelsPerUnit);
        Assert.Equal(new Vector2(0.5f, 0.5f), s.Pivot);
        Assert.Equal(Vector4.Zero, s.Border);
        Assert.False(s.Standalone);
        // Sizes are in world units: 50 and 20 pixels at 100 per unit give 0.5 by 0.2. Min is the
        // lower-left corner seen from the pivot, so a centred pivot puts it at minus half the
        // size.
        Assert.Equal(new Vector2(0.5f, 0.2f), s.Size);
        Assert.Equal(new Vector2(-0.25f, -0.1f), s.Min);
        Assert.Null(s.Texture); // painted only when pages are built
    }

    /// <summary>
    /// Each row pairs a sprite entry with the error it must cause, without the file prefix, which
    /// the test adds. The border row fails because two facing borders of 6 need 12 of the 10
    /// pixels. In the last row the JSON escape becomes a real line break, which the message shows
    /// as a question mark.
    /// </summary>
    public static TheoryData<string, string> BadSprites => new()
    {
        { """{ "size": [10, 10] }""", "sprite entry without a name" },
        { """{ "name": "a" }""", "sprite \"a\" needs a size of two numbers between 1 and 2048" },
        { """{ "name": "a", "size": [4096, 10] }""", "sprite \"a\" needs a size of two numbers between 1 and 2048" },
        { """{ "name": "a", "size": [10, 10], "pixelsPerUnit": 0 }""", "sprite \"a\" has a pixelsPerUnit that is not a positive number" },
        { """{ "name": "a", "size": [10, 10], "pivot": [0.5] }""", "sprite \"a\" has a pivot that is not two numbers" },
        { """{ "name": "a", "size": [10, 10], "border": [6, 0, 6, 0] }""", "sprite \"a\" has a border that is not four non-negative numbers inside its size" },
        { """{ "name": "a", "size": [10, 10], "shapes": [ { "rect": [0, 0, 1, 1], "color": "red" } ] }""", "sprite \"a\" shape 0: \"color\" is not a #RRGGBB or #RRGGBBAA colour" },
        // A value of the wrong type is a fault of its sprite, never an exception or a quiet default.
        { """{ "name": "a", "size": ["10", 10] }""", "sprite \"a\" needs a size of two numbers between 1 and 2048" },
        { """{ "name": "a", "size": [10, 10], "pixelsPerUnit": "100" }""", "sprite \"a\" has a pixelsPerUnit that is not a positive number" },
        { """{ "name": "a", "size": [10, 10], "pivot": [null, 0] }""", "sprite \"a\" has a pivot that is not two numbers" },
        { """{ "name": "a", "size": [10, 10], "standalone": "yes" }""", "sprite \"a\" has a standalone that is not true or false" },
        { """{ "name": "a", "size": [10, 10], "shapes": [ { "rect": [0, 0, 1, 1], "radius": "4" } ] }""", "sprite \"a\" shape 0: \"radius\" is not a number" },
        { """{ "name": "a", "size": [10, 10], "shapes": [ { "circle": [5, 5, 2], "softness": [1] } ] }""", "sprite \"a\" shape 0: \"softness\" is not a number" },
        { """{ "name": "a", "size": [10, 10], "shapes": [ { "circle": [5, 5, 2], "outlineWidth": true } ] }""", "sprite \"a\" shape 0: \"outlineWidth\" is not a number" },
        { """{ "name": "a", "size": [10, 10], "shapes": [ { "circle": [5, 5, 2], "gradient": { "to": "#FFFFFF", "angle": "90" } } ] }""", "sprite \"a\" shape 0: \"angle\" is not a number" },
        { """{ "name": "a", "size": [10, 10], "shapes": [ { "polygon": [[0, 0], ["1", 1], [2, 0]] } ] }""", "sprite \"a\" shape 0: polygon points must be [x, y] pairs" },
        // The name is quoted on one line.
        { """{ "name": "two\nlines", "size": [10, 10], "pivot": [0.5] }""", "sprite \"two?lines\" has a pivot that is not two numbers" },
    };

    [Theory]
    [MemberData(nameof(BadSprites))]
    public void A_sprite_with_a_fault_is_logged_and_left_out_while_the_rest_load(string bad, string error)
    {
        var lib = new SpriteLibrary();
        using var log = Log.Capture();
        // The good sprite comes after the bad one, so loading it proves that the loop goes on past
        // a fault. The doubled dollar sign makes single braces plain JSON text and only double
        // braces insert a value.
        int loaded = lib.AddFromJson($$"""{ "sprites": [ {{bad}}, { "name": "good", "size": [8, 8] } ] }""", "test.json");
        Assert.Equal(1, loaded);
        Assert.True(lib.Contains("good"));
        Assert.Equal(new[] { "Sprite file test.json: " + error }, log.Errors);
    }

    [Theory]
    [InlineData("not json", "Sprite file f.json is not valid JSON:")]
    [InlineData("""{ "pictures": [] }""", "Sprite file f.json has no \"sprites\" array")]
    public void A_file_that_is_not_a_sprite_list_loads_nothing(string json, string error)
    {
        using var log = Log.Capture();
        Assert.Equal(0, new SpriteLibrary().AddFromJson(json, "f.json"));
        // Only the start is compared, as the message for invalid JSON goes on after the colon with
        // further detail.
        Assert.StartsWith(error, Assert.Single(log.Errors));
    }

    [Fact]
    public void A_missing_sprite_is_reported_once_per_name()
    {
        // Both lookups must go through the same library for the second to stay silent; each still
        // returns null.
        var lib = new SpriteLibrary();
        using var log = Log.Capture();
        Assert.Null(lib.Get("nope"));
        Assert.Null(lib.Get("nope"));
        Assert.Equal(new[] { "Sprite \"nope\" not found" }, log.Errors);
    }

    [Fact]
    public void The_game_content_loads_without_faults_and_keeps_sizes_and_pivots_headless()
    {
        using var log = Log.Capture();
        var lib = SpriteLibrary.Load(ContentFolder.Resources);
        Assert.Empty(log.Errors);
        Assert.Empty(log.Warnings);
        foreach (var name in new[] { "head_top", "head_jaw", "head_mouth", "pillar_body", "pillar_cap", "sky_clouds", "ramp_default", "particle_dot" })
            Assert.True(lib.Contains(name), name);
        var body = lib.Get("pillar_body")!;
        Assert.Equal(new Vector2(2f, 4f), body.Size);
        Assert.Equal(new Vector2(0.5f, 1f), body.Pivot);
        Assert.Equal(new Vector4(28f, 0f, 28f, 0f), body.Border);
        // Standalone pictures have their texture object from the start, for materials to name.
        Assert.NotNull(lib.Get("sky_clouds")!.Texture);
        // Without a window the texture is only an object that a material can refer to; nothing has
        // been uploaded for it.
        Assert.False(lib.Get("sky_clouds")!.Texture!.HasGpu);
    }

    /// <summary>
    /// Rasterises one shape into a new buffer of four bytes per pixel, in the order red, green,
    /// blue, alpha. The buffer starts zeroed, so pixels the shape does not touch stay at alpha 0,
    /// which the tests rely on.
    /// </summary>
    static byte[] Paint(SpriteShape shape, int w, int h)
    {
        var d = new SpriteDrawing();
        d.Shapes.Add(shape);
        var px = new byte[w * h * 4];
        d.Rasterise(px, w, h);
        return px;
    }

    /// <summary>Pixel (x, y) with y up from the bottom, as drawings are written.</summary>
    static (byte R, byte G, byte B, byte A) Px(byte[] px, int w, int h, int x, int y)
    {
        // Rows are stored from the top, so y is turned over. In a 32 x 32 picture (0, 0) is in the
        // last row: (31 * 32 + 0) * 4 = 3968.
        int i = ((h - 1 - y) * w + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    [Fact]
    public void A_circle_is_filled_inside_clear_outside_and_outlined_at_its_edge()
    {
        var shape = new SpriteShape
        {
            Kind = ShapeKind.Ellipse, Center = new Vector2(16f, 16f), Extent = new Vector2(12f, 12f),
            Fill = Color.Red, Outline = Color.Blue, OutlineWidth = 3f,
        };
        var px = Paint(shape, 32, 32);
        Assert.Equal((255, 0, 0, 255), Px(px, 32, 32, 16, 16));
        // Pixel (1, 1) is about 20 from the centre, well outside the radius of 12, yet inside the
        // picture.
        Assert.Equal((byte)0, Px(px, 32, 32, 1, 1).A);
        // Just inside the rim (radius 10.5): outline colour.
        var rim = Px(px, 32, 32, 26, 16);
        Assert.True(rim.B > 200 && rim.R < 40 && rim.A == 255, rim.ToString());
    }

    [Theory]
    // angle, pixel that should be the start colour, pixel that should be the end colour
    [InlineData(0f, 0, 8, 15, 8)]    // left to right
    [InlineData(90f, 8, 0, 8, 15)]   // bottom to top
    [InlineData(270f, 8, 15, 8, 0)]  // top to bottom
    public void A_gradient_runs_across_the_shape_in_its_direction(float angle, int sx, int sy, int ex, int ey)
    {
        var shape = new SpriteShape
        {
            Kind = ShapeKind.Rect, Center = new Vector2(8f, 8f), Extent = new Vector2(8f, 8f),
            Fill = Color.Black, HasGradient = true, GradientTo = Color.White, GradientAngle = angle, Softness = 0.01f,
        };
        var px = Paint(shape, 16, 16);
        // The limits leave room because the outermost pixel centres lie half a pixel inside the
        // shape: 0.5 of 16 is about 8 of 255 at the start, and about 247 at the end.
        Assert.True(Px(px, 16, 16, sx, sy).R < 20, "start");
        Assert.True(Px(px, 16, 16, ex, ey).R > 235, "end");
    }

    [Fact]
    public void A_polygon_covers_its_inside_only()
    {
        // The long side is the line x + y = 20. Pixel (3, 3) is below it and (17, 17) above it,
        // though both lie in the triangle's bounding box, so filling the box would fail.
        var shape = new SpriteShape { Kind = ShapeKind.Polygon, Points = new[] { new Vector2(0f, 0f), new Vector2(20f, 0f), new Vector2(0f, 20f) } };
        var px = Paint(shape, 20, 20);
        Assert.Equal((byte)255, Px(px, 20, 20, 3, 3).A);
        Assert.Equal((byte)0, Px(px, 20, 20, 17, 17).A);
    }

    [Fact]
    public void Pages_pack_sprites_without_overlap_and_give_standalone_sprites_their_own()
    {
        var lib = new SpriteLibrary();
        // Widths run from 100 to 373 and heights from 300 down to 183, so the packer has to deal
        // with many different shapes.
        for (int i = 0; i < 40; i++)
            lib.Add(new Sprite("s" + i, 100 + i * 7, 300 - i * 3, 100f, new Vector2(0.5f)));
        lib.Add(new Sprite("sky", 64, 32, 100f, new Vector2(0.5f), standalone: true));
        Assert.True(lib.HasPending);
        var pages = lib.BuildPages();
        Assert.False(lib.HasPending);

        var sky = lib.Get("sky")!;
        // Pages and sprites are linked through their texture object; finding a single page for the
        // sky shows that it was painted once.
        var skyPage = Assert.Single(pages, p => p.Texture == sky.Texture);
        Assert.Equal((64, 32), (skyPage.Width, skyPage.Height));
        // A standalone sprite's texture repeats. It can because no other sprite shares its page.
        Assert.True(sky.Texture!.Repeat);

        var rects = new List<(Texture, float, float, float, float)>();
        foreach (var s in lib.All)
        {
            if (s.Standalone)
                continue;
            Assert.NotNull(s.Texture);
            var uv = s.Uv;
            Assert.True(uv.X >= 0f && uv.Y >= 0f && uv.Z <= 1f && uv.W <= 1f, s.Name);
            // The texture coordinates span exactly the sprite's pixels.
            Assert.Equal(s.PixelWidth, (uv.Z - uv.X) * SpriteLibrary.AtlasSize, 2);
            Assert.Equal(s.PixelHeight, (uv.W - uv.Y) * SpriteLibrary.AtlasSize, 2);
            rects.Add((s.Texture!, uv.X, uv.Y, uv.Z, uv.W));
        }
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var a = rects[i];
                var b = rects[j];
                // The items after the texture are left, top, right and bottom in texture
                // coordinates. Two rectangles overlap only on the same texture and when their
                // spans cross on both axes; the strict comparisons let edges touch.
                bool overlap = a.Item1 == b.Item1 && a.Item2 < b.Item4 && b.Item2 < a.Item4 && a.Item3 < b.Item5 && b.Item3 < a.Item5;
                Assert.False(overlap, $"sprites {i} and {j} overlap");
            }
        // Adding one later paints only that one.
        lib.Add(new Sprite("late", 10, 10, 100f, new Vector2(0.5f)));
        // BuildPages returns what this call painted, not the pages made before, so a caller has
        // only the new ones to handle.
        Assert.Single(lib.BuildPages());
    }

    /// <summary>
    /// Both sizes are within the limit of 2048 that the loader accepts. The 2046 case shows that
    /// the padding counts too: the sprite has to leave the atlas because of the space around it.
    /// </summary>
    [Theory]
    [InlineData(2048, 64)]
    [InlineData(64, 2046)]
    public void A_sprite_too_big_for_an_atlas_with_its_padding_gets_a_page_of_its_own(int width, int height)
    {
        var lib = new SpriteLibrary();
        int loaded = lib.AddFromJson($$"""{ "sprites": [ { "name": "big", "size": [{{width}}, {{height}}] }, { "name": "small", "size": [8, 8] } ] }""");
        Assert.Equal(2, loaded);
        var pages = lib.BuildPages();
        var big = lib.Get("big")!;
        var small = lib.Get("small")!;
        Assert.NotNull(big.Texture);
        Assert.NotNull(small.Texture);
        Assert.NotSame(big.Texture, small.Texture);
        var own = Assert.Single(pages, p => p.Texture == big.Texture);
        // The page is exactly as large as the sprite, without padding, which is why the texture
        // coordinates below run over the full range from 0 to 1.
        Assert.Equal((width, height), (own.Width, own.Height));
        Assert.Equal(new Vector4(0f, 0f, 1f, 1f), big.Uv);
        // Being alone on a page does not make a sprite standalone: its texture does not repeat,
        // unlike the sky's in the test above.
        Assert.False(big.Texture!.Repeat);
        Assert.False(lib.HasPending);
    }

    [Fact]
    public void A_page_holds_the_painted_pixels_with_edges_repeated_into_the_padding()
    {
        var lib = new SpriteLibrary();
        var d = new SpriteDrawing();
        // The rectangle reaches 2 pixels from (2, 2) to each side and so fills the 4 x 4 sprite.
        // The tiny softness keeps the edge pixels fully green, which the exact comparison needs.
        d.Shapes.Add(new SpriteShape { Kind = ShapeKind.Rect, Center = new Vector2(2f, 2f), Extent = new Vector2(2f, 2f), Fill = Color.Green, Softness = 0.01f });
        lib.Add(new Sprite("g", 4, 4, 100f, new Vector2(0.5f), drawing: d));
        var page = Assert.Single(lib.BuildPages());
        var uv = lib.Get("g")!.Uv;
        int x = (int)(uv.X * page.Width), y = (int)(uv.Y * page.Height);
        // The first two points are opposite corner pixels of the sprite. The other two lie one
        // pixel left and right of it, in the padding, and must repeat the nearest edge.
        foreach (var (px, py) in new[] { (x, y), (x + 3, y + 3), (x - 1, y), (x + 4, y + 3) })
        {
            // No turning over as in Px: v grows downwards just as the stored rows do.
            int i = (py * page.Width + px) * 4;
            Assert.Equal((0, 255, 0, 255), (page.Pixels[i], page.Pixels[i + 1], page.Pixels[i + 2], page.Pixels[i + 3]));
        }
    }
}

public class SortingLayerTests
{
    [Fact]
    public void The_content_record_lists_the_game_layers_from_sky_to_interface()
    {
        using var log = Log.Capture();
        var l = SortingLayers.Load(ContentFolder.Resources);
        Assert.Empty(log.Errors);
        // Load falls back to the Default object when it cannot use a record, so this shows that
        // the content record was really read.
        Assert.NotSame(SortingLayers.Default, l);
        Assert.Equal(new[] { "Default", "Sky", "Scenery", "BehindPlayer", "Player", "Level", "Water", "UI" }, l.Layers.Select(x => x.Name));
        Assert.Equal(l.Layers.Count, l.Layers.Select(x => x.Id).Distinct().Count());
        int water = l.IdOf("Water");
        Assert.Equal("Water", l.NameOf(water));
        // The rank is the position in the list, counted from 0, and Water is the seventh entry. An
        // id that no layer has gets rank 0, so it sorts with the first layer.
        Assert.Equal(6, l.RankOf(water));
        Assert.Equal(0, l.RankOf(12345));
    }

    [Fact]
    public void Without_a_record_there_is_only_the_default_layer()
    {
        var l = SortingLayers.Default;
        Assert.Equal(new[] { new SortingLayers.Layer("Default", SortingLayers.DefaultId) }, l.Layers);
        Assert.Equal(0, l.RankOf(12345));
        Assert.Equal(SortingLayers.DefaultId, SortingLayers.Load(ResourceRegistry.Empty).IdOf("Default"));
    }

    /// <summary>
    /// A record may be a bare array or an object with a "layers" array; the bare ones here get as
    /// far as the check of their entries. An id must be a whole number, so 1.5, a quoted 3 and null
    /// are refused.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [] }""", "Sorting layer record lists no layer")]
    [InlineData("""{ "name": "x" }""", "Sorting layer record is not an array")]
    [InlineData("""[ { "name": "x", "id": 1.5 } ]""", "Sorting layer entry needs a name and an integer id")]
    [InlineData("""[ { "id": 3 } ]""", "Sorting layer entry needs a name and an integer id")]
    [InlineData("""[ { "name": "x", "id": "3" } ]""", "Sorting layer entry needs a name and an integer id")]
    [InlineData("""[ { "name": "x", "id": null } ]""", "Sorting layer entry needs a name and an integer id")]
    public void A_bad_record_is_refused_with_one_error(string json, string error)
    {
        using var log = Log.Capture();
        // A refused record gives null instead of a partly filled list, and it is Load that turns
        // this into the default layer.
        Assert.Null(SortingLayers.Parse(json));
        Assert.Equal(new[] { error }, log.Errors);
    }

    [Fact]
    public void A_scene_uses_the_content_record_and_falls_back_to_the_default_layer()
    {
        var resources = new ResourceRegistry(null);
        // The ids run against the order on purpose: Front has the smaller id 4 but rank 1, so the
        // rank cannot come from the id.
        resources.SetRecordText("sortingLayers", """{ "layers": [ { "name": "Back", "id": 9 }, { "name": "Front", "id": 4 } ] }""");
        var l = SortingLayers.Load(resources);
        Assert.Equal(new[] { "Back", "Front" }, l.Layers.Select(x => x.Name));
        Assert.Equal(1, l.RankOf(4));

        using var log = Log.Capture();
        Assert.Equal(4, l.IdOf("Front"));
        // An unknown name gives 9, the id of the first layer in the record, and logs an error.
        Assert.Equal(9, l.IdOf("Middle"));
        // Checked before the empty record is loaded below, since that load can log an error of its
        // own.
        Assert.Equal(new[] { "Unknown sorting layer \"Middle\"" }, log.Errors);

        resources.SetRecordText("sortingLayers", "[]");
        Assert.Same(SortingLayers.Default, SortingLayers.Load(resources));
        Assert.Same(SortingLayers.Default, SortingLayers.Load(ResourceRegistry.Empty));
    }
}

public class MaterialTests
{
    [Fact]
    public void Keeps_named_values_and_counts_changes()
    {
        var m = new Material("water");
        int v = m.Version;
        m.SetColor("_Water", Color.Blue);
        m.SetFloat("_Speed", 2f);
        m.SetFloat("_Speed", 3f);
        var tex = new Texture("t", 4, 4);
        m.SetTexture("_Texture0", tex);
        // Four calls make four steps, and setting _Speed a second time counts as well. Whoever
        // caches values can compare versions instead of every property.
        Assert.Equal(v + 4, m.Version);
        Assert.Equal(Color.Blue, m.GetColor("_Water"));
        Assert.Equal(3f, m.GetFloat("_Speed"));
        Assert.Same(tex, m.GetTexture("_Texture0"));
        // A missing value is no error: the caller's fallback is returned, or white for a colour.
        // Names are case-sensitive, as the last check shows.
        Assert.Equal(7f, m.GetFloat("_Missing", 7f));
        Assert.Equal(Color.White, m.GetColor("_Missing"));
        Assert.True(m.HasProperty("_Texture0"));
        Assert.False(m.HasProperty("_texture0"));
    }

    [Fact]
    public void A_copy_starts_with_the_same_values_and_changes_alone()
    {
        var basis = new Material("scenery", "base");
        basis.SetFloat("_Hue", 0.2f);
        var copy = basis.Clone();
        // One value is overwritten and one is new, so the checks catch both a shared table and one
        // that passes additions back to the basis.
        copy.SetFloat("_Hue", 0.7f);
        copy.SetColor("_Horizon", Color.Red);
        Assert.Equal("scenery", copy.ShaderName);
        Assert.Equal(0.2f, basis.GetFloat("_Hue"));
        Assert.False(basis.HasProperty("_Horizon"));
        Assert.Equal(0.7f, copy.GetFloat("_Hue"));
        // An empty shader name is turned into null, so callers have one case to test for when a
        // material has no shader.
        Assert.Null(new Material("").ShaderName);
    }

    [Fact]
    public void A_global_value_changes_its_version_only_when_it_changes()
    {
        // ShaderGlobals is static and keeps its values between tests. Setting 1 first gives a
        // known state whatever was there before, and the version is read only after that.
        ShaderGlobals.SetFloat("_TestGlobal", 1f);
        int v = ShaderGlobals.Version;
        ShaderGlobals.SetFloat("_TestGlobal", 1f);
        Assert.Equal(v, ShaderGlobals.Version);
        ShaderGlobals.SetFloat("_TestGlobal", 101.5f);
        // Unlike a material, which counted each call above, the globals step their version only
        // for a different value; repeating 1 left it alone.
        Assert.Equal(v + 1, ShaderGlobals.Version);
        Assert.Equal(101.5f, ShaderGlobals.GetFloat("_TestGlobal"));
        Assert.Equal(0f, ShaderGlobals.GetFloat("_NeverSet"));
    }

    /// <summary>
    /// The second name is a path and not a plain shader name, and it too has to count as missing.
    /// </summary>
    [Theory]
    [InlineData("nope")]
    [InlineData("../shaders/sky")]
    public void A_shader_missing_from_content_is_reported_once(string name)
    {
        var shaders = new ShaderLibrary(ContentFolder.Resources);
        using var log = Log.Capture();
        Assert.False(shaders.IsAvailable(name));
        Assert.False(shaders.IsAvailable(name));
        // Two questions about the same name leave one error, so asking every frame would not flood
        // the log.
        Assert.Equal(new[] { $"Shader \"{name}\" not found in content" }, log.Errors);
    }

    [Fact]
    public void A_headless_scene_gets_no_frame_renderer()
    {
        var scene = new Scene(ContentFolder.Resources) { IsHeadless = true };
        // Install returns null and registers no IFrameRenderer either, so code that asks the scene
        // for that service must expect null when headless.
        Assert.Null(WorldRenderer.Install(scene));
        Assert.Null(scene.GetService<IFrameRenderer>());
    }
}
