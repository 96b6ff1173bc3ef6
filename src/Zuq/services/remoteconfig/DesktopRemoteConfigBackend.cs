using System.Globalization;
using System.Text.Json;
using Quibly.Engine;

namespace ZUQ;

/// <summary>Where the desktop fetches its remote values from (record "remoteConfigSettings").</summary>
public sealed class RemoteConfigSettings
{
    public const string RESOURCE_PATH = "remoteConfigSettings";
    public const float DEFAULT_TIMEOUT_SECONDS = 10f;
    public const float MAX_TIMEOUT_SECONDS = 300f;

    /// <summary>An absolute http or https address answering a JSON object of key to value; empty for none.</summary>
    public string address = "";

    /// <summary>How long a fetch may take, in seconds.</summary>
    public float timeoutSeconds = DEFAULT_TIMEOUT_SECONDS;
}

/// <summary>The last good answer, kept in the store under "remoteConfigCache".</summary>
public sealed class RemoteConfigCache
{
    public const string SAVE_KEY = "remoteConfigCache";

    public sealed class Value
    {
        public string key = "";
        public string value = "";
    }

    /// <summary>The address the values came from.</summary>
    public string address = "";

    /// <summary>When they were fetched, in seconds since 1970 (UTC).</summary>
    public long fetchTimeUnixSeconds;

    public List<Value> values = new();
}

/// <summary>
/// The desktop's remote values: a GET of the address in "remoteConfigSettings", answered with a
/// JSON object of key to value (a string is the value's text itself; an object, array, number or
/// boolean is its JSON text; a null is skipped). The last good answer is cached in the store and is
/// what the game starts with; an answer fetched less than the cache time ago from the same address
/// is served from the cache without a request. A failed fetch leaves the active values as they were.
///
/// The request runs on a pool thread; the store is only read and written on the main thread (at
/// construction and at activation).
/// </summary>
public sealed class DesktopRemoteConfigBackend : IRemoteConfigBackend, IDisposable
{
    /// <summary>An answer longer than this is refused: the values are small, and the text is outside input.</summary>
    public const int MAX_ANSWER_BYTES = 1 << 20;

    static readonly HttpClient s_client = new(new SocketsHttpHandler { MaxAutomaticRedirections = 5 })
    {
        // Each fetch times itself out with its own token, so one client serves every setting.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MAX_ANSWER_BYTES,
    };

    readonly Uri? m_address;
    readonly string m_addressText = "";
    readonly TimeSpan m_timeout;
    readonly IGameSave? m_save;
    readonly Func<DateTime> m_utcNow;
    readonly CancellationTokenSource m_shutdown = new();
    readonly Dictionary<string, string> m_defaults = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> m_active = new(StringComparer.Ordinal);
    RemoteConfigCache m_activeSource;

    // Shared with the fetch's pool thread.
    readonly object m_lock = new();
    RemoteConfigCache? m_fetched;
    bool m_fetchedFromCache;
    Task? m_running;
    RemoteConfigFetchStatus m_status = RemoteConfigFetchStatus.Failure;
    RemoteConfigFailureReason m_reason = RemoteConfigFailureReason.None;

