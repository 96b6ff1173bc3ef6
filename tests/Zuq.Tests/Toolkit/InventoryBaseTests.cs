/*
 * Tests the inventory's whole cycle: loading a catalog and a save, awarding, consuming and merging
 * items, spending currency, and writing it all back. Start is the usual way in: it registers the
 * catalog text, loads a TestInventory from it, sets its clock and then calls Init. Calling Start
 * twice in one test reuses the same save and so stands for a restart of the game. Many tests also
 * capture the log, since a refused operation is expected to report an exact message and leave the
 * state unchanged.
 */
using Quibly.Engine;
using ZUQ;
using Zuq.Tests.Core;
using static ZUQ.InventoryBase;

namespace Zuq.Tests.Toolkit;

/// <summary>
/// The field name is the JSON key inside an entry's CustomData text, so renaming it breaks the
/// match with the catalog below.
/// </summary>
public sealed class TestCatalogData : CatalogItemDefinition.CatalogItemCustomDataBase
{
    public string set = "";
}

public sealed class TestOwnedData : OwnedItem.CustomDataBase
{
    /// <summary>
    /// Field names and their order both show up in the saved text, as in {"best":12,"total":0}, and
    /// the tests compare that text exactly.
    /// </summary>
    public int best;
    public int total;
}

/// <summary>An inventory with the soft coins and custom data for "head", as a game would set it up.</summary>
public sealed class TestInventory : InventoryBase
{
    /// <summary>
    /// The 200 is the opening balance that the price and spending tests count from.
    /// </summary>
    protected override void InitCurrencies() => RegisterCurrency("SO", 200);
    /// <summary>
    /// Null means the class has no custom data: such a catalog entry keeps a null CustomData, and
    /// an owned item of that class saves an empty text.
    /// </summary>
    protected override Type? CatalogCustomDataClass(string itemClass) => itemClass == "head" ? typeof(TestCatalogData) : null;
    protected override Type? OwnedCustomDataClass(string itemClass) => itemClass == "head" ? typeof(TestOwnedData) : null;
}

/// <summary>
/// The catalog's prices sit on both sides of the opening balance of 200: a costs 150 and can be
/// bought, b costs 300 and cannot. Other entries leave out fields such as prices or flags, so
/// loading must cope with absent keys as well.
/// </summary>
public class InventoryBaseTests
{
    // Heads a and b, an excluded head x, a stackable powerup p, a coin pack and a bundle of all three kinds.
    const string Catalog = """
    { "m_catalog": { "Catalog": [
      { "exclude": false, "Id": "a", "ItemClass": "head", "PricesSerialised": [ { "code": "SO", "amount": 150 } ],
        "CustomData": "{\"set\":\"one\"}", "IsStackable": false, "IsConsumable": false },
      { "Id": "b", "ItemClass": "head", "PricesSerialised": [ { "code": "SO", "amount": 300 } ], "CustomData": "{\"set\":\"two\"}" },
      { "exclude": true, "Id": "x", "ItemClass": "head", "CustomData": "{\"set\":\"one\"}" },
      { "Id": "p", "ItemClass": "powerup", "PricesSerialised": [ { "code": "SO", "amount": 40 } ], "IsStackable": true, "IsConsumable": true },
      { "Id": "coins25", "ItemClass": "bundle", "PricesSerialised": [],
        "CatalogItemBundleInfo": { "BundledItems": [], "BundledItemAmounts": [], "BundledCurrencyAmounts": [ { "code": "SO", "amount": 25 } ] },
        "IsStackable": false, "IsConsumable": true },
      { "Id": "pack", "ItemClass": "bundle",
        "CatalogItemBundleInfo": { "BundledItems": ["b", "p"], "BundledItemAmounts": [3, 2], "BundledCurrencyAmounts": [ { "code": "SO", "amount": 100 } ] } }
    ] } }
    """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the clock and the save
    /// start fresh and cases cannot affect one another.
    /// </summary>
    DateTime m_now = TestSupport.Noon;
    readonly GameSave m_save = TestSupport.NewSave();

