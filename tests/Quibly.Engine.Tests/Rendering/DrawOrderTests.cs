/*
 * Pins down the order in which renderers are drawn, from the comparison of single keys up to whole
 * frames. DrawOrderTests feeds hand-made keys to DrawOrder.Compare and DrawOrder.Sort, which act
 * as the plain rule. DrawListTests builds small scenes through a Fixture and reads the drawn order
 * back as a string of object names. DrawListSortTests fills a scene from a seeded random source
 * and holds the order of DrawList.Build against that plain rule. The last class reuses one list
 * over many frames and requires that building and emitting allocate no memory.
 */
using Quibly.Testing;
using System.Numerics;

namespace Quibly.Engine.Tests.Rendering;

public class DrawOrderTests
{
    /// <summary>
    /// The sequence is 1 unless a case sets it, so two keys that match in all else tie, and only a
    /// case that names a sequence tests registration order.
    /// </summary>
    static DrawKey U(int layer, int order, float distance, int sequence = 1) => DrawKey.Ungrouped(layer, order, distance, sequence);

    /// <summary>
    /// The first four values place the group among outsiders; the next three place the member among
    /// others of the same group id. Cases give the two sets conflicting values to show which one
    /// decides.
    /// </summary>
    static DrawKey G(int groupLayer, int groupOrder, float groupDistance, int groupId, int layer, int order, float distance, int sequence = 1) =>
        DrawKey.Grouped(groupLayer, groupOrder, groupDistance, groupId, layer, order, distance, sequence);

    // Each case: a and b, and whether a is drawn first (-1), after (1).
    public static TheoryData<string, DrawKey, DrawKey, int> Cases => new()
    {
        { "lower sorting layer first, whatever the order", U(1, 99, 5f), U(2, -99, 500f), -1 },
        { "lower sorting layer first, whatever the distance", U(1, 0, 1f), U(2, 0, 500f), -1 },
        { "same layer: lower order first", U(3, -1, 1f), U(3, 0, 500f), -1 },
        { "same layer and order: farther first", U(3, 0, 40f), U(3, 0, 20f), -1 },
        { "same layer and order: nearer after", U(3, 0, 20f), U(3, 0, 40f), 1 },
        { "all equal: registration order", U(3, 0, 20f, sequence: 4), U(3, 0, 20f, sequence: 9), -1 },
        { "a group sorts by its own layer, not its member's", G(1, 0, 10f, 7, 5, 0, 10f), U(2, 0, 10f), -1 },
        { "a group sorts by its own order", G(2, 3, 10f, 7, 2, -50, 10f), U(2, 2, 10f), 1 },
        { "a group sorts by its own distance", G(2, 0, 30f, 7, 2, 0, 1f), U(2, 0, 20f), -1 },
        { "inside a group: member layer first", G(2, 0, 10f, 7, 1, 9, 1f), G(2, 0, 10f, 7, 3, 0, 50f), -1 },
        { "inside a group: member order next", G(2, 0, 10f, 7, 1, 1, 1f), G(2, 0, 10f, 7, 1, 2, 50f), -1 },
        { "inside a group: member distance last", G(2, 0, 10f, 7, 1, 1, 50f), G(2, 0, 10f, 7, 1, 1, 1f), -1 },
        { "two groups with equal keys stay apart by id", G(2, 0, 10f, 3, 9, 9, 1f), G(2, 0, 10f, 8, 0, 0, 99f), -1 },
        // A group inside group 7: its members sort there as one, by the inner group's keys.
        { "a nested group sorts as its outer group outside it", N(0, 0, 1f), U(1, 0, 10f), 1 },
        { "inside the outer group: the inner group's order, not its members'", N(0, 9, 1f), G(2, 0, 10f, 7, 0, 2, 1f), -1 },
        { "inside the outer group: a nearer inner group after", N(0, -9, 1f, innerDistance: 4f), G(2, 0, 10f, 7, 0, 1, 5f), 1 },
        { "inside the inner group: its members by their own keys", N(0, 2, 1f), N(0, 1, 50f), 1 },
        { "an inner group and a member with equal keys stay apart", N(0, 0, 1f, innerOrder: 0), G(2, 0, 10f, 7, 0, 0, 10f), 1 },
    };

