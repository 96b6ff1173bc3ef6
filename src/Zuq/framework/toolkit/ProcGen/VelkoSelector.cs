/*
 * Turns a flat list of weighted entries into a tree of groups and draws items from it.
 * SelectObject first runs an availability pass from the root down, which counts cool-downs,
 * applies masks, gathers each group's available entries at the front and totals their chances. It
 * then draws in the root and goes on into the picked entry's own group until it reaches a leaf.
 * The top-level select methods draw without that pass and work on the state the last one left.
 * SelectionParams is the design data and Selection the run state, which Init discards by building
 * new nodes.
 */
using Quibly.Engine;

namespace ZUQ.ProcGen;

/// <summary>
/// A design-data tree of weighted entries whose chances drop when picked and regrow with later
/// picks; an entry may head a sub-group that is picked from in turn. Edit the flat list, then
/// <see cref="Init"/> (builds the tree), <see cref="InitSession"/> (fresh chances) and any number of
/// <see cref="SelectObject"/> calls. Picks use the engine's global generator.
/// </summary>
[Serializable]
public sealed class VelkoSelector
{
    [Serializable]
    public sealed class SelectionParams
    {
        /// <summary>Full weight of the entry.</summary>
        public float m_maxChance = 1f;
        /// <summary>Fraction of the full weight regained per growth step.</summary>
        public float m_regrowth = 1f;
        /// <summary>Availability passes the entry sits out after being picked.</summary>
        public int m_nonSelectTicks;
        /// <summary>What a pick returns.</summary>
        public object? m_item;
        /// <summary>Index in the flat list of the entry whose sub-group holds this one; -1 at the top.</summary>
        public int m_parentIndex = -1;
        public string m_label = "";
    }

    public sealed class Selection
    {
        internal readonly SelectionParams m_params;
        /// <summary>
        /// Null for a leaf; an entry with a group here is a header, and SelectObject draws from the
        /// group instead of returning the header's item.
        /// </summary>
        internal SelectionGroup? m_subSelections;
        internal float m_chanceModifier = 1f;
        internal bool m_manualMasked;
        internal bool m_dynamicMasked;
        /// <summary>
        /// Negative means the cool-down is over; it goes on falling with each pass that reaches the
        /// entry.
        /// </summary>
        internal int m_runtimeNonSelectTicks;
        internal float m_currentChance;

        public Selection(SelectionParams selectionParams) => m_params = selectionParams;

        public float ChanceModifier
        {
            get => m_chanceModifier;
            set => m_chanceModifier = value;
        }
        public object? Item => m_params.m_item;
        public string Label => m_params.m_label;
        /// <summary>
        /// The modifier works on top of the regrown weight, so a modifier above 1 can lift the
        /// chance past m_maxChance. A change counts in the group's total from the next availability
        /// pass.
        /// </summary>
        public float CurrentChance => m_currentChance * m_chanceModifier;
        public SelectionParams Params => m_params;
        public int NonSelectTicks => m_runtimeNonSelectTicks;

        public void SetManualMasked(bool masked) => m_manualMasked = masked;
        public bool HasSubSelections => m_subSelections != null;
        public Selection? GetSubSelection(int i) => m_subSelections?.GetSelection(i);
        public int GetNumSelectionsTopLevel() => m_subSelections?.GetNumSelectionsTopLevel() ?? 1;
        public SelectionGroup? SubSelections => m_subSelections;

        public void AddSelection(SelectionParams selectionParams)
        {
            // Adds to the live tree only; the flat list does not learn of the entry, so the next
            // Init drops it.
            m_subSelections ??= new SelectionGroup(1);
            m_subSelections.Append(new Selection(selectionParams));
        }

        /// <summary>
        /// Reads the state the last pass left, without counting a tick. An entry just picked with 0
        /// sit-out ticks is still unavailable here until the next pass takes its counter to -1.
        /// </summary>
        public bool IsAvailable =>
            !m_dynamicMasked && m_runtimeNonSelectTicks < 0 && (m_subSelections == null || m_subSelections.HasValidSelections);

        /// <summary>
        /// With m_maxChance = 4 and m_regrowth = 0.25 a step adds 1, so an entry at 0 is full again
        /// after four steps.
        /// </summary>
        internal void Grow() =>
            m_currentChance = MathF.Min(m_currentChance + m_params.m_maxChance * m_params.m_regrowth, m_params.m_maxChance);

        internal void Restart()
        {
            // The manual mask is left as it is, while the modifier goes back to 1, so modifiers
            // have to be set after the session starts.
            m_dynamicMasked = false;
            m_chanceModifier = 1f;
            m_runtimeNonSelectTicks = 0;
            m_currentChance = m_params.m_maxChance;
            m_subSelections?.Restart();
        }

