using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// The item store: the catalog of every item there is (design data, read with the inventory's
/// record), the items the player owns (saved under "inventory") and the currencies (one
/// <see cref="ServerCurrency"/> each, registered by the game's subclass). It awards, consumes and
/// merges items, opens bundles, answers catalog, ownership and price queries, and writes itself on
/// <see cref="Save"/>. The game supplies its currencies and, through <see cref="CatalogCustomDataClass"/>
/// and <see cref="OwnedCustomDataClass"/>, which custom-data record each item class carries.
/// Main thread only; everything but the catalog is usable after <see cref="Init"/>.
/// </summary>
public abstract partial class InventoryBase : StateSaveContainerSO<InventoryBase.OwnedItems>
{
    public const string SAVE_KEY = "inventory";
    public const string ITEM_CLASS_BUNDLE = "bundle";

    public CatalogDefinition m_catalog = new();

    readonly Dictionary<string, ServerCurrency> m_currencies = new(StringComparer.Ordinal);
    bool m_needsCurrencySync;
    // Result buffer of the catalog queries, as long as the catalog; a result lives until the next query.
    CatalogItemDefinition[] m_catalogScratchPad = Array.Empty<CatalogItemDefinition>();
    long m_lastAwardedItemTimestamp;
    long m_lastCurrencyUpdateTimestamp;

    /// <summary>Raised by every currency change with the code and the change.</summary>
    public event Action<string, int> OnCurrenciesUpdated = delegate { };

    /// <summary>Raised by every award of a single item (not by a bundle itself).</summary>
    public event Action<OwnedItem> OnItemAwarded = delegate { };

    /// <summary>The device's local clock, for the award and currency stamps.</summary>
    public Func<DateTime> DeviceClock { get; set; } = static () => GameZUQ.TimeManager?.NowSystem() ?? DateTime.Now;

    protected InventoryBase() : base(SAVE_KEY) { }

    /// <summary>
    /// The inventory read from its design-data record, saving through the given store; null with one
    /// error line when the record is missing or cannot be read. The caller runs <see cref="Init"/>.
    /// </summary>
    public static T? LoadRecord<T>(ResourceRegistry resources, string recordName, IGameSave save) where T : InventoryBase, new()
    {
        var inventory = EntityManager.LoadDefinition<T>(resources, recordName, typeof(T).Name);
        if (inventory != null)
            inventory.m_gameSave = save;
        return inventory;
    }

    // ---- set-up and saving ----

    /// <summary>Indexes the catalog, loads the owned set and registers the currencies.</summary>
    public virtual void Init()
    {
        InitItems();
        m_catalogScratchPad = new CatalogItemDefinition[m_catalog.Catalog.Count];
        InitCurrencies();
    }

    public void InitItems()
    {
        m_catalog.Init(CatalogCustomDataClass);
        LoadState();
        State.Init(m_catalog, OwnedCustomDataClass);
    }

    /// <summary>Registers the game's currencies (<see cref="RegisterCurrency"/>).</summary>
    protected abstract void InitCurrencies();

    /// <summary>The catalog custom-data record type of an item class; null for a class without one.</summary>
    protected virtual Type? CatalogCustomDataClass(string itemClass) => null;

    /// <summary>The owned custom-data record type of an item class; null for a class without one.</summary>
    protected virtual Type? OwnedCustomDataClass(string itemClass) => null;

    /// <summary>Loads the currency saved under the code (or starts it at the initial amount) and keeps it.</summary>
    protected ServerCurrency RegisterCurrency(string code, int initialAmount)
    {
        var currency = ServerCurrency.Load(code, initialAmount, SaveStore);
        m_currencies[code] = currency;
        return currency;
    }

    /// <summary>Writes the currencies, then the owned set.</summary>
    public void Save()
    {
        SaveCurrency();
        SaveItems();
    }

    public void SaveCurrency()
    {
        foreach (var currency in m_currencies.Values)
            currency.Save();
    }

    public void SaveItems() => SaveState();

    /// <summary>The buffer the catalog queries of the game write into.</summary>
    protected CatalogItemDefinition[] CatalogScratchPad => m_catalogScratchPad;

    // ---- currencies ----

    bool TryGetCurrency(string code, out ServerCurrency currency)
    {
        if (code != null && m_currencies.TryGetValue(code, out currency!))
            return true;
        Log.Error("Unknown currency " + code);
        currency = null!;
        return false;
    }

    /// <summary>The balance of the currency; 0 with one error line for a code that names none.</summary>
    public int GetCurrency(string code) => TryGetCurrency(code, out var currency) ? currency.Balance : 0;

    public bool CanAfford(string code, int cost) => GetCurrency(code) >= cost;

    /// <summary>The entry has a price in the currency and the balance covers it.</summary>
    public bool CanAfford(CatalogItemDefinition entry, string code)
    {
        int price = entry.GetPrice(code);
        return price != CatalogItemDefinition.PRICE_NO_PRICE && CanAfford(code, price);
    }

    /// <summary>The balance covers the entry's first price.</summary>
    public bool CanAfford(CatalogItemDefinition entry)
    {
        int price = entry.GetPrice(out string? code);
        return !string.IsNullOrEmpty(code) && CanAfford(code, price);
    }

