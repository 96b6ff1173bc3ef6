/*
 * Takes catalog heads from their registered templates to a running frame, and checks how a head's
 * rig is read. The template tests each build their own ResourceRegistry and call
 * HeadTemplates.Register on it before asking Game.LoadPlayerTemplate for a head. The rig test
 * feeds HeadRig.Read text directly and looks at the values and the logged error.
 */
using Quibly.Content;
using Quibly.Engine;
using ZUQ;

namespace Quibly.Tests;

/// <summary>Every catalog head's shipped template, and the reading of its rig.</summary>
public sealed class HeadTemplateTests
{
    public static TheoryData<string> CatalogHeads => new(HeadTemplates.CatalogHeadIds(new ResourceRegistry(ResourceRegistry.DefaultContentRoot)));

    [Theory]
    [MemberData(nameof(CatalogHeads))]
    public void Every_catalog_head_has_a_template_that_sets_up_for_a_run_with_its_rig_and_live_eyes(string id)
    {
        var scene = new Scene(new ResourceRegistry(ResourceRegistry.DefaultContentRoot)) { IsHeadless = true };
        // Templates and eye parameters are put in place before the head is instantiated, and the
        // log is captured from then on so that errors during setup are caught too.
        HeadTemplates.Register(scene.Resources);
        CharacterEyeParamsTable.Install(scene, scene.Resources);
        using var log = Log.Capture();

        var rig = HeadTemplates.ReadRig(scene.Resources, id);
        var head = Game.LoadPlayerTemplate(scene.Resources, id)!.Instantiate(scene).GetComponent<Player>()!;
        head.Init(new InventoryBase.CatalogItemDefinition { Id = id, ItemClass = "head" }, Player.Mode.PLAYING);
        head.InitSession(isPlayer: true, isRespawn: false);
        // One frame is run so that errors raised while updating reach the log as well.
        scene.RunFrame(1f / 60f, 1f / 60f);

        Assert.Empty(log.Errors);
        // No sound system here: the voice's own warning is all the sound front says.
        Assert.DoesNotContain(log.Warnings, w => !w.StartsWith("Sound: ", StringComparison.Ordinal));
        Assert.Equal(rig.scale, head.Scale);
        Assert.Equal(rig.scale, head.Transform.LocalScale.X, 4);
        // The order is fixed: the bottom extender is at index 0 and the top one at index 1.
        Assert.Equal(2, head.m_extenders.Length);
        Assert.False(head.m_extenders[0].m_isTop);
        Assert.True(head.m_extenders[1].m_isTop);
        Assert.Equal(2, head.Eyes.Count);
        Assert.All(head.Eyes, e => Assert.NotNull(e.Params));
        Assert.Equal(SoundDefines.VOICE_PATH + id, head.Voice);
    }

    [Fact]
    public void A_head_the_catalog_lacks_has_no_template_and_one_error_line()
    {
        var resources = new ResourceRegistry(ResourceRegistry.DefaultContentRoot);
        HeadTemplates.Register(resources);
        using var log = Log.Capture();

        Assert.Null(Game.LoadPlayerTemplate(resources, "nobody"));
        Assert.Equal("Missing Prefab for Player nobody", Assert.Single(log.Errors));
    }

    [Theory]
    // a rig's text, the error line, the field it costs
    [InlineData("{ \"scale\": \"big\", \"reach\": 1.5 }", "Head rig x: the field 'scale' could not be read", 1.5f)]
    [InlineData("[ 1, 2 ]", "Head rig x could not be read", 2f)]
    public void A_rig_field_that_cannot_be_read_costs_only_that_field(string json, string line, float reach)
    {
        using var log = Log.Capture();

        var rig = HeadRig.Read(json, "x");

        Assert.StartsWith(line, Assert.Single(log.Errors));
        // Scale is 1 in both rows: "big" is no number, and an array has no fields. Reach tells
        // them apart, being read as 1.5 beside the bad scale but left at its default of 2 when
        // nothing can be read.
        Assert.Equal(1f, rig.scale);
        Assert.Equal(reach, rig.reach);
    }
}
