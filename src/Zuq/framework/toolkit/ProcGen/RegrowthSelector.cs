/*
 * Draws entries of a flat list at random by weight, making recently picked ones less likely. Each
 * Selection keeps its own weight, mask and cool-down; Update advances them and totals the
 * selectable weights, and Select walks the list against a draw up to that total. Fresh or
 * re-initialised entries are not selectable yet, so an Update has to come between adding or Init
 * and the first pick. Masks and weights changed by hand reach the total only at the next Update.
 */
using Quibly.Engine;

namespace ZUQ.ProcGen;

[Serializable]
public sealed class RegrowthSelectionParams
{
    /// <summary>Full weight of the entry.</summary>
    public float m_maxChance = 1f;
    /// <summary>Fraction of the full weight regained per tick after the cool-down.</summary>
    public float m_regrowth = 1f;
    /// <summary>Ticks an entry sits out after being picked.</summary>
    public int m_nonSelectTicks;
}

/// <summary>
/// A weighted pick over a list whose picked entries drop to no weight and regrow tick by tick,
/// optionally sitting out some ticks first. The caller ticks with <see cref="Update"/> between picks;
/// <see cref="Select"/> neither ticks nor recounts.
/// </summary>
public sealed class RegrowthSelector<T>
{
    public sealed class Selection
    {
        RegrowthSelectionParams m_params = new();
        float m_currentChance;
        T m_item;
        bool m_masked;
        /// <summary>
        /// Only a negative value makes the entry selectable; 0 still blocks it until the next
        /// Update.
        /// </summary>
        int m_nonSelectionTicks;

        public Selection(T item, RegrowthSelectionParams selectionParams)
        {
            m_item = item;
            InitParams(selectionParams);
        }

        public T Item => m_item;
        public float CurrentChance => m_currentChance;
        public bool IsSelectable => !m_masked && m_nonSelectionTicks < 0;
        public bool IsMasked => m_masked;

        public void ClearRegrowth() => m_currentChance = 0f;
        public void RegrowFull() => m_currentChance = m_params.m_maxChance;
        public void SetMasked(bool masked) => m_masked = masked;

        public void Selected()
        {
            m_currentChance = 0f;
            m_nonSelectionTicks = m_params.m_nonSelectTicks;
        }

        /// <summary>One tick: the cool-down counts down first; once it has run out the chance regrows.</summary>
        public void Update()
        {
            // With m_nonSelectTicks = 2, the first Update after a pick takes the counter to 1 and
            // stops, the second takes it to 0 and regrows, the third takes it to -1 and regrows
            // again. The entry is then selectable with two growth steps; with 0 it is back after
            // one Update and one step.
            if (m_nonSelectionTicks >= 0)
            {
                m_nonSelectionTicks--;
                if (m_nonSelectionTicks > 0)
                    return;
            }
            m_currentChance = MathF.Min(m_currentChance + m_params.m_maxChance * m_params.m_regrowth, m_params.m_maxChance);
        }

        public void Init()
        {
            m_currentChance = m_params.m_maxChance;
            m_masked = false;
            // 0 rather than -1, so the entry needs one Update before it can be picked.
            m_nonSelectionTicks = 0;
        }

        public void InitParams(RegrowthSelectionParams selectionParams)
        {
            // The object is kept, not copied: entries given the same one share later edits to it.
            m_params = selectionParams ?? new RegrowthSelectionParams();
            Init();
        }
    }

    readonly List<Selection> m_selections;
    /// <summary>
    /// Total and count as of the last Update; a pick or a mask does not adjust them.
    /// </summary>
    float m_totalChance;
    int m_validSelections;
    MTRandom? m_randomGenny;

    public RegrowthSelector() => m_selections = new List<Selection>();
    public RegrowthSelector(int capacity) => m_selections = new List<Selection>(capacity);

    public void SetGenny(MTRandom? generator) => m_randomGenny = generator;

    public void AddSelection(T item, RegrowthSelectionParams selectionParams) =>
        m_selections.Add(new Selection(item, selectionParams));

    public void Init()
    {
        for (int i = 0; i < m_selections.Count; i++)
            m_selections[i].Init();
    }

    public void Update()
    {
        m_totalChance = 0f;
        m_validSelections = 0;
        for (int i = 0; i < m_selections.Count; i++)
            m_selections[i].Update();
        for (int i = 0; i < m_selections.Count; i++)
        {
            var s = m_selections[i];
            if (s.IsSelectable)
            {
                m_validSelections++;
                m_totalChance += s.CurrentChance;
            }
        }
    }

    float Draw(float total) => m_randomGenny != null ? m_randomGenny.NextFloat() * total : EngineRandom.Range(0f, total);

    /// <summary>Picks an index by weight among the selectable entries; 0, changing nothing, when none qualifies.</summary>
    public int Select()
    {
        // With weights 1, 0.5 and 0.5 the total is 2, and a draw of 1.2 passes the first sum of 1
        // and stops at 1.5, index 1. A draw of 0 takes the first selectable entry whatever its
        // weight.
        float r = Draw(m_totalChance);
        float sum = 0f;
        for (int i = 0; i < m_selections.Count; i++)
        {
            var s = m_selections[i];
            if (!s.IsSelectable)
                continue;
            sum += s.CurrentChance;
            if (r <= sum)
            {
                s.Selected();
                return i;
            }
        }
        return 0;
    }

    /// <summary>
    /// The empty list is tested first because Select answers 0 there, which would be out of range.
    /// </summary>
    public T? SelectObject() => m_selections.Count == 0 ? default : m_selections[Select()].Item;

    public T? SelectObjectAndMask()
    {
        if (m_selections.Count == 0)
            return default;
        var s = m_selections[Select()];
        // Cool-down and regrowth go on under the mask, but the entry stays out until the mask is
        // lifted or Init runs.
        s.SetMasked(true);
        return s.Item;
    }

    public T? GetObject(int index) => index >= 0 && index < m_selections.Count ? m_selections[index].Item : default;

    public void SetMaskedByIndex(int index, bool masked)
    {
        if (index >= 0 && index < m_selections.Count)
            m_selections[index].SetMasked(masked);
    }

    public void ClearMasks()
    {
        for (int i = 0; i < m_selections.Count; i++)
            m_selections[i].SetMasked(false);
    }

    public int GetNumValidSelections() => m_validSelections;
    public int GetNumSelections() => m_selections.Count;
    /// <summary>
    /// Throws for an index out of range, where GetObject gives the default.
    /// </summary>
    public Selection GetSelection(int i) => m_selections[i];
    public float TotalChance => m_totalChance;

    public void Clear()
    {
        // The generator set by SetGenny stays in place.
        m_selections.Clear();
        m_totalChance = 0f;
        m_validSelections = 0;
    }
}
