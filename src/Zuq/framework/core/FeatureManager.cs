using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// Registry of the features, one implementation per feature base type (the ancestor directly
/// below <see cref="GameFeature"/>), in the order of <see cref="FeatureTable"/>. Besides direct calls
/// by type, features and game code talk through three string-keyed channels owned here: named
/// events with argument records, shared properties and named queries. Settings records are loaded
/// by resource name and held per record type. The root creates it first, calls Init at activation
/// and Update every frame, on the main thread.
/// </summary>
public sealed class FeatureManager
{
    public delegate object? GameQueryDelegate(GameFeatureArgs? args);

    // Insertion-ordered registry: the list keeps the order, the map finds a base type's slot.
    readonly List<KeyValuePair<Type, GameFeature>> m_featureRegistry = new();
    readonly Dictionary<Type, int> m_featureIndex = new();
    readonly Dictionary<string, List<GameFeatureEventCallback?>> m_eventListenerRegistry = new(StringComparer.Ordinal);
    readonly Dictionary<string, object?> m_sharedProperties = new(StringComparer.Ordinal);
    readonly Dictionary<Type, object> m_settings = new();
    readonly Dictionary<string, GameQueryDelegate> m_gameQueryRegister = new(StringComparer.Ordinal);
    Func<bool>? m_isOnlineDelegate;
    readonly ResourceRegistry m_resources;

    /// <param name="resources">Where settings records are loaded from by name.</param>
    public FeatureManager(ResourceRegistry? resources = null)
    {
        m_resources = resources ?? ResourceRegistry.Empty;
    }

    /// <summary>The registered features in registry order.</summary>
    public IEnumerable<GameFeature> Features
    {
        get
        {
            foreach (var entry in m_featureRegistry)
                yield return entry.Value;
        }
    }

    // ---- features ----

    /// <summary>Creates every feature of the program's table, registers one per base type and initialises them.</summary>
    public void Init(Func<bool>? isOnline) => Init(isOnline, FeatureTable.Types);

    /// <summary>The same over a given ordered list of feature classes.</summary>
    public void Init(Func<bool>? isOnline, IReadOnlyList<Type> featureTypes)
    {
        for (int i = 0; i < featureTypes.Count; i++)
        {
            if (!featureTypes[i].IsAbstract)
                ActivateFeature(featureTypes[i]);
        }
        m_isOnlineDelegate = isOnline;
        for (int i = 0; i < m_featureRegistry.Count; i++)
        {
            var feature = m_featureRegistry[i].Value;
            try
            {
                feature.Init();
            }
            catch (Exception e)
            {
                Log.Error("Exception when attempting to initialise " + feature.GetType().Name + ": " + e.Message + "\n\t" + e.StackTrace);
            }
        }
    }

    /// <summary>
    /// Each registered feature's per-frame hook, in registry order. A feature that throws is logged
    /// and the others still run; it is called again next frame.
    /// </summary>
    public void Update()
    {
        for (int i = 0; i < m_featureRegistry.Count; i++)
        {
            var feature = m_featureRegistry[i].Value;
            try
            {
                feature.Update();
            }
            catch (Exception e)
            {
                Log.Exception(feature.GetType().Name + " Update", e);
            }
        }
    }

    /// <summary>
    /// Each registered feature's shutdown hook, in reverse registry order, at the end of the game.
    /// A feature that throws is logged and the others still shut down.
    /// </summary>
    public void Shutdown()
    {
        for (int i = m_featureRegistry.Count - 1; i >= 0; i--)
        {
            var feature = m_featureRegistry[i].Value;
            try
            {
                feature.Shutdown();
            }
            catch (Exception e)
            {
                Log.Exception(feature.GetType().Name + " Shutdown", e);
            }
        }
    }

    /// <summary>Activates every class of the table that is T or derives from it.</summary>
    public void ActivateFeatureForBaseType<T>() where T : GameFeature
    {
        var types = FeatureTable.Types;
        for (int i = 0; i < types.Count; i++)
        {
            if (!types[i].IsAbstract && typeof(T).IsAssignableFrom(types[i]))
                ActivateFeature(types[i]);
        }
    }