    /// <summary>
    /// Builds an inventory from catalog text and the shared save. The record must be readable,
    /// because a failed load returns null and the next line would throw; the test for bad records
    /// therefore calls LoadRecord itself.
    /// </summary>
    TestInventory Start(string catalog = Catalog)
    {
        var resources = new ResourceRegistry(null);
        resources.SetRecordText("inventory", catalog);
        var inventory = LoadRecord<TestInventory>(resources, "inventory", m_save)!;
        // The lambda reads the field on each call, so a test moves the inventory's time simply by
        // assigning m_now. It is set before Init so that the inventory starts with the test's
        // clock.
        inventory.DeviceClock = () => m_now;
        inventory.Init();
        return inventory;
    }

    /// <summary>
    /// Writes one owned item exactly as the save should hold it. Key order and missing spaces
    /// matter, as results are compared as strings. The custom data passes through ToJson and so
    /// becomes a quoted, escaped string inside the item, not a nested object.
    /// </summary>
    static string Item(string id, string itemClass, int uses, int ack, string customData) =>
        "{\"Id\":\"" + id + "\",\"ItemClass\":\"" + itemClass + "\",\"RemainingUses\":" + uses + ",\"ackLevel\":" + ack +
        ",\"customData\":" + Records.ToJson(customData) + "}";

    static string Saved(params string[] items) => "{\"Items\":[" + string.Join(",", items) + "]}";

    /// <summary>
    /// Guards the save format that existing saves depend on. USED must appear as the number 2, and
    /// the powerup, whose class has no custom data, must carry an empty text.
    /// </summary>
    [Fact]
    public void The_owned_set_is_saved_with_its_exact_keys_enums_as_integers_and_custom_data_as_text()
    {
        var inventory = Start();
        var a = inventory.AwardItem("a", 1)!;
        ((TestOwnedData)a.CustomDataObject!).best = 12;
        a.Acknowledge(OwnedItem.AcknowledgeLevel.USED);
        inventory.AwardItem("p", 3);

        inventory.Save();

        Assert.Equal(Saved(Item("a", "head", 1, 2, "{\"best\":12,\"total\":0}"), Item("p", "powerup", 3, 0, "")),
                     m_save.GetStringValue("inventory"));
        // A second inventory on the same save proves that the text can be read back, and not only
        // that it was written.
        var again = Start();
        Assert.Equal(12, ((TestOwnedData)again.GetOwnedItems().GetItem("a")!.CustomDataObject!).best);
        Assert.Equal(OwnedItem.AcknowledgeLevel.USED, again.GetLowestItemAck("head"));
    }

    [Fact]
    public void Loading_keeps_the_later_of_two_copies_and_keeps_items_the_catalog_no_longer_lists_untouched()
    {
        // The space after the comma and the unknown key "odd" are deliberate: parsing this text
        // and writing it again would lose them, so they show whether it is carried over verbatim.
        // The excluded item lacks "total" for the same reason, as a rewrite would add it.
        string gone = Item("gone", "head", 1, 1, "{\"best\":90, \"total\":400,\"odd\":true}");
        string excluded = Item("x", "head", 1, 0, "{\"best\":7}");
        m_save.SetStringValue("inventory", Saved(Item("a", "head", 1, 0, "{\"best\":1,\"total\":1}"), gone, excluded,
                                                 Item("b", "head", 1, 0, ""), Item("a", "head", 1, 0, "{\"best\":2,\"total\":2}")));
        using var log = Log.Capture();

        var inventory = Start();

        // The error order shows that loading walks from the last saved item to the first. The
        // second copy of a is met first and kept, then b, then x and gone are reported, and the
        // first copy of a is dropped as the duplicate.
        Assert.Equal(new[]
        {
            "Owned Item x not found in catalog",
            "Owned Item gone not found in catalog",
            "Owned Item a has duplicates somehow! Removing.",
        }, log.Errors);
        Assert.Equal(2, ((TestOwnedData)inventory.GetOwnedItems().GetItem("a")!.CustomDataObject!).best);
        Assert.False(inventory.IsUnlocked("gone"));
        Assert.False(inventory.IsUnlocked("x"));
        // The class list runs from the last saved item to the first; kept items are in no list.
        Assert.Equal(new[] { "a", "b" }, inventory.GetOwnedItemsByClass("head").Select(i => i.Id));

        // Saving keeps the original order minus the dropped copy. Item b was saved with empty
        // custom data and comes back with its class defaults, while the two unlisted items keep
        // their text.
        inventory.Save();
        Assert.Equal(Saved(gone, excluded, Item("b", "head", 1, 0, "{\"best\":0,\"total\":0}"), Item("a", "head", 1, 0, "{\"best\":2,\"total\":2}")),
                     m_save.GetStringValue("inventory"));
    }

