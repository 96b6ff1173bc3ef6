namespace ZUQ;

/// <summary>Settings of the stats feature: its save key names the store key of the persistent set.</summary>
public sealed class StatsSettings : StateSaveFeatureSettings
{
    public const string RESOURCE_PATH = "statsSettings";
}

/// <summary>
/// Named numeric counters, kept in a persistent set (saved on every game save) and a per-launch
/// set. Every change reaches the per-launch set, and the persistent set too when asked.
/// </summary>
public class StatsFeature : GameFeature
{
    /// <summary>Stats as two parallel lists; the lookup is rebuilt from the names, not saved.</summary>
    public sealed class StatsSet : StateSaveBase
    {
        public List<string> m_keys = new();
        public List<float> m_values = new();
        Dictionary<string, int> m_statsLookup = new();

        /// <summary>Rebuilds the lookup; a name stored twice points to its last place.</summary>
        public void Init()
        {
            m_statsLookup = new Dictionary<string, int>(StringComparer.Ordinal);
            // Lists of unequal length (a damaged record) keep only the pairs that exist.
            int count = Math.Min(m_keys.Count, m_values.Count);
            if (m_keys.Count != count)
                m_keys.RemoveRange(count, m_keys.Count - count);
            if (m_values.Count != count)
                m_values.RemoveRange(count, m_values.Count - count);
            for (int i = 0; i < count; i++)
                m_statsLookup[m_keys[i]] = i;
        }

        public bool HasStat(string key) => m_statsLookup.ContainsKey(key);

        public float GetStat(string key) => m_statsLookup.TryGetValue(key, out int i) ? m_values[i] : 0f;

        public void AddNewStat(string key, float value)
        {
            m_statsLookup[key] = m_keys.Count;
            m_keys.Add(key);
            m_values.Add(value);
        }

        public void SetStat(string key, float value)
        {
            if (m_statsLookup.TryGetValue(key, out int i))
                m_values[i] = value;
            else
                AddNewStat(key, value);
        }

        public void AdjustStat(string key, float delta)
        {
            if (m_statsLookup.TryGetValue(key, out int i))
                m_values[i] += delta;
            else
                AddNewStat(key, delta);
        }

        /// <summary>Adds a missing stat; otherwise takes the value only when strictly higher. True when it changed.</summary>
        public bool SetStatIfHigher(string key, float value)
        {
            if (!m_statsLookup.TryGetValue(key, out int i))
            {
                AddNewStat(key, value);
                return true;
            }
            if (value <= m_values[i])
                return false;
            m_values[i] = value;
            return true;
        }

        public bool SetStatIfLower(string key, float value)
        {
            if (!m_statsLookup.TryGetValue(key, out int i))
            {
                AddNewStat(key, value);
                return true;
            }
            if (value >= m_values[i])
                return false;
            m_values[i] = value;
            return true;
        }

        public void Clear()
        {
            m_keys.Clear();
            m_values.Clear();
            m_statsLookup.Clear();
        }

        public void MergeStatsFromCloud(StatsSet other)
        {
            for (int i = 0; i < other.m_keys.Count && i < other.m_values.Count; i++)
                MergeStat(other.m_keys[i], other.m_values[i]);
        }

        /// <summary>Adds a missing stat; otherwise keeps the higher value.</summary>
        public void MergeStat(string key, float value) => SetStatIfHigher(key, value);
    }

    StatsSet m_session = new();
    StatsSettings? m_settings;
    StateSaveContainer<StatsSet>? m_saveStateContainer;

    public StatsFeature(FeatureManager featureManager) : base(featureManager) { }

    /// <summary>The persistent set.</summary>
    public StatsSet State => m_saveStateContainer!.State;

    public override bool LoadSettings()
    {
        m_settings = FeatureManager.LoadSettings<StatsSettings>(StatsSettings.RESOURCE_PATH, false);
        m_saveStateContainer = StateSaveContainer<StatsSet>.Create(m_settings, FeatureManager);
        if (m_saveStateContainer == null)
            return false;
        m_saveStateContainer.LoadState();
        return true;
    }

    public override void Init()
    {
        State.Init();
        m_session = new StatsSet();
        m_session.Init();
    }

    public void SetStat(string key, float value, bool persistent)
    {
        m_session.SetStat(key, value);
        if (persistent)
            State.SetStat(key, value);
    }

    public void AdjustStat(string key, float delta, bool persistent)
    {
        m_session.AdjustStat(key, delta);
        if (persistent)
            State.AdjustStat(key, delta);
    }

    /// <summary>Returns whether the persistent set changed (false when not persistent).</summary>
    public bool SetStatIfHigher(string key, float value, bool persistent)
    {
        m_session.SetStatIfHigher(key, value);
        return persistent && State.SetStatIfHigher(key, value);
    }

    public bool SetStatIfLower(string key, float value, bool persistent)
    {
        m_session.SetStatIfLower(key, value);
        return persistent && State.SetStatIfLower(key, value);
    }

    public float GetStatPersistent(string key) => State.GetStat(key);

    public float GetStatSession(string key) => m_session.GetStat(key);

    public bool HasStatPersistent(string key) => State.HasStat(key);

    public StatsSet GetStatsPersistent() => State;

    public void SaveStats() => m_saveStateContainer?.SaveState();

    public void InitSession() => m_session.Clear();
}
