namespace Quibly.Engine;

/// <summary>
/// One camera's renderers in draw order: those on layers in its culling mask, keyed and sorted by
/// <see cref="DrawOrder"/>. Plain CPU work (no GL), kept across frames so building it does not
/// allocate once its buffers have grown.
/// </summary>
public sealed class DrawList
{
    DrawKey[] m_keys = new DrawKey[256];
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
        DrawOrder.Sort(m_keys.AsSpan(0, n));
    }

    /// <summary>Drops the references to the renderers (so a drawn list does not keep destroyed objects).</summary>
    public void Clear()
    {
        Array.Clear(m_items, 0, m_count);
        m_count = 0;
    }
}
