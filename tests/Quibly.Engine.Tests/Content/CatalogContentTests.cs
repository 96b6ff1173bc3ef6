/*
 * Loads the catalog once into static fields and runs content checks over it, so a failure here
 * points at the data files more often than at engine code. Read splits the JSON into entries and
 * sets, and OfClass picks the entries of one item class. The Heads and Bundles properties turn
 * those into ids, giving each head or bundle its own theory case, which then looks its entry up
 * again by id. English texts and fonts come from the engine's own loaders, because the checks ask
 * what the game could show.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quibly.Engine.Tests;

/// <summary>
/// The shipped item catalog (records/inventory.json) against what the game needs of it: ids it can
/// use as resource paths, the starting head, heads that name a known set and carry sane life years,
/// a card place each, their name and biography texts, bundles that give coins, and the sprites the
/// sets name. Read as plain JSON, so the check does not depend on the game's own inventory types.
/// </summary>
public partial class CatalogContentTests
{
    /// <summary>
    /// Item is the whole catalog entry. Custom is the parsed content of its CustomData string, or
    /// null when that is missing or empty.
    /// </summary>
    sealed record Entry(string Id, string ItemClass, JsonElement Item, JsonElement? Custom);

    sealed record Catalog(List<Entry> Entries, List<(string Id, string EggSprite, string CardIcon)> Sets);

    /// <summary>
    /// Runs when the class is first used, so an exception in Read, such as from a missing property,
    /// fails the tests of this class together and not just one.
    /// </summary>
    static readonly Catalog s_catalog = Read();
    static readonly LocalisationStore s_terms = LocalisationStore.Load(ContentFolder.Resources);
    static readonly FontLibrary s_fonts = new(ContentFolder.Resources);

    static Catalog Read()
    {
        var json = File.ReadAllText(Path.Combine(ContentFolder.Path, "records", "inventory.json"));
        // Read as the record reader does: comments and trailing commas allowed.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        var entries = new List<Entry>();
        foreach (var item in root.GetProperty("m_catalog").GetProperty("Catalog").EnumerateArray())
        {
            JsonElement? custom = null;
            // CustomData is a string that itself holds JSON, so it needs a second parse. That
            // parse uses the default options, so comments or trailing commas inside the string
            // throw although the outer file may have them.
            if (item.TryGetProperty("CustomData", out var text) && text.GetString() is { Length: > 0 } data)
            {
                using var inner = JsonDocument.Parse(data);
                // A JsonElement reads from its document's memory and cannot be used once the
                // document is disposed. Clone makes it independent, and the entry's own element is
                // cloned below for the same reason.
                custom = inner.RootElement.Clone();
            }
            entries.Add(new Entry(item.GetProperty("Id").GetString()!, item.GetProperty("ItemClass").GetString()!, item.Clone(), custom));
        }
        // ToList runs the query now, while doc is still open; the tuples then hold plain strings
        // that outlive it.
        var sets = root.GetProperty("m_sets").EnumerateArray()
            .Select(s => (s.GetProperty("id").GetString()!, s.GetProperty("eggSprite").GetString()!, s.GetProperty("cardIcon").GetString()!))
            .ToList();
        return new Catalog(entries, sets);
    }

    static IEnumerable<Entry> OfClass(string itemClass) => s_catalog.Entries.Where(e => e.ItemClass == itemClass);

    /// <summary>
    /// Passes ids and not entries, because Entry is private and cannot appear in the type of a
    /// public property.
    /// </summary>
    public static TheoryData<string> Heads => new(OfClass("head").Select(e => e.Id));
    public static TheoryData<string> Bundles => new(OfClass("bundle").Select(e => e.Id));

    [GeneratedRegex("^[a-z]+$")]
    private static partial Regex PlainLowerCase();

    [Fact]
    public void Ids_are_unique_and_head_ids_are_plain_lower_case_letters()
    {
        var repeated = s_catalog.Entries.GroupBy(e => e.Id).Where(g => g.Count() > 1).Select(g => g.Key);
        Assert.Empty(repeated);
        // A head's id becomes part of its photo's and voice's resource paths.
        Assert.All(OfClass("head"), e => Assert.Matches(PlainLowerCase(), e.Id));
        Assert.All(s_catalog.Entries, e => Assert.Contains(e.ItemClass, new[] { "head", "powerup", "bundle" }));
    }

    [Fact]
    public void There_are_enough_heads_in_enough_sets_and_the_starting_head_is_one_of_them()
    {
        var heads = OfClass("head").ToList();
        Assert.True(heads.Count >= 24, $"{heads.Count} heads");
        Assert.True(s_catalog.Sets.Count >= 4, $"{s_catalog.Sets.Count} sets");
        // A count equal to the distinct count means no set id is used twice.
        Assert.Equal(s_catalog.Sets.Count, s_catalog.Sets.Select(s => s.Id).Distinct().Count());
        // Every set has heads to collect, or its part of the collection screen stays empty.
        foreach (var set in s_catalog.Sets)
            Assert.Contains(heads, h => h.Custom!.Value.GetProperty("set").GetString() == set.Id);
        Assert.Contains(heads, h => h.Id == "ostrel");
    }

    [Theory]
    [MemberData(nameof(Heads))]
    public void A_head_names_a_known_set_has_sane_years_and_its_card_texts(string id)
    {
        var head = OfClass("head").Single(e => e.Id == id);
        Assert.NotNull(head.Custom);
        var data = head.Custom!.Value;
        Assert.Contains(data.GetProperty("set").GetString(), s_catalog.Sets.Select(s => s.Id));
        Assert.Equal(JsonValueKind.String, data.GetProperty("wiki").ValueKind);
        // Years before the common era are negative, so plain integer order works: born -50 and
        // died 20 passes.
        int born = data.GetProperty("born").GetInt32();
        int died = data.GetProperty("died").GetInt32();
        Assert.True(born < died, $"born {born}, died {died}");
        Assert.True(died < 1900, $"died {died}");
        Assert.False(head.Item.GetProperty("IsStackable").GetBoolean());

        var english = s_terms.Terms(LocalisationStore.English);
        // The id ostrel looks up HEADS/NAME_OSTREL and HEADS/BIO_OSTREL. Invariant upper-casing
        // keeps the keys the same on machines whose culture maps letters such as i differently.
        foreach (var key in new[] { "HEADS/NAME_" + id.ToUpperInvariant(), "HEADS/BIO_" + id.ToUpperInvariant() })
        {
            Assert.True(english.TryGetValue(key, out var text) && text.Length > 0, key + " has no English text");
            Assert.True(s_fonts.CanDraw(text!), key + " has characters the fonts lack");
        }
        if (born < 0)
            Assert.True(english.ContainsKey("GAME/BCE"), "a year before the common era needs GAME/BCE");
    }

    [Fact]
    public void Every_head_has_its_own_card_number()
    {
        var numbers = OfClass("head").Select(h => h.Custom!.Value.GetProperty("cardNumber").GetInt32()).ToList();
        Assert.Equal(numbers.Count, numbers.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Bundles))]
    public void A_coin_bundle_gives_a_positive_amount_of_coins(string id)
    {
        var bundle = OfClass("bundle").Single(e => e.Id == id);
        // Only amounts with the code SO are counted, so a bundle that gives nothing but other
        // currencies fails.
        var coins = bundle.Item.GetProperty("CatalogItemBundleInfo").GetProperty("BundledCurrencyAmounts").EnumerateArray()
            .Where(c => c.GetProperty("code").GetString() == "SO")
            .Select(c => c.GetProperty("amount").GetInt32())
            .ToList();
        // Needed before the next check, because Assert.All passes on an empty list.
        Assert.NotEmpty(coins);
        Assert.All(coins, amount => Assert.True(amount > 0, $"{id} gives {amount}"));
    }

    [Fact]
    public void Every_sprite_a_set_names_exists_and_the_drawings_read_without_faults()
    {
        // Capture has to start before Load, since faults in the drawings are reported to the log
        // and not thrown.
        using var log = Log.Capture();
        var sprites = SpriteLibrary.Load(ContentFolder.Resources);
        Assert.Empty(log.Errors);
        foreach (var (_, egg, icon) in s_catalog.Sets)
        {
            Assert.True(sprites.Contains(egg), egg);
            Assert.True(sprites.Contains(icon), icon);
        }
    }
}