        internal bool DecideAvailable(Func<object?, bool>? mask)
        {
            // After a pick with m_nonSelectTicks = 2, two passes leave the counter at 1 and 0 and
            // refuse the entry; the third reaches -1 and lets it through.
            m_runtimeNonSelectTicks--;
            if (m_runtimeNonSelectTicks >= 0)
                return false;
            // This holds for headers too: one without an item of its own keeps its whole sub-group
            // out of reach.
            if (m_params.m_item == null)
                return false;
            if (mask != null)
            {
                // The manual mask is consulted only when a masking function is set, and it spares
                // the call to that function.
                if (m_manualMasked)
                {
                    m_dynamicMasked = true;
                    return false;
                }
                m_dynamicMasked = mask(m_params.m_item);
                if (m_dynamicMasked)
                    return false;
            }
            // The children's pass runs only when the header itself got this far, so their
            // cool-downs stand still while the header sits out or is masked.
            if (m_subSelections != null)
                return m_subSelections.RunAvailability(mask) > 0;
            return true;
        }

        public override string ToString()
        {
            if (m_subSelections != null)
                return m_params.m_label;
            return m_params.m_item switch
            {
                null => "Unknown Object",
                SceneObject o => o.Name,
                Component c => c.Name,
                ObjectTemplate t => t.Name,
                var other => other.ToString() ?? "Unknown Object",
            };
        }
    }

    public sealed class SelectionGroup
    {
        /// <summary>
        /// The same entries as m_selectionsOriginalOrder, but rearranged by passes and picks; the
        /// first m_availableSelections of them are the ones a draw considers.
        /// </summary>
        internal Selection[] m_selections;
        internal Selection[] m_selectionsOriginalOrder;
        /// <summary>
        /// Set by RunAvailability; picks and growth steps do not adjust it.
        /// </summary>
        internal float m_totalChance;
        internal int m_availableSelections;
        int m_count;

        public SelectionGroup(int slots)
        {
            m_selections = new Selection[Math.Max(0, slots)];
            m_selectionsOriginalOrder = new Selection[Math.Max(0, slots)];
        }

        public bool HasValidSelections => m_availableSelections > 0;
        public int GetNumAvailableSelections() => m_availableSelections;
        public int GetNumSelectionsTopLevel() => m_count;
        public float TotalChance => m_totalChance;

        /// <summary>Entry i in flat-list order.</summary>
        public Selection? GetSelection(int i) => i >= 0 && i < m_count ? m_selectionsOriginalOrder[i] : null;

        public Selection? GetSelection(string label)
        {
            for (int i = 0; i < m_count; i++)
            {
                if (m_selectionsOriginalOrder[i].Label == label)
                    return m_selectionsOriginalOrder[i];
            }
            return null;
        }

        /// <summary>Entry i in the current order (available entries at the front).</summary>
        public Selection? GetSelectionCurrent(int i) => i >= 0 && i < m_count ? m_selections[i] : null;

        internal void Append(Selection s)
        {
            // Both arrays grow together, so one length check serves for both; the capacity goes 0,
            // 1, 2, 4.
            if (m_count == m_selections.Length)
            {
                Array.Resize(ref m_selections, Math.Max(1, m_count * 2));
                Array.Resize(ref m_selectionsOriginalOrder, m_selections.Length);
            }
            m_selections[m_count] = s;
            m_selectionsOriginalOrder[m_count] = s;
            m_count++;
            // Counted as available at once, so a filled group passes HasValidSelections even
            // before its first pass.
            m_availableSelections++;
        }

        internal void Restart()
        {
            for (int i = 0; i < m_count; i++)
                m_selectionsOriginalOrder[i].Restart();
            for (int i = 0; i < m_count; i++)
                m_selections[i].Grow();
        }

        /// <summary>Decides each entry's availability and moves the available ones to the front, in their order.</summary>
        internal int RunAvailability(Func<object?, bool>? mask)
        {
            m_totalChance = 0f;
            m_availableSelections = 0;
            int w = 0;
            for (int i = 0; i < m_count; i++)
            {
                var s = m_selections[i];
                if (!s.DecideAvailable(mask))
                    continue;
                m_availableSelections++;
                m_totalChance += s.CurrentChance;
                // The entry swapped back to i was already refused in this pass, so the loop does
                // not decide it again and no cool-down is counted twice.
                if (i > w)
                    (m_selections[i], m_selections[w]) = (m_selections[w], m_selections[i]);
                w++;
            }
            return m_availableSelections;
        }

        /// <summary>
        /// A weighted pick among the available entries; returns its new position (it moves behind
        /// the still-available block), or -1 when nothing was picked.
        /// </summary>
        public int SelectIndexTopLevel()
        {
            // Entries at the front take stretches of the range as long as their chances: with
            // chances 1 and 3, a draw up to 1 takes the first and anything above it the second.
            float r = EngineRandom.Range(0f, m_totalChance);
            float sum = 0f;
            int picked = -1;
            for (int i = 0; i < m_availableSelections; i++)
            {
                sum += m_selections[i].CurrentChance;
                if (r <= sum)
                {
                    picked = i;
                    break;
                }
            }
            if (picked < 0)
            {
                // A draw without a pick still counts as a growth step for the available entries.
                for (int i = 0; i < m_availableSelections; i++)
                    m_selections[i].Grow();
                return -1;
            }
            var node = m_selections[picked];
            // The weight restarts at one growth step rather than 0; with m_regrowth = 1 that is
            // full weight at once, and only the cool-down holds the entry back.
            node.m_runtimeNonSelectTicks = node.m_params.m_nonSelectTicks;
            node.m_currentChance = 0f;
            node.Grow();
            // With four available and position 1 picked, the picked entry trades places with
            // position 3 and the count falls to 3, so 3 is the position to return.
            int last = m_availableSelections - 1;
            (m_selections[picked], m_selections[last]) = (m_selections[last], m_selections[picked]);
            m_availableSelections--;
            // Only entries still available grow; those cooling down or masked keep their weight.
            for (int i = 0; i < m_availableSelections; i++)
                m_selections[i].Grow();
            return last;
        }

