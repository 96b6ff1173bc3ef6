using System.Runtime.CompilerServices;

namespace Quibly.Engine;

/// <summary>One step of a draw key: a sorting group's keys, or at the end the renderer's own (id 0).</summary>
public struct SortLevel
{
    public int LayerRank;
    public int Order;
    /// <summary>Depth from the camera along its view; larger draws first.</summary>
    public float Distance;
    /// <summary>The group's object id; 0 for the renderer's own keys.</summary>
    public int GroupId;

    public SortLevel(int layerRank, int order, float distance, int groupId = 0)
    {
        LayerRank = layerRank;
        Order = order;
        Distance = distance;
        GroupId = groupId;
    }
}

/// <summary>The levels inside a renderer's outermost sorting group, outer first, the renderer's own last.</summary>
[InlineArray(DrawKey.MaxInnerLevels)]
public struct SortLevels
{
    SortLevel m_element;
}

/// <summary>
/// Where one renderer falls in a camera's draw list. A renderer inside a sorting group sorts as its
/// outermost group (the group's layer, order and distance), then, among that group's members, as
/// the next group inside it, and so on down to its own keys: a group inside a group stays inside.
/// </summary>
public struct DrawKey
{
    /// <summary>Levels kept inside the outermost group, the renderer's own included: groups nested deeper sort as their outer group's members.</summary>
    public const int MaxInnerLevels = 3;

    /// <summary>Rank of the sorting layer (the outermost group's when grouped).</summary>
    public int LayerRank;
    /// <summary>Order in layer (the outermost group's when grouped).</summary>
    public int Order;
    /// <summary>Depth from the camera along its view (the outermost group's when grouped); larger draws first.</summary>
    public float Distance;
    /// <summary>0 when not grouped; otherwise the id of the outermost group, shared by its members.</summary>
    public int GroupId;
    /// <summary>Levels in <see cref="Inner"/>: those inside the outermost group (0 when not grouped).</summary>
    public int Depth;
    public SortLevels Inner;
    /// <summary>Registration order: the last tie-break, so equal keys keep a steady order.</summary>
    public int Sequence;
    /// <summary>Index of the renderer in the frame's list (payload, not compared).</summary>
    public int Item;

    public static DrawKey Ungrouped(int layerRank, int order, float distance, int sequence, int item = 0) =>
        new() { LayerRank = layerRank, Order = order, Distance = distance, Sequence = sequence, Item = item };

    public static DrawKey Grouped(int groupLayerRank, int groupOrder, float groupDistance, int groupId,
        int layerRank, int order, float distance, int sequence, int item = 0)
    {
        var k = new DrawKey
        {
            LayerRank = groupLayerRank, Order = groupOrder, Distance = groupDistance, GroupId = groupId,
            Depth = 1, Sequence = sequence, Item = item,
        };
        k.Inner[0] = new SortLevel(layerRank, order, distance);
        return k;
    }

    /// <summary>
    /// A renderer inside nested groups: <paramref name="groups"/> from the outermost in (at least one),
    /// then its own keys. Groups beyond the levels kept are left out from the innermost.
    /// </summary>
    public static DrawKey Nested(ReadOnlySpan<SortLevel> groups, SortLevel own, int sequence, int item = 0)
    {
        if (groups.Length == 0)
            return Ungrouped(own.LayerRank, own.Order, own.Distance, sequence, item);
        var outer = groups[0];
        var k = new DrawKey
        {
            LayerRank = outer.LayerRank, Order = outer.Order, Distance = outer.Distance, GroupId = outer.GroupId,
            Sequence = sequence, Item = item,
        };
        int inner = Math.Min(groups.Length - 1, MaxInnerLevels - 1);
        for (int i = 0; i < inner; i++)
            k.Inner[i] = groups[i + 1];
        own.GroupId = 0;
        k.Inner[inner] = own;
        k.Depth = inner + 1;
        return k;
    }
}

/// <summary>The draw-order rule: sorting layer, then group and order in layer, then farthest first.</summary>
public static class DrawOrder
{
    /// <summary>Negative when <paramref name="a"/> is drawn before (behind) <paramref name="b"/>.</summary>
    public static int Compare(in DrawKey a, in DrawKey b)
    {
        int c = CompareLevel(a.LayerRank, a.Order, a.Distance, a.GroupId, b.LayerRank, b.Order, b.Distance, b.GroupId);
        if (c != 0)
            return c;
        // Members of one group: level by level inwards, until one differs.
        int depth = Math.Min(a.Depth, b.Depth);
        for (int i = 0; i < depth; i++)
        {
            var x = a.Inner[i];
            var y = b.Inner[i];
            c = CompareLevel(x.LayerRank, x.Order, x.Distance, x.GroupId, y.LayerRank, y.Order, y.Distance, y.GroupId);
            if (c != 0)
                return c;
        }
        if (a.Depth != b.Depth)
            return a.Depth < b.Depth ? -1 : 1;
        return a.Sequence.CompareTo(b.Sequence);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int CompareLevel(int layerA, int orderA, float distA, int idA, int layerB, int orderB, float distB, int idB)
    {
        if (layerA != layerB)
            return layerA < layerB ? -1 : 1;
        if (orderA != orderB)
            return orderA < orderB ? -1 : 1;
        if (distA != distB)
            return distA > distB ? -1 : 1;
        // Different groups with equal keys stay apart: the id splits the tie.
        if (idA != idB)
            return idA < idB ? -1 : 1;
        return 0;
    }

    static readonly Comparison<DrawKey> s_comparison = (x, y) => Compare(x, y);

    /// <summary>Sorts keys in place into draw order without allocating.</summary>
    public static void Sort(Span<DrawKey> keys) => keys.Sort(s_comparison);
}