    /// <summary>
    /// Changes the currency's balance and answers the new one. A code that names no currency is one
    /// error line and changes nothing (answering 0); so is a spend the balance cannot cover (one
    /// warning, answering the balance), since the floored balance would hide the debt from the player.
    /// The currency is written by the next <see cref="Save"/>.
    /// </summary>
    public int ModifyCurrency(string code, int delta)
    {
        if (!TryGetCurrency(code, out var currency))
            return 0;
        if (delta < 0 && (long)currency.Balance + delta < 0)
        {
            Log.Warning("ModifyCurrency: cannot take " + -(long)delta + " " + code + " from a balance of " + currency.Balance);
            return currency.Balance;
        }
        currency.ModifyBalance(delta, ServerCurrency.TRANSACTION_SOURCE_SESSION);
        m_lastCurrencyUpdateTimestamp = DeviceClock().ToJsMillis();
        foreach (var c in m_currencies.Values)
            m_needsCurrencySync |= c.HasUnsynced;
        OnCurrenciesUpdated(code, delta);
        return currency.Balance;
    }

    /// <summary>Some currency holds changes no server has seen.</summary>
    public bool NeedsCurrencySync => m_needsCurrencySync;

    public void SyncTransactions() => m_needsCurrencySync = false;

    // ---- awards ----

    /// <summary>Awards the catalog item with this id; none with one error line when the catalog has no such item.</summary>
    public OwnedItem? AwardItem(string id, int count)
    {
        var entry = GetCatalogItemById(id);
        if (entry == null)
        {
            Log.Error("WinItem: item not defined in catalog " + id);
            return null;
        }
        return AwardItem(entry, count);
    }

    /// <summary>
    /// Awards an item: a bundle adds its currency amounts and awards each of its items with its own
    /// count (answering none); anything else is owned once more (a stackable item gains the count,
    /// a new one starts with it, a non-stackable one already owned is unchanged) and answered.
    /// </summary>
    public OwnedItem? AwardItem(CatalogItemDefinition entry, int count)
    {
        if (entry.IsBundle)
        {
            AwardBundle(entry);
            return null;
        }
        var item = State.GetItem(entry.Id);
        m_lastAwardedItemTimestamp = DeviceClock().ToJsMillis();
        if (item == null)
            item = State.AwardNewItem(entry, count, OwnedCustomDataClass(entry.ItemClass));
        else if (entry.IsStackable)
            item.Increment(count);
        OnItemAwarded(item);
        return item;
    }

    void AwardBundle(CatalogItemDefinition bundle)
    {
        var info = bundle.CatalogItemBundleInfo!;
        foreach (var amount in info.BundledCurrencyAmounts)
            ModifyCurrency(amount.code, amount.amount);
        // Items go by id through the catalog, whose bundles were checked for cycles at load. An entry
        // that never went through that check (a gift) may still have too few amounts.
        for (int i = 0; i < info.BundledItems.Length; i++)
        {
            if (i < info.BundledItemAmounts.Length)
                AwardItem(info.BundledItems[i], info.BundledItemAmounts[i]);
            else
                Log.Error("Bundle " + bundle.Id + " has no amount for its item " + info.BundledItems[i] + "; it is not awarded");
        }
    }

    // ---- queries ----

    public CatalogItemDefinition? GetCatalogItemById(string? id) => string.IsNullOrEmpty(id) ? null : m_catalog.GetCatalogItem(id);

    public IReadOnlyList<CatalogItemDefinition>? GetCatalogItemsByClass(string itemClass) => m_catalog.GetCatalogItemsByClass(itemClass);

    public IReadOnlyList<OwnedItem> GetOwnedItemsByClass(string itemClass) => State.GetOwnedItemsByClass(itemClass);

    public bool IsUnlocked(string id) => State.IsOwned(id);

    /// <summary>The lowest acknowledge level among the class's owned items (all of them for none); EQUIPPED when there are none.</summary>
    public OwnedItem.AcknowledgeLevel GetLowestItemAck(string? itemClass) => State.GetLowestAckLevel(itemClass);

    public OwnedItems GetOwnedItems() => State;

    /// <summary>A currency changed or an item was awarded after the time (ms since 1970, device clock).</summary>
    public bool HasChangedSinceTimestamp(long millis) => m_lastCurrencyUpdateTimestamp > millis || m_lastAwardedItemTimestamp > millis;

    // Writes what the chooser accepts into the result from its first slot, as many as fit; answers the count.
    static int Choose<T>(IReadOnlyList<T> source, T[] result, Predicate<T> chooser)
    {
        int count = 0;
        for (int i = 0; i < source.Count && count < result.Length; i++)
        {
            if (chooser(source[i]))
                result[count++] = source[i];
        }
        return count;
    }

    // ---- custom data ----

    /// <summary>
    /// A custom-data record of the given type read from its JSON text (a default one for empty text);
    /// null for no type. Fields that cannot be read take their defaults, one error line each.
    /// </summary>
    internal static object? ReadCustomData(Type? type, Type baseType, string? text, string owner)
    {
        if (type == null)
            return null;
        if (!baseType.IsAssignableFrom(type))
        {
            Log.Error(owner + ": custom data class " + type.Name + " is not a " + baseType.Name);
            return null;
        }
        if (string.IsNullOrEmpty(text))
            return Activator.CreateInstance(type, nonPublic: true);
        var record = Records.FromJsonSalvaging(type, text, out var faults, out string? error);
        if (record == null)
        {
            Log.Error(owner + ": custom data could not be read (" + error + "); using defaults");
            return Activator.CreateInstance(type, nonPublic: true);
        }
        foreach (var fault in faults)
            Log.Error(owner + ": custom data field '" + fault.Field + "' could not be read (" + fault.Reason + "); using its default");
        return record;
    }

    /// <summary>Two small value records for callers that pass amounts around.</summary>
    public sealed class CurrencyRecord
    {
        public string code = "";
        public int amount;
    }

    public sealed class ItemGiveRecord
    {
        public string item = "";
        public int amount;
    }
}
