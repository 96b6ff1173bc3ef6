/*
 * Checks how PowerupManager loads its record and looks powerups up. Most tests go through
 * LoadText, which puts a JSON text under the manager's resource name in a bare registry and loads
 * from there, so the test decides what the record holds. The last test loads the shipped content
 * instead and holds it against the inventory's catalog and the sprite library. Where log lines
 * matter, the capture is opened just ahead of the calls it has to cover.
 */
using Quibly.Engine;
using Quibly.Engine.Tests;

namespace Quibly.Tests.Powerups;

/// <summary>The powerup record: finding a powerup's look, loading the record, and the shipped one.</summary>
public class PowerupManagerTests
{
    static PowerupManager? LoadText(string? json)
    {
        var resources = new ResourceRegistry(null);
        // A null text leaves the record unset, which is how the missing-record case is produced.
        if (json != null)
            resources.SetRecordText(PowerupManager.RESOURCE_NAME, json);
        return PowerupManager.Load(resources);
    }

    /// <summary>
    /// The two highJump entries differ in colour and icon, so a lookup shows which one won; bigger
    /// leaves out both colours to bring out the defaults.
    /// </summary>
    const string Record = """
        { "m_powerups": [
            { "m_id": "highJump", "m_ballColor": "#FF000080", "m_icon": "icon_a", "m_iconColor": "0x00FF00" },
            { "m_id": "bigger", "m_icon": "icon_b" },
            { "m_id": "highJump", "m_ballColor": "#0000FF", "m_icon": "icon_c" } ] }
        """;

    [Fact]
    public void A_powerup_is_found_by_id_the_first_of_a_duplicated_id_wins_and_colours_default_to_white()
    {
        using var log = Log.Capture();
        var manager = LoadText(Record)!;

        var jump = manager.GetPowerup("highJump")!;
        Assert.Equal(("highJump", "icon_a"), (jump.Id, jump.Icon));
        // The fourth byte of #FF000080 is alpha, hex 80 being 128; the icon's colour takes the 0x
        // prefix and has no alpha digits.
        Assert.Equal(Color.FromBytes(255, 0, 0, 128), jump.BallColor);
        Assert.Equal(Color.FromBytes(0, 255, 0), jump.IconColor);

        var bigger = manager.GetPowerup("bigger")!;
        Assert.Equal((Color.White, Color.White), (bigger.BallColor, bigger.IconColor));
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("revive")]
    [InlineData("")]
    [InlineData("HIGHJUMP")]
    public void A_powerup_the_record_lacks_is_an_error_line_and_none(string id)
    {
        // Loaded before the capture opens, so the error list holds the lookup's line alone.
        var manager = LoadText(Record)!;
        using var log = Log.Capture();
        Assert.Null(manager.GetPowerup(id));
        Assert.Equal(new[] { "Powerup: " + id + " not found." }, log.Errors);
    }

    [Fact]
    public void Null_entries_and_null_fields_in_the_record_do_not_break_a_lookup()
    {
        // The null entry and the null id stand ahead of revive, so the lookup has to get past both
        // to find it.
        var manager = LoadText("""{ "m_powerups": [ null, { "m_id": null }, { "m_id": "revive", "m_ballColor": null, "m_icon": null } ] }""");
        Assert.NotNull(manager);
        var revive = manager.GetPowerup("revive")!;
        Assert.Equal(("revive", "", Color.White), (revive.Id, revive.Icon, revive.BallColor));
    }

    [Theory]
    [InlineData(null, "PowerupManager: the record 'powerupManager' is missing")]
    [InlineData("{ not json", "PowerupManager: the record 'powerupManager' could not be read")]
    [InlineData("""{ "m_powerups": null }""", "PowerupManager: the record 'powerupManager' could not be read")]
    public void A_missing_or_unreadable_record_is_one_error_line_and_no_manager(string? json, string line)
    {
        using var log = Log.Capture();
        Assert.Null(LoadText(json));
        // Single fails on a second error line, while StartsWith leaves the text after the given
        // opening free to vary.
        Assert.StartsWith(line, Assert.Single(log.Errors));
    }

    [Fact]
    public void The_shipped_record_dresses_every_catalog_powerup_with_an_icon_that_is_drawn()
    {
        using var log = Log.Capture();
        var resources = ContentFolder.Resources;
        var manager = PowerupManager.Load(resources)!;
        var sprites = SpriteLibrary.Load(resources);
        var inventory = InventoryQuibly.Load(resources, new ZUQ.GameSave(new ZUQ.PreferenceStoreAdapter(new PreferenceStore(null))))!;
        inventory.Init();
        var powerups = inventory.GetCatalogItemsByClass(InventoryQuibly.ITEM_CLASS_POWERUP)!;

        Assert.Equal(new[] { "highJump", "bigger", "revive" }, powerups.Select(p => p.Id));
        foreach (var p in powerups)
        {
            var def = manager.GetPowerup(p.Id);
            Assert.NotNull(def);
            Assert.True(sprites.Contains(def.Icon), p.Id + "'s icon " + def.Icon + " is not drawn");
        }
        // Counted over the whole record: two entries sharing a ball colour, or a fourth entry with
        // a new one, would break the count of three.
        Assert.Equal(3, manager.m_powerups.Select(d => d.BallColor).Distinct().Count());
        Assert.Empty(log.Errors);
    }
}
