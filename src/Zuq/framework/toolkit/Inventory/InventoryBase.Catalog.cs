using Quibly.Engine;

namespace ZUQ;

// The catalog: every item there is, as authored in the inventory's record.
public abstract partial class InventoryBase
{
    /// <summary>
    /// The catalog's entries in authored order, with an index by id and one list per item class
    /// (catalog order), built by <see cref="Init"/>. Excluded entries and entries that fail the load
    /// checks are in neither.
    /// </summary>
    public sealed class CatalogDefinition
    {
        public List<CatalogItemDefinition> Catalog = new();

        Dictionary<string, CatalogItemDefinition> m_itemsById = new(StringComparer.Ordinal);
        readonly Dictionary<string, List<CatalogItemDefinition>> m_itemsByClass = new(StringComparer.Ordinal);

        /// <summary>
        /// Reads each entry's custom data and builds the indexes. An entry whose id is already taken, or
        /// a bundle that contains itself (directly or through other bundles), lists a different number
        /// of items and amounts, or contains an id the catalog does not list, is left out with one error
        /// line; the rest load.
        /// </summary>
        public void Init(Func<string, Type?> customDataClass)
        {
            m_itemsById = new Dictionary<string, CatalogItemDefinition>(Catalog.Count, StringComparer.Ordinal);
            m_itemsByClass.Clear();

            var candidates = new Dictionary<string, CatalogItemDefinition>(Catalog.Count, StringComparer.Ordinal);
            foreach (var entry in Catalog)
            {
                entry.InitCustomData(customDataClass(entry.ItemClass));
                entry.LeftOut = false;
                if (entry.exclude)
                    continue;
                if (!candidates.TryAdd(entry.Id, entry))
                    LeaveOut(entry, "its id is already used by an earlier entry");
            }

            var checks = new Dictionary<CatalogItemDefinition, BundleCheck>();
            foreach (var entry in Catalog)
            {
                if (entry.exclude || entry.LeftOut)
                    continue;
                if (CheckBundle(entry, candidates, checks) != BundleCheck.Good)
                    continue;
                m_itemsById.Add(entry.Id, entry);
                if (!m_itemsByClass.TryGetValue(entry.ItemClass, out var list))
                    m_itemsByClass[entry.ItemClass] = list = new List<CatalogItemDefinition>();
                list.Add(entry);
            }
        }

        enum BundleCheck { Checking, Good, Bad }

        // Depth first over the bundles' contents, so a cycle is met while its first bundle is still being checked.
        static BundleCheck CheckBundle(CatalogItemDefinition entry, Dictionary<string, CatalogItemDefinition> candidates,
                                       Dictionary<CatalogItemDefinition, BundleCheck> checks)
        {
            if (checks.TryGetValue(entry, out var known))
                return known;
            var info = entry.CatalogItemBundleInfo;
            if (info == null)
                return checks[entry] = BundleCheck.Good;
            if (info.BundledItems.Length != info.BundledItemAmounts.Length)
            {
                LeaveOut(entry, "its bundle lists " + info.BundledItems.Length + " items but " + info.BundledItemAmounts.Length + " amounts");
                return checks[entry] = BundleCheck.Bad;
            }
            checks[entry] = BundleCheck.Checking;
            foreach (string id in info.BundledItems)
            {
                string? fault = null;
                if (id == entry.Id)
                    fault = "its bundle contains itself";
                else if (!candidates.TryGetValue(id, out var inner))
                    fault = "its bundle contains " + id + ", which is not in the catalog";
                else
                {
                    var check = CheckBundle(inner, candidates, checks);
                    if (check == BundleCheck.Checking)
                        fault = "its bundle contains itself through " + id;
                    else if (check == BundleCheck.Bad)
                        fault = "its bundle contains " + id + ", which is left out";
                }
                if (fault != null)
                {
                    LeaveOut(entry, fault);
                    return checks[entry] = BundleCheck.Bad;
                }
            }
            return checks[entry] = BundleCheck.Good;
        }

        static void LeaveOut(CatalogItemDefinition entry, string reason)
        {
            entry.LeftOut = true;
            Log.Error("Inventory catalog: " + entry.Id + " is left out: " + reason);
        }

        public CatalogItemDefinition? GetCatalogItem(string? id) =>
            id != null && m_itemsById.TryGetValue(id, out var entry) ? entry : null;

        public IReadOnlyList<CatalogItemDefinition>? GetCatalogItemsByClass(string itemClass) =>
            itemClass != null && m_itemsByClass.TryGetValue(itemClass, out var list) ? list : null;

        public IReadOnlyList<CatalogItemDefinition> GetCatalog() => Catalog;

        /// <summary>A uniformly random entry of the class; none with one error line when it has none.</summary>
        public CatalogItemDefinition? GetRandomItemInClass(string itemClass)
        {
            var list = GetCatalogItemsByClass(itemClass);
            if (list == null || list.Count == 0)
            {
                Log.Error("GetRandomItemInClass nothing in class " + itemClass);
                return null;
            }
            return list[EngineRandom.Range(0, list.Count)];
        }

