using Quibly.Engine;

namespace Quibly.Tests.Character;

public class CharacterEyeParamsTests
{
    static CharacterEyeParamsTable Table(params string[] ids)
    {
        var table = new CharacterEyeParamsTable();
        foreach (var id in ids)
            table.m_eyeParams.Add(EyeRig.Named(id));
        return table;
    }

    [Theory]
    [InlineData("player", "player")]
    [InlineData("bird", "bird")]
    [InlineData("", "default")]
    [InlineData(null, "default")]
    [InlineData("nobody", "default")]
    [InlineData("Player", "default")]
    public void A_set_is_found_by_id_else_the_first_one_answers(string? id, string expected)
    {
        var table = Table("default", "player", "bird", "player");
        var found = table.GetEyeParams(id);
        Assert.Equal(expected, found!.m_id);
        // The first of two with one id.
        if (expected == "player")
            Assert.Same(table.m_eyeParams[1], found);
    }

    [Fact]
    public void An_empty_table_answers_nothing()
    {
        Assert.Null(Table().GetEyeParams("player"));
        Assert.Null(Table().GetEyeParams(null));
    }

    [Fact]
    public void The_shipped_record_loads_with_its_default_first_and_a_set_for_the_players_head()
    {
        var scene = new Scene();
        using var log = Log.Capture();
        var table = CharacterEyeParamsTable.Install(scene, new ResourceRegistry(ResourceRegistry.DefaultContentRoot));

        Assert.Empty(log.Errors);
        Assert.Same(table, scene.GetService<ICharacterEyeParamsSource>());
        Assert.Equal("default", table!.m_eyeParams[0].m_id);
        var player = table.GetEyeParams("player")!;
        Assert.Equal("player", player.m_id);
        Assert.True(player.m_blinkOpenTimeRange.min > player.m_blinkCloseTime, "the player's eyes are open more than shut");
        Assert.True(player.m_targetLockTimeRange.min > 0f);
    }

    [Fact]
    public void A_record_reads_its_fields_and_keeps_defaults_for_what_it_leaves_out()
    {
        var resources = new ResourceRegistry(null);
        resources.SetRecordText(CharacterEyeParamsTable.RESOURCE_NAME,
            """{ "m_eyeParams": [ { "m_id": "sleepy", "m_lazyEyeOffset": { "X": 0.01, "Y": -0.02 }, "m_blinkOpenTimeRange": { "min": 0.2, "max": 0.4 } } ] }""");
        var p = CharacterEyeParamsTable.Load(resources)!.GetEyeParams("sleepy")!;

        Assert.Equal(new System.Numerics.Vector2(0.01f, -0.02f), p.m_lazyEyeOffset);
        Assert.Equal((0.2f, 0.4f), (p.m_blinkOpenTimeRange.min, p.m_blinkOpenTimeRange.max));
        Assert.Equal((1f, 0.3f, 0.1f), (p.m_chanceOfWatchingTarget, p.m_chanceOfLookingAtCamera, p.m_blinkCloseTime));
        Assert.Equal((3f, 6f), (p.m_targetLockTimeRange.min, p.m_targetLockTimeRange.max));
    }

    [Theory]
    [InlineData(null, "CharacterEyeParamsTable: the record 'characterEyeParams' is missing")]
    [InlineData("[1, 2]", "CharacterEyeParamsTable: the record 'characterEyeParams' could not be read (")]
    [InlineData("""{ "m_eyeParams": [ null ] }""", "CharacterEyeParamsTable: the record 'characterEyeParams' could not be read (its field 'm_eyeParams[0]' holds null)")]
    [InlineData("""{ "m_eyeParams": [ { "m_id": "a", "m_targetLockTimeRange": null } ] }""", "CharacterEyeParamsTable: the record 'characterEyeParams' could not be read (its field 'm_eyeParams[0].m_targetLockTimeRange' holds null)")]
    public void A_missing_or_unreadable_record_is_one_error_line_and_no_source(string? text, string line)
    {
        var resources = new ResourceRegistry(null);
        if (text != null)
            resources.SetRecordText(CharacterEyeParamsTable.RESOURCE_NAME, text);
        var scene = new Scene();
        using var log = Log.Capture();

        Assert.Null(CharacterEyeParamsTable.Install(scene, resources));
        Assert.Null(scene.GetService<ICharacterEyeParamsSource>());
        var error = Assert.Single(log.Errors);
        Assert.StartsWith(line, error);
    }
}
