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
    ulong[] m_secondary = new ulong[256];
    readonly KeyIndexComparer m_comparer = new();
    readonly Comparison<int> m_comparison;
    int m_count;

    // Sorting through an interface would wrap it in a new delegate every time; this one is made once.
    public DrawList() => m_comparison = m_comparer.Compare;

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
            m_secondary = new ulong[size];
            m_index = new int[size];
            m_items = new Renderer?[size];
        }
        var layers = registry.SortingLayers;
        bool groups = registry.GroupCount > 0;
        Span<SortLevel> chain = stackalloc SortLevel[DrawKey.MaxInnerLevels];
        int n = 0;
        foreach (var r in list)
        {
            if (!camera.DrawsLayer(r.SceneObject.Layer))
                continue;
            var own = new SortLevel(layers.RankOf(r.SortingLayerId), r.SortingOrder, view.Depth(r.SortPoint));
            int depth = groups ? GroupChain(r, layers, view, chain) : 0;
            m_keys[n] = depth == 0
                ? DrawKey.Ungrouped(own.LayerRank, own.Order, own.Distance, r.Sequence, n)
                : DrawKey.Nested(chain.Slice(0, depth), own, r.Sequence, n);
            m_items[n] = r;
            n++;
        }
        m_count = n;
        Sort(n);
    }

    /// <summary>
    /// The enabled sorting groups on the renderer's object and above, outermost first, in
    /// <paramref name="chain"/>; how many. Past the chain's length the outermost ones are kept, as
    /// they decide where the renderer falls among everything else.
    /// </summary>
    static int GroupChain(Renderer r, SortingLayers layers, in CameraView view, Span<SortLevel> chain)
    {
        int count = 0;
        for (var t = r.Transform; t != null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<SortingGroup>();
            if (g == null || !g.IsActiveAndEnabled)
                continue;
            var level = new SortLevel(layers.RankOf(g.SortingLayerId), g.SortingOrder, view.Depth(g.Transform.Position), g.SceneObject.InstanceId);
            if (count == chain.Length)
            {
                // Full: drop the innermost and move the rest in by one.
                chain.Slice(1).CopyTo(chain);
                count--;
            }
            chain[count++] = level;
        }
        chain.Slice(0, count).Reverse();
        return count;
    }

    /// <summary>
    /// Sorts the keys as <see cref="DrawOrder.Compare"/> does, but fast: layer, order and distance
    /// (the first three rules) are packed into one number that sorts in the same order, the numbers
    /// are sorted as plain integers with the keys' indices, and only runs that tie on all three are
    /// finished: by registration order alone when none of them is grouped, else with the full rule.
    /// The keys move once, at the end. Orders too large to pack fall back to the plain sort.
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
        var index = m_index.AsSpan(0, n);
        m_primary.AsSpan(0, n).Sort(index);
        m_comparer.Keys = m_keys;
        for (int start = 0; start < n;)
        {
            int end = start + 1;
            bool grouped = keys[index[start]].GroupId != 0;
            while (end < n && m_primary[end] == m_primary[start])
            {
                grouped |= keys[index[end]].GroupId != 0;
                end++;
            }
            int length = end - start;
            if (length > 1)
            {
                var run = index.Slice(start, length);
                if (grouped)
                {
                    run.Sort(m_comparison);
                }
                else
                {
                    var sequence = m_secondary.AsSpan(start, length);
                    for (int i = 0; i < length; i++)
                        sequence[i] = (ulong)(uint)keys[run[i]].Sequence;
                    sequence.Sort(run);
                }
            }
            start = end;
        }
        m_comparer.Keys = null;
        var sorted = m_sorted.AsSpan(0, n);
        for (int i = 0; i < n; i++)
            sorted[i] = keys[index[i]];
        (m_keys, m_sorted) = (m_sorted, m_keys);
    }

    sealed class KeyIndexComparer
    {
        public DrawKey[]? Keys;
        public int Compare(int x, int y) => DrawOrder.Compare(Keys![x], Keys[y]);
    }

    /// <summary>A distance as an unsigned number that is smaller the farther it is.</summary>
    static uint FarthestFirst(float distance)
    {
        uint bits = BitConverter.SingleToUInt32Bits(distance == 0f ? 0f : distance); // -0 sorts as 0
        uint ascending = (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
        return ~ascending;
    }

    /// <summary>Drops the references to the renderers (so a drawn list does not keep destroyed objects).</summary>
    public void Clear()
    {
        Array.Clear(m_items, 0, m_count);
        m_count = 0;
    }
}