    /// <summary>
    /// An empty first value means nothing is owned beforehand. The counts follow from stacking: p
    /// goes from 1 to 1 + 2 = 3, while a stays at one use for any count.
    /// </summary>
    public static TheoryData<string, int, string, int> AwardCases => new()
    {
        // owned before (id x uses), award count, awarded id, uses after
        { "", 3, "a", 1 },      // a new non-stackable item takes one use whatever the count
        { "", 1, "a", 1 },
        { "a", 3, "a", 1 },     // owning it again changes nothing
        { "", 3, "p", 3 },
        { "p", 2, "p", 3 },     // the stackable powerup already had 1 use
    };

    [Theory]
    [MemberData(nameof(AwardCases))]
    public void An_award_makes_or_stacks_the_item_and_always_reports_it(string ownedBefore, int count, string id, int usesAfter)
    {
        var inventory = Start();
        // The earlier award happens before the handler is attached, so the list of awarded ids
        // holds only the award under test.
        if (ownedBefore != "")
            inventory.AwardItem(ownedBefore, 1);
        var awarded = new List<string>();
        inventory.OnItemAwarded += item => awarded.Add(item.Id);
        // Taken at the time of the first award, and then the clock moves on 5 s. The change must
        // carry the later time: it counts as newer than this moment but not as newer than its own,
        // so the comparison is strict.
        long before = m_now.ToJsMillis();
        m_now = m_now.AddSeconds(5);

        var item = inventory.AwardItem(id, count)!;

        Assert.Equal(usesAfter, item.RemainingUses);
        Assert.Same(item, inventory.GetOwnedItems().GetItem(id));
        Assert.Single(inventory.GetOwnedItems().Items, i => i.Id == id);
        // The event is raised even when the item was already owned and nothing changed, so
        // listeners must not read it as a sign of a new item.
        Assert.Equal(new[] { id }, awarded);
        Assert.True(inventory.HasChangedSinceTimestamp(before));
        Assert.False(inventory.HasChangedSinceTimestamp(m_now.ToJsMillis()));
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("x")] // excluded from the catalog
    public void Awarding_an_id_the_catalog_does_not_list_is_one_error_and_nothing(string id)
    {
        var inventory = Start();
        using var log = Log.Capture();
        Assert.Null(inventory.AwardItem(id, 1));
        Assert.Equal(new[] { "WinItem: item not defined in catalog " + id }, log.Errors);
        // A failed award must not leave a half-made item behind, since whatever is in this set
        // goes into the next save.
        Assert.Empty(inventory.GetOwnedItems().Items);
    }

    [Fact]
    public void A_bundle_adds_its_coins_then_awards_each_item_with_its_own_count()
    {
        var inventory = Start();
        var currencyChanges = new List<(string, int)>();
        inventory.OnCurrenciesUpdated += (code, delta) => currencyChanges.Add((code, delta));

        // The result is null because a bundle is unpacked and never becomes an owned item, so a
        // null here does not mean failure.
        Assert.Null(inventory.AwardItem("pack", 1));

        // The balance is 200 + 100 = 300, while the event carries the change of 100 and not the
        // new balance. Item b is listed with an amount of 3 but does not stack, so it ends with
        // one use.
        Assert.Equal(300, inventory.GetCurrency("SO"));
        Assert.Equal(new[] { ("SO", 100) }, currencyChanges);
        Assert.Equal(1, inventory.GetOwnedItems().GetItem("b")!.RemainingUses);
        Assert.Equal(2, inventory.GetOwnedItems().GetItem("p")!.RemainingUses);
        Assert.False(inventory.IsUnlocked("pack"));
    }

