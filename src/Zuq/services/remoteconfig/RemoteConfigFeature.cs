namespace ZUQ;

/// <summary>
/// Delivers remote values to the tuning records: each value goes out as
/// "OnRemoteConfigItemUpdated_" + key with its JSON text, for the record registered under that key.
/// A fetch runs on a worker thread, which only raises <see cref="m_pendingFetchResult"/>; the
/// per-frame step applies the result on the main thread, so every delivery and every record change
/// happens there. A provider derives from it and talks to the values service.
/// </summary>
public abstract class RemoteConfigFeature : GameFeature
{
    protected readonly Dictionary<string, object> m_defaults = new(StringComparer.Ordinal);
    protected bool m_ready;
    protected bool m_hasRemoteData;
    // Written by the fetch's worker thread, read by the frame step.
    protected volatile bool m_pendingFetchResult;

    readonly GameFeatureEventCallback m_onGameLoaded;
    readonly GameFeatureEventCallback m_onReceiverReady;

    protected RemoteConfigFeature(FeatureManager featureManager) : base(featureManager)
    {
        m_onGameLoaded = OnGameLoaded;
        m_onReceiverReady = OnRemoteConfigRecieverReady;
    }

    /// <summary>Whether the values service is up and the cached values have gone out.</summary>
    public bool IsReady => m_ready;

    public bool HasRecievedRemoteData => m_hasRemoteData;

    /// <summary>Whether a finished fetch waits for the next frame step.</summary>
    public bool HasPendingFetchResult => m_pendingFetchResult;

    /// <summary>The feature has no settings record of its own.</summary>
    public override bool LoadSettings() => true;

    public override void Init()
    {
        FeatureManager.ListenForGameFeatureEvent(GameFeatureEventTypes.OnGameLoaded, m_onGameLoaded);
        FeatureManager.ListenForGameFeatureEvent(GameFeatureEventTypes.Cloud.OnRemoteConfigRecieverReady, m_onReceiverReady);
    }

    public override void Shutdown()
    {
        FeatureManager.StopListeningForGameFeatureEvent(GameFeatureEventTypes.OnGameLoaded, m_onGameLoaded);
        FeatureManager.StopListeningForGameFeatureEvent(GameFeatureEventTypes.Cloud.OnRemoteConfigRecieverReady, m_onReceiverReady);
    }

    public override void Update()
    {
        if (m_pendingFetchResult)
            PlatformApplyPendingFetch();
    }

    /// <summary>Starts a fetch of new values.</summary>
    protected abstract void PlatformFetchConfigs();

    /// <summary>Applies a finished fetch, on the main thread; clears <see cref="m_pendingFetchResult"/>.</summary>
    protected abstract void PlatformApplyPendingFetch();

    /// <summary>The key's current value as text; empty when it has none.</summary>
    public abstract string GetRemoteStringValue(string key);

    /// <summary>Sends the key's current value to its record; an empty value is not sent, so the record keeps its own.</summary>
    public virtual void NotifyRemoteValueApplied(string key)
    {
        string value = GetRemoteStringValue(key);
        if (string.IsNullOrEmpty(value))
            return;
        // One record's fault must not keep the value from the others listening.
        FeatureManager.BroadcastGameFeatureEventToAll(GameFeatureEventTypes.Cloud.RemoteConfigItemUpdatedEventName(key), this,
            new StringEventArgs { value = value });
    }

    public void FetchRemoteConfigFiles() => PlatformFetchConfigs();

    protected virtual void OnGameLoaded(string eventName, object? sender, GameFeatureArgs args) { }

    /// <summary>
    /// A record registered: once ready it gets its key's value at once; before that it gets it with
    /// every other value when the service comes up.
    /// </summary>
    protected virtual void OnRemoteConfigRecieverReady(string eventName, object? sender, GameFeatureArgs args)
    {
        if (m_ready && args?.GetArgsAsValidType<StringEventArgs>() is { } key)
            NotifyRemoteValueApplied(key.value);
    }
}
