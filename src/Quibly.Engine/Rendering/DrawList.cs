namespace Quibly.Engine;

/// <summary>
/// One camera's renderers in draw order: those on layers in its culling mask, keyed and sorted by
/// <see cref="DrawOrder"/>. Plain CPU work (no GL), kept across frames so building it does not
/// allocate once its buffers have grown.
/// </summary>
public sealed class DrawList
{
    DrawKey[] m_keys = new DrawKey[256];
    DrawKey[] m_sorted = new DrawKey[256];
    ulong[] m_primary = new ulong[256];
    int[] m_index = new int[256];
    Renderer?[] m_items = new Renderer?[256];
    int m_count;

    public int Count => m_count;

    /// <summary>The renderer drawn at position <paramref name="index"/> (0 is drawn first, at the back).</summary>
    public Renderer this[int index] => m_items[m_keys[index].Item]!;

    public ReadOnlySpan<DrawKey> Keys => m_keys.AsSpan(0, m_count);

    /// <summary>Fills the list for a camera seen through <paramref name="view"/>.</summary>
    public void Build(RenderRegistry registry, Camera camera, in CameraView view)
    {
        Clear();
        var list = registry.Renderers;
        if (m_keys.Length < list.Count)
        {
            int size = Math.Max(list.Count, m_keys.Length * 2);
            m_keys = new DrawKey[size];
            m_sorted = new DrawKey[size];
            m_primary = new ulong[size];
            m_index = new int[size];
            m_items = new Renderer?[size];
        }
        var layers = registry.SortingLayers;
        bool groups = registry.GroupCount > 0;
        int n = 0;
        foreach (var r in list)
        {
            if (!camera.DrawsLayer(r.SceneObject.Layer))
                continue;
            float dist = view.Depth(r.SortPoint);
            var group = groups ? r.FindSortingGroup() : null;
            m_keys[n] = group == null
                ? DrawKey.Ungrouped(layers.RankOf(r.SortingLayerId), r.SortingOrder, dist, r.Sequence, n)
                : DrawKey.Grouped(layers.RankOf(group.SortingLayerId), group.SortingOrder, view.Depth(group.Transform.Position),
                    group.SceneObject.InstanceId, layers.RankOf(r.SortingLayerId), r.SortingOrder, dist, r.Sequence, n);
            m_items[n] = r;
            n++;
        }
        m_count = n;
        Sort(n);
    }

    /// <summary>
    /// Sorts the keys as <see cref="DrawOrder.Compare"/> does, but fast: layer, order and distance
    /// (the first three rules) are packed into one number that sorts in the same order, the numbers
    /// are sorted as plain integers, and only runs that tie on all three are finished with the
    /// full rule. Orders too large to pack fall back to the plain sort.
    /// </summary>
    void Sort(int n)
    {
        const int OrderBias = 1 << 23;
        var keys = m_keys.AsSpan(0, n);
        for (int i = 0; i < n; i++)
        {
            ref readonly var k = ref keys[i];
            if ((uint)k.LayerRank > 0xFF || k.Order < -OrderBias || k.Order >= OrderBias)
            {
                DrawOrder.Sort(keys);
                return;
            }
            m_primary[i] = ((ulong)(uint)k.LayerRank << 56) | ((ulong)(uint)(k.Order + OrderBias) << 32) | FarthestFirst(k.Distance);
            m_index[i] = i;
        }
        m_primary.AsSpan(0, n).Sort(m_index.AsSpan(0, n));
        var sorted = m_sorted.AsSpan(0, n);
        for (int i = 0; i < n; i++)
            sorted[i] = keys[m_index[i]];
        // Ties on the packed part (members of one group, equal distances) take the full rule.
        for (int start = 0; start < n;)
        {
            int end = start + 1;
            while (end < n && m_primary[end] == m_primary[start])
                end++;
            int length = end - start;
            if (length > 16)
                DrawOrder.Sort(sorted.Slice(start, length));
            else if (length > 1)
                InsertionSort(sorted.Slice(start, length));
            start = end;
        }
        sorted.CopyTo(keys);
    }

    /// <summary>A distance as an unsigned number that is smaller the farther it is.</summary>
    static uint FarthestFirst(float distance)
    {
        uint bits = BitConverter.SingleToUInt32Bits(distance == 0f ? 0f : distance); // -0 sorts as 0
        uint ascending = (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
        return ~ascending;
    }

    static void InsertionSort(Span<DrawKey> run)
    {
        for (int i = 1; i < run.Length; i++)
        {
            var k = run[i];
            int j = i - 1;
            while (j >= 0 && DrawOrder.Compare(run[j], k) > 0)
            {
                run[j + 1] = run[j];
                j--;
            }
            run[j + 1] = k;
        }
    }

    /// <summary>Drops the references to the renderers (so a drawn list does not keep destroyed objects).</summary>
    public void Clear()
    {
        Array.Clear(m_items, 0, m_count);
        m_count = 0;
    }
}