    /// <summary>
    /// Passing a definition instead of an id skips the catalog lookup, and with it the checks made
    /// when the catalog loads. The award must therefore guard its own indexing: p has amount 4 at
    /// index 0, and a at index 1 has none, so a is reported and skipped while p is still given.
    /// </summary>
    [Fact]
    public void A_bundle_with_too_few_amounts_never_reads_past_them_even_unchecked()
    {
        var inventory = Start();
        // A gift comes from the backend, not the checked catalog.
        var gift = new CatalogItemDefinition
        {
            Id = "gift", ItemClass = "bundle",
            CatalogItemBundleInfo = new CatalogItemDefinition.BundleJSON { BundledItems = new[] { "p", "a" }, BundledItemAmounts = new[] { 4 } },
        };
        using var log = Log.Capture();

        Assert.Null(inventory.AwardItem(gift, 1));

        Assert.Equal(new[] { "Bundle gift has no amount for its item a; it is not awarded" }, log.Errors);
        Assert.Equal(4, inventory.GetOwnedItems().GetItem("p")!.RemainingUses);
        Assert.False(inventory.IsUnlocked("a"));
        Assert.False(gift.IsValidBundle);
    }

    /// <summary>
    /// In the ping and pong case the walk goes from ping into pong and meets ping again, so pong is
    /// reported first. Ping then falls because it contains an entry that was left out. One bad
    /// entry can thus remove the bundles that refer to it, each with its own error line.
    /// </summary>
    public static TheoryData<string, string[]> CatalogFaults => new()
    {
        // the faulty entries, the error lines
        { """{ "Id": "loop", "ItemClass": "bundle", "CatalogItemBundleInfo": { "BundledItems": ["loop"], "BundledItemAmounts": [1] } }""",
          new[] { "Inventory catalog: loop is left out: its bundle contains itself" } },
        { """
          { "Id": "ping", "ItemClass": "bundle", "CatalogItemBundleInfo": { "BundledItems": ["a", "pong"], "BundledItemAmounts": [1, 1] } },
          { "Id": "pong", "ItemClass": "bundle", "CatalogItemBundleInfo": { "BundledItems": ["ping"], "BundledItemAmounts": [1] } }
          """,
          new[] { "Inventory catalog: pong is left out: its bundle contains itself through ping",
                  "Inventory catalog: ping is left out: its bundle contains pong, which is left out" } },
        { """{ "Id": "short", "ItemClass": "bundle", "CatalogItemBundleInfo": { "BundledItems": ["a", "p"], "BundledItemAmounts": [1] } }""",
          new[] { "Inventory catalog: short is left out: its bundle lists 2 items but 1 amounts" } },
        { """{ "Id": "stray", "ItemClass": "bundle", "CatalogItemBundleInfo": { "BundledItems": ["x"], "BundledItemAmounts": [1] } }""",
          new[] { "Inventory catalog: stray is left out: its bundle contains x, which is not in the catalog" } },
        { """{ "Id": "a", "ItemClass": "powerup" }""",
          new[] { "Inventory catalog: a is left out: its id is already used by an earlier entry" } },
    };

