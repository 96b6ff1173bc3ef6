using System.Runtime.InteropServices;
using Quibly.Engine;
using ZUQ;

namespace Quibly;

/// <summary>
/// The short support summary that rides along to the support page: who, which build, which device
/// and what the clocks said. Fields go out in this order.
/// </summary>
public class SupportDataLight
{
    /// <summary>No device model is asked for on the desktop: the machine's name can hold a person's.</summary>
    public const string DEVICE = "desktop";

    public string uid = "";
    /// <summary>Empty when gathered; the report's key once the support page opens.</summary>
    public string? extraDataKey = "";
    public string title = "";
    public string sku = "";
    public string version = "";
    public string language = "";
    public string device = "";
    public string os = "";
    public long systemTime;
    public long antiTamperTime;
    public int timeOffset;
    public bool hasTimeSync;

    /// <summary>Fills every field but <see cref="extraDataKey"/>.</summary>
    public void Gather(VelkorineCentralClient.IServices services, string userId)
    {
        var clock = services.Clock;
        uid = userId ?? "";
        title = services.Settings?.GameId ?? "";
        sku = GameZUQ.Sku;
        version = services.CompleteVersionId;
        language = services.LanguageCode;
        device = DEVICE;
        os = RuntimeInformation.OSDescription;
        systemTime = clock.NowSystem().ToJsMillis();
        antiTamperTime = clock.NowAntiTamper().ToJsMillis();
        timeOffset = clock.GetTimeOffset();
        hasTimeSync = clock.HasTrustedTime;
    }
}

/// <summary>The full support report: the summary, then the balance, stats, owned items, support log and progress.</summary>
public sealed class SupportData : SupportDataLight
{
    static readonly SupportLogging s_logging = new();

    public int premium;
    public int gems;
    public StatsFeature.StatsSet? stats;
    public InventoryBase.OwnedItems? owned;
    public List<string> logs = new();
    public List<int> logTimes = new();
    public PlayerProgress? playerData;

    /// <summary>The process's support log (kept in memory only).</summary>
    public static SupportLogging Logging => s_logging;

    /// <summary>A line for the support log, and the same line in the log.</summary>
    public static void Log(string line)
    {
        Quibly.Engine.Log.Info(line);
        s_logging.Log(line);
    }

    public new void Gather(VelkorineCentralClient.IServices services, string userId)
    {
        base.Gather(services, userId);
        premium = 0;
        var inventory = services.Inventory;
        gems = inventory?.GetCurrency(InventoryQuibly.CURRENCY_SOFT) ?? 0;
        stats = services.PersistentStats;
        owned = inventory?.GetOwnedItems();
        logs = s_logging.GetLogs();
        logTimes = s_logging.GetLogTimes();
        playerData = services.Progress;
    }
}

/// <summary>
/// The last 50 support lines with the game time (whole milliseconds since start) each was written
/// at. Safe from any thread.
/// </summary>
public sealed class SupportLogging
{
    public const int MAX_ENTRIES = 50;

    readonly RecentRing<(string line, int time)> m_entries = new(MAX_ENTRIES);

    /// <summary>The game time in seconds (scaled); the root points it at its scene's time.</summary>
    public Func<double> GameSeconds { get; set; } = static () => 0.0;

    public void Log(string line) => m_entries.Add((line ?? "", ToMillis(GameSeconds())));

    /// <summary>The lines, oldest first.</summary>
    public List<string> GetLogs() => m_entries.ToArray().Select(e => e.line).ToList();

    /// <summary>The lines' times, in the order of <see cref="GetLogs"/>.</summary>
    public List<int> GetLogTimes() => m_entries.ToArray().Select(e => e.time).ToList();

    // Past about 24 days of play the milliseconds no longer fit; they stay at the largest value.
    static int ToMillis(double seconds)
    {
        double millis = seconds * 1000.0;
        if (double.IsNaN(millis) || millis <= 0)
            return 0;
        return millis >= int.MaxValue ? int.MaxValue : (int)millis;
    }
}
