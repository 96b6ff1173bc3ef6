using Quibly.Engine;

namespace ZUQ;

/// <summary>Base of every saved record.</summary>
public class StateSaveBase
{
}

public interface IStateSaveContainer
{
    void SaveState();
}

/// <summary>Settings record base that names the save key of a feature's record.</summary>
public abstract class StateSaveFeatureSettings
{
    public string saveKey = "";
}

/// <summary>
/// Owns one saved record under one key: loads it from the store as JSON and writes it back.
/// The record is null until <see cref="LoadState"/>, a record ever after.
/// </summary>
public class StateSaveContainer<T> : IStateSaveContainer where T : StateSaveBase, new()
{
    protected readonly IGameSave m_gameSave;
    protected readonly string m_key;
    protected T? m_state;

    public StateSaveContainer(string key, IGameSave gameSave)
    {
        m_key = key;
        m_gameSave = gameSave;
    }

    public T State => m_state!;

    public string Key => m_key;

    public bool IsLoaded => m_state != null;

    /// <summary>
    /// Reads the record; a missing or unreadable one gives a record with its defaults, and a field
    /// that cannot be read takes its default while the others keep their saved values.
    /// </summary>
    public virtual void LoadState() => m_state = m_gameSave.LoadFromJsonOrNewString<T>(m_key);

    /// <summary>
    /// Writes the record under its key. A container that never loaded writes nothing, so it cannot
    /// overwrite a saved record it never read.
    /// </summary>
    public virtual void SaveState()
    {
        if (m_key != null && m_state != null)
            m_gameSave.SetJsonStringValue(m_key, m_state);
    }

    public virtual void OnGameSaved(string eventName, object? sender, GameFeatureArgs args) => SaveState();

    /// <summary>
    /// A container on the settings' save key over the shared "save" store, listening for
    /// "OnGameSaved"; null with one error line when the settings, the key or the store are missing.
    /// The caller loads it.
    /// </summary>
    public static StateSaveContainer<T>? Create(StateSaveFeatureSettings? settings, FeatureManager featureManager)
    {
        if (settings == null)
        {
            Log.Error("No settings loaded so save container could not be created, if you are extending StateSaveFeatureBase make sure your base.LoadSettings() is called AFTER your settings load in your concrete class");
            return null;
        }
        if (string.IsNullOrEmpty(settings.saveKey))
        {
            Log.Error("No name supplied for saveKey so save container could not be created");
            return null;
        }
        if (!featureManager.GetRequiredSharedProperty<GameSave>("save", out var save) || save == null)
            return null;
        var container = new StateSaveContainer<T>(settings.saveKey, save);
        featureManager.ListenForGameFeatureEvent(GameFeatureEventTypes.OnGameSaved, container.OnGameSaved);
        return container;
    }
}

/// <summary>
/// The same for a record held by a design-data object (the inventory, the prize state): it always
/// goes through the root's store.
/// </summary>
public class StateSaveContainerSO<T> where T : StateSaveBase, new()
{
    protected string m_key;
    protected T? m_state;
    // Null means the root's store; a design-data object read from its record is given its store later.
    protected IGameSave? m_gameSave;

    public StateSaveContainerSO(string key) => m_key = key;

    public StateSaveContainerSO(string key, IGameSave? gameSave)
    {
        m_key = key;
        m_gameSave = gameSave;
    }

    public T State => m_state!;

    /// <summary>The store this record goes through: the one it was given, else the root's.</summary>
    protected IGameSave? SaveStore => m_gameSave ?? GameZUQ.Save;

    public void LoadState()
    {
        var save = SaveStore;
        m_state = save != null ? save.LoadFromJsonOrNewString<T>(m_key) : new T();
    }

    public void SaveState()
    {
        if (m_state != null)
            SaveStore?.SetJsonStringValue(m_key, m_state);
    }
}