    [Theory]
    [MemberData(nameof(CatalogFaults))]
    public void A_faulty_catalog_entry_is_one_error_naming_it_and_left_out_while_the_rest_loads(string entries, string[] errors)
    {
        // The faulty entries are spliced in before the closing brackets and so come after the good
        // ones. That makes the second "a" the duplicate, and the first one, a head, must win.
        string catalog = Catalog.Replace("\n] } }", ",\n" + entries + "\n] } }");
        using var log = Log.Capture();

        var inventory = Start(catalog);

        Assert.Equal(errors, log.Errors);
        foreach (string id in new[] { "loop", "ping", "pong", "short", "stray" })
            Assert.Null(inventory.GetCatalogItemById(id));
        Assert.Equal("head", inventory.GetCatalogItemById("a")!.ItemClass);
        Assert.Equal(new[] { "a", "b" }, inventory.GetCatalogItemsByClass("head")!.Select(e => e.Id));
        Assert.Equal(new[] { "coins25", "pack" }, inventory.GetCatalogItemsByClass("bundle")!.Select(e => e.Id));
        // The buffer is larger than the catalog and the returned count says how much of it was
        // filled. The filter accepts everything, yet x is missing from the result, so excluded
        // entries are gone before the filter is asked.
        var all = new CatalogItemDefinition[20];
        int count = inventory.m_catalog.GetCatalogItemsDelegate(all, _ => true);
        Assert.Equal(new[] { "a", "b", "p", "coins25", "pack" }, all.Take(count).Select(e => e.Id));
    }

    /// <summary>
    /// The owned set and the class lists are separate. Consuming 5 of 2 uses stops at 0 and removes
    /// the item from the owned set, but the class list still holds the object. Code that walks a
    /// class list must therefore expect items with no uses.
    /// </summary>
    [Fact]
    public void A_consumed_item_leaves_the_save_at_no_uses_but_stays_in_its_class_list_until_the_next_load()
    {
        var inventory = Start();
        inventory.AwardItem("p", 2);
        // Consuming an item that is not owned is allowed and changes nothing.
        inventory.GetOwnedItems().ConsumeItem("nothing", 1);

        inventory.GetOwnedItems().ConsumeItem("p", 5);

        Assert.False(inventory.IsUnlocked("p"));
        Assert.Empty(inventory.GetOwnedItems().Items);
        Assert.Equal(0, Assert.Single(inventory.GetOwnedItemsByClass("powerup")).RemainingUses);
        inventory.Save();
        Assert.Empty(Start().GetOwnedItemsByClass("powerup"));
    }

    /// <summary>
    /// Uses are merged by taking the larger number and not the sum: 2 and 5 give 5, so merging the
    /// same remote set again adds nothing. Item a does not stack, so the remote 9 is ignored, while
    /// its higher level is still taken.
    /// </summary>
    [Fact]
    public void Merging_takes_the_larger_uses_and_level_and_adds_only_catalog_items()
    {
        var inventory = Start();
        inventory.AwardItem("p", 2);
        inventory.AwardItem("a", 1);
        // The remote set is parsed without a catalog check, so the unlisted item reaches Merge,
        // which has to drop it. Loading from the save differs here, as it keeps such items.
        var remote = Records.FromJson<OwnedItems>(Saved(Item("p", "powerup", 5, 0, ""), Item("a", "head", 9, 3, ""),
                                                        Item("b", "head", 1, 0, ""), Item("gone", "head", 1, 0, "")), out _)!;

        Assert.Equal(2, inventory.GetOwnedItems().Merge(remote, inventory.m_catalog));

        Assert.Equal(5, inventory.GetOwnedItems().GetItem("p")!.RemainingUses);
        Assert.Equal(1, inventory.GetOwnedItems().GetItem("a")!.RemainingUses);
        Assert.Equal(OwnedItem.AcknowledgeLevel.EQUIPPED, inventory.GetOwnedItems().GetItem("a")!.ackLevel);
        Assert.True(inventory.IsUnlocked("b"));
        Assert.False(inventory.IsUnlocked("gone"));
    }