    // A member of group 9 (order 1, distance 10) inside group 7 (layer 2, order 0, distance 10).
    static DrawKey N(int layer, int order, float distance, int innerOrder = 1, float innerDistance = 10f, int sequence = 1) =>
        DrawKey.Nested(new[] { new SortLevel(2, 0, 10f, 7), new SortLevel(0, innerOrder, innerDistance, 9) },
            new SortLevel(layer, order, distance), sequence);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Compares_by_layer_then_group_and_order_then_distance(string name, DrawKey a, DrawKey b, int expected)
    {
        // Only the sign is compared, since a comparer may return any positive or negative number.
        Assert.True(Math.Sign(DrawOrder.Compare(a, b)) == expected, name);
        // A sort needs a consistent comparer: swapping the arguments must flip the sign, and a key
        // must equal itself.
        Assert.True(Math.Sign(DrawOrder.Compare(b, a)) == -expected, name + " (reversed)");
        Assert.Equal(0, DrawOrder.Compare(a, a));
    }

    [Fact]
    public void Sorting_keeps_a_group_together_between_other_renderers()
    {
        // Item records the starting index, so the result can be read after the keys have moved.
        // The group's distance of 8 puts it between the renderers at 10 and 5, although its
        // members have distances of their own.
        var keys = new[]
        {
            U(2, 0, 10f, sequence: 1) with { Item = 0 },        // behind the group (farther)
            G(2, 0, 8f, 42, 2, 1, 8.5f, sequence: 2) with { Item = 1 },
            U(2, 0, 5f, sequence: 3) with { Item = 2 },         // in front of the group (nearer)
            G(2, 0, 8f, 42, 2, 0, 7.5f, sequence: 4) with { Item = 3 },
            U(1, 0, 1f, sequence: 5) with { Item = 4 },         // lower layer: first of all
        };
        DrawOrder.Sort(keys);
        // Item 4 leads by its lower layer, then 0 at distance 10. Inside the group, 3 (order 0)
        // comes before 1 (order 1) even though 1 is farther away, and 2 at distance 5 ends the
        // list.
        Assert.Equal(new[] { 4, 0, 3, 1, 2 }, keys.Select(k => k.Item));
    }
}

public class DrawListTests
{
    sealed class Fixture
    {
        public readonly Scene Scene = GameSortingLayers.Use(new Scene());
        public readonly Camera Camera;
        public readonly DrawList List = new();

        public Fixture()
        {
            // The camera sits at z = -10 and looks along +Z, so a sprite at z has depth z + 10 and
            // a larger z means farther away and drawn earlier.
            Camera = Scene.CreateObject("cam", new Vector3(0f, 0f, -10f)).AddComponent<Camera>();
        }

        /// <summary>
        /// Two kinds of layer meet here: sortingLayer decides the place in the drawing order, while
        /// layer is what the camera's culling mask tests.
        /// </summary>
        public SpriteRenderer Sprite(string name, float z, int sortingLayer = 0, int order = 0, int layer = 0, Transform? parent = null)
        {
            var obj = Scene.CreateObject(name, parent);
            obj.Layer = layer;
            obj.Transform.Position = new Vector3(0f, 0f, z);
            var r = obj.AddComponent<SpriteRenderer>();
            r.SortingLayerId = sortingLayer;
            r.SortingOrder = order;
            return r;
        }

        /// <summary>
        /// Builds the list anew with a fresh view on each call, so a test can change the scene and
        /// call it again. Names are joined by spaces, so a sprite's name must not contain one.
        /// </summary>
        public string Drawn()
        {
            List.Build(RenderRegistry.For(Scene), Camera, Camera.GetView());
            var names = new List<string>();
            for (int i = 0; i < List.Count; i++)
                names.Add(List[i].SceneObject.Name);
            return string.Join(" ", names);
        }
    }

