using Quibly.Engine;

namespace ZUQ;

/// <summary>The save store as the saved-record containers see it.</summary>
public interface IGameSave
{
    T LoadFromJsonOrNewString<T>(string key) where T : class, new();
    void SetJsonStringValue(string key, object record);
    string GetStringValue(string key);
    void SetStringValue(string key, string value);
}

/// <summary>The typed key-value store underneath <see cref="GameSave"/>.</summary>
public interface IKeyValueStore
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    void Save();
}

/// <summary>
/// The framework's save store: every saved record is one JSON text under one key, a few single
/// values are plain integers. A thin view of the engine's preference store; it holds nothing itself.
/// </summary>
public sealed class GameSave : IGameSave
{
    /// <summary>Appended to a key to keep a stored text that could not be read.</summary>
    public const string UNREADABLE_SUFFIX = ".unreadable";

    readonly IKeyValueStore m_store;

    public GameSave(IKeyValueStore store) => m_store = store;

    /// <summary>A save kept in memory only, for a part that finds no shared save to write to.</summary>
    public static GameSave InMemory() => new(new PreferenceStoreAdapter(new PreferenceStore(null)));

    public IKeyValueStore Store => m_store;

    public void Init() { }

    public int GetIntValue(string key) => m_store.GetInt(key, 0);
    public void SetIntValue(string key, int value) => m_store.SetInt(key, value);
    public void AdjustIntValue(string key, int delta) => m_store.SetInt(key, m_store.GetInt(key, 0) + delta);
    public float GetFloatValue(string key) => m_store.GetFloat(key, 0f);
    public void SetFloatValue(string key, float value) => m_store.SetFloat(key, value);
    public string GetStringValue(string key) => m_store.GetString(key, "");
    public void SetStringValue(string key, string value) => m_store.SetString(key, value);
    public bool HasKey(string key) => m_store.HasKey(key);
    public void ClearSave() => m_store.DeleteAll();

    /// <summary>Flushes the store to disk now.</summary>
    public void ForceWrite() => m_store.Save();

    public void SetJsonStringValue(string key, object record) => m_store.SetString(key, RecordJson.ToJson(record));

    /// <summary>
    /// The record stored under the key, or a new one with its defaults when there is none. A field
    /// of the stored text that cannot be read takes its default, with one error line naming the key
    /// and the field, and every other field keeps its saved value; a text that cannot be read at all
    /// (not JSON, not an object) gives the defaults with one error line. Either way the stored text is
    /// not thrown away: it is kept under key + ".unreadable" (one copy).
    /// </summary>
    public T LoadFromJsonOrNewString<T>(string key) where T : class, new()
    {
        string text = m_store.GetString(key, "");
        if (string.IsNullOrEmpty(text))
            return new T();
        var record = Records.FromJsonSalvaging<T>(text, out var faults, out string? error);
        if (record != null && faults.Count == 0)
            return record;
        string keep = key + UNREADABLE_SUFFIX;
        if (m_store.GetString(keep, "") != text)
            m_store.SetString(keep, text);
        if (record != null)
        {
            foreach (var fault in faults)
                Log.Error("GameSave: the saved record '" + Log.OneLine(key) + "' field '" + fault.Field + "' could not be read (" + fault.Reason +
                          "); that field takes its default, the record's text is kept under '" + Log.OneLine(keep) + "'");
            return record;
        }
        Log.Error("GameSave: the saved record '" + Log.OneLine(key) + "' could not be read (" + error + "); using defaults, its text is kept under '" + Log.OneLine(keep) + "'");
        return new T();
    }

    /// <summary>A stored text parsed as a T, or a new T when it is empty or does not parse.</summary>
    public static T LoadJsonOrNew<T>(string json) where T : class, new()
    {
        if (string.IsNullOrEmpty(json))
            return new T();
        return RecordJson.ReadRecord<T>(json, out _) ?? new T();
    }

    /// <summary>The record under the key, or null when it is empty or does not parse.</summary>
    public T? GetJson<T>(string key) where T : class
    {
        string text = m_store.GetString(key, "");
        return string.IsNullOrEmpty(text) ? null : RecordJson.FromJson<T>(text, out _);
    }
}

/// <summary>The engine's preference store seen as the save store's backing.</summary>
public sealed class PreferenceStoreAdapter : IKeyValueStore
{
    readonly PreferenceStore m_store;

    public PreferenceStoreAdapter(PreferenceStore store) => m_store = store;

    public PreferenceStore Store => m_store;

    public int GetInt(string key, int defaultValue = 0) => m_store.GetInt(key, defaultValue);
    public void SetInt(string key, int value) => m_store.SetInt(key, value);
    public float GetFloat(string key, float defaultValue = 0f) => m_store.GetFloat(key, defaultValue);
    public void SetFloat(string key, float value) => m_store.SetFloat(key, value);
    public string GetString(string key, string defaultValue = "") => m_store.GetString(key, defaultValue);
    public void SetString(string key, string value) => m_store.SetString(key, value);
    public bool HasKey(string key) => m_store.HasKey(key);
    public void DeleteKey(string key) => m_store.DeleteKey(key);
    public void DeleteAll() => m_store.DeleteAll();
    public void Save() => m_store.Save();
}