        public Selection? SelectTopLevel()
        {
            int i = SelectIndexTopLevel();
            // Returns the node itself, even a header, and does not descend into its group.
            return i < 0 ? null : m_selections[i];
        }

        /// <summary>A pick, descending into sub-groups; with no pick the entry at position 0 stands in.</summary>
        public object? SelectObject()
        {
            if (m_count == 0)
                return null;
            // The sub-group's total is ready for its own draw because the pass from the root has
            // already gone through the groups of available headers.
            int i = SelectIndexTopLevel();
            var node = m_selections[i < 0 ? 0 : i];
            return node.m_subSelections != null ? node.m_subSelections.SelectObject() : node.Item;
        }
    }

    public List<SelectionParams> m_selectionParams = new();
    Func<object?, bool>? m_maskingFunction;
    /// <summary>
    /// An empty group until Init, so an early SelectObject gives null.
    /// </summary>
    SelectionGroup m_root = new(0);

    public SelectionGroup Root => m_root;

    /// <summary>Builds the tree from the flat list; new entries have no chance until <see cref="InitSession"/>.</summary>
    public void Init() => Build(-1, null);

    void Build(int parentIndex, Selection? parent)
    {
        int count = 0;
        // Parents of -1, 0, 0, -1 put entries 0 and 3 in the root and entries 1 and 2 in the group
        // of entry 0. An entry whose chain of parents does not lead to -1 is not built, which also
        // keeps a cycle of parents from recursing without end.
        for (int i = 0; i < m_selectionParams.Count; i++)
        {
            if (m_selectionParams[i].m_parentIndex == parentIndex)
                count++;
        }
        SelectionGroup? group;
        if (parent == null)
            group = m_root = new SelectionGroup(count);
        else
            group = parent.m_subSelections = count > 0 ? new SelectionGroup(count) : null;
        if (group == null)
            return;
        for (int i = 0; i < m_selectionParams.Count; i++)
        {
            if (m_selectionParams[i].m_parentIndex != parentIndex)
                continue;
            var node = new Selection(m_selectionParams[i]);
            group.Append(node);
            Build(i, node);
        }
    }

    /// <summary>
    /// Resets weights, cool-downs and modifiers through the whole tree, but not the current order
    /// of the entries.
    /// </summary>
    public void InitSession() => m_root.Restart();

    /// <summary>
    /// Reaches only the flat list; the tree has the entry after the next Init.
    /// </summary>
    public void AddSelection(SelectionParams selectionParams) => m_selectionParams.Add(selectionParams);

    /// <summary>
    /// The predicate answers true for an item to leave out, and it is asked about the items of
    /// headers as well.
    /// </summary>
    public void SetMaskingFunction(Func<object?, bool>? predicate) => m_maskingFunction = predicate;

    public object? SelectObject()
    {
        m_root.RunAvailability(m_maskingFunction);
        return m_root.SelectObject();
    }

    /// <summary>
    /// Null can also mean that the picked item is of another type; the pick still costs the entry
    /// its weight and starts its cool-down.
    /// </summary>
    public T? Select<T>() where T : class => SelectObject() as T;

    public Selection? SelectTopLevel() => m_root.SelectTopLevel();

    public int SelectIndexTopLevel() => m_root.SelectIndexTopLevel();

    /// <summary>
    /// Each successful pick lowers this by one until the next pass counts afresh.
    /// </summary>
    public int GetNumValidSelections() => m_root.GetNumAvailableSelections();

    public int GetNumSelectionsTopLevel()
    {
        int n = 0;
        // Looks one level down: two leaves and a header with three children give 5, whatever those
        // children hold themselves.
        for (int i = 0; i < m_root.GetNumSelectionsTopLevel(); i++)
            n += m_root.GetSelection(i)!.GetNumSelectionsTopLevel();
        return n;
    }

    public int GetNumSelectionsFlat() => m_selectionParams.Count;
    /// <summary>
    /// Throws for an index out of range, where the top-level lookups below give null.
    /// </summary>
    public SelectionParams GetSelectionFlat(int i) => m_selectionParams[i];
    public Selection? GetSelectionTopLevel(int i) => m_root.GetSelection(i);
    public Selection? GetSelectionTopLevel(string label) => m_root.GetSelection(label);
}
