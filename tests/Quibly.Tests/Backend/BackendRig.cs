using Quibly.Engine;
using Quibly.Testing;
using ZUQ;

namespace Quibly.Tests.Backend;

/// <summary>
/// The backend client over services of the test's own: a bare scene for frame time and sequences,
/// a manual device clock under a real game clock, a memory store, the shipped inventory, and a
/// local server standing in for the backend. Terms come back as "[term]"; dialogs, crash-trail
/// lines, failed-fetch reports and network-time queries are recorded.
/// </summary>
sealed class BackendRig : VelkorineCentralClient.IServices, IDisposable
{
    public static readonly DateTime Start = new(2026, 5, 4, 10, 0, 0, DateTimeKind.Utc);

    public readonly Scene Scene = new();
    public readonly ManualClock DeviceClock = new(Start);
    public readonly GameSave Store = new(new PreferenceStoreAdapter(new PreferenceStore(null)));
    public readonly TimeManager GameClock;
    public readonly InventoryQuibly ShippedInventory;
    public readonly StatsFeature.StatsSet Stats = new();
    public readonly PlayerProgress PlayerProgress = new() { highScore = 42, totalScore = 99 };
    public readonly GameSettings GameSettings = new() { m_gameId = "quibly" };
    public readonly List<(string title, string body)> Dialogs = new();
    public readonly List<string> CrashLines = new();
    public int FailedFetches;
    public int NetworkTimeQueries;
    public readonly LocalHttpServer Server;
    public readonly VelkorineCentralClient Client;
    double m_realtime;

    public BackendRig(LocalHttpServer.Handler handler, string? host = null)
    {
        Server = new LocalHttpServer(handler);
        GameSettings.m_backendHost = host ?? Server.Address;
        GameClock = new TimeManager("timeManager", Store, DeviceClock) { FetchFactory = () => new NeverAnsweringTime(this) };
        GameClock.Init();
        ShippedInventory = InventoryQuibly.Load(new ResourceRegistry(ResourceRegistry.DefaultContentRoot), Store)!;
        ShippedInventory.Init();
        Stats.AddNewStat("totalRuns", 3f);
        Stats.Init();
        Client = new VelkorineCentralClient(this);
        Client.Init("user-1");
    }

    public void Dispose() => Server.Dispose();

    /// <summary>One frame of the scene (sequences step), moving play time and the device clock by the step.</summary>
    public void Frame(double seconds = 0)
    {
        m_realtime += seconds;
        DeviceClock.Advance(TimeSpan.FromSeconds(seconds));
        Scene.RunFrame((float)seconds, m_realtime);
    }

    /// <summary>Frames without moving the clocks until the condition holds, for at most 20 s of real time.</summary>
    public void FramesUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            Frame();
            Thread.Sleep(1);
        }
    }

    public NetWebRequest FinishedFetch()
    {
        var fetch = Client.PendingFetch ?? throw new InvalidOperationException("no fetch is pending");
        Assert.True(SpinWait.SpinUntil(() => fetch.IsComplete, TimeSpan.FromSeconds(20)), "the fetch did not finish");
        return fetch;
    }

    sealed class NeverAnsweringTime(BackendRig rig) : INetworkTimeFetch
    {
        public void DoFetch() => rig.NetworkTimeQueries++;
        public bool IsDone() => false;
        public DateTime? GetResult() => null;
    }

    // ---- the services ----

    public TimeManager Clock => GameClock;
    public GameTime Time => Scene.Time;
    public GameSave Save => Store;
    public GameSettings? Settings => GameSettings;
    public int Version => 12;
    public string CompleteVersionId => "1.2.0 12-3";
    public string LanguageCode => "fr";
    public string Localise(string term) => "[" + term + "]";
    public InventoryBase? Inventory => ShippedInventory;
    public StatsFeature.StatsSet? PersistentStats => Stats;
    public PlayerProgress? Progress => PlayerProgress;
    public void ShowOkDialog(string title, string body, Action<DialogResult> answer) => Dialogs.Add((title, body));
    public void ReportCrashLog(string line) => CrashLines.Add(line);
    public void ReportFailedFetch() => FailedFetches++;
    public void StartSequence(IEnumerator<Wait> sequence, string name) => Scene.Scheduler.Start(sequence, name);
}
