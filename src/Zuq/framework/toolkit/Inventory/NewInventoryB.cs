using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// An early, small inventory model: a catalog of items and the owned instances with counts. It comes
/// in two forms over one model: the plain <see cref="NewInventoryB"/> with text key-value item data,
/// and the generic <see cref="NewInventoryB{TItem, TInstance}"/> whose item and instance types a game
/// derives. The game's own inventory lives elsewhere; this one is kept for trying out item layouts.
/// </summary>
[Serializable]
public abstract class InventoryModel<TItem, TInstance>
    where TItem : ItemTypeBase
    where TInstance : class, IOwnedItem<TItem>, new()
{
    [Serializable]
    public sealed class Catalog
    {
        public string test = "";
        public List<TItem> items = new();
    }

    [Serializable]
    public sealed class OwnedItems
    {
        public string test = "";
        public List<TInstance> owned = new();
    }

    public Catalog catalog = new();
    public OwnedItems owned = new();

    /// <summary>One more of the catalog item <paramref name="id"/>; an id outside the catalog changes nothing.</summary>
    public void UnlockItem(string id)
    {
        var item = catalog.items.Find(i => i.id == id);
        if (item == null)
            return;
        var instance = owned.owned.Find(o => o.OwnedId == id);
        if (instance != null)
        {
            instance.AddOne();
            return;
        }
        // A new instance starts at the default count; only a repeated unlock raises it.
        instance = new TInstance { OwnedId = item.id };
        instance.Init(item);
        owned.owned.Add(instance);
    }
}

/// <summary>What the model asks of an owned instance; each form keeps its own field names.</summary>
public interface IOwnedItem<TItem>
{
    string OwnedId { get; set; }
    void AddOne();
    void Init(TItem catalogItem);
}

[Serializable]
public class ItemTypeBase
{
    public string id = "";
}

[Serializable]
public class ItemInstanceTypeBase<TItem> : IOwnedItem<TItem> where TItem : ItemTypeBase
{
    public string id = "";
    public int count;
    public TItem? item;

    public void Init(TItem catalogItem) => item = catalogItem;
    public TItem? GetCatalogItem() => item;

    string IOwnedItem<TItem>.OwnedId { get => id; set => id = value; }
    void IOwnedItem<TItem>.AddOne() => count++;
}

/// <summary>The plain form: items carry text key-value data.</summary>
[Serializable]
public sealed class NewInventoryB : InventoryModel<NewInventoryB.Item, NewInventoryB.ItemInstance>
{
    [Serializable]
    public sealed class Item : ItemTypeBase
    {
        public string classId = "";
        public string[] keys = Array.Empty<string>();
        public string[] values = Array.Empty<string>();
        public string custom = "";
        [RunTime] Dictionary<string, string>? m_kvLookup;

        /// <summary>Builds the key-value map; a repeated key or a key without a value is reported and left out.</summary>
        public void Init()
        {
            m_kvLookup = new Dictionary<string, string>(StringComparer.Ordinal);
            for (int i = 0; i < keys.Length; i++)
            {
                if (i >= values.Length)
                {
                    Log.Error("NewInventoryB.Item " + id + ": key " + keys[i] + " has no value");
                    continue;
                }
                if (!m_kvLookup.TryAdd(keys[i], values[i]))
                    Log.Error("NewInventoryB.Item " + id + ": key " + keys[i] + " appears twice");
            }
        }

        public string? GetValue(string key)
        {
            if (m_kvLookup == null)
                Init();
            return m_kvLookup!.TryGetValue(key, out var v) ? v : null;
        }

        /// <summary>The key is there and holds exactly this value; a missing key never matches, not even a null value.</summary>
        public bool HasValue(string key, string? value)
        {
            if (m_kvLookup == null)
                Init();
            return m_kvLookup!.TryGetValue(key, out var v) && v == value;
        }
    }

    [Serializable]
    public sealed class ItemInstance : IOwnedItem<Item>
    {
        public string id = "";
        /// <summary>How many are owned.</summary>
        public int n;
        public Item? item;

        public void Init(Item catalogItem) => item = catalogItem;
        public Item? GetCatalogItem() => item;

        string IOwnedItem<Item>.OwnedId { get => id; set => id = value; }
        void IOwnedItem<Item>.AddOne() => n++;
    }
}

/// <summary>The generic form: a game derives its own item and instance types.</summary>
[Serializable]
public class NewInventoryB<TItem, TInstance> : InventoryModel<TItem, TInstance>
    where TItem : ItemTypeBase
    where TInstance : ItemInstanceTypeBase<TItem>, new()
{
    public string testString = "";
}

/// <summary>Holds one generic inventory over sample item types, to try the model out in a scene.</summary>
public abstract class NewInventoryTestBase : Component
{
    [Serializable]
    public class GameItem : ItemTypeBase
    {
        public string rarity = "";
    }

    [Serializable]
    public class GameItemPart : GameItem
    {
        public string attachment = "";
    }

    [Serializable]
    public class GameItemInstance : ItemInstanceTypeBase<GameItem>
    {
        public int equipState;
    }

    [Serializable]
    public class GameItemInstancePart : GameItemInstance
    {
        public int attachState;
    }

    [Serializable]
    public sealed class TestInventory : NewInventoryB<GameItem, GameItemInstance>
    {
    }

    public TestInventory testInv = new();
}

public sealed class NewInventoryTest : NewInventoryTestBase
{
}

public sealed class NewInventoryTestB : NewInventoryTestBase
{
}