    /// <summary>
    /// A balance equal to the price is enough: 200 can be afforded and 201 cannot. A currency in
    /// which the item has no price makes it unaffordable, not free.
    /// </summary>
    [Fact]
    public void Prices_and_affording()
    {
        var inventory = Start();
        var a = inventory.GetCatalogItemById("a")!;
        var b = inventory.GetCatalogItemById("b")!;
        var pack = inventory.GetCatalogItemById("pack")!;

        Assert.True(inventory.CanAfford(a));
        Assert.False(inventory.CanAfford(b));
        Assert.True(inventory.CanAfford(a, "SO"));
        Assert.False(inventory.CanAfford(a, "GEMS")); // no price in that currency
        Assert.True(inventory.CanAfford("SO", 200));
        Assert.False(inventory.CanAfford("SO", 201));
        Assert.Equal(150, a.GetPrice("SO"));
        Assert.Equal(CatalogItemDefinition.PRICE_NO_PRICE, a.GetPrice("GEMS"));

        // Capture begins here so that only the two lookups on the unpriced bundle are counted.
        // GetPrice and CanAfford each log the error once, which gives the same line twice.
        using var log = Log.Capture();
        Assert.Equal(CatalogItemDefinition.PRICE_NO_PRICE, pack.GetPrice(out string? code));
        Assert.Null(code);
        Assert.False(inventory.CanAfford(pack));
        Assert.Equal(new[] { "Price for pack not defined", "Price for pack not defined" }, log.Errors);
    }

    /// <summary>
    /// An empty price list is not free, so an entry whose prices were forgotten cannot be given
    /// away. Two prices of zero are not free either, as the rule asks for a single price.
    /// </summary>
    [Theory]
    [InlineData("[]", false)]
    [InlineData("""[{"code":"SO","amount":0}]""", true)]
    [InlineData("""[{"code":"SO","amount":5}]""", false)]
    [InlineData("""[{"code":"SO","amount":0},{"code":"GEMS","amount":0}]""", false)]
    public void Only_exactly_one_price_of_nothing_is_free(string prices, bool free) =>
        Assert.Equal(free, Records.FromJson<CatalogItemDefinition>("{\"PricesSerialised\":" + prices + "}", out _)!.IsFree);

    /// <summary>
    /// The lowest level over nothing is EQUIPPED, so a check for items below some level finds none.
    /// A null class looks at all owned items: with a at SEEN and p at EQUIPPED the result is SEEN,
    /// while "powerup" alone gives EQUIPPED.
    /// </summary>
    [Fact]
    public void The_lowest_acknowledge_level_is_EQUIPPED_with_nothing_owned()
    {
        var inventory = Start();
        Assert.Equal(OwnedItem.AcknowledgeLevel.EQUIPPED, inventory.GetLowestItemAck(null));
        Assert.Equal(OwnedItem.AcknowledgeLevel.EQUIPPED, inventory.GetLowestItemAck("head"));
        inventory.AwardItem("a", 1)!.Acknowledge(OwnedItem.AcknowledgeLevel.SEEN);
        inventory.AwardItem("p", 1)!.Acknowledge(OwnedItem.AcknowledgeLevel.EQUIPPED);
        Assert.Equal(OwnedItem.AcknowledgeLevel.SEEN, inventory.GetLowestItemAck(null));
        Assert.Equal(OwnedItem.AcknowledgeLevel.EQUIPPED, inventory.GetLowestItemAck("powerup"));
        Assert.False(inventory.GetOwnedItems().GetItem("p")!.Acknowledge(OwnedItem.AcknowledgeLevel.SEEN)); // never lowered
    }

    /// <summary>
    /// Codes are case-sensitive, so "so" does not find "SO". The change and the read each log one
    /// error and return 0, which gives two identical lines. A 0 from either can thus mean an
    /// unknown code as well as an empty balance.
    /// </summary>
    [Theory]
    [InlineData("GEMS", 10)]
    [InlineData("GEMS", -10)]
    [InlineData("so", 10)]
    public void A_currency_code_that_names_no_currency_is_one_error_and_changes_nothing(string code, int delta)
    {
        var inventory = Start();
        int events = 0;
        inventory.OnCurrenciesUpdated += (_, _) => events++;
        using var log = Log.Capture();

        Assert.Equal(0, inventory.ModifyCurrency(code, delta));
        Assert.Equal(0, inventory.GetCurrency(code));

        Assert.Equal(new[] { "Unknown currency " + code, "Unknown currency " + code }, log.Errors);
        Assert.Equal(0, events);
        // Asking about time 0 covers the whole history, so false means no change was recorded at
        // all.
        Assert.False(inventory.HasChangedSinceTimestamp(0));
        Assert.Equal(200, inventory.GetCurrency("SO"));
    }

