/*
 * Tests how the game's head looks are read from content and turned into sprites. The catalog's
 * head ids come from the inventory record and drive the tests over real heads, while made-up
 * records under other ids drive the tests of bad input. A look is parsed by HeadLookDescription,
 * then HeadLook.Dress hangs renderers on the bare objects built by StandIn and returns the
 * measures, eyes and moving parts that the assertions inspect. The helpers Tree, IsUnder and
 * AssertFinite walk the dressed objects and check their shapes. Sprites land in the SpriteLibrary
 * passed in, so what a test sees there depends on the earlier Dress or AddPhoto calls with the
 * same library.
 */
using System.Numerics;
using Quibly.Content;
using Quibly.Engine;
using Quibly.Engine.Tests;
using ZUQ;

namespace Quibly.Tests.Heads;

public sealed class HeadLookTests
{
    /// <summary>
    /// The shape Records.FromJson fills from the inventory record. Only the catalog is declared,
    /// because the heads are reached through it alone.
    /// </summary>
    sealed class InventoryFile
    {
        public InventoryBase.CatalogDefinition m_catalog = new();
    }

    /// <summary>The catalog's heads, read from the content's inventory record.</summary>
    static List<InventoryBase.CatalogItemDefinition> CatalogHeads()
    {
        // A record that does not parse gives null plus a reason, and that reason becomes the
        // exception's message, so a broken inventory is not mistaken for a catalog without heads.
        var text = ContentFolder.Resources.LoadRecordText("inventory")!;
        var file = Records.FromJson<InventoryFile>(text, out string? error) ?? throw new InvalidOperationException(error);
        return file.m_catalog.Catalog.Where(e => e.ItemClass == InventoryQuibly.ITEM_CLASS_HEAD).ToList();
    }

    /// <summary>
    /// One row per head in the catalog, so a head added to the content is tested without touching
    /// this code. A failure in CatalogHeads shows up as missing test data, not as a failed
    /// assertion.
    /// </summary>
    public static TheoryData<string> HeadIds()
    {
        var data = new TheoryData<string>();
        foreach (var e in CatalogHeads())
            data.Add(e.Id);
        return data;
    }

    /// <summary>The six objects a head's template gives its look, in a scene of the game's content.</summary>
    static HeadParts StandIn(Scene scene)
    {
        // The objects are created without renderers here, so the sprites found on them later are
        // the work of HeadLook.Dress. The five parts are direct children of the root, which the
        // IsUnder checks rely on.
        var root = scene.CreateObject("head");
        return new HeadParts
        {
            Root = root,
            TopJaw = root.CreateChild("topJaw"),
            BottomJaw = root.CreateChild("bottomJaw"),
            Middle = root.CreateChild("middle"),
            Mouth = root.CreateChild("mouth"),
            Lips = root.CreateChild("lips"),
        };
    }

    /// <summary>
    /// Yields the object itself first, then its descendants depth first. It is lazy, so callers use
    /// ToList to fix the result before the hierarchy changes.
    /// </summary>
    static IEnumerable<SceneObject> Tree(SceneObject obj)
    {
        yield return obj;
        foreach (var child in obj.Transform.Children)
            foreach (var o in Tree(child.SceneObject))
                yield return o;
    }

