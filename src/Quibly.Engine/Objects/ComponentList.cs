namespace Quibly.Engine;

/// <summary>
/// Components that take one per-frame call, in the order they were enabled. Removal leaves a hole
/// that is closed after the pass, so a pass never skips or repeats a component; components added
/// during a pass wait for the next one.
/// </summary>
internal sealed class ComponentList
{
    Component?[] m_items = new Component?[64];
    int m_count;
    int m_holes;
    readonly Func<Component, int> m_getSlot;
    readonly Action<Component, int> m_setSlot;

    public ComponentList(Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        m_getSlot = getSlot;
        m_setSlot = setSlot;
    }

    public int Count => m_count;

    public void Add(Component c)
    {
        if (m_getSlot(c) >= 0)
            return;
        if (m_count == m_items.Length)
            Array.Resize(ref m_items, m_items.Length * 2);
        m_setSlot(c, m_count);
        m_items[m_count++] = c;
    }

    public void Remove(Component c)
    {
        int slot = m_getSlot(c);
        if (slot < 0)
            return;
        m_items[slot] = null;
        m_setSlot(c, -1);
        m_holes++;
    }

    public Component? this[int index] => m_items[index];

    /// <summary>Closes the holes left by removals, keeping the order.</summary>
    public void Compact()
    {
        if (m_holes == 0)
            return;
        int w = 0;
        for (int r = 0; r < m_count; r++)
        {
            var c = m_items[r];
            if (c == null)
                continue;
            m_items[w] = c;
            m_setSlot(c, w);
            w++;
        }
        Array.Clear(m_items, w, m_count - w);
        m_count = w;
        m_holes = 0;
    }
}