    /// <param name="save">Where the last good answer is kept; none keeps nothing between launches.</param>
    /// <param name="utcNow">The wall clock in UTC; the system's by default.</param>
    public DesktopRemoteConfigBackend(RemoteConfigSettings settings, IGameSave? save, Func<DateTime>? utcNow = null)
    {
        m_save = save;
        m_utcNow = utcNow ?? (static () => DateTime.UtcNow);

        string address = settings.address ?? "";
        if (string.IsNullOrWhiteSpace(address))
            Log.Info("Remote Config - No address in " + RemoteConfigSettings.RESOURCE_PATH + ", so no fetch is made and only cached values are used");
        else if (!NativeUtils.IsOpenableUrl(address) || !Uri.TryCreate(address, UriKind.Absolute, out m_address))
            Log.Error("Remote Config - The address in " + RemoteConfigSettings.RESOURCE_PATH + " is not an absolute http or https address, so no fetch is made");
        else
            m_addressText = address;

        float seconds = settings.timeoutSeconds;
        if (!(seconds > 0f && seconds <= RemoteConfigSettings.MAX_TIMEOUT_SECONDS))
        {
            Log.Error("Remote Config - The time-out in " + RemoteConfigSettings.RESOURCE_PATH + " must be above 0 and at most " +
                      RemoteConfigSettings.MAX_TIMEOUT_SECONDS.ToString(CultureInfo.InvariantCulture) + " seconds, using " +
                      RemoteConfigSettings.DEFAULT_TIMEOUT_SECONDS.ToString(CultureInfo.InvariantCulture));
            seconds = RemoteConfigSettings.DEFAULT_TIMEOUT_SECONDS;
        }
        m_timeout = TimeSpan.FromSeconds(seconds);

        m_activeSource = save?.LoadFromJsonOrNewString<RemoteConfigCache>(RemoteConfigCache.SAVE_KEY) ?? new RemoteConfigCache();
        UseValues(m_activeSource);
    }

    public bool CanFetch => m_address != null;