    internal void ActivateFeature(Type featureClass)
    {
        var baseType = FeatureBaseType(featureClass);
        GameFeature? feature = null;
        if (baseType != null)
        {
            try
            {
                feature = Activator.CreateInstance(featureClass, this) as GameFeature;
            }
            catch (Exception e)
            {
                Log.Exception("Creating feature " + featureClass.Name, e);
            }
        }
        if (feature == null || baseType == null)
        {
            Log.Error("Failed to create instance of " + featureClass.Name + " as GameFeature");
            return;
        }

        if (m_featureIndex.TryGetValue(baseType, out int slot))
        {
            var registered = m_featureRegistry[slot].Value;
            int diff = feature.CheckPriority(registered);
            if (diff > 0)
            {
                Log.Info("Feature " + featureClass.Name + " has a higher priority than the currently registered " + registered.GetType().Name + ", overwriting as implimentation for " + baseType.Name);
            }
            else if (diff < 0)
            {
                Log.Info("Feature " + featureClass.Name + " has a lower priority than the currently registered " + registered.GetType().Name + " and will be ignored");
                return;
            }
            else
            {
                Log.Error("Feature " + registered.GetType().Name + " with the same priority as " + featureClass.Name + " has already been activated for base " + baseType.Name + ". It will be ignored and the duplicate feature implimenation define will need to be removed");
                return;
            }
        }

        if (!feature.LoadSettings())
        {
            Log.Error("Failed to load settings for " + featureClass.Name + ", so it will not be activated");
            return;
        }

        if (m_featureIndex.TryGetValue(baseType, out slot))
        {
            m_featureRegistry[slot] = new KeyValuePair<Type, GameFeature>(baseType, feature);
        }
        else
        {
            m_featureIndex[baseType] = m_featureRegistry.Count;
            m_featureRegistry.Add(new KeyValuePair<Type, GameFeature>(baseType, feature));
        }
        feature.PreInit();
    }

    /// <summary>The ancestor directly below GameFeature (the class itself when it derives directly), or null.</summary>
    static Type? FeatureBaseType(Type featureClass)
    {
        var t = featureClass;
        while (t != null && t.BaseType != typeof(GameFeature))
            t = t.BaseType;
        return t;
    }

    /// <summary>The feature registered under exactly T (a base type), or null.</summary>
    public T? GetFeature<T>() where T : GameFeature =>
        m_featureIndex.TryGetValue(typeof(T), out int slot) ? m_featureRegistry[slot].Value as T : null;

    public T? GetRequiredFeature<T>() where T : GameFeature
    {
        var feature = GetFeature<T>();
        if (feature == null)
            Log.Error("Required feature " + typeof(T).Name + " has not been registered, check that you've eanabled it in ZUQ Manager and that you have defined an implimentation");
        return feature;
    }

    public bool HasFeature<T>() where T : GameFeature => GetFeature<T>() != null;

    public bool IsGameOnline() => m_isOnlineDelegate != null && m_isOnlineDelegate();

    public bool HasRequiredQuery(string queryName, string neededForFeature) => true;

    // ---- settings ----

    /// <summary>
    /// The settings record of type T: the one held unless <paramref name="reload"/>; otherwise read
    /// from the named record (defaults with an error line when it is missing or unreadable; a field
    /// that cannot be read takes its default with an error line naming it, the rest is kept), held,
    /// announced with "OnSettingsReloaded" and returned.
    /// </summary>
    public T LoadSettings<T>(string resourcePath, bool reload) where T : class, new()
    {
        if (!reload && m_settings.TryGetValue(typeof(T), out var held) && held is T heldT)
            return heldT;

        T? settings = null;
        string? text = m_resources.LoadRecordText(resourcePath, out string? readError);
        if (readError != null)
        {
            Log.Error(typeof(T).Name + ": Settings at " + resourcePath + " could not be read (" + readError + "), using default values");
        }
        else if (text == null)
        {
            Log.Error(typeof(T).Name + ": Settings not found at " + resourcePath + ", using default values");
        }
        else
        {
            settings = Records.FromJsonSalvaging<T>(text, out var faults, out string? error);
            if (settings == null)
                Log.Error(typeof(T).Name + ": Settings at " + resourcePath + " could not be read (" + error + "), using default values");
            else
            {
                foreach (var fault in faults)
                    Log.Error(typeof(T).Name + ": Settings at " + resourcePath + ": field '" + fault.Field + "' could not be read (" + fault.Reason + "), using its default value");
            }
        }
        settings ??= new T();
        m_settings[typeof(T)] = settings;
        OnSettingsReloaded(settings);
        return settings;
    }

    public T GetSettings<T>() where T : class, new()
    {
        if (m_settings.TryGetValue(typeof(T), out var held) && held is T heldT)
            return heldT;
        Log.Error("FeatureManager: No Settings not found for " + typeof(T).Name + ", applying default values");
        var settings = new T();
        m_settings[typeof(T)] = settings;
        return settings;
    }

    public void ApplySettings<T>(T settings) where T : class => m_settings[typeof(T)] = settings;

    public void OnSettingsReloaded(object settings) =>
        BroadcastGameFeatureEvent(GameFeatureEventTypes.OnSettingsReloaded, this, new FeatureSettingsArgs { settings = settings });

