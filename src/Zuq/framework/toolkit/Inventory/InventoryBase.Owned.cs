using Quibly.Engine;

namespace ZUQ;

// What the player owns: the saved set and its items.
public abstract partial class InventoryBase
{
    /// <summary>
    /// One owned item. Its custom data is the JSON text of the class's owned custom-data record; the
    /// record is kept beside it and written back into the text before every save.
    /// </summary>
    public sealed class OwnedItem : IRecordHooks
    {
        public enum AcknowledgeLevel
        {
            NONE = 0,
            SEEN = 1,
            USED = 2,
            EQUIPPED = 3,
        }

        public string Id = "";
        public string ItemClass = "";
        public int RemainingUses = 1;
        public AcknowledgeLevel ackLevel;
        public string customData = "";

        CustomDataBase? m_customData;
        CatalogItemDefinition? m_catalogItem;

        /// <summary>Base of the game's owned custom-data records.</summary>
        public abstract class CustomDataBase
        {
        }

        public string DisplayName => m_catalogItem?.Id ?? Id;
        public string Description => m_catalogItem?.Id ?? Id;

        /// <summary>Raises the level, never lowers it; answers whether it changed.</summary>
        public bool Acknowledge(AcknowledgeLevel level)
        {
            if (level <= ackLevel)
                return false;
            ackLevel = level;
            return true;
        }

        public void Unacknowledge() => ackLevel = AcknowledgeLevel.NONE;
        public AcknowledgeLevel GetAckLevel() => ackLevel;
        public void SetAckLevel(AcknowledgeLevel level) => ackLevel = level;

        /// <summary>Adds uses to a stackable item; answers the uses.</summary>
        public int Increment(int count)
        {
            if (m_catalogItem != null && m_catalogItem.IsStackable)
                RemainingUses += count;
            return RemainingUses;
        }

        /// <summary>Takes the larger uses of a stackable item and the larger acknowledge level; answers whether the uses changed.</summary>
        public bool Merge(OwnedItem remote)
        {
            bool changed = false;
            if (m_catalogItem != null && m_catalogItem.IsStackable && remote.RemainingUses > RemainingUses)
            {
                RemainingUses = remote.RemainingUses;
                changed = true;
            }
            if (remote.ackLevel > ackLevel)
                ackLevel = remote.ackLevel;
            return changed;
        }

        public void InitItem(CatalogItemDefinition entry) => m_catalogItem = entry;

        /// <summary>Its catalog entry; none for an item the catalog no longer lists.</summary>
        public CatalogItemDefinition? GetCatalogItem() => m_catalogItem;

        public CustomDataBase? CustomDataObject => m_customData;

        public string GetCustomDataString() => customData;

        /// <summary>Reads the custom-data record of the given type (none for no type) from <see cref="customData"/>.</summary>
        public void InitCustomData(Type? type) =>
            m_customData = (CustomDataBase?)ReadCustomData(type, typeof(CustomDataBase), customData, "Owned Item " + Log.OneLine(Id));

        // An item without a record (its class has none, or the catalog no longer lists it) keeps its
        // text exactly as it was read.
        void IRecordHooks.OnBeforeWrite()
        {
            if (m_customData != null)
                customData = Records.ToJson(m_customData);
        }

        void IRecordHooks.OnAfterRead() { }
    }

    /// <summary>
    /// The saved set: <see cref="Items"/> is all that is written. Items whose id the catalog lists are
    /// indexed by id and by class; the others stay in the list, unused, so a catalog change never
    /// deletes what the player owns.
    /// </summary>
    public sealed class OwnedItems : StateSaveBase
    {
        public List<OwnedItem> Items = new();

        Dictionary<string, OwnedItem> m_itemLookup = new(StringComparer.Ordinal);
        readonly Dictionary<string, List<OwnedItem>> m_itemsByClass = new(StringComparer.Ordinal);

        /// <summary>
        /// Links the items to the catalog and indexes them, walking from the last to the first: of two
        /// items with one id the earlier is removed, with one error line; an item whose id the catalog
        /// does not list (or excludes) is kept unindexed with one error line. The class lists so hold
        /// each class's items in the reverse of their saved order.
        /// </summary>
        public void Init(CatalogDefinition catalog, Func<string, Type?> customDataClass)
        {
            m_itemLookup = new Dictionary<string, OwnedItem>(Items.Count + 5, StringComparer.Ordinal);
            m_itemsByClass.Clear();
            for (int i = Items.Count - 1; i >= 0; i--)
            {
                var item = Items[i];
                if (m_itemLookup.ContainsKey(item.Id))
                {
                    Log.Error("Owned Item " + Log.OneLine(item.Id) + " has duplicates somehow! Removing.");
                    Items.RemoveAt(i);
                    continue;
                }
                var entry = catalog.GetCatalogItem(item.Id);
                if (entry == null)
                {
                    Log.Error("Owned Item " + Log.OneLine(item.Id) + " not found in catalog");
                    continue;
                }
                item.InitItem(entry);
                item.InitCustomData(customDataClass(item.ItemClass));
                Index(item);
            }
        }

        void Index(OwnedItem item)
        {
            m_itemLookup[item.Id] = item;
            if (!m_itemsByClass.TryGetValue(item.ItemClass, out var list))
                m_itemsByClass[item.ItemClass] = list = new List<OwnedItem>();
            list.Add(item);
        }

        public OwnedItem? GetItem(string? id) =>
            !string.IsNullOrEmpty(id) && m_itemLookup.TryGetValue(id, out var item) ? item : null;

