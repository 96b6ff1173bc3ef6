using ZUQ;

namespace Quibly;

/// <summary>
/// What a catalog entry of the game carries in its custom data: the item set and distribution of a
/// prize item, and a head's encyclopaedia article, card number and life years.
/// </summary>
public static class InventoryCatalogCustomData
{
    public enum ItemDistribution
    {
        NORMAL = 0,
    }

    public class PrizeItem : InventoryBase.CatalogItemDefinition.CatalogItemCustomDataBase
    {
        public ItemDistribution dist;
        /// <summary>The id of the item set (<see cref="InventoryQuibly.ItemSet.id"/>).</summary>
        public string set = "";

        public string GetSetId() => set;
        public ItemDistribution GetDistribution() => dist;
    }

    public sealed class Head : PrizeItem
    {
        /// <summary>The encyclopaedia article's name.</summary>
        public string wiki = "";
        /// <summary>Place on the collection screen, ascending.</summary>
        public int cardNumber;
        /// <summary>Years of birth and death; a negative year is before the common era.</summary>
        public int born;
        public int died;

        public string WikiUrl => wiki;
    }

    public sealed class PowerUp : PrizeItem
    {
    }

    /// <summary>The catalog record type of an item class; null for a class without one.</summary>
    public static Type? GetCustomDataClass(string itemClass) => itemClass switch
    {
        InventoryQuibly.ITEM_CLASS_HEAD => typeof(Head),
        InventoryQuibly.ITEM_CLASS_POWERUP => typeof(PowerUp),
        _ => null,
    };

    /// <summary>The entry's record when its class's record type is T (read on first ask), else none.</summary>
    public static T? GetCustomData<T>(InventoryBase.CatalogItemDefinition entry) where T : InventoryBase.CatalogItemDefinition.CatalogItemCustomDataBase
    {
        var type = GetCustomDataClass(entry.ItemClass);
        if (type != typeof(T))
            return null;
        if (entry.CustomDataObject == null)
            entry.InitCustomData(type);
        return entry.CustomDataObject as T;
    }

    /// <summary>The entry's record whatever its type (read on first ask); none for a class without one.</summary>
    internal static InventoryBase.CatalogItemDefinition.CatalogItemCustomDataBase? GetRecord(InventoryBase.CatalogItemDefinition entry)
    {
        if (entry.CustomDataObject == null && GetCustomDataClass(entry.ItemClass) is { } type)
            entry.InitCustomData(type);
        return entry.CustomDataObject;
    }
}

/// <summary>What an owned item of the game carries in its custom data: a head's scores.</summary>
public static class InventoryOwnedCustomData
{
    public sealed class Head : InventoryBase.OwnedItem.CustomDataBase
    {
        public int best;
        public int total;
        public int lastMilestone;

        /// <summary>The best score of a run with this head.</summary>
        public int BestScore => best;
        /// <summary>The sum of the scores of every run with this head.</summary>
        public int Total => total;
        /// <summary>The last per-head score milestone passed.</summary>
        public int LastMilestone => lastMilestone;

        public void AwardMilestone(int milestone) => lastMilestone = milestone;

        /// <summary>Hands back the best and total before the run, then counts the run's score in.</summary>
        public void UpdateScore(int score, out int prevBest, out int prevTotal)
        {
            prevBest = best;
            prevTotal = total;
            total = (int)Math.Clamp((long)total + score, int.MinValue, int.MaxValue);
            best = Math.Max(best, score);
        }
    }

    /// <summary>The owned record type of an item class; null for a class without one.</summary>
    public static Type? GetCustomDataClass(string itemClass) => itemClass == InventoryQuibly.ITEM_CLASS_HEAD ? typeof(Head) : null;

    /// <summary>The item's record when its class's record type is T (read on first ask), else none.</summary>
    public static T? GetCustomData<T>(InventoryBase.OwnedItem item) where T : InventoryBase.OwnedItem.CustomDataBase
    {
        var type = GetCustomDataClass(item.ItemClass);
        if (type != typeof(T))
            return null;
        if (item.CustomDataObject == null)
            item.InitCustomData(type);
        return item.CustomDataObject as T;
    }
}
