/*
 * Checks the layer tables against fixed numbers and then the component that applies a sorting
 * layer to renderers. The first class calls static conversions only, so its cases need no setup
 * and share no state. The second builds a small scene per test, adds components to an object and
 * runs one frame, because the sorting values reach the renderers when the object starts and not
 * when they are assigned.
 */
using ZUQ;

namespace Zuq.Tests.Core;

public class LayersTests
{
    [Theory]
    [InlineData(Layers.LayerIds.Default, 0, "Default")]
    [InlineData(Layers.LayerIds.Water, 4, "Water")]
    [InlineData(Layers.LayerIds.Player, 8, "Player")]
    [InlineData(Layers.LayerIds.EnvironmentPhysics, 16, "EnvironmentPhysics")]
    public void Layer_numbers_masks_and_names_agree(Layers.LayerIds layer, int number, string name)
    {
        Assert.Equal(number, Layers.ToInt(layer));
        // The mask has the single bit at the layer's number, so Water at 4 gives 16 and Player at
        // 8 gives 256.
        Assert.Equal(1 << number, Layers.ToMask(layer));
        Assert.Equal(1 << number, Layers.GetMask(number));
        Assert.Equal(name, Layers.GetLayerName(layer));
    }

    [Fact]
    public void Every_layer_member_has_its_own_name_in_member_order()
    {
        var members = Enum.GetValues<Layers.LayerIds>();
        // The count is compared first, so a surplus name at the end of the table fails too; the
        // loop alone would miss it.
        Assert.Equal(members.Length, Layers.m_layerNames.Count);
        for (int i = 0; i < members.Length; i++)
            Assert.Equal(members[i].ToString(), Layers.m_layerNames[i]);
        // Enum.GetNames sorts by value; the table follows declaration order.
        var declared = typeof(Layers.SortingLayerIds).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .OrderBy(f => f.MetadataToken).Select(f => f.Name);
        Assert.Equal(declared, Layers.m_sortingLayerNames);
    }

    [Fact]
    public void A_mask_of_several_layers_is_their_union()
    {
        // 0x2100 is 0x100 + 0x2000, bits 8 and 13, so Player contributes 1 << 8 and PlayerLimb 1
        // << 13.
        Assert.Equal(0x2100, Layers.GetMask(Layers.LayerIds.Player, Layers.LayerIds.PlayerLimb));
        Assert.Equal(0, Layers.GetMask(Array.Empty<Layers.LayerIds>()));
        // The cast picks the array overload; an empty array is a valid zero mask, while null is
        // refused by parameter name.
        var e = Assert.Throws<ArgumentNullException>(() => Layers.GetMask((Layers.LayerIds[])null!));
        Assert.Equal("layerNames", e.ParamName);
    }

    [Fact]
    public void Layer_numbers_wrap_into_the_32_bits_of_a_mask()
    {
        // C# uses only the low five bits of an int shift count, so 33 becomes 33 & 31 = 1. Bit 31
        // is the sign bit, which makes that mask negative.
        Assert.Equal(1 << 1, Layers.GetMask(33));
        Assert.Equal(1 << 31, Layers.GetMask(31));
    }

    [Fact]
    public void Sorting_layer_ids_are_the_engine_identifiers()
    {
        Assert.Equal(1301493837, Layers.ToInt(Layers.SortingLayerIds.Level));
        Assert.Equal(-1996055761, Layers.ToInt(Layers.SortingLayerIds.UI));
        Assert.Equal(0, Layers.ToInt(Layers.SortingLayerIds.Default));
    }
}

public class SortingLayerTests
{
    [Fact]
    public void Starting_puts_every_renderer_of_the_object_on_the_layer_and_order()
    {
        var scene = new Quibly.Engine.Scene();
        // The object is created inactive so that the fields can be filled in before it starts.
        var o = scene.CreateObject("sprite", active: false);
        var sprite = o.AddComponent<Quibly.Engine.SpriteRenderer>();
        var mesh = o.AddComponent<Quibly.Engine.QuadMeshRenderer>();
        var sorting = o.AddComponent<SortingLayer>();
        sorting.SortingLayerId = Layers.SortingLayerIds.Level;
        sorting.m_sortingOrder = 7;
        Assert.Equal(Layers.SortingLayerIds.Level, sorting.SortingLayerId);
        o.SetActive(true);
        Assert.Equal(0, sprite.SortingLayerId); // not before the object starts

        scene.RunFrame(1f / 60f, 1f / 60f);

        Assert.Equal((1301493837, 7), (sprite.SortingLayerId, sprite.SortingOrder));
        Assert.Equal((1301493837, 7), (mesh.SortingLayerId, mesh.SortingOrder));
    }

    [Fact]
    public void An_object_without_a_renderer_is_left_as_it_is()
    {
        var scene = new Quibly.Engine.Scene();
        var o = scene.CreateObject("empty");
        o.AddComponent<SortingLayer>().SortingLayerId = Layers.SortingLayerIds.UI;
        scene.RunFrame(1f / 60f, 1f / 60f);
        // The one component left is the SortingLayer itself, so no renderer was added on its
        // behalf.
        Assert.Single(o.Components);
    }
}