    /// <summary>
    /// A refused spend returns the unchanged balance and logs a warning, not an error. If the 201
    /// had been taken and the debt of 1 shown as zero, a later gain of 30 would leave 29.
    /// </summary>
    [Fact]
    public void A_spend_the_balance_cannot_cover_is_refused_so_no_debt_hides_behind_a_zero()
    {
        var inventory = Start();
        using var log = Log.Capture();

        Assert.Equal(200, inventory.ModifyCurrency("SO", -201));
        Assert.Equal(new[] { "ModifyCurrency: cannot take 201 SO from a balance of 200" }, log.Warnings);
        Assert.False(inventory.HasChangedSinceTimestamp(0));

        Assert.Equal(0, inventory.ModifyCurrency("SO", -200));
        Assert.Equal(30, inventory.ModifyCurrency("SO", 30));
        Assert.True(inventory.NeedsCurrencySync);
        // One millisecond is taken off because a change made exactly at the given time does not
        // count as later than it.
        Assert.True(inventory.HasChangedSinceTimestamp(m_now.ToJsMillis() - 1));
    }

    /// <summary>
    /// Currencies are stored under their own code and the owned set under the record's name. Memory
    /// changes at once, but the store changes only in Save, so anything after the last save is lost
    /// on a restart.
    /// </summary>
    [Fact]
    public void Saving_writes_the_currencies_and_the_owned_set_through_the_given_store()
    {
        var inventory = Start();
        inventory.ModifyCurrency("SO", 25);
        Assert.Equal("", m_save.GetStringValue("SO")); // a change waits for the save

        inventory.Save();

        // The balance is stored in parts: the opening 200 stays in serverBal and the gain of 25
        // goes into localBal. Loading again adds them up to 225.
        Assert.Equal("{\"m_code\":\"SO\",\"serverBal\":200,\"localBal\":25,\"syncBal\":0}", m_save.GetStringValue("SO"));
        Assert.Equal("{\"Items\":[]}", m_save.GetStringValue("inventory"));
        Assert.Equal(225, Start().GetCurrency("SO"));
    }

    /// <summary>
    /// A head has a custom data class, so a missing CustomData is filled with that class's default,
    /// {"set":""}, held as text, which explains the doubled escaping below. A powerup has none and
    /// keeps null.
    /// </summary>
    [Fact]
    public void A_catalog_entry_written_without_custom_data_gets_its_class_default()
    {
        var inventory = Start("""{ "m_catalog": { "Catalog": [ { "Id": "n", "ItemClass": "head" }, { "Id": "q", "ItemClass": "powerup" } ] } }""");
        string head = Records.ToJson(inventory.GetCatalogItemById("n")!);
        string powerup = Records.ToJson(inventory.GetCatalogItemById("q")!);
        Assert.Contains("\"CustomData\":\"{\\\"set\\\":\\\"\\\"}\"", head);
        Assert.Contains("\"CustomData\":null", powerup);
    }

    /// <summary>
    /// Covers three ways to fail: no record, JSON that breaks off, and valid JSON with null where
    /// an entry must be. Each gives null and one error that names the inventory type and the
    /// record.
    /// </summary>
    [Theory]
    [InlineData(null, "TestInventory: no record inventory")]
    [InlineData("{ \"m_catalog\": [", "TestInventory: record inventory unreadable: ")]
    [InlineData("{ \"m_catalog\": { \"Catalog\": [null] } }", "TestInventory: record inventory unreadable: its field 'm_catalog.Catalog[0]' holds null")]
    public void A_missing_or_unreadable_record_is_one_error_and_no_inventory(string? text, string error)
    {
        var resources = new ResourceRegistry(null);
        if (text != null)
            resources.SetRecordText("inventory", text);
        using var log = Log.Capture();
        Assert.Null(LoadRecord<TestInventory>(resources, "inventory", m_save));
        // Only the start of the message is compared, because the line for broken JSON goes on with
        // details of the parse error.
        Assert.StartsWith(error, Assert.Single(log.Errors));
    }
}
