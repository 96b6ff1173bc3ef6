namespace ZUQ;

/// <summary>A feature event listener: (event name, sender, args).</summary>
public delegate void GameFeatureEventCallback(string eventName, object? sender, GameFeatureArgs args);

/// <summary>
/// Base of every feature. Each concrete feature has a constructor taking the feature manager as its
/// only argument; the manager creates it, loads its settings, calls PreInit once it is registered,
/// Init once every feature is registered, and Update every frame.
/// </summary>
public abstract class GameFeature
{
    /// <summary>The priority by which an implementation replaces another of the same base type.</summary>
    public enum RegistrationPriority
    {
        Debug = -1,
        Normal = 0,
        Override = 1,
    }

    protected GameFeature(FeatureManager featureManager) => FeatureManager = featureManager;

    public FeatureManager FeatureManager { get; }

    public virtual RegistrationPriority Priority => RegistrationPriority.Normal;

    /// <summary>Called every frame by the feature manager.</summary>
    public virtual void Update() { }

    /// <summary>Never called by the manager; kept for features that poll while loading.</summary>
    public virtual void UpdateLoading() { }

    /// <summary>Loads the feature's settings; false means the feature cannot work and is not registered.</summary>
    public abstract bool LoadSettings();

    /// <summary>Called right after the feature is registered.</summary>
    public virtual void PreInit() { }

    /// <summary>Starts the feature once every feature is registered.</summary>
    public abstract void Init();

    /// <summary>
    /// The game is ending: stop listening and let go of what the feature holds (finish files being
    /// written). Called once, on the main thread.
    /// </summary>
    public virtual void Shutdown() { }

    /// <summary>This feature's priority minus the other's.</summary>
    public int CheckPriority(GameFeature other) => (int)Priority - (int)other.Priority;
}

/// <summary>
/// Calls its callback at the first delivery of one event that it accepts (every delivery when it
/// has no filter), then stops listening. Deliveries it does not accept pass it by.
/// </summary>
public sealed class GameFeatureCallbackOneShot
{
    GameFeatureEventCallback? m_callback;
    readonly FeatureManager m_featureManager;
    readonly GameFeatureEventCallback m_handler;
    readonly Func<GameFeatureArgs, bool>? m_accepts;

    public GameFeatureCallbackOneShot(FeatureManager featureManager, string eventName, GameFeatureEventCallback? callback,
        Func<GameFeatureArgs, bool>? accepts = null)
    {
        m_featureManager = featureManager;
        m_callback = callback;
        m_accepts = accepts;
        m_handler = OnEvent;
        featureManager.ListenForGameFeatureEvent(eventName, m_handler);
    }

    void OnEvent(string eventName, object? sender, GameFeatureArgs args)
    {
        if (m_accepts != null && !m_accepts(args))
            return;
        var callback = m_callback;
        m_callback = null;
        // Stop listening first, so a callback that raises the same event again is not called twice.
        m_featureManager.StopListeningForGameFeatureEvent(eventName, m_handler);
        callback?.Invoke(eventName, sender, args);
    }
}
