using System.Net.NetworkInformation;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// Whether a network is available, kept up to date away from the main thread. Asking the system
/// walks every network interface (tens of kilobytes of garbage and up to milliseconds each time),
/// so the system is asked once, on a pool thread, and its change notification keeps the answer
/// after that; reading <see cref="IsAvailable"/> is a field read. Until the first answer comes the
/// network counts as available, as the root's online flag does before its first check.
/// </summary>
public sealed class NetworkAvailability
{
    const int Unknown = 0;
    const int Available = 1;
    const int Unavailable = 2;

    static readonly Lazy<NetworkAvailability> s_system = new(StartSystem, LazyThreadSafetyMode.ExecutionAndPublication);

    int m_state;

    /// <summary>The system's answer; the first use starts listening for its changes.</summary>
    public static NetworkAvailability System => s_system.Value;

    /// <summary>True unless the last answer said no network is available.</summary>
    public bool IsAvailable => Volatile.Read(ref m_state) != Unavailable;

    /// <summary>True once an answer has come.</summary>
    public bool IsKnown => Volatile.Read(ref m_state) != Unknown;

    /// <summary>A change the system reported (any thread); it always wins.</summary>
    public void ReportChange(bool available) => Volatile.Write(ref m_state, available ? Available : Unavailable);

    /// <summary>
    /// The answer to the first question (any thread). A change reported meanwhile is newer, so this
    /// only fills an answer that is not there yet.
    /// </summary>
    public void ReportFirstAnswer(bool available) =>
        Interlocked.CompareExchange(ref m_state, available ? Available : Unavailable, Unknown);

    static NetworkAvailability StartSystem()
    {
        var availability = new NetworkAvailability();
        ThreadPool.QueueUserWorkItem(static a => a.Listen(), availability, preferLocal: false);
        return availability;
    }

    void Listen()
    {
        try
        {
            NetworkChange.NetworkAvailabilityChanged += (_, e) => ReportChange(e.IsAvailable);
        }
        catch (Exception e) when (e is PlatformNotSupportedException or NetworkInformationException)
        {
            // No notification here: the first answer stays.
            Log.Warning("Network availability: the system does not report changes (" + Log.OneLine(e.Message) + "); the first answer is kept");
        }
        try
        {
            ReportFirstAnswer(NetworkInterface.GetIsNetworkAvailable());
        }
        catch (Exception e)
        {
            Log.Exception("Network availability", e);
            ReportFirstAnswer(false);
        }
    }
}