    /// <summary>
    /// The walk starts at the parent, so a transform does not count as being under itself.
    /// </summary>
    static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p == ancestor)
                return true;
        return false;
    }

    /// <summary>
    /// Both the bounds and the single points are tested, as IsFinite turns down NaN as well as the
    /// infinities. The drawing must exist before its shapes can be read.
    /// </summary>
    static void AssertFinite(Sprite sprite)
    {
        Assert.NotNull(sprite.Drawing);
        foreach (var s in sprite.Drawing!.Shapes)
        {
            var b = s.Bounds();
            Assert.True(float.IsFinite(b.X) && float.IsFinite(b.Y) && float.IsFinite(b.Z) && float.IsFinite(b.W), $"{sprite.Name}: a shape has no finite bounds");
            Assert.All(s.Points, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"{sprite.Name}: a point is not finite"));
        }
    }

    /// <summary>
    /// Goes from record text to a dressed head in the order the game's data depends on: parse,
    /// check for faults, dress, then inspect the result.
    /// </summary>
    [Theory]
    [MemberData(nameof(HeadIds))]
    public void Every_catalog_head_reads_its_look_and_dresses_a_whole_head(string id)
    {
        var resources = ContentFolder.Resources;
        var text = resources.LoadRecordText("heads/" + id);
        Assert.NotNull(text);
        var look = HeadLookDescription.FromRecord(text!, out string? error);
        Assert.True(look != null, error);
        // Needed besides the null check: a faulty value still yields a usable look with a
        // fallback, so only Faults shows that a shipped record has a mistake in it.
        Assert.Empty(look!.Faults());

        var scene = new Scene(resources);
        var sprites = new SpriteLibrary();
        var parts = StandIn(scene);
        var dressing = HeadLook.Dress(parts, look, id, sprites);

        // Measures: what the colliders are sized from.
        Assert.Equal(look.faceWidth * 0.5f, dressing.HalfWidth, 3);
        // As HalfWidth is half of faceWidth, this holds shipped faces to widths from 1.4 to 2.6.
        Assert.InRange(dressing.HalfWidth, 0.7f, 1.3f);
        Assert.InRange(dressing.CrownHeight, 0.8f, 1.6f);
        Assert.InRange(dressing.ChinDepth, 0.6f, 1.4f);
        // The middle must stay at least 0.1 narrower than the whole face. With a HalfWidth of 0.7
        // the upper limit is 2 * 0.7 - 0.1 = 1.3.
        Assert.InRange(dressing.MiddleWidth, 1f, 2f * dressing.HalfWidth - 0.1f);

        // Every renderer has one of this head's sprites, on the player's layer, with finite shapes.
        int player = RenderRegistry.For(scene).SortingLayers.IdOf(HeadLook.SortingLayer);
        // Rules out the default layer first; otherwise the comparison of each renderer's layer
        // below could pass for renderers that were never given one.
        Assert.NotEqual(SortingLayers.DefaultId, player);
        // Objects without a renderer give null, which OfType drops.
        var renderers = Tree(parts.Root).Select(o => o.GetComponent<SpriteRenderer>()).OfType<SpriteRenderer>().ToList();
        Assert.All(renderers, r =>
        {
            Assert.NotNull(r.Sprite);
            Assert.StartsWith("Heads/" + HeadLook.Title(id) + "/", r.Sprite!.Name);
            Assert.Equal(player, r.SortingLayerId);
            // A sprite needs at least one pixel each way and may not exceed the atlas's side.
            Assert.InRange(r.Sprite.PixelWidth, 1, SpriteLibrary.AtlasSize);
            Assert.InRange(r.Sprite.PixelHeight, 1, SpriteLibrary.AtlasSize);
            AssertFinite(r.Sprite);
        });
        // Assert.All passes on an empty list, so each jaw must be shown to hold at least one
        // renderer.
        foreach (var jaw in new[] { parts.TopJaw, parts.BottomJaw })
            Assert.Contains(renderers, r => IsUnder(r.Transform, jaw.Transform));

        // The middle: sliced, our width, its ends inside the shut height, lowest of all; the mouth next, hidden.
        var middle = parts.Middle.GetComponent<SpriteRenderer>()!;
        var mouth = parts.Mouth.GetComponent<SpriteRenderer>()!;
        Assert.NotNull(parts.Lips.GetComponent<SpriteRenderer>()?.Sprite);
        Assert.Equal(SpriteDrawMode.Sliced, middle.DrawMode);
        Assert.InRange(middle.Sprite!.Size.X, dressing.MiddleWidth, dressing.MiddleWidth + 0.08f);
        var border = middle.Sprite.BorderUnits;
        // Slicing keeps the borders at their own size and stretches what is between them. The Y
        // and W borders together must therefore fit in MiddleExtra, or the ends would not fit when
        // the head is shut.
        Assert.InRange(border.Y + border.W, 1.5f, HeadLook.MiddleExtra);
        // Only what hangs behind the whole head (long hair, veils) is drawn under the middle.
        Assert.All(renderers.Where(r => r != middle), r => Assert.True(r.SortingOrder > middle.SortingOrder == !r.Sprite!.Name.EndsWith("Back"), r.Sprite!.Name));
        // Pieces with a negative order are exempt, as they may lie behind the mouth. Together with
        // the check before it this gives the order middle, mouth, then the remaining pieces.
        Assert.All(renderers.Where(r => r != middle && r != mouth && r.SortingOrder >= 0), r => Assert.True(r.SortingOrder > mouth.SortingOrder, r.Sprite!.Name));
        // The mouth is hidden by a zero scale and not by a missing sprite, so its picture can
        // still be measured below.
        Assert.Equal(Vector3.Zero, parts.Mouth.Transform.LocalScale);
        // Its picture is the mouth's full size, a soft edge's width aside.
        Assert.InRange(mouth.Sprite!.Size.Y, HeadLook.MouthHeight, HeadLook.MouthHeight + 0.08f);
        Assert.InRange(mouth.Sprite.Size.X, look.mouthWidth, look.mouthWidth + 0.08f);

        // Each half's skin ends at the cut.
        var top = renderers.Single(r => r.Sprite!.Name.EndsWith("/top") && r.Transform.Parent == parts.TopJaw.Transform);
        // Single fails on none and on two, so each jaw must have exactly one skin sprite as its
        // direct child.
        var bottom = renderers.Single(r => r.Sprite!.Name.EndsWith("/bottom") && r.Transform.Parent == parts.BottomJaw.Transform);
        Assert.Equal(0f, top.Sprite!.Min.Y, 3);
        // Min.Y + Size.Y is the sprite's upper edge. A lower half with Min.Y -1 and height 1 ends
        // at 0, the same height at which the upper half starts, so the two meet without a gap or
        // overlap.
        Assert.Equal(0f, bottom.Sprite!.Min.Y + bottom.Sprite.Size.Y, 3);
        // The skin covers the full face and may reach at most 0.4 beyond it: for a HalfWidth of
        // 0.7, between 1.4 and 1.8.
        Assert.InRange(top.Sprite.Size.X, 2f * dressing.HalfWidth, 2f * dressing.HalfWidth + 0.4f);

        // Two eyes on the upper half, pupils inside them, lids beside them (a blinking eye's object is hidden).
        Assert.Equal(2, dressing.Eyes.Count);
        // The pupil is a direct child of its eye and so goes wherever the eye goes.
        Assert.All(dressing.Eyes, e =>
        {
            Assert.True(IsUnder(e.Eye.Transform, parts.TopJaw.Transform));
            Assert.Equal(e.Eye.Transform, e.Pupil.Parent);
            Assert.NotNull(e.Pupil.SceneObject.GetComponent<SpriteRenderer>()?.Sprite);
            Assert.NotNull(e.Blink);
            Assert.False(e.Blink!.ActiveSelf);
            // A lid below the eye in the hierarchy would vanish along with the hidden eye, just
            // when it has to be seen.
            Assert.False(IsUnder(e.Blink.Transform, e.Eye.Transform));
            Assert.InRange(e.MoveRadius, 0.01f, 0.15f);
            Assert.True(e.Eye.GetComponent<SpriteRenderer>()!.SortingOrder > top.SortingOrder);
        });
        // The order of the list is part of the contract: the eye at negative X comes first.
        Assert.True(dressing.Eyes[0].Eye.Transform.LocalPosition.X < 0f && dressing.Eyes[1].Eye.Transform.LocalPosition.X > 0f);
        // SingleOrDefault gives null for a head without a hat and throws on two. When the look
        // names a hat, it must exist and be drawn over both eyes.
        var hat = renderers.SingleOrDefault(r => r.Sprite!.Name.EndsWith("/hat"));
        if (look.Hat != HatStyle.None)
            Assert.True(hat != null && hat.SortingOrder > dressing.Eyes.Max(e => e.Eye.GetComponent<SpriteRenderer>()!.SortingOrder));
        // An empty list passes, since a look need not have such parts. The root itself would fail,
        // because IsUnder leaves out the starting transform.
        Assert.All(dressing.Squeezers, s => Assert.True(IsUnder(s.Part.Transform, parts.Root.Transform)));
        Assert.All(dressing.Hiders, h => Assert.True(IsUnder(h.Part.Transform, parts.Root.Transform)));

        // A second head of the same id in the same library shares the sprites.
        int count = sprites.Count;
        var again = StandIn(scene);
        HeadLook.Dress(again, look, id, sprites);
        Assert.Equal(count, sprites.Count);
        // The count alone would not notice a sprite replaced under the same name, so the instance
        // is compared too.
        Assert.Same(middle.Sprite, again.Middle.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public void Every_catalog_head_has_a_photo_under_the_name_the_card_looks_up_showing_its_face()
    {
        var sprites = new SpriteLibrary();
        // Four bytes per pixel. The buffer is reused for each head, which is why it is cleared
        // before painting: skin left over from the previous head would be counted again.
        var pixels = new byte[HeadLook.PhotoSize * HeadLook.PhotoSize * 4];
        foreach (var entry in CatalogHeads())
        {
            var look = HeadLookDescription.Load(ContentFolder.Resources, entry.Id);
            HeadLook.AddPhoto(look, entry.Id, sprites);
            // The name is worked out twice, by AddPhoto when storing and by the catalog entry when
            // looking up. A non-null result shows that the two agree.
            var photo = entry.LoadHeadPhoto(sprites);
            Assert.True(photo != null, entry.Id);
            Assert.Equal(HeadLook.PhotoSize, photo!.PixelWidth);
            Assert.Equal(HeadLook.PhotoSize, photo.PixelHeight);
            AssertFinite(photo);

            // Painted, the face's skin fills a good part of the card.
            Array.Clear(pixels);
            photo.Drawing!.Rasterise(pixels, photo.PixelWidth, photo.PixelHeight);
            var skin = HeadLookDescription.ColourOf(look.skin, Color.White);
            int skinPixels = 0;
            // Steps one pixel at a time and leaves the fourth byte out. Each colour channel may
            // differ from the skin by up to 39, which leaves room for shading.
            for (int i = 0; i < pixels.Length; i += 4)
                if (Math.Abs(pixels[i] - skin.RByte) < 40 && Math.Abs(pixels[i + 1] - skin.GByte) < 40 && Math.Abs(pixels[i + 2] - skin.BByte) < 40)
                    skinPixels++;
            // Length / 4 is the number of pixels, and a twenty-fifth of them is 4 percent. A photo
            // 100 pixels square would need more than 400 skin pixels.
            Assert.True(skinPixels > pixels.Length / 4 / 25, $"{entry.Id}: {skinPixels} skin pixels on the photo");

            // Adding it again keeps the first.
            HeadLook.AddPhoto(new HeadLookDescription(), entry.Id, sprites);
            // The second call passes a plain look, so an overwrite would show as a different
            // sprite instance.
            Assert.Same(photo, sprites.Get(photo.Name));
        }
    }

    [Fact]
    public void No_two_catalog_heads_look_alike_in_hair_hat_beard_and_wear()
    {
        var seen = new Dictionary<string, string>();
        foreach (var entry in CatalogHeads())
        {
            // Colours are put in upper case and accessories sorted for the key, so "#c0a080" and
            // "#C0A080", or the same accessories in another order, count as the same look.
            var l = HeadLookDescription.Load(ContentFolder.Resources, entry.Id);
            // What tells heads apart at a glance; the background and the measures do not count.
            string key = string.Join("|", l.Hair, l.hairColor.ToUpperInvariant(), l.Hat, l.hatColor.ToUpperInvariant(), l.Beard,
                l.Moustache, string.Join(",", l.accessories.Order()));
            // The dictionary keeps the id of the head that first had a key, so the failure names
            // both lookalikes.
            Assert.False(seen.TryGetValue(key, out var other), $"{entry.Id} looks like {other}");
            seen[key] = entry.Id;
        }
    }

    /// <summary>
    /// Each row is a look and the warning it must give, after the common prefix. "3" is refused
    /// although .NET can parse digits as an enum value. In the last row each number is accepted
    /// alone, but an eye 0.6 from the middle has only 0.1 left to the edge of a 1.4 wide face. The
    /// lists of names are spelled out, so a new style or accessory must be added here too.
    /// </summary>
    public static TheoryData<string, string> FaultyLooks() => new()
    {
        { """{ "hat": "sombrero" }""", "hat: \"sombrero\" is not one of None, Phrygian, Laurel, CobraBand, CrestedHelmet, Crown, FurHat, Veil, Turban, TurbanWrap, Cap, Tiara, Bicorne, Stovepipe" },
        { """{ "hair": "3" }""", "hair: \"3\" is not one of None, Bald, Short, Curly, Bob, Long, Bound, Ringlets, Wig, LongCurly, SideTufts, Curls, Forelock" },
        { """{ "skin": "pink" }""", "skin: \"pink\" is not a colour (#RRGGBB or #RRGGBBAA)" },
        { """{ "beardColor": "#12345" }""", "beardColor: \"#12345\" is not a colour (#RRGGBB or #RRGGBBAA)" },
        { """{ "faceWidth": 0 }""", "faceWidth: 0 is out of range; it is drawn as 1.4" },
        { """{ "eyeSize": "NaN" }""", "eyeSize: NaN is out of range; it is drawn as 0.3" },
        { """{ "accessories": ["ruff", "wings"] }""", "accessories: \"wings\" is not one of Toga, BroadCollar, Cape, Ermine, Armour, Wimple, Ruff, Pearls, Collar, Cravat, Jabot, HighCollar, BowTie, Coat, Shell, Earring, Doublet, FurCollar" },
        { """{ "faceWidth": 1.4, "eyeSpacing": 0.6, "eyeSize": 0.44 }""", "eyeSpacing: the eyes (0.6 apart from the middle) do not fit a face 1.4 wide" },
    };

    [Theory]
    [MemberData(nameof(FaultyLooks))]
    public void A_faulty_look_names_its_fault_once_and_still_dresses_with_the_fallback(string lookJson, string fault)
    {
        var resources = ContentFolder.Resources;
        // The look sits beside a rig, as one member of the head's record.
        resources.SetRecordText("heads/faulty", "{ \"look\": " + lookJson + ", \"rig\": { \"m_reach\": 2 } }");
        using var log = Log.Capture();
        var look = HeadLookDescription.Load(resources, "faulty");
        // Compares the whole list of warnings, so a second line for the same fault fails as well.
        Assert.Equal(new[] { "Head look \"faulty\": " + fault }, log.Warnings);
        Assert.Empty(log.Errors);

        var scene = new Scene(resources);
        var parts = StandIn(scene);
        var dressing = HeadLook.Dress(parts, look, "faulty", new SpriteLibrary());
        Assert.Equal(2, dressing.Eyes.Count);
        // Holds for the rejected width too: a faceWidth of 0 is drawn as 1.4, which gives 0.7, the
        // lowest value allowed.
        Assert.InRange(dressing.HalfWidth, 0.7f, 1.3f);
        var names = Tree(parts.Root).Select(o => o.GetComponent<SpriteRenderer>()?.Sprite?.Name).OfType<string>().ToList();
        // The unknown hat must leave no hat sprite. Below, the unknown accessory must leave no
        // sprite either.
        Assert.DoesNotContain("Heads/Faulty/hat", names);
        Assert.All(names, n => Assert.DoesNotContain("wings", n));
    }

    /// <summary>
    /// The rows are a missing record, JSON that is not an object, and an object without a look. The
    /// second expects only the start of the line, as the parser's own wording follows it.
    /// </summary>
    [Theory]
    [InlineData(null, "Head look \"nobody\" has no record heads/nobody; it is drawn plain")]
    [InlineData("[1, 2]", "Head look \"nobody\" cannot be read: ")]
    [InlineData("{ \"rig\": {} }", "Head look \"nobody\" cannot be read: no \"look\" object; it is drawn plain")]
    public void A_head_without_a_readable_look_is_one_error_and_the_plain_look(string? record, string error)
    {
        var resources = ContentFolder.Resources;
        // Null leaves the record unset, which relies on the content having no head called
        // "nobody".
        if (record != null)
            resources.SetRecordText("heads/nobody", record);
        using var log = Log.Capture();
        var look = HeadLookDescription.Load(resources, "nobody");
        Assert.StartsWith(error, Assert.Single(log.Errors));
        // Compared as JSON, because the two looks are separate instances and what matters is that
        // their values agree.
        Assert.Equal(Records.ToJson(new HeadLookDescription()), Records.ToJson(look));
        Assert.Empty(look.Faults());
    }
}
