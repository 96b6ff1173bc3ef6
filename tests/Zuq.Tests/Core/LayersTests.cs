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
        Assert.Equal(1 << number, Layers.ToMask(layer));
        Assert.Equal(1 << number, Layers.GetMask(number));
        Assert.Equal(name, Layers.GetLayerName(layer));
    }

    [Fact]
    public void Every_layer_member_has_its_own_name_in_member_order()
    {
        var members = Enum.GetValues<Layers.LayerIds>();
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
        Assert.Equal(0x2100, Layers.GetMask(Layers.LayerIds.Player, Layers.LayerIds.PlayerLimb));
        Assert.Equal(0, Layers.GetMask(Array.Empty<Layers.LayerIds>()));
        var e = Assert.Throws<ArgumentNullException>(() => Layers.GetMask((Layers.LayerIds[])null!));
        Assert.Equal("layerNames", e.ParamName);
    }

    [Fact]
    public void Layer_numbers_wrap_into_the_32_bits_of_a_mask()
    {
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
