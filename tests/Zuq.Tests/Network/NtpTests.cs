/*
 * Checks the reading of time from NTP servers in two layers. The packet tests build answers byte
 * by byte and check which ones are accepted and what time they give. The exchange tests run a UDP
 * responder on the loopback address and let NtpClientFetch ask it, either awaited through
 * GetNetworkTime or in the background through DoFetch, IsDone and GetResult. A refused, foreign or
 * missing answer gives null, not an exception.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using ZUQ;

namespace Zuq.Tests.Network;

public class NtpPacketTests
{
    /// <summary>
    /// These are 70 years with 17 leap days: 25567 days of 86400 seconds.
    /// </summary>
    const uint UnixEpochSeconds = 2208988800; // seconds from 1900 to 1970

    static byte[] Answer(int leap, int mode, uint seconds, uint fraction, int length = 48)
    {
        var packet = new byte[length];
        // The first byte packs the leap indicator in the top two bits, the version (here 4) in the
        // next three and the mode in the low three. Leap 0 with mode 4 gives 0x24.
        packet[0] = (byte)(leap << 6 | 4 << 3 | mode);
        if (length >= 48)
        {
            // The transmit time starts at byte 40: whole seconds since 1900, then the fraction in
            // units of 1/2^32 s, both big-endian. A shorter packet has no room for it, so writing
            // is skipped.
            BinaryPrimitives.WriteUInt32BigEndian(packet.AsSpan(40), seconds);
            BinaryPrimitives.WriteUInt32BigEndian(packet.AsSpan(44), fraction);
        }
        return packet;
    }

    [Fact]
    public void The_request_is_a_version_3_client_packet()
    {
        var request = NtpPacket.BuildRequest();
        Assert.Equal(48, request.Length);
        // 0x1B is 00 011 011 in bits: leap 0, version 3, mode 3 for a client.
        Assert.Equal(0x1B, request[0]);
        Assert.All(request.Skip(1), b => Assert.Equal(0, b));
    }

    /// <summary>
    /// The fraction 0x80000000 is half of 2^32, so it adds 500 ms.
    /// </summary>
    public static TheoryData<int, int, uint, uint, int, DateTime?> AnswerCases => new()
    {
        // leap indicator, mode, transmit seconds, fraction, length, expected UTC time (null: refused)
        { 0, 4, UnixEpochSeconds, 0, 48, new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc) },
        { 0, 4, UnixEpochSeconds + 1, 0x80000000, 48, new DateTime(1970, 1, 1, 0, 0, 1, 500, DateTimeKind.Utc) },
        { 1, 4, UnixEpochSeconds, 0, 48, new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc) },  // a leap second is announced: still synchronised
        { 0, 4, UnixEpochSeconds, 0, 60, new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc) },  // extension fields after the header
        { 3, 4, UnixEpochSeconds, 0, 48, null },   // unsynchronised server
        { 0, 3, UnixEpochSeconds, 0, 48, null },   // a client packet, not an answer
        { 0, 5, UnixEpochSeconds, 0, 48, null },   // broadcast mode
        { 0, 4, 0, 0, 48, null },                  // no transmit time
        { 0, 4, UnixEpochSeconds, 0, 47, null },   // too short
    };

    [Theory]
    [MemberData(nameof(AnswerCases))]
    public void Only_a_synchronised_server_answer_with_a_transmit_time_is_read(int leap, int mode, uint seconds, uint fraction, int length, DateTime? expected)
    {
        var time = NtpPacket.ReadAnswer(Answer(leap, mode, seconds, fraction, length), out string? reason);
        Assert.Equal(expected, time);
        // A reason is given exactly when the time is refused.
        Assert.Equal(expected == null, reason != null);
        // Comparing two DateTime values ignores their kind, so UTC is checked separately.
        if (time.HasValue)
            Assert.Equal(DateTimeKind.Utc, time.Value.Kind);
    }
}

public class NtpExchangeTests
{
    /// <summary>
    /// Used where no usable answer will come, so that the wait for the timeout stays short.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(500);

    /// <summary>A local responder: receives one request and answers through the given reply socket.</summary>
    static async Task Respond(UdpClient server, UdpClient replyFrom, byte[] answer)
    {
        var request = await server.ReceiveAsync();
        // A failed check here surfaces only when the test awaits the responder's task, which is
        // why each test does so.
        Assert.Equal(0x1B, request.Buffer[0]);
        await replyFrom.SendAsync(answer, answer.Length, request.RemoteEndPoint);
    }

    static byte[] GoodAnswer()
    {
        var answer = new byte[48];
        answer[0] = 0x24; // leap 0, version 4, mode 4
        // This number of seconds is above the largest signed 32-bit integer, so reading it as
        // signed would give a time before 1900.
        BinaryPrimitives.WriteUInt32BigEndian(answer.AsSpan(40), 3_976_000_000);
        return answer;
    }

    [Fact]
    public async Task The_answer_of_the_server_asked_is_taken()
    {
        // Port 0 lets the system choose a free port, which is read back on the next line.
        using var server = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)server.Client.LocalEndPoint!).Port;
        var responder = Respond(server, server, GoodAnswer());

        var fetch = new NtpClientFetch("127.0.0.1", port, TimeSpan.FromSeconds(5));
        var time = await fetch.GetNetworkTime();
        await responder;

        Assert.Equal(NtpPacket.NTP_EPOCH.AddSeconds(3_976_000_000), time);
    }

    [Fact]
    public async Task An_answer_from_another_address_is_never_taken()
    {
        using var server = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var impostor = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)server.Client.LocalEndPoint!).Port;
        // The request reaches the real server, but the reply leaves from the other socket. Both
        // share the IP address and differ only in port, so the port must match as well.
        var responder = Respond(server, impostor, GoodAnswer());

        var fetch = new NtpClientFetch("127.0.0.1", port, Limit);
        var time = await fetch.GetNetworkTime();
        await responder;

        Assert.Null(time);
    }

    [Fact]
    public async Task A_refused_answer_or_no_server_gives_no_time()
    {
        using var server = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)server.Client.LocalEndPoint!).Port;
        var unsynchronised = GoodAnswer();
        // 0xE4 is 0x24 with both leap bits set: the same good time, but from a server that says it
        // is not synchronised.
        unsynchronised[0] = 0xE4; // leap 3
        var responder = Respond(server, server, unsynchronised);
        Assert.Null(await new NtpClientFetch("127.0.0.1", port, TimeSpan.FromSeconds(5)).GetNetworkTime());
        await responder;

        // The name does not resolve, so this covers a failed lookup and not a silent server.
        Assert.Null(await new NtpClientFetch("host.invalid", 123, Limit).GetNetworkTime());
    }

    [Fact]
    public async Task The_background_fetch_reports_done_and_its_result()
    {
        using var server = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)server.Client.LocalEndPoint!).Port;
        var responder = Respond(server, server, GoodAnswer());
        var fetch = new NtpClientFetch("127.0.0.1", port, TimeSpan.FromSeconds(5));
        // Nothing runs until DoFetch is called; before that the fetch is not done and its result
        // is null.
        Assert.False(fetch.IsDone());
        Assert.Null(fetch.GetResult());

        fetch.DoFetch();
        await responder;
        while (!fetch.IsDone())
            await Task.Delay(5);

        Assert.Equal(NtpPacket.NTP_EPOCH.AddSeconds(3_976_000_000), fetch.GetResult());
    }
}