        /// <summary>Writes every listed entry the chooser accepts into the result, from its first slot, in order; answers the count.</summary>
        public int GetCatalogItemsDelegate(CatalogItemDefinition[] result, Predicate<CatalogItemDefinition> chooser) =>
            Choose(Catalog, result, entry => !entry.exclude && !entry.LeftOut && chooser(entry));

        /// <summary>The same over one class.</summary>
        public int GetCatalogItemsDelegate(string itemClass, CatalogItemDefinition[] result, Predicate<CatalogItemDefinition> chooser) =>
            GetCatalogItemsByClass(itemClass) is { } list ? Choose(list, result, chooser) : 0;

        public void SortAllItems(Comparison<CatalogItemDefinition> comparison) => Catalog.Sort(comparison);

        public void SortClass(string itemClass, Comparison<CatalogItemDefinition> comparison)
        {
            if (itemClass != null && m_itemsByClass.TryGetValue(itemClass, out var list))
                list.Sort(comparison);
        }
    }

    /// <summary>
    /// One catalog entry. Its JSON is also the form of a gift the backend sends. The custom data is the
    /// JSON text of the class's catalog custom-data record; the record itself is kept beside it.
    /// </summary>
    public sealed class CatalogItemDefinition : IRecordHooks
    {
        public const int PRICE_NO_PRICE = -1;

        public bool exclude;
        public string Id = "";
        public string ItemClass = "";
        public CurrencyAmount[] PricesSerialised = Array.Empty<CurrencyAmount>();
        public BundleJSON? CatalogItemBundleInfo;
        public string? CustomData;
        public bool IsStackable;
        public bool IsConsumable;

        CatalogItemCustomDataBase? m_customData;
        Type? m_customDataType;

        /// <summary>Failed the catalog's load checks, so it is in no index.</summary>
        internal bool LeftOut { get; set; }

        public sealed class CurrencyAmount
        {
            public string code = "";
            public int amount;
        }

        /// <summary>A bundle's contents: items with parallel amounts, and currency amounts.</summary>
        public sealed class BundleJSON
        {
            public string[] BundledItems = Array.Empty<string>();
            public int[] BundledItemAmounts = Array.Empty<int>();
            public CurrencyAmount[] BundledCurrencyAmounts = Array.Empty<CurrencyAmount>();

            /// <summary>The amount of the first bundled currency with the code, else 0.</summary>
            public int GetBundledCurrency(string code)
            {
                foreach (var amount in BundledCurrencyAmounts)
                {
                    if (amount.code == code)
                        return amount.amount;
                }
                return 0;
            }
        }

        /// <summary>Base of the game's catalog custom-data records.</summary>
        public abstract class CatalogItemCustomDataBase
        {
        }

        public string DisplayName => Id;
        public string Description => Id;
        public override string ToString() => Id;

        /// <summary>The amount of the first price in the currency, else <see cref="PRICE_NO_PRICE"/>.</summary>
        public int GetPrice(string code)
        {
            foreach (var price in PricesSerialised)
            {
                if (price.code == code)
                    return price.amount;
            }
            return PRICE_NO_PRICE;
        }

        /// <summary>The first price and its currency; with no price, one error line and <see cref="PRICE_NO_PRICE"/>.</summary>
        public int GetPrice(out string? code)
        {
            if (PricesSerialised.Length == 0)
            {
                Log.Error("Price for " + Id + " not defined");
                code = null;
                return PRICE_NO_PRICE;
            }
            code = PricesSerialised[0].code;
            return PricesSerialised[0].amount;
        }

        public bool IsFree => PricesSerialised.Length == 1 && PricesSerialised[0].amount == 0;

        public bool IsBundle => CatalogItemBundleInfo is { } info && (info.BundledCurrencyAmounts.Length > 0 || info.BundledItems.Length > 0);

        /// <summary>A bundle with something in it and an amount for each of its items (what a gift must be).</summary>
        public bool IsValidBundle => IsBundle && CatalogItemBundleInfo is { } info && info.BundledItems.Length == info.BundledItemAmounts.Length;

        public CatalogItemCustomDataBase? CustomDataObject => m_customData;

        public string GetCustomDataString() => CustomData ?? "";

        /// <summary>Reads the custom-data record of the given type (none for no type) from <see cref="CustomData"/>.</summary>
        public void InitCustomData(Type? type)
        {
            m_customDataType = type;
            m_customData = (CatalogItemCustomDataBase?)ReadCustomData(type, typeof(CatalogItemCustomDataBase), CustomData, "Catalog entry " + Id);
        }

        void IRecordHooks.OnBeforeWrite()
        {
            if (m_customData != null)
                CustomData = Records.ToJson(m_customData);
            else if (CustomData == null && m_customDataType != null)
                CustomData = Records.ToJson(ReadCustomData(m_customDataType, typeof(CatalogItemCustomDataBase), null, "Catalog entry " + Id));
        }

        // The record is made by InitCustomData, once the class's record type is known.
        void IRecordHooks.OnAfterRead() { }
    }
}
