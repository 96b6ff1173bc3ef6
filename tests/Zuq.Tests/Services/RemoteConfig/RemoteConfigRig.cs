using System.Net;
using System.Net.Sockets;
using System.Text;
using Quibly.Engine;
using ZUQ;
using Zuq.Tests.Core;

namespace Zuq.Tests.Services.RemoteConfig;

/// <summary>A tuning record under any key; every applied delivery is noted in a shared journal as "key maxGap".</summary>
sealed class TestTuning : RemoteConfigData
{
    public float maxGap = 7f;
    public int difficultyRange = 500;

    [RunTime] public string key = "difficulty_testing";
    [RunTime] public int applied;
    [RunTime] public List<string>? journal;

    public override string RemoteConfigKey => key;
    public override bool AutoApply => true;
    protected override bool Validate() => true;

    protected override void OnAfterNewDataApplied()
    {
        applied++;
        journal?.Add(key + " " + maxGap.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

/// <summary>A values service the test drives: the fetch ends when the test says, and activation too when asked to wait.</summary>
sealed class FakeBackend : IRemoteConfigBackend
{
    public readonly Dictionary<string, string> Active = new();
    public readonly Dictionary<string, string> Fetched = new();
    public readonly TaskCompletionSource FetchDone = new();
    /// <summary>When set, activation waits for <see cref="CompleteActivation"/>.</summary>
    public TaskCompletionSource? Activation;
    public int Fetches;
    public TimeSpan CacheExpiration;
    public bool CanFetch { get; set; } = true;
    public RemoteConfigFetchStatus LastFetchStatus { get; set; } = RemoteConfigFetchStatus.Success;
    public RemoteConfigFailureReason LastFetchFailureReason { get; set; }
    public DateTime ThrottledEndTime { get; set; }

    public Task SetDefaultsAsync(IReadOnlyDictionary<string, object> defaults) => Task.CompletedTask;
    public IReadOnlyList<string> GetKeys() => Active.Keys.ToList();
    public string GetValueText(string key) => Active.TryGetValue(key, out var text) ? text : "";

    public bool TryGetValueBool(string key, out bool value) => bool.TryParse(GetValueText(key), out value);

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        Fetches++;
        CacheExpiration = cacheExpiration;
        return FetchDone.Task;
    }

    public Task ActivateAsync()
    {
        if (Activation == null)
        {
            Swap();
            return Task.CompletedTask;
        }
        return Activation.Task;
    }

    public void CompleteActivation()
    {
        Swap();
        Activation!.SetResult();
    }

    void Swap()
    {
        foreach (var (key, value) in Fetched)
            Active[key] = value;
    }
}

/// <summary>The services' start check, completed by the test.</summary>
sealed class ControlledCheck : IServiceDependencyCheck
{
    public readonly TaskCompletionSource<ServiceDependencyStatus> Result = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public Task<ServiceDependencyStatus> CheckAndFixDependenciesAsync() => Result.Task;
}

/// <summary>
/// The remote configuration alone on a feature manager, with the shared start it waits for. Every
/// record delivery and every "OnRemoteConfigUpdated" goes into <see cref="Journal"/> in order.
/// </summary>
sealed class RemoteConfigRig
{
    public const string Difficulty = "difficulty_testing";

    public readonly MainThreadQueue Queue = new();
    public readonly ControlledCheck Check = new();
    public readonly FeatureManager Manager;
    public readonly List<string> Journal = new();
    public RemoteConfigFirebase Feature = null!;

    /// <param name="backend">The service; none uses the desktop's, set up by the records given.</param>
    public RemoteConfigRig(IRemoteConfigBackend? backend, GameSave? save = null, params (string name, string json)[] records)
    {
        Manager = TestSupport.NewManager(save, records);
        Manager.SetSharedProperty(FirebaseCommon.PROPERTY_SERVICE_INIT, new FirebaseCommon(Check, Queue));
        if (backend != null)
            Manager.SetSharedProperty(RemoteConfigFirebase.PROPERTY_REMOTE_CONFIG_BACKEND, backend);
        Manager.ListenForGameFeatureEvent(GameFeatureEventTypes.Cloud.OnRemoteConfigUpdated, (_, _, _) => Journal.Add("updated"));
    }

    public TestTuning Register(string key = Difficulty)
    {
        var record = new TestTuning { key = key, journal = Journal };
        record.InitRemoteConfig(Manager);
        return record;
    }

    public void Start()
    {
        Manager.Init(null, new[] { typeof(RemoteConfigFirebase) });
        Feature = (RemoteConfigFirebase)Manager.GetFeature<RemoteConfigFeature>()!;
    }

    /// <summary>The shared start ends; its answer reaches the features at the next drain of the main-thread queue.</summary>
    public void CompleteServices(ServiceDependencyStatus status = ServiceDependencyStatus.Available)
    {
        Check.Result.SetResult(status);
        WaitFor(() => !Queue.IsEmpty);
        Queue.Drain();
    }

    /// <summary>An analytics report as the analytics feature makes it.</summary>
    public void Report(bool enabled, bool triggeredOnInit) =>
        Manager.BroadcastGameFeatureEvent(GameFeatureEventTypes.Analytics.OnAnalyticsEnabled, null,
            new AnalyticsEventTypes.AnalyticsEnabledEventArgs { enabled = enabled, triggeredOnInit = triggeredOnInit });

    /// <summary>Waits for the fetch's worker to hand its result over, then runs one frame step.</summary>
    public void ApplyFetchResult()
    {
        WaitFor(() => Feature.HasPendingFetchResult);
        Manager.Update();
    }

    public static void WaitFor(Func<bool> condition) =>
        Assert.True(SpinWait.SpinUntil(condition, TimeSpan.FromSeconds(10)), "the condition did not hold within 10 s");

    public static string[] RemoteConfigLines(LogCapture log) =>
        log.Lines.Select(l => l.Text).Where(t => t.StartsWith("Remote Config", StringComparison.Ordinal)).ToArray();
}

/// <summary>
/// A values server on a free loopback port. Each request is counted and held until
/// <see cref="Release"/> is set, then answered with the status and body given, or never answered
/// when it stalls.
/// </summary>
sealed class LocalConfigServer : IDisposable
{
    readonly HttpListener m_listener = new();
    readonly CancellationTokenSource m_stop = new();
    readonly int m_status;
    readonly string m_body;
    readonly bool m_stall;
    int m_requests;

    public readonly string Address;
    public readonly SemaphoreSlim Received = new(0);
    public readonly TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public LocalConfigServer(int status, string body, bool stall = false)
    {
        m_status = status;
        m_body = body;
        m_stall = stall;
        Address = "http://127.0.0.1:" + FreePort() + "/config";
        m_listener.Prefixes.Add(Address + "/");
        m_listener.Start();
        _ = Task.Run(Serve);
    }

    public int Requests => Volatile.Read(ref m_requests);

    /// <summary>A loopback port nothing listens on (a connection to it is refused).</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    async Task Serve()
    {
        while (!m_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await m_listener.GetContextAsync();
            }
            catch (Exception) when (m_stop.IsCancellationRequested)
            {
                return;
            }
            Interlocked.Increment(ref m_requests);
            Received.Release();
            _ = Answer(context);
        }
    }

    async Task Answer(HttpListenerContext context)
    {
        try
        {
            await Release.Task.WaitAsync(m_stop.Token);
            if (m_stall)
                await Task.Delay(Timeout.Infinite, m_stop.Token);
            byte[] body = Encoding.UTF8.GetBytes(m_body);
            context.Response.StatusCode = m_status;
            context.Response.ContentType = "application/json";
            await context.Response.OutputStream.WriteAsync(body, m_stop.Token);
            context.Response.Close();
        }
        catch (Exception)
        {
            context.Response.Abort();
        }
    }

    public void Dispose()
    {
        m_stop.Cancel();
        m_listener.Close();
    }
}