    [Fact]
    public void Draws_by_sorting_layer_rank_then_order_then_farthest_first()
    {
        var f = new Fixture();
        // Sprites are registered out of the expected order, water first, so registration order
        // alone cannot pass the test.
        f.Sprite("water", 0f, GameSortingLayers.WaterId);
        f.Sprite("sky", 500f, GameSortingLayers.SkyId);
        f.Sprite("near-pillar", 0f, GameSortingLayers.LevelId);
        f.Sprite("far-pillar", 10f, GameSortingLayers.LevelId);
        f.Sprite("score", 0f, GameSortingLayers.LevelId, order: 5);
        f.Sprite("head", -2f, GameSortingLayers.PlayerId);
        // The head is nearer than both pillars yet comes before them, because its layer ranks
        // lower. Within the level layer, the score's order of 5 puts it after both pillars, and
        // the pillars go far (depth 20) to near (depth 10).
        Assert.Equal("sky head far-pillar near-pillar score water", f.Drawn());
    }

    [Fact]
    public void A_layer_order_from_content_replaces_the_scenes_own()
    {
        var f = new Fixture();
        // Rank comes from the position in the array, not from the id: 7 is listed before 3, so "a"
        // is drawn first although its id is higher and it was registered later. Both sprites have
        // the same depth and order, so nothing else can decide.
        RenderRegistry.For(f.Scene).SortingLayers = SortingLayers.Parse("""[{ "name": "Front", "id": 7 }, { "name": "Back", "id": 3 }]""")!;
        f.Sprite("b", 0f, 3);
        f.Sprite("a", 0f, 7);
        Assert.Equal("a b", f.Drawn());
    }

    [Fact]
    public void Leaves_out_layers_outside_the_culling_mask_and_renderers_switched_off()
    {
        var f = new Fixture();
        f.Sprite("shown", 1f);
        f.Sprite("card", 1f, layer: 5);
        var off = f.Sprite("off", 1f);
        var gone = f.Sprite("inactive", 1f);
        // Two ways of switching off are covered: the renderer component alone, and the whole
        // object that holds it.
        off.Enabled = false;
        gone.SceneObject.SetActive(false);
        f.Camera.CullingMask = ~(1 << 5);
        Assert.Equal("shown", f.Drawn());

        off.Enabled = true;
        gone.SceneObject.SetActive(true);
        f.Camera.CullingMask = 1 << 5;
        // The two sprites switched on again are on layer 0, which this mask leaves out, so only
        // the card remains.
        Assert.Equal("card", f.Drawn());
        // -1 has all 32 bits set, so all four sprites pass the mask.
        f.Camera.CullingMask = -1;
        Assert.Equal(4, f.Drawn().Split(' ').Length);
    }

    [Fact]
    public void A_sorting_group_draws_its_renderers_together_at_the_group_place()
    {
        var f = new Fixture();
        var headObj = f.Scene.CreateObject("head-root");
        // At z = 5 the group falls between "behind" at 6 and "before" at 4, which share its
        // sorting layer and order.
        headObj.Transform.Position = new Vector3(0f, 0f, 5f);
        var group = headObj.AddComponent<SortingGroup>();
        group.SortingLayerId = GameSortingLayers.PlayerId;
        // Members are on the sky layer and far away, yet sort as the group (Player, z 5).
        f.Sprite("top", 100f, GameSortingLayers.SkyId, order: 2, parent: headObj.Transform);
        f.Sprite("jaw", 0f, GameSortingLayers.SkyId, order: 1, parent: headObj.Transform);
        f.Sprite("behind", 6f, GameSortingLayers.PlayerId);
        f.Sprite("before", 4f, GameSortingLayers.PlayerId);
        f.Sprite("sky", 500f, GameSortingLayers.SkyId);
        // The jaw comes before the top by order, 1 against 2. Their sky layer counts for nothing
        // outside the group, or they would be drawn next to the sky.
        Assert.Equal("sky behind jaw top before", f.Drawn());

        // Switched off, the group no longer holds them.
        group.Enabled = false;
        // On their own keys both go back to the sky layer, after the sky itself, whose order is 0.
        // The top is at z = 100 and the jaw at 0, but order is compared before distance.
        Assert.Equal("sky jaw top behind before", f.Drawn());
    }

