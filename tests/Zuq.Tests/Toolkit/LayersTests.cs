/*
 * Checks that the layer enums, their name tables and the game's layer records agree, and that
 * SortingLayer applies its settings to renderers. LayersTests covers the numbers, masks and names
 * in code alone. LayerRecordTests loads the content records and compares them with the enums in
 * both directions, so an addition on just one side fails. SortingLayerTests runs a small scene for
 * one frame, because the component acts when its object starts.
 */
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Toolkit;

public class LayersTests
{
    /// <summary>
    /// A mask has the single bit at the layer's number, so number 8 gives 256 and number 16 gives
    /// 65536. Passing a layer number where a mask is expected would select other layers.
    /// </summary>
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
        // Enum.GetValues sorts by value, so the first table is checked in order of layer number.
        // The sorting layers are checked in order of declaration instead, found through the
        // metadata tokens, which rise as the fields are declared.
        var members = Enum.GetValues<Layers.LayerIds>();
        Assert.Equal(members.Length, Layers.m_layerNames.Count);
        for (int i = 0; i < members.Length; i++)
            Assert.Equal(members[i].ToString(), Layers.m_layerNames[i]);
        // Enum.GetNames sorts by value; the table follows declaration order.
        var declared = typeof(Layers.SortingLayerIds).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .OrderBy(f => f.MetadataToken).Select(f => f.Name);
        Assert.Equal(declared, Layers.m_sortingLayerNames);
    }

    /// <summary>
    /// Player is bit 8 (0x100) and PlayerLimb is bit 13 (0x2000), which together give 0x2100. An
    /// empty list gives the empty mask 0. The cast on null passes it as the array itself, and that
    /// must throw instead of counting as empty.
    /// </summary>
    [Fact]
    public void A_mask_of_several_layers_is_their_union()
    {
        Assert.Equal(0x2100, Layers.GetMask(Layers.LayerIds.Player, Layers.LayerIds.PlayerLimb));
        Assert.Equal(0, Layers.GetMask(Array.Empty<Layers.LayerIds>()));
        var e = Assert.Throws<ArgumentNullException>(() => Layers.GetMask((Layers.LayerIds[])null!));
        Assert.Equal("layerNames", e.ParamName);
    }

    /// <summary>
    /// C# uses only the low five bits of a shift count for an int, so 33 acts as 1. Number 31 sets
    /// the sign bit, so that mask is negative but still valid.
    /// </summary>
    [Fact]
    public void Layer_numbers_wrap_into_the_32_bits_of_a_mask()
    {
        Assert.Equal(1 << 1, Layers.GetMask(33));
        Assert.Equal(1 << 31, Layers.GetMask(31));
    }
}

/// <summary>
/// The content records are the game's layer tables; the framework's enums name their entries. Each
/// member must be in its record under the same number, and each entry of the record must be a member.
/// </summary>
public class LayerRecordTests
{
    [Fact]
    public void Every_sorting_layer_member_is_in_the_record_with_its_id_and_nothing_else_is()
    {
        using var log = Log.Capture();
        var table = SortingLayers.Load(Quibly.Engine.Tests.ContentFolder.Resources);
        Assert.Empty(log.Errors);
        // The first pass finds members missing from the record or named differently there. The
        // pass over the record's layers then finds entries with no member, or with another id.
        foreach (var member in Enum.GetValues<Layers.SortingLayerIds>())
        {
            Assert.True(table.Contains(Layers.ToInt(member)), $"{member} ({(int)member}) is not in the record");
            Assert.Equal(member.ToString(), table.NameOf(Layers.ToInt(member)));
        }
        foreach (var layer in table.Layers)
        {
            Assert.True(Enum.TryParse<Layers.SortingLayerIds>(layer.Name, out var member), $"record layer {layer.Name} has no member");
            Assert.Equal(layer.Id, Layers.ToInt(member));
        }
    }

    [Fact]
    public void Every_physics_layer_member_is_in_the_record_at_its_number_and_nothing_else_is()
    {
        using var log = Log.Capture();
        var matrix = CollisionMatrix.Load(Quibly.Engine.Tests.ContentFolder.Resources);
        Assert.Empty(log.Errors);
        // Warnings must be empty as well, so a collision record that loads with complaints already
        // fails here.
        Assert.Empty(log.Warnings);
        foreach (var member in Enum.GetValues<Layers.LayerIds>())
            Assert.Equal(member.ToString(), matrix.LayerToName(Layers.ToInt(member)));
        // Goes through all the numbers a layer can have. An empty name marks an unused number,
        // which needs no member and is skipped.
        for (int number = 0; number < CollisionMatrix.LayerCount; number++)
        {
            string name = matrix.LayerToName(number);
            if (name.Length > 0)
                Assert.Equal(name, Layers.GetLayerName((Layers.LayerIds)number));
        }
    }
}

public class SortingLayerTests
{
    /// <summary>
    /// The object is created inactive so that the layer and order can be set before it starts.
    /// Activating it changes nothing yet; the first frame starts it, and then both kinds of
    /// renderer must get the same layer and order.
    /// </summary>
    [Fact]
    public void Starting_puts_every_renderer_of_the_object_on_the_layer_and_order()
    {
        var scene = new Quibly.Engine.Scene();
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

        int level = Layers.ToInt(Layers.SortingLayerIds.Level);
        Assert.Equal((level, 7), (sprite.SortingLayerId, sprite.SortingOrder));
        Assert.Equal((level, 7), (mesh.SortingLayerId, mesh.SortingOrder));
    }

    /// <summary>
    /// With no renderer to set, starting must neither throw nor add one: after the frame the
    /// SortingLayer is still the object's only listed component.
    /// </summary>
    [Fact]
    public void An_object_without_a_renderer_is_left_as_it_is()
    {
        var scene = new Quibly.Engine.Scene();
        var o = scene.CreateObject("empty");
        o.AddComponent<SortingLayer>().SortingLayerId = Layers.SortingLayerIds.UI;
        scene.RunFrame(1f / 60f, 1f / 60f);
        Assert.Single(o.Components);
    }
}
