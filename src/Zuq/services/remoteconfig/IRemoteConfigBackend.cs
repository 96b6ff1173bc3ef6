namespace ZUQ;

/// <summary>How the last fetch of the remote values ended.</summary>
public enum RemoteConfigFetchStatus
{
    Success = 0,
    Failure = 1,
    Pending = 2,
}

/// <summary>Why the last fetch failed; <see cref="None"/> when it did not, or no reason is known.</summary>
public enum RemoteConfigFailureReason
{
    None = 0,
    Throttled = 1,
    Error = 2,
}

/// <summary>
/// The remote values service as the remote configuration sees it. Values are JSON texts by key. A
/// fetch brings new values in on a worker thread; they replace the active ones only when activated.
/// Everything but the fetch's own work is called on the main thread.
/// </summary>
public interface IRemoteConfigBackend
{
    /// <summary>Values a key has while no fetched or cached value exists for it.</summary>
    Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults);

    /// <summary>Every key that has an active value or a default, as a snapshot.</summary>
    IReadOnlyList<string> GetKeys();

    /// <summary>The key's active value as text; empty when it has none.</summary>
    string GetValueText(string key);

    /// <summary>The key's active value read as a boolean; false when it has none or it does not read as one.</summary>
    bool TryGetValueBool(string key, out bool value);

    /// <summary>Whether a fetch can reach anything at all (a desktop without an address cannot).</summary>
    bool CanFetch { get; }

    /// <summary>
    /// Fetches the values; values fetched less than <paramref name="cacheExpiration"/> ago are served
    /// from the cache. The task is cancelled when the service shuts down during the fetch and faulted,
    /// with the reason as its message, when the fetch fails.
    /// </summary>
    Task FetchAsync(TimeSpan cacheExpiration);

    /// <summary>Makes the last fetched values the active ones.</summary>
    Task ActivateAsync();

    RemoteConfigFetchStatus LastFetchStatus { get; }
    RemoteConfigFailureReason LastFetchFailureReason { get; }

    /// <summary>Until when fetches are refused, after a throttled one (UTC).</summary>
    DateTime ThrottledEndTime { get; }
}

/// <summary>A fetch that failed; its message says what went wrong.</summary>
public sealed class RemoteConfigFetchException : Exception
{
    public RemoteConfigFetchException(string reason) : base(reason) { }
}
