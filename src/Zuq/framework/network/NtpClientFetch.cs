using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace ZUQ;

/// <summary>One network-time query as the clock polls it.</summary>
public interface INetworkTimeFetch
{
    void DoFetch();
    bool IsDone();
    /// <summary>The server's UTC time; null while running or after a failure.</summary>
    DateTime? GetResult();
}

/// <summary>Building and checking the 48-byte NTP packets; pure functions.</summary>
public static class NtpPacket
{
    public const int LENGTH = 48;
    public const byte CLIENT_REQUEST = 0x1B; // leap indicator 0, version 3, mode 3 (client)
    public const int MODE_SERVER = 4;
    public const int LEAP_UNSYNCHRONISED = 3;
    public static readonly DateTime NTP_EPOCH = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public static byte[] BuildRequest()
    {
        var packet = new byte[LENGTH];
        packet[0] = CLIENT_REQUEST;
        return packet;
    }

    /// <summary>
    /// The transmit time of a server's answer, or null with the reason when the answer is not one we
    /// trust: too short, not in server mode, from an unsynchronised server, or without a transmit time.
    /// </summary>
    public static DateTime? ReadAnswer(ReadOnlySpan<byte> answer, out string? reason)
    {
        if (answer.Length < LENGTH)
        {
            reason = "answer too short";
            return null;
        }
        int leap = answer[0] >> 6;
        int mode = answer[0] & 0x7;
        if (mode != MODE_SERVER)
        {
            reason = "not a server answer";
            return null;
        }
        if (leap == LEAP_UNSYNCHRONISED)
        {
            reason = "server not synchronised";
            return null;
        }
        ulong seconds = BinaryPrimitives.ReadUInt32BigEndian(answer.Slice(40, 4));
        ulong fraction = BinaryPrimitives.ReadUInt32BigEndian(answer.Slice(44, 4));
        if (seconds == 0 && fraction == 0)
        {
            reason = "no transmit time";
            return null;
        }
        ulong millis = seconds * 1000 + (fraction * 1000) / 0x100000000UL;
        reason = null;
        return NTP_EPOCH.AddMilliseconds(millis);
    }
}

/// <summary>
/// Asks a network time server for the time on a background task, with one limit for the whole
/// exchange, name resolution included. The socket is connected to the server asked, so a datagram
/// from anywhere else never reaches us.
/// </summary>
public sealed class NtpClientFetch : INetworkTimeFetch, IDisposable
{
    /// <summary>The default server pool (a setting of the clock).</summary>
    public const string DEFAULT_SERVER = "pool.ntp.org";
    public const int DEFAULT_PORT = 123;

    public readonly string SERVER_URL;
    readonly int m_port;
    readonly TimeSpan m_limit;
    DateTime m_startTime;
    Task<DateTime?>? m_getTimeTask;

    public NtpClientFetch(string server = DEFAULT_SERVER, int port = DEFAULT_PORT, TimeSpan? limit = null)
    {
        SERVER_URL = server;
        m_port = port;
        m_limit = limit ?? TimeSpan.FromSeconds(10);
    }

    public DateTime StartTime => m_startTime;

    public void DoFetch()
    {
        m_startTime = DateTime.UtcNow;
        m_getTimeTask = Task.Run(GetNetworkTime);
    }

    public bool IsDone() => m_getTimeTask != null && m_getTimeTask.IsCompleted;

    public DateTime? GetResult() =>
        m_getTimeTask != null && m_getTimeTask.IsCompletedSuccessfully ? m_getTimeTask.Result : null;

    /// <summary>The whole query; any failure or a late answer gives null.</summary>
    public async Task<DateTime?> GetNetworkTime()
    {
        using var limit = new CancellationTokenSource(m_limit);
        try
        {
            var addresses = await Dns.GetHostAddressesAsync(SERVER_URL, limit.Token).ConfigureAwait(false);
            if (addresses.Length == 0)
                return null;
            var server = new IPEndPoint(addresses[0], m_port);
            using var socket = new Socket(server.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            await socket.ConnectAsync(server, limit.Token).ConfigureAwait(false);
            var buffer = NtpPacket.BuildRequest();
            await socket.SendAsync(buffer, SocketFlags.None, limit.Token).ConfigureAwait(false);
            int received = await socket.ReceiveAsync(buffer, SocketFlags.None, limit.Token).ConfigureAwait(false);
            return NtpPacket.ReadAnswer(buffer.AsSpan(0, received), out _);
        }
        catch (Exception)
        {
            return null;
        }
    }

    public void Dispose() { }
}