    public TimeSpan FetchTimeout => m_timeout;

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults)
    {
        m_defaults.Clear();
        foreach (var (key, value) in defaults)
            m_defaults[key] = value switch
            {
                string text => text,
                bool flag => flag ? "true" : "false",
                IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
                _ => Records.ToJson(value),
            };
        return Task.CompletedTask;
    }

    public IReadOnlyList<string> GetKeys()
    {
        var keys = new List<string>(m_active.Keys);
        foreach (string key in m_defaults.Keys)
        {
            if (!m_active.ContainsKey(key))
                keys.Add(key);
        }
        return keys;
    }

    public string GetValueText(string key) =>
        m_active.TryGetValue(key, out var text) || m_defaults.TryGetValue(key, out text) ? text : "";

    public bool TryGetValueBool(string key, out bool value)
    {
        string text = GetValueText(key).Trim();
        if (text == "1" || text.Equals("true", StringComparison.OrdinalIgnoreCase))
            value = true;
        else if (text == "0" || text.Equals("false", StringComparison.OrdinalIgnoreCase))
            value = false;
        else
        {
            value = false;
            return false;
        }
        return true;
    }

    public RemoteConfigFetchStatus LastFetchStatus
    {
        get { lock (m_lock) return m_status; }
    }

    public RemoteConfigFailureReason LastFetchFailureReason
    {
        get { lock (m_lock) return m_reason; }
    }

    /// <summary>The desktop's fetches are never throttled.</summary>
    public DateTime ThrottledEndTime => DateTime.MinValue;

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        if (m_shutdown.IsCancellationRequested)
            return Task.FromCanceled(m_shutdown.Token);
        if (m_address == null)
            return Task.FromException(new RemoteConfigFetchException("no address to fetch from"));
        lock (m_lock)
        {
            if (m_running is { IsCompleted: false })
                return m_running;
            if (IsFresh(m_activeSource, cacheExpiration))
            {
                m_fetched = m_activeSource;
                m_fetchedFromCache = true;
                m_status = RemoteConfigFetchStatus.Success;
                m_reason = RemoteConfigFailureReason.None;
                return Task.CompletedTask;
            }
            m_status = RemoteConfigFetchStatus.Pending;
            m_reason = RemoteConfigFailureReason.None;
            Uri address = m_address;
            CancellationToken shutdown = m_shutdown.Token;
            m_running = Task.Run(() => FetchFromServer(address, shutdown), CancellationToken.None);
            return m_running;
        }
    }

    bool IsFresh(RemoteConfigCache cache, TimeSpan cacheExpiration)
    {
        if (cache.address != m_addressText)
            return false;
        // A fetch time ahead of the clock (the clock was put back) proves nothing about its age.
        TimeSpan age = m_utcNow() - DateTimeOffset.FromUnixTimeSeconds(cache.fetchTimeUnixSeconds).UtcDateTime;
        return age >= TimeSpan.Zero && age < cacheExpiration;
    }

    // Pool thread.
    async Task FetchFromServer(Uri address, CancellationToken shutdown)
    {
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(shutdown);
        timer.CancelAfter(m_timeout);
        try
        {
            using var response = await s_client.GetAsync(address, timer.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new RemoteConfigFetchException("the server answered " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) +
                                                     " (" + Log.OneLine(response.ReasonPhrase ?? "") + ")");
            string text = await response.Content.ReadAsStringAsync(timer.Token).ConfigureAwait(false);
            var values = ReadAnswer(text, out string? error)
                         ?? throw new RemoteConfigFetchException("the answer is not a JSON object of values (" + error + ")");
            var answer = new RemoteConfigCache
            {
                address = m_addressText,
                fetchTimeUnixSeconds = new DateTimeOffset(m_utcNow(), TimeSpan.Zero).ToUnixTimeSeconds(),
                values = values,
            };
            lock (m_lock)
            {
                m_fetched = answer;
                m_fetchedFromCache = false;
                m_status = RemoteConfigFetchStatus.Success;
                m_reason = RemoteConfigFailureReason.None;
            }
        }
        catch (Exception e)
        {
            lock (m_lock)
            {
                m_status = RemoteConfigFetchStatus.Failure;
                m_reason = RemoteConfigFailureReason.Error;
            }
            // A shutdown cancels the fetch; anything else is a failure that says what went wrong.
            if (e is OperationCanceledException && shutdown.IsCancellationRequested)
                throw;
            throw e switch
            {
                RemoteConfigFetchException => e,
                OperationCanceledException => new RemoteConfigFetchException("no answer within " +
                                                                             m_timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s"),
                HttpRequestException => new RemoteConfigFetchException("the request failed: " + Log.OneLine(e.Message)),
                _ => new RemoteConfigFetchException(e.GetType().Name + ": " + Log.OneLine(e.Message)),
            };
        }
    }

    /// <summary>The values of an answer in its order (a key named twice keeps its last value), or null with the reason.</summary>
    public static List<RemoteConfigCache.Value>? ReadAnswer(string text, out string? error)
    {
        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = Records.MaxDepth });
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "it holds " + root.ValueKind.ToString().ToLowerInvariant();
                return null;
            }
            var values = new List<RemoteConfigCache.Value>();
            var index = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (JsonProperty property in root.EnumerateObject())
            {
                string value;
                switch (property.Value.ValueKind)
                {
                    case JsonValueKind.Null:
                        continue;
                    case JsonValueKind.String:
                        value = property.Value.GetString() ?? "";
                        break;
                    default:
                        value = property.Value.GetRawText();
                        break;
                }
                var entry = new RemoteConfigCache.Value { key = property.Name, value = value };
                if (index.TryGetValue(property.Name, out int at))
                    values[at] = entry;
                else
                {
                    index[property.Name] = values.Count;
                    values.Add(entry);
                }
            }
            error = null;
            return values;
        }
        catch (JsonException e)
        {
            error = Log.OneLine(e.Message);
            return null;
        }
    }

    /// <summary>The last fetched values become the active ones; a fresh answer is kept in the store. Main thread.</summary>
    public Task ActivateAsync()
    {
        RemoteConfigCache? fetched;
        bool fromCache;
        lock (m_lock)
        {
            fetched = m_fetched;
            fromCache = m_fetchedFromCache;
            m_fetched = null;
        }
        if (fetched != null)
        {
            m_activeSource = fetched;
            UseValues(fetched);
            if (!fromCache)
                m_save?.SetJsonStringValue(RemoteConfigCache.SAVE_KEY, fetched);
        }
        return Task.CompletedTask;
    }

    void UseValues(RemoteConfigCache source)
    {
        m_active.Clear();
        foreach (var entry in source.values)
        {
            if (entry != null && !string.IsNullOrEmpty(entry.key) && entry.value != null)
                m_active[entry.key] = entry.value;
        }
    }

    /// <summary>Cancels a fetch under way; later fetches are cancelled at once.</summary>
    public void Dispose()
    {
        if (!m_shutdown.IsCancellationRequested)
            m_shutdown.Cancel();
    }
}
