/*
 * Checks how an inventory turns catalogue entries into owned instances, how an item looks up its
 * key and value pairs, and how the result is saved. A test fills the catalogue first, because
 * UnlockItem adds an instance only for an id found there, then unlocks and reads the owned list.
 * The same path runs on a plain inventory and on one built from the game's own item types, whose
 * count field has another name in code and in JSON.
 */
using System.Numerics;
using Quibly.Engine;
using ZUQ;

namespace Zuq.Tests.Toolkit;

public class NewInventoryTests
{
    static NewInventoryB Inventory()
    {
        var inv = new NewInventoryB();
        inv.catalog.items.Add(new NewInventoryB.Item { id = "hat", keys = new[] { "colour" }, values = new[] { "red" } });
        return inv;
    }

    [Fact]
    public void UnlockingMakesAnInstanceThenRaisesItsCount()
    {
        var inv = Inventory();
        inv.UnlockItem("shoe");
        Assert.Empty(inv.owned.owned);
        inv.UnlockItem("hat");
        // The first unlock leaves the count at 0 and a repeat adds 1, so the number holds repeats,
        // not copies owned.
        Assert.Equal(0, inv.owned.owned[0].n);
        inv.UnlockItem("hat");
        Assert.Single(inv.owned.owned);
        Assert.Equal(1, inv.owned.owned[0].n);
        Assert.True(inv.owned.owned[0].GetCatalogItem()!.HasValue("colour", "red"));
    }

    [Fact]
    public void TheGenericFormMakesTheGamesInstanceType()
    {
        var holder = new Scene().CreateObject("inv").AddComponent<NewInventoryTest>();
        var inv = holder.testInv;
        inv.catalog.items.Add(new NewInventoryTestBase.GameItemPart { id = "arm", attachment = "left" });
        inv.UnlockItem("arm");
        inv.UnlockItem("arm");
        var owned = Assert.Single(inv.owned.owned);
        Assert.IsType<NewInventoryTestBase.GameItemInstance>(owned);
        Assert.Equal(1, owned.count);
        Assert.Equal("left", ((NewInventoryTestBase.GameItemPart)owned.GetCatalogItem()!).attachment);
    }

    [Theory]
    [InlineData("colour", "red", true)]
    [InlineData("colour", "blue", false)]
    [InlineData("colour", null, false)]
    [InlineData("size", "red", false)]
    [InlineData("size", null, false)] // a missing key is not a key holding nothing
    public void HasValueNeedsTheKeyAndItsExactValue(string key, string? value, bool expected) =>
        Assert.Equal(expected, Inventory().catalog.items[0].HasValue(key, value));

    [Fact]
    public void BadKeyValueDataIsReportedAndTheRestKept()
    {
        // Keys and values pair up by index: "a" takes "1", the second "a" is reported and its "2"
        // dropped, and "b" at index 2 has no partner. Errors come in key order.
        var item = new NewInventoryB.Item { id = "hat", keys = new[] { "a", "a", "b" }, values = new[] { "1", "2" } };
        using var log = Log.Capture();
        item.Init();
        Assert.Equal(new[] { "NewInventoryB.Item hat: key a appears twice", "NewInventoryB.Item hat: key b has no value" }, log.Errors);
        Assert.Equal("1", item.GetValue("a"));
        Assert.Null(item.GetValue("b"));
    }

    [Fact]
    public void EachFormSavesUnderItsOwnFieldNames()
    {
        var plain = Inventory();
        plain.UnlockItem("hat");
        plain.UnlockItem("hat");
        string plainJson = Records.ToJson(plain);
        Assert.Contains("\"owned\":[{\"id\":\"hat\",\"n\":1,", plainJson);
        Assert.DoesNotContain("testString", plainJson);

        var generic = new NewInventoryTestBase.TestInventory();
        generic.catalog.items.Add(new NewInventoryTestBase.GameItem { id = "arm" });
        generic.UnlockItem("arm");
        string genericJson = Records.ToJson(generic);
        // A single unlock saves count 0, so a zero count is still written out.
        Assert.Contains("\"owned\":[{\"id\":\"arm\",\"count\":0,", genericJson);
        Assert.EndsWith(",\"testString\":\"\"}", genericJson);
    }
}