    [Fact]
    public void A_group_inside_a_group_sorts_inside_the_outer_one()
    {
        var f = new Fixture();
        // A holder on the scenery layer holds a drum backing (order -1) and a prize whose own group
        // (order 1, on the default layer, below the sky) holds its pictures.
        var holder = f.Scene.CreateObject("holder", new Vector3(0f, 0f, 15f));
        var outer = holder.AddComponent<SortingGroup>();
        outer.SortingLayerId = GameSortingLayers.SceneryId;
        // The 50 outranks none of the other sprites here, because no other top-level entry shares
        // this sorting layer; the layer alone puts the holder after the sky and before the pillar.
        outer.SortingOrder = 50;
        f.Sprite("backing", 15f, order: -1, parent: holder.Transform);
        var prize = f.Scene.CreateObject("prize", holder.Transform);
        var inner = prize.AddComponent<SortingGroup>();
        inner.SortingOrder = 1;
        f.Sprite("glow", 15f, parent: prize.Transform);
        f.Sprite("ball", 15f, order: 1, parent: prize.Transform);
        f.Sprite("sky", 500f, GameSortingLayers.SkyId);
        f.Sprite("pillar", 0f, GameSortingLayers.LevelId);
        // Inside the holder the backing (-1) and the prize's group (1) share the default layer, so
        // their orders decide; inside the prize, the glow (0) goes before the ball (1).
        Assert.Equal("sky backing glow ball pillar", f.Drawn());

        // Given an order below the backing's, the prize goes behind it, its pictures still together.
        inner.SortingOrder = -2;
        Assert.Equal("sky glow ball backing pillar", f.Drawn());
        // Without the holder's group all of it falls to the default layer, below the sky.
        outer.Enabled = false;
        Assert.Equal("glow ball backing sky pillar", f.Drawn());
    }
}

public class DrawListSortTests
{
    /// <summary>
    /// The draw list packs part of the key to sort fast; whatever the mix of layers, orders,
    /// groups and equal distances, it must give exactly the order of the plain rule.
    /// </summary>
    [Theory]
    [InlineData(1, 40)]
    [InlineData(2, 300)]
    [InlineData(3, 1200)]
    public void Sorts_exactly_as_the_plain_rule(int seed, int count)
    {
        // A fixed seed makes each run build the same scene, so a failure can be repeated. Adding
        // or removing a call to random changes everything drawn after it.
        var random = new System.Random(seed);
        var scene = GameSortingLayers.Use(new Scene());
        var layers = GameSortingLayers.Table.Layers;
        var cam = scene.CreateObject("cam", new Vector3(0f, 0f, -10f)).AddComponent<Camera>();
        var groups = new List<SortingGroup>();
        for (int g = 0; g < 6; g++)
        {
            var obj = scene.CreateObject("g" + g, new Vector3(0f, 0f, random.Next(0, 4)));
            var group = obj.AddComponent<SortingGroup>();
            group.SortingLayerId = layers[random.Next(layers.Count)].Id;
            group.SortingOrder = random.Next(-2, 3);
            groups.Add(group);
        }
        // Groups inside groups, two and three deep, and one six deep (beyond the levels kept).
        for (int g = 0; g < 4; g++)
        {
            // The parent is picked from all groups made so far, including those added by this
            // loop, which is how deeper nesting arises.
            var obj = scene.CreateObject("n" + g, groups[random.Next(groups.Count)].Transform);
            obj.Transform.Position = new Vector3(0f, 0f, random.Next(0, 4));
            var group = obj.AddComponent<SortingGroup>();
            group.SortingOrder = random.Next(-2, 3);
            groups.Add(group);
        }
        for (int g = 0; g < 5; g++)
        {
            // Takes the group added last as parent, so these form a single chain, each one inside
            // the one before.
            var group = scene.CreateObject("deep" + g, groups[^1].Transform).AddComponent<SortingGroup>();
            group.SortingOrder = random.Next(-1, 2);
            groups.Add(group);
        }
        // About one renderer in three goes under a group. About half get z multiplied by negative
        // zero, which compares equal to 0 but has other bits, so such depths must still count as
        // ties.
        for (int i = 0; i < count; i++)
        {
            Transform? parent = random.Next(3) == 0 ? groups[random.Next(groups.Count)].Transform : null;
            var obj = scene.CreateObject("r" + i, parent);
            // Few distinct depths and orders, so ties are common; now and then an order too big to pack.
            obj.Transform.Position = new Vector3(0f, 0f, random.Next(0, 5) * (random.Next(2) == 0 ? 1f : -0f));
            var r = obj.AddComponent<SpriteRenderer>();
            r.SortingLayerId = layers[random.Next(layers.Count)].Id;
            // Only seed 3 gets the huge orders, at odds of 1 in 30, or about 40 of its 1200
            // renderers. The draw comes before the seed test, so it uses up a random number for
            // the other seeds too.
            r.SortingOrder = random.Next(30) == 0 && seed == 3 ? int.MaxValue - random.Next(3) : random.Next(-3, 4);
        }
        var list = new DrawList();
        list.Build(RenderRegistry.For(scene), cam, cam.GetView());
        // Sorts a copy, so the list's own order stays untouched for the comparison.
        var expected = list.Keys.ToArray();
        DrawOrder.Sort(expected);
        // Each index from 0 to count - 1 must appear exactly once. Without this check, a renderer
        // lost or doubled by Build would go unnoticed, as the expected order is made from the same
        // keys.
        Assert.Equal(Enumerable.Range(0, count), list.Keys.ToArray().Select(k => k.Item).Order());
        Assert.Equal(expected.Select(k => k.Item), list.Keys.ToArray().Select(k => k.Item));
    }
}