        public bool IsOwned(string? id) => GetItem(id) != null;

        public IReadOnlyList<OwnedItem> GetOwnedItemsByClass(string itemClass) =>
            itemClass != null && m_itemsByClass.TryGetValue(itemClass, out var list) ? list : Array.Empty<OwnedItem>();

        /// <summary>How many of the class are owned, or with <paramref name="countStackedItems"/> the sum of their uses.</summary>
        public int GetNumOwnedItemsByClass(string itemClass, bool countStackedItems)
        {
            var list = GetOwnedItemsByClass(itemClass);
            if (!countStackedItems)
                return list.Count;
            int uses = 0;
            foreach (var item in list)
                uses += item.RemainingUses;
            return uses;
        }

        /// <summary>A uniformly random owned item of the class; none with one error line when there is none.</summary>
        public OwnedItem? GetRandomInClass(string itemClass)
        {
            var list = GetOwnedItemsByClass(itemClass);
            if (list.Count == 0)
            {
                Log.Error("GetRandomItemInClass nothing in class " + itemClass);
                return null;
            }
            return list[EngineRandom.Range(0, list.Count)];
        }

        /// <summary>Writes every indexed item the chooser accepts into the result, from its first slot, in saved order; answers the count.</summary>
        public int GetOwnedItemsDelegate(OwnedItem[] result, Predicate<OwnedItem> chooser) =>
            Choose(Items, result, item => item.GetCatalogItem() != null && chooser(item));

        /// <summary>The same over one class, in class-list order.</summary>
        public int GetOwnedItemsDelegate(string itemClass, OwnedItem[] result, Predicate<OwnedItem> chooser) =>
            Choose(GetOwnedItemsByClass(itemClass), result, chooser);

        /// <summary>The sum of the uses of the indexed items the chooser accepts.</summary>
        public int GetNumOwnedItemsDelegate(Predicate<OwnedItem> chooser)
        {
            int uses = 0;
            foreach (var item in Items)
            {
                if (item.GetCatalogItem() != null && chooser(item))
                    uses += item.RemainingUses;
            }
            return uses;
        }

        /// <summary>How many of the class's items the chooser accepts.</summary>
        public int GetNumOwnedItemsDelegate(string itemClass, Predicate<OwnedItem> chooser)
        {
            int count = 0;
            foreach (var item in GetOwnedItemsByClass(itemClass))
            {
                if (chooser(item))
                    count++;
            }
            return count;
        }

        /// <summary>
        /// Takes uses off an item, never below 0. An item left without uses leaves the saved list and
        /// the id index, but stays in its class list (with 0 uses) until the next load.
        /// </summary>
        public void ConsumeItem(string id, int count)
        {
            var item = GetItem(id);
            if (item == null)
                return;
            item.RemainingUses = Math.Max(0, item.RemainingUses - count);
            if (item.RemainingUses < 1)
            {
                m_itemLookup.Remove(item.Id);
                Items.Remove(item);
            }
        }

        /// <summary>
        /// Merges another copy of the set in: owned items take the larger uses and level, items the
        /// catalog lists are added, others are skipped. Answers the number of changes.
        /// </summary>
        public int Merge(OwnedItems remote, CatalogDefinition catalog)
        {
            int changes = 0;
            foreach (var remoteItem in remote.Items)
            {
                var local = GetItem(remoteItem.Id);
                if (local != null)
                {
                    if (local.Merge(remoteItem))
                        changes++;
                }
                else if (catalog.GetCatalogItem(remoteItem.Id) is { } entry)
                {
                    remoteItem.InitItem(entry);
                    AddItem(remoteItem);
                    changes++;
                }
            }
            return changes;
        }

        /// <summary>Appends the item and indexes it; an id already indexed is one error line and is not indexed again.</summary>
        public void AddItem(OwnedItem item)
        {
            Items.Add(item);
            if (m_itemLookup.ContainsKey(item.Id))
            {
                Log.Error("Inventory multiple instances of owned item " + Log.OneLine(item.Id));
                return;
            }
            Index(item);
        }

        /// <summary>
        /// A new owned item for the entry, added to the set: one use, or the count when it is 1 or the
        /// entry is stackable; its custom data is a fresh record of the given type.
        /// </summary>
        public OwnedItem AwardNewItem(CatalogItemDefinition entry, int count, Type? customDataClass)
        {
            var item = new OwnedItem { Id = entry.Id, ItemClass = entry.ItemClass, RemainingUses = 1 };
            item.InitItem(entry);
            if (count == 1 || entry.IsStackable)
                item.RemainingUses = count;
            item.InitCustomData(customDataClass);
            AddItem(item);
            return item;
        }

        public void ClearAllOwned()
        {
            Items.Clear();
            m_itemLookup.Clear();
            m_itemsByClass.Clear();
        }

        /// <summary>The lowest level among the class's items (all indexed items for none); EQUIPPED when there are none.</summary>
        public OwnedItem.AcknowledgeLevel GetLowestAckLevel(string? itemClass)
        {
            var lowest = OwnedItem.AcknowledgeLevel.EQUIPPED;
            IEnumerable<OwnedItem> items = itemClass == null ? m_itemLookup.Values : GetOwnedItemsByClass(itemClass);
            foreach (var item in items)
            {
                if (item.ackLevel < lowest)
                    lowest = item.ackLevel;
            }
            return lowest;
        }
    }
}