    // ---- events ----

    /// <summary>Appends a listener; a callback added twice is called twice.</summary>
    public void ListenForGameFeatureEvent(string eventName, GameFeatureEventCallback callback)
    {
        if (!m_eventListenerRegistry.TryGetValue(eventName, out var list))
        {
            list = new List<GameFeatureEventCallback?>();
            m_eventListenerRegistry[eventName] = list;
        }
        list.Add(callback);
    }

    /// <summary>Removes the first equal listener (same method on the same object), if any.</summary>
    public void StopListeningForGameFeatureEvent(string eventName, GameFeatureEventCallback callback)
    {
        if (m_eventListenerRegistry.TryGetValue(eventName, out var list))
            list.Remove(callback);
    }

    /// <summary>
    /// Delivers the event to a copy of its listener list, in registration order: a listener removed
    /// during delivery still gets this event, one added does not. A throwing listener ends the
    /// delivery and the exception reaches the caller.
    /// </summary>
    public void BroadcastGameFeatureEvent(string eventName, object? sender, GameFeatureArgs args)
    {
        if (!m_eventListenerRegistry.TryGetValue(eventName, out var list) || list.Count == 0)
            return;
        var copy = list.ToArray();
        for (int i = 0; i < copy.Length; i++)
            copy[i]?.Invoke(eventName, sender, args);
    }

    /// <summary>
    /// The same delivery, except that a throwing listener is logged and the listeners after it are
    /// still called. Used where one listener's fault must not cost the others (saving).
    /// </summary>
    public void BroadcastGameFeatureEventToAll(string eventName, object? sender, GameFeatureArgs args)
    {
        if (!m_eventListenerRegistry.TryGetValue(eventName, out var list) || list.Count == 0)
            return;
        var copy = list.ToArray();
        for (int i = 0; i < copy.Length; i++)
        {
            try
            {
                copy[i]?.Invoke(eventName, sender, args);
            }
            catch (Exception e)
            {
                Log.Exception("Listener of " + eventName, e);
            }
        }
    }

    public void BroadcastGameFeatureEvent(string eventName, object? sender) =>
        BroadcastGameFeatureEvent(eventName, sender, new NullEventArgs());

    public void BroadcastGameFeatureEvent(string eventName, object? sender, bool value) =>
        BroadcastGameFeatureEvent(eventName, sender, new BoolEventArgs { value = value });

    public void BroadcastGameFeatureEvent(string eventName, object? sender, string value) =>
        BroadcastGameFeatureEvent(eventName, sender, new StringEventArgs { value = value });

    // ---- shared properties ----

    public void SetSharedProperty(string key, object? value) => m_sharedProperties[key] = value;

    /// <summary>
    /// True with the value when the key holds a T; a key holding something else (or null) logs an
    /// error line and gives the default; a missing key gives the default silently.
    /// </summary>
    public bool GetSharedProperty<T>(string key, out T value, T defaultValue)
    {
        if (!m_sharedProperties.TryGetValue(key, out var held))
        {
            value = defaultValue;
            return false;
        }
        if (held is T typed)
        {
            value = typed;
            return true;
        }
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Shared feature propety with key {0} found, but it was not the requested type {1}", key, typeof(T).Name));
        value = defaultValue;
        return false;
    }

    /// <summary>
    /// The key's value when it holds a T (a stand-in a test or the root gave), otherwise what
    /// <paramref name="make"/> builds.
    /// </summary>
    public T SharedPropertyOr<T>(string key, Func<T> make) where T : class =>
        GetSharedProperty<T?>(key, out var held, null) && held != null ? held : make();

    public bool GetRequiredSharedProperty<T>(string key, out T? value)
    {
        if (GetSharedProperty<T?>(key, out value, default))
            return true;
        Log.Error("Required property " + key + " not found");
        return false;
    }

    // ---- named queries ----

    public void RegisterCustomGameQuery(string queryName, GameQueryDelegate query) => m_gameQueryRegister[queryName] = query;

    /// <summary>The registered query's answer as a T, or the caller's default (with an error line for an answer of another type).</summary>
    public T QueryCustomGameData<T>(string queryName, T defaultValue, GameFeatureArgs? args = null)
    {
        if (!m_gameQueryRegister.TryGetValue(queryName, out var query))
            return defaultValue;
        object? answer = query(args);
        if (answer is T typed)
            return typed;
        if (answer == null)
            return default(T) == null ? default! : defaultValue;
        Log.Error("QueryCustomGameData got an invalid value for query '" + queryName + "', expected type " + typeof(T).Name + " to be returned but got " + answer.GetType().Name + " instead");
        return defaultValue;
    }
}