public class DrawListAllocationTests
{
    /// <summary>
    /// Counts quads and stores nothing, so the sink adds no allocations of its own to the
    /// measurement.
    /// </summary>
    sealed class CountingSink : IQuadSink
    {
        public int Quads;
        public void Quad(Texture? texture, Vector3 bl, Vector3 br, Vector3 tr, Vector3 tl, Vector4 uv,
            Color cbl, Color cbr, Color ctr, Color ctl) => Quads++;
        public void Text(TextRenderer text) { }
    }

    [Fact]
    public void Steady_frames_of_keying_sorting_and_emitting_allocate_nothing()
    {
        var scene = new Scene();
        var cam = scene.CreateObject("cam", new Vector3(0f, 0f, -15f)).AddComponent<Camera>();
        var sprite = new Sprite("s", 32, 32, 32f, new Vector2(0.5f), new Vector4(8f));
        var group = scene.CreateObject("group").AddComponent<SortingGroup>();
        // The loop mixes the cases: every fifth renderer, 60 in all, sits in the group, the draw
        // modes 0, 1 and 2 take turns, and the few depths and orders give many ties to sort.
        for (int i = 0; i < 300; i++)
        {
            var obj = scene.CreateObject("r" + i, i % 5 == 0 ? group.Transform : null);
            obj.Transform.Position = new Vector3(i % 9, 0f, i % 4);
            var r = obj.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.DrawMode = (SpriteDrawMode)(i % 3);
            r.Size = new Vector2(3f, 2f);
            r.SortingOrder = i % 3;
        }
        // Particles and a quad mesh join the sprites so that their Emit paths are measured too.
        // The particles are emitted once, before any frame runs.
        var fx = scene.CreateObject("fx").AddComponent<ParticleSystem>();
        fx.SceneObject.AddComponent<ParticleRenderer>();
        fx.Emit(50);
        scene.CreateObject("q").AddComponent<QuadMeshRenderer>();

        // The list and the sink are made once and shared by all frames; a new list in each frame
        // would itself count as an allocation.
        var list = new DrawList();
        var sink = new CountingSink();
        void Frame()
        {
            for (int f = 0; f < 20; f++)
            {
                list.Build(RenderRegistry.For(scene), cam, cam.GetView());
                for (int i = 0; i < list.Count; i++)
                    list[i].Emit(sink);
            }
        }
        // This first run of 20 frames comes before the measurement, so that one-time work such as
        // growing buffers is not counted.
        Frame();
        // Proves that the frames really drew something: one quad for each of the 300 sprites over
        // 20 frames makes 6000, and the total must exceed that. An empty list would otherwise pass
        // the allocation check.
        Assert.True(sink.Quads > 300 * 20);
        Assert.Equal(0, Allocations.Fewest(Frame));
    }
}

