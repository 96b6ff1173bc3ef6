using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// The game's inventory, read from the design-data record "inventory": the catalog of heads, powerups
/// and coin bundles, the item sets the collection shows, and the soft coins ("SO"). A player who owns
/// no head is given the starting head at set-up. Consuming an item saves at once; everything else is
/// written by the root's save. Main thread only.
/// </summary>
public sealed class InventoryQuibly : InventoryBase
{
    public const string RESOURCE_NAME = "inventory";
    public const string ITEM_CLASS_HEAD = "head";
    public const string ITEM_CLASS_POWERUP = "powerup";
    public const string CURRENCY_SOFT = "SO";
    public const int INITIAL_CURRENCY_SOFT = 200;
    public const string HEADS_PATH = "Heads";
    public const string STARTING_HEAD_ID = "ostrel";
    public const string POWERUP_HIGH_JUMP = "highJump";
    public const string POWERUP_BIGGER = "bigger";
    public const string POWERUP_REVIVE = "revive";
    public const string DEFAULT_ENCYCLOPAEDIA_HOST = "wikipedia.org";

    /// <summary>One item set: the id heads name in their custom data, its egg sprite and its card icon (sprite names).</summary>
    public sealed class ItemSet
    {
        public string id = "";
        public string eggSprite = "";
        public string cardIcon = "";
    }

    public List<ItemSet> m_sets = new();
    /// <summary>The online encyclopaedia's site; the language code goes in front of it.</summary>
    public string m_encyclopaediaHost = DEFAULT_ENCYCLOPAEDIA_HOST;

    /// <summary>
    /// The inventory read from its record, saving through the given store; null with one error line
    /// when the record is missing or cannot be read. The caller runs <see cref="Init"/>.
    /// </summary>
    public static InventoryQuibly? Load(ResourceRegistry resources, IGameSave save) => LoadRecord<InventoryQuibly>(resources, RESOURCE_NAME, save);

    /// <summary>
    /// The base set-up, then the starting head for a player who owns none (written by the next save).
    /// A catalog without heads is one error line and no head is given.
    /// </summary>
    public override void Init()
    {
        base.Init();
        var heads = GetCatalogItemsByClass(ITEM_CLASS_HEAD);
        if (heads == null || heads.Count == 0)
        {
            Log.Error("InventoryQuibly: the catalog has no head, so no starting head is given");
            return;
        }
        if (GetOwnedItemsByClass(ITEM_CLASS_HEAD).Count == 0 && GetStartingHead() is { } start)
            AwardItem(start, 1);
    }

    protected override void InitCurrencies() => RegisterCurrency(CURRENCY_SOFT, INITIAL_CURRENCY_SOFT);

    protected override Type? CatalogCustomDataClass(string itemClass) => InventoryCatalogCustomData.GetCustomDataClass(itemClass);

    protected override Type? OwnedCustomDataClass(string itemClass) => InventoryOwnedCustomData.GetCustomDataClass(itemClass);

    public string EncyclopaediaHost => m_encyclopaediaHost;

    public IReadOnlyList<ItemSet> Sets => m_sets;

    /// <summary>The starting head when the catalog lists it as a head, else a random head.</summary>
    public CatalogItemDefinition? GetStartingHead() =>
        GetCatalogItemById(STARTING_HEAD_ID) is { ItemClass: ITEM_CLASS_HEAD } start ? start : m_catalog.GetRandomItemInClass(ITEM_CLASS_HEAD);

    public int AddCurrency(int amount) => ModifyCurrency(CURRENCY_SOFT, amount);

    /// <summary>Spends soft coins; a cost the balance cannot cover is one warning, changes nothing and answers false.</summary>
    public bool SpendTokens(int cost)
    {
        if (!CanAfford(CURRENCY_SOFT, cost))
        {
            Log.Warning("SpendTokens: cannot afford " + cost + " " + CURRENCY_SOFT + " with a balance of " + GetCurrency(CURRENCY_SOFT));
            return false;
        }
        ModifyCurrency(CURRENCY_SOFT, -cost);
        return true;
    }

    /// <summary>Takes uses off an owned item, then writes the currencies and the owned set at once.</summary>
    public void ConsumeItem(string id, int count)
    {
        State.ConsumeItem(id, count);
        Save();
    }

    public OwnedItem? GetOwnedItemById(string id) => State.GetItem(id);

    /// <summary>The first owned powerup, in class-list order, with uses left; none when there is none.</summary>
    public OwnedItem? GetActivePowerup()
    {
        foreach (var item in GetOwnedItemsByClass(ITEM_CLASS_POWERUP))
        {
            if (item.RemainingUses > 0)
                return item;
        }
        return null;
    }

    public OwnedItem? GetRandomOwned(string itemClass) => State.GetRandomInClass(itemClass);

    /// <summary>
    /// The class's listed catalog entries the player does not own, in catalog order, in a buffer
    /// shared by these queries (valid until the next one); answers the count.
    /// </summary>
    public int GetUnownedItems(string itemClass, out CatalogItemDefinition[] result)
    {
        result = CatalogScratchPad;
        return m_catalog.GetCatalogItemsDelegate(itemClass, result, entry => !IsUnlocked(entry.Id));
    }

    /// <summary>A uniformly random entry of the class the player does not own; none when every one is owned.</summary>
    public CatalogItemDefinition? GetRandomLocked(string itemClass)
    {
        int count = GetUnownedItems(itemClass, out var unowned);
        return count == 0 ? null : unowned[EngineRandom.Range(0, count)];
    }

    public CatalogItemDefinition? GetRandomFromCatalog(string itemClass) => m_catalog.GetRandomItemInClass(itemClass);

    /// <summary>The class's listed entries of the item set, in the shared buffer; answers the count.</summary>
    public int GetItemsBySet(string itemClass, string setId, out CatalogItemDefinition[] result)
    {
        result = CatalogScratchPad;
        return m_catalog.GetCatalogItemsDelegate(itemClass, result, entry => entry.GetSetId() == setId);
    }

    /// <summary>Every listed entry the chooser accepts, in the shared buffer; answers the count.</summary>
    public int GetCatalogItemsDelegate(out CatalogItemDefinition[] result, Predicate<CatalogItemDefinition> chooser)
    {
        result = CatalogScratchPad;
        return m_catalog.GetCatalogItemsDelegate(result, chooser);
    }

    public int GetNumHeadsToUnlock() =>
        (GetCatalogItemsByClass(ITEM_CLASS_HEAD)?.Count ?? 0) - State.GetNumOwnedItemsByClass(ITEM_CLASS_HEAD, false);

    /// <summary>The card icon of the first set with the id; none for a set the record does not list.</summary>
    public Sprite? GetSetIcon(string setId, SpriteLibrary sprites)
    {
        foreach (var set in m_sets)
        {
            if (set.id == setId)
                return string.IsNullOrEmpty(set.cardIcon) ? null : sprites.Get(set.cardIcon);
        }
        return null;
    }
}
