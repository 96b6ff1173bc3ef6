/*
 * Runs InventoryQuibly over hand-written catalog JSON and checks starting grants, coins, powerups,
 * queries, card texts, links and sprites. Head, Powerup and Record compose the JSON; Start puts it
 * in a new resource registry, loads the inventory, fixes its device clock and calls Init. Each
 * Start within a test uses the same m_save, so a second call behaves like a relaunch over what the
 * first one saved. The year tests sit in a class of their own because they swap the process-wide
 * localisation store and must put it back.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;
using static ZUQ.InventoryBase;

namespace Quibly.Tests;

/// <summary>The game's inventory over small catalogs in the record's form and a memory-only store.</summary>
public sealed class InventoryQuiblyTests
{
    /// <summary>
    /// CustomData is a JSON object held as a string inside the entry, so the inner text goes
    /// through Records.ToJson to be quoted and escaped. Years before the common era are passed as
    /// negative numbers, such as -820.
    /// </summary>
    static string Head(string id, string set, int card, int born, int died, string wiki = "", bool exclude = false) =>
        "{ \"exclude\": " + (exclude ? "true" : "false") + ", \"Id\": \"" + id + "\", \"ItemClass\": \"head\", " +
        "\"PricesSerialised\": [ { \"code\": \"SO\", \"amount\": 150 } ], " +
        "\"CustomData\": " + Records.ToJson("{\"dist\":0,\"set\":\"" + set + "\",\"wiki\":\"" + wiki + "\",\"cardNumber\":" + card +
                                            ",\"born\":" + born + ",\"died\":" + died + "}") +
        ", \"IsStackable\": false, \"IsConsumable\": false }";

    /// <summary>
    /// The custom data is escaped by hand here, since it has no variable parts. Its set is empty,
    /// which is what the query for entries with an empty set id finds.
    /// </summary>
    static string Powerup(string id) =>
        "{ \"Id\": \"" + id + "\", \"ItemClass\": \"powerup\", \"PricesSerialised\": [ { \"code\": \"SO\", \"amount\": 40 } ], " +
        "\"CustomData\": \"{\\\"dist\\\":0,\\\"set\\\":\\\"\\\"}\", \"IsStackable\": true, \"IsConsumable\": true }";

    /// <summary>
    /// Wraps the entries into a whole record with two fixed sets, antiquity and medieval. The text
    /// must end in the closing brace, because one test cuts that last character off to append
    /// another field.
    /// </summary>
    static string Record(params string[] entries) =>
        "{ \"m_catalog\": { \"Catalog\": [" + string.Join(",", entries) + "] }, " +
        "\"m_sets\": [ { \"id\": \"antiquity\", \"eggSprite\": \"egg_antiquity\", \"cardIcon\": \"seticon_antiquity\" }, " +
        "{ \"id\": \"medieval\", \"eggSprite\": \"egg_medieval\", \"cardIcon\": \"seticon_medieval\" } ] }";

    /// <summary>
    /// The order matters: the queries below expect hypatia before joan and highJump before bigger.
    /// The entry ostrel is the starting head, and secret is excluded, so it must not turn up in the
    /// unlock and set queries.
    /// </summary>
    static readonly string s_catalog = Record(
        Head("ostrel", "antiquity", 1, -820, -751),
        Head("hypatia", "antiquity", 2, 360, 415, "Hypatia"),
        Head("joan", "medieval", 8, 1412, 1431, "Joan_of_Arc"),
        Head("secret", "medieval", 9, 1, 2, exclude: true),
        Powerup("highJump"),
        Powerup("bigger"));

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this save outlives several Start
    /// calls within a test but is not shared between tests.
    /// </summary>
    readonly GameSave m_save = new(new PreferenceStoreAdapter(new PreferenceStore(null)));

    /// <summary>
    /// A null record means the shared catalog. The clock is replaced after Load and before Init, so
    /// Init already runs on the fixed time.
    /// </summary>
    InventoryQuibly Start(string? record = null)
    {
        var resources = new ResourceRegistry(null);
        resources.SetRecordText(InventoryQuibly.RESOURCE_NAME, record ?? s_catalog);
        var inventory = InventoryQuibly.Load(resources, m_save)!;
        inventory.DeviceClock = () => new DateTime(2026, 3, 14, 12, 0, 0);
        inventory.Init();
        return inventory;
    }

    [Fact]
    public void A_fresh_install_owns_exactly_the_starting_head_and_200_coins_written_at_the_first_save()
    {
        var inventory = Start();

        Assert.Equal(new[] { "ostrel" }, inventory.GetOwnedItems().Items.Select(i => i.Id));
        Assert.Equal(200, inventory.GetCurrency(InventoryQuibly.CURRENCY_SOFT));
        // The starting grants exist only in memory so far: the saved text stays empty until Save
        // is called.
        Assert.Equal("", m_save.GetStringValue("inventory"));

        inventory.Save();

        // The 200 starting coins are stored as the server balance. Coins added later are kept
        // apart in localBal, as the powerup test shows with its 5.
        Assert.Equal("{\"m_code\":\"SO\",\"serverBal\":200,\"localBal\":0,\"syncBal\":0}", m_save.GetStringValue("SO"));
        Assert.Equal("{\"Items\":[{\"Id\":\"ostrel\",\"ItemClass\":\"head\",\"RemainingUses\":1,\"ackLevel\":0," +
                     "\"customData\":\"{\\\"best\\\":0,\\\"total\\\":0,\\\"lastMilestone\\\":0}\"}]}",
                     m_save.GetStringValue("inventory"));
        var again = Start();
        Assert.Single(again.GetOwnedItems().Items); // a player who owns a head gets no other
    }

    [Fact]
    public void Without_the_starting_head_in_the_catalog_one_random_head_is_given()
    {
        // The usual starting head is missing, so the choice falls on hypatia or joan at random and
        // only the class can be checked. The powerup is in the catalog to show that it is not
        // chosen.
        var inventory = Start(Record(Head("hypatia", "antiquity", 2, 360, 415), Head("joan", "medieval", 8, 1412, 1431), Powerup("bigger")));
        var owned = Assert.Single(inventory.GetOwnedItems().Items);
        Assert.Equal("head", owned.ItemClass);
    }

    [Fact]
    public void A_catalog_without_heads_is_one_error_and_no_head_is_given_while_the_rest_loads()
    {
        using var log = Log.Capture();
        // The head ostrel is in the record but excluded, and that counts as having no head at all.
        var inventory = Start(Record(Head("ostrel", "antiquity", 1, -820, -751, exclude: true), Powerup("bigger")));
        Assert.Equal(new[] { "InventoryQuibly: the catalog has no head, so no starting head is given" }, log.Errors);
        Assert.Empty(inventory.GetOwnedItems().Items);
        Assert.NotNull(inventory.AwardItem("bigger", 2));
        Assert.Equal(200, inventory.GetCurrency("SO"));
    }

    [Fact]
    public void The_active_powerup_is_the_first_with_uses_left_and_none_after_the_last_use()
    {
        var inventory = Start();
        // The award order decides which powerup is active: highJump comes first with one use, then
        // bigger with two.
        inventory.AwardItem("highJump", 1);
        inventory.AwardItem("bigger", 2);
        Assert.Equal("highJump", inventory.GetActivePowerup()!.Id);

        // These 5 coins are added without a call to Save. They appear in the store below only
        // because consuming an item writes the coins along with the owned set.
        inventory.AddCurrency(5);
        inventory.ConsumeItem("highJump", 1);

        // The consume wrote the owned set and the coins at once.
        Assert.DoesNotContain("highJump", m_save.GetStringValue("inventory"));
        Assert.Contains("\"bigger\"", m_save.GetStringValue("inventory"));
        Assert.Contains("\"localBal\":5", m_save.GetStringValue("SO"));
        Assert.Equal("bigger", inventory.GetActivePowerup()!.Id);

        inventory.ConsumeItem("bigger", 2);

        Assert.Null(inventory.GetActivePowerup());
        // Used-up powerups still count as owned in memory, so both are found here, although the
        // saved list above had already dropped highJump.
        Assert.Equal(2, inventory.GetOwnedItemsByClass(InventoryQuibly.ITEM_CLASS_POWERUP).Count);
    }

    [Fact]
    public void Spending_more_than_the_balance_is_refused_with_one_warning()
    {
        var inventory = Start();
        inventory.AddCurrency(30);
        using var log = Log.Capture();

        // The balance is 200 + 30 = 230, so 250 is refused and nothing is taken. Spending exactly
        // 230 is allowed and leaves 0.
        Assert.False(inventory.SpendTokens(250));

        Assert.Equal(new[] { "SpendTokens: cannot afford 250 SO with a balance of 230" }, log.Warnings);
        Assert.Equal(230, inventory.GetCurrency("SO"));
        Assert.True(inventory.SpendTokens(230));
        Assert.Equal(0, inventory.GetCurrency("SO"));
        Assert.Equal(10, inventory.AddCurrency(10)); // no hidden debt to fill first
    }

    [Fact]
    public void Locked_and_set_queries_skip_owned_and_excluded_entries()
    {
        var inventory = Start();
        // Of the four heads in the catalog, ostrel is owned and secret is excluded, which leaves
        // two.
        Assert.Equal(2, inventory.GetNumHeadsToUnlock());
        // The query returns the number of hits and hands the entries out separately, so only the
        // first count of them are read.
        int count = inventory.GetUnownedItems("head", out var unowned);
        Assert.Equal(new[] { "hypatia", "joan" }, unowned.Take(count).Select(e => e.Id));
        count = inventory.GetItemsBySet("head", "medieval", out var medieval);
        Assert.Equal(new[] { "joan" }, medieval.Take(count).Select(e => e.Id));
        count = inventory.GetCatalogItemsDelegate(out var all, e => e.GetSetId() == "");
        Assert.Equal(new[] { "highJump", "bigger" }, all.Take(count).Select(e => e.Id));

        inventory.AwardItem("hypatia", 1);
        // With hypatia owned, joan is the only head left to unlock, so the random pick has one
        // possible answer.
        Assert.Equal("joan", inventory.GetRandomLocked("head")!.Id);
        inventory.AwardItem("joan", 1);

        Assert.Null(inventory.GetRandomLocked("head"));
        Assert.Equal(0, inventory.GetNumHeadsToUnlock());
        // A pick from the catalog does not look at ownership, so it still finds a head when
        // nothing is left to unlock.
        Assert.Equal("head", inventory.GetRandomFromCatalog("head")!.ItemClass);
        Assert.Equal("head", inventory.GetRandomOwned("head")!.ItemClass);
    }

    [Fact]
    public void A_heads_scores_are_kept_in_its_custom_data_across_a_save()
    {
        var inventory = Start();
        var ostrel = inventory.GetOwnedItemById("ostrel")!;
        var scores = InventoryOwnedCustomData.GetCustomData<InventoryOwnedCustomData.Head>(ostrel)!;
        // The out values are the best and total before the run. The first run starts from 0 and 0;
        // the second sees 40 and 40, leaves the best at 40 because 25 is lower, and brings the
        // total to 65.
        scores.UpdateScore(40, out int best0, out int total0);
        scores.UpdateScore(25, out int best1, out int total1);
        scores.AwardMilestone(50);
        Assert.Equal((0, 0, 40, 40), (best0, total0, best1, total1));
        inventory.Save();

        // A fresh Start has to read the scores from the store, so values kept only in the first
        // inventory's memory would be missing here.
        var kept = InventoryOwnedCustomData.GetCustomData<InventoryOwnedCustomData.Head>(Start().GetOwnedItemById("ostrel")!)!;

        Assert.Equal((40, 65, 50), (kept.BestScore, kept.Total, kept.LastMilestone));
        Assert.Contains("\"customData\":\"{\\\"best\\\":40,\\\"total\\\":65,\\\"lastMilestone\\\":50}\"", m_save.GetStringValue("inventory"));
        // A powerup carries no head data, so asking for it gives null.
        Assert.Null(InventoryOwnedCustomData.GetCustomData<InventoryOwnedCustomData.Head>(inventory.AwardItem("bigger", 1)!));
    }

    [Fact]
    public void A_heads_card_texts_come_from_its_id_and_catalog_data()
    {
        var inventory = Start();
        var joan = inventory.GetCatalogItemById("joan")!;
        var powerup = inventory.GetCatalogItemById("bigger")!;

        // The terms are a fixed prefix followed by the id in capitals, so a new head needs its
        // localised texts under exactly those keys.
        Assert.Equal("HEADS/NAME_JOAN", joan.GetHeadNameTerm());
        Assert.Equal("HEADS/BIO_JOAN", joan.GetHeadBioTerm());
        Assert.Equal("medieval", joan.GetSetId());
        Assert.Equal("1412 - 1431", joan.GetDate());
        Assert.Equal("Joan_of_Arc", InventoryCatalogCustomData.GetCustomData<InventoryCatalogCustomData.Head>(joan)!.WikiUrl);
        // The custom data is tied to the entry's class: read as powerup data, a head gives null.
        Assert.Null(InventoryCatalogCustomData.GetCustomData<InventoryCatalogCustomData.PowerUp>(joan));
        Assert.Equal(("", "", ""), (powerup.GetHeadNameTerm(), powerup.GetHeadBioTerm(), powerup.GetDate()));
    }

    /// <summary>
    /// The language becomes the lower-cased first label of the host, so PT-BR turns into pt-br. The
    /// link is empty when the entry has no article name or is no head, when the language or host is
    /// empty, and when either holds characters such as a slash or question mark that would change
    /// the shape of the address.
    /// </summary>
    [Theory]
    [InlineData("joan", "en", "wikipedia.org", "https://en.wikipedia.org/wiki/Joan_of_Arc")]
    [InlineData("joan", "PT-BR", "wiki.example", "https://pt-br.wiki.example/wiki/Joan_of_Arc")]
    [InlineData("hypatia", "fr", "wikipedia.org", "https://fr.wikipedia.org/wiki/Hypatia")]
    [InlineData("ostrel", "en", "wikipedia.org", "")]            // a head of the team's own has no article
    [InlineData("bigger", "en", "wikipedia.org", "")]
    [InlineData("joan", "en/../x", "wikipedia.org", "")]
    [InlineData("joan", "en", "evil.example/x?", "")]
    [InlineData("joan", "", "wikipedia.org", "")]
    [InlineData("joan", "en", "", "")]
    public void The_encyclopaedia_link_is_built_only_from_plain_parts(string id, string language, string host, string url) =>
        Assert.Equal(url, Start().GetCatalogItemById(id)!.GetHeadBioWikiUrl(language, host));

    [Fact]
    public void An_article_name_is_escaped_as_one_path_segment_on_the_records_host()
    {
        // The article name has to stay one path segment: the question mark becomes %3F, each slash
        // %2F and the space %20, while the dots stay. The host is appended to the record by
        // cutting its closing brace and adding the field before a new one.
        string record = Record(Head("ostrel", "antiquity", 1, -820, -751, "Who?/../x y"));
        var inventory = Start(record[..^1] + ", \"m_encyclopaediaHost\": \"wiki.example\" }");
        Assert.Equal("https://en.wiki.example/wiki/Who%3F%2F..%2Fx%20y",
                     inventory.GetCatalogItemById("ostrel")!.GetHeadBioWikiUrl("en", inventory.EncyclopaediaHost));
    }

    [Fact]
    public void Photos_and_set_icons_come_from_the_sprite_library()
    {
        var sprites = new SpriteLibrary();
        // A photo is looked up under the head's id with a capital first letter, so joan is found
        // at Heads/Joan/photo.
        sprites.Add(new Sprite("Heads/Joan/photo", 8, 8, 100f, new Vector2(0.5f)));
        sprites.Add(new Sprite("seticon_medieval", 8, 8, 100f, new Vector2(0.5f)));
        var inventory = Start(Record(Head("ostrel", "antiquity", 1, -820, -751), Head("joan", "medieval", 8, 1412, 1431),
                                     Head("a.b", "medieval", 9, 1, 2), Powerup("bigger")));
        // Capturing starts after the inventory has loaded, so the empty log below speaks for the
        // lookups alone: a missing photo or set icon gives null without a line.
        using var log = Log.Capture();

        Assert.Equal("Heads/Joan/photo", inventory.GetCatalogItemById("joan")!.LoadHeadPhoto(sprites)!.Name);
        Assert.Null(inventory.GetCatalogItemById("ostrel")!.LoadHeadPhoto(sprites));
        Assert.Null(inventory.GetCatalogItemById("a.b")!.LoadHeadPhoto(sprites));
        Assert.Null(inventory.GetCatalogItemById("bigger")!.LoadHeadPhoto(sprites));
        Assert.Equal("seticon_medieval", inventory.GetSetIcon("medieval", sprites)!.Name);
        Assert.Null(inventory.GetSetIcon("future", sprites));
        Assert.Empty(log.Lines);
        Assert.Equal(new[] { "antiquity", "medieval" }, inventory.Sets.Select(s => s.id));
    }

    [Fact]
    public void A_missing_inventory_record_is_one_error_and_no_inventory()
    {
        using var log = Log.Capture();
        // The registry was given no record text, so Load returns null and logs instead of
        // throwing.
        Assert.Null(InventoryQuibly.Load(new ResourceRegistry(null), m_save));
        Assert.Equal(new[] { "InventoryQuibly: no record inventory" }, log.Errors);
    }
}

/// <summary>
/// Years go through the framework's localisation, which is process-wide (the booted root sets it
/// too), so these run with the root's tests, one at a time.
/// </summary>
[Collection(GameRootCollection.Name)]
public sealed class InventoryDateTests
{
    /// <summary>
    /// Year 0 takes no term. The last row is the edge of the range: int.MinValue has no positive
    /// counterpart in an int, so its digits, 2147483648, cannot come from simply negating the int.
    /// </summary>
    [Theory]
    [InlineData(-44, "44 BCE")]
    [InlineData(0, "0")]
    [InlineData(1815, "1815")]
    [InlineData(int.MinValue, "2147483648 BCE")]
    public void A_year_before_the_common_era_is_its_digits_and_the_localised_term(int year, string text)
    {
        var store = new LocalisationStore();
        store.LoadTable("en", """{ "GAME/BCE": "BCE" }""");
        Localisation.UseStore(store);
        try
        {
            Assert.Equal(text, InventoryItemExtensions.FormatDate(year));
        }
        finally
        {
            // The store is shared by the whole process, so it is taken out even when the assertion
            // fails; otherwise later tests would read this table.
            Localisation.UseStore(null);
        }
    }
}
