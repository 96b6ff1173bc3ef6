namespace Quibly.Engine;

/// <summary>
/// Where one renderer falls in a camera's draw list. A renderer inside a sorting group sorts as its
/// group (the group's layer, order and distance) and then, among the group's members, by its own.
/// </summary>
public struct DrawKey
{
    /// <summary>Rank of the sorting layer (group's when grouped).</summary>
    public int LayerRank;
    /// <summary>Order in layer (group's when grouped).</summary>
    public int Order;
    /// <summary>Depth from the camera along its view (group's when grouped); larger draws first.</summary>
    public float Distance;
    /// <summary>0 when not grouped; otherwise an id shared by the group's members.</summary>
    public int GroupId;
    public int InnerLayerRank;
    public int InnerOrder;
    public float InnerDistance;
    /// <summary>Registration order: the last tie-break, so equal keys keep a steady order.</summary>
    public int Sequence;
    /// <summary>Index of the renderer in the frame's list (payload, not compared).</summary>
    public int Item;

    public static DrawKey Ungrouped(int layerRank, int order, float distance, int sequence, int item = 0) =>
        new() { LayerRank = layerRank, Order = order, Distance = distance, Sequence = sequence, Item = item };

    public static DrawKey Grouped(int groupLayerRank, int groupOrder, float groupDistance, int groupId,
        int layerRank, int order, float distance, int sequence, int item = 0) =>
        new()
        {
            LayerRank = groupLayerRank, Order = groupOrder, Distance = groupDistance, GroupId = groupId,
            InnerLayerRank = layerRank, InnerOrder = order, InnerDistance = distance, Sequence = sequence, Item = item,
        };
}

/// <summary>The draw-order rule: sorting layer, then group and order in layer, then farthest first.</summary>
public static class DrawOrder
{
    /// <summary>Negative when <paramref name="a"/> is drawn before (behind) <paramref name="b"/>.</summary>
    public static int Compare(in DrawKey a, in DrawKey b)
    {
        if (a.LayerRank != b.LayerRank)
            return a.LayerRank < b.LayerRank ? -1 : 1;
        if (a.Order != b.Order)
            return a.Order < b.Order ? -1 : 1;
        if (a.Distance != b.Distance)
            return a.Distance > b.Distance ? -1 : 1;
        // Members of one group stay together: the group id splits ties between different groups.
        if (a.GroupId != b.GroupId)
            return a.GroupId < b.GroupId ? -1 : 1;
        if (a.InnerLayerRank != b.InnerLayerRank)
            return a.InnerLayerRank < b.InnerLayerRank ? -1 : 1;
        if (a.InnerOrder != b.InnerOrder)
            return a.InnerOrder < b.InnerOrder ? -1 : 1;
        if (a.InnerDistance != b.InnerDistance)
            return a.InnerDistance > b.InnerDistance ? -1 : 1;
        return a.Sequence.CompareTo(b.Sequence);
    }

    static readonly Comparison<DrawKey> s_comparison = (x, y) => Compare(x, y);

    /// <summary>Sorts keys in place into draw order without allocating.</summary>
    public static void Sort(Span<DrawKey> keys) => keys.Sort(s_comparison);
}
