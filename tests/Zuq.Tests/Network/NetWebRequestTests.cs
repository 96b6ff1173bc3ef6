/*
 * Posts a small record through NetWebRequest and checks the state it ends in: data, error text,
 * response date and the special code for a probably absent network. Real traffic goes to a local
 * server whose path selects the reply, or to a raw socket that resets the connection. Failures
 * that are hard to provoke come from an HttpClient with a handler that throws. SendWebRequest
 * returns before the reply is in, so the tests wait through Finished before they read the outcome.
 */
using System.Net;
using System.Net.Sockets;
using Quibly.Testing;
using ZUQ;

namespace Zuq.Tests.Network;

/// <summary>Posting records to a server of the test's own, and what each kind of failure becomes.</summary>
public sealed class NetWebRequestTests : IDisposable
{
    static readonly DateTime ServerDate = new(2026, 3, 2, 8, 30, 15, DateTimeKind.Utc);
    const string Body = "{\"result\":\"ok\",\"key\":\"K1\"}";

    /// <summary>
    /// The test framework builds a new instance for each test case, so every case has its own
    /// server and its own list of requests.
    /// </summary>
    readonly LocalHttpServer m_server;

    public NetWebRequestTests()
    {
        m_server = new LocalHttpServer(async (request, response) =>
        {
            switch (request.Path)
            {
                case "/ok":
                    await LocalHttpServer.Reply(response, 200, Body, ServerDate);
                    break;
                case "/fail":
                    await LocalHttpServer.Reply(response, 500, "{\"error\":\"broken\"}", ServerDate);
                    break;
                case "/stall":
                    // The reply is held back until the server stops. The field is still null when
                    // this lambda is created, but it is read only when a request comes in, after
                    // the constructor has assigned it.
                    await Task.Delay(Timeout.Infinite, m_server!.Stopping);
                    break;
            }
        });
    }

    public void Dispose() => m_server.Dispose();

    /// <summary>
    /// The fields test the serializer: 1L &lt;&lt; 40 is 1099511627776, which does not fit in 32
    /// bits, and the ë takes two bytes in UTF-8. The JSON is expected to list the fields in this
    /// order.
    /// </summary>
    sealed class Sample
    {
        public int id = 7;
        public long big = 1L << 40;
        public string text = "zoë";
    }

    internal static NetWebRequest Finished(NetWebRequest request)
    {
        // Completion happens on another thread, so it is polled. The limit turns a post that hangs
        // into a failed test instead of a run that never ends.
        Assert.True(SpinWait.SpinUntil(() => request.IsComplete, TimeSpan.FromSeconds(20)), "the post did not finish");
        return request;
    }

    public enum Outcome { Body, ServerError, Offline }

    /// <summary>
    /// The data is static and made without a server instance, so the addresses carry placeholders
    /// that the test replaces. The two offline cases are a port where nothing listens, which
    /// refuses the connection, and a name under .invalid, a domain reserved so that it does not
    /// resolve.
    /// </summary>
    public static TheoryData<string, Outcome> Cases => new()
    {
        { "{server}/ok", Outcome.Body },
        { "{server}/fail", Outcome.ServerError },
        { "http://127.0.0.1:{closed}/ok", Outcome.Offline },
        { "http://nohost.invalid/ok", Outcome.Offline },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_post_finishes_with_a_result_for_every_outcome(string address, Outcome outcome)
    {
        string url = address.Replace("{server}", m_server.Address).Replace("{closed}", LocalHttpServer.FreePort().ToString());
        var request = new NetWebRequest();
        // Before sending, a request is neither complete nor does it hold data.
        Assert.False(request.IsComplete);
        Assert.Null(request.GetData());

        request.SendWebRequest(url, new Sample());
        Finished(request);

        var result = request.Result!;
        switch (outcome)
        {
            case Outcome.Body:
                Assert.True(request.IsSuccess);
                Assert.Equal(Body, request.GetData());
                Assert.Equal("", request.Error);
                Assert.Equal(NetWebRequest.ResultType.SpecialErrorCode.NONE, result.specialErrorCode);
                Assert.Equal(ServerDate, request.GetResponseDate());
                var received = Assert.Single(m_server.Requests);
                Assert.Equal("POST", received.Method);
                Assert.Equal("application/json", received.Accept);
                // The body is JSON, but it is sent as plain text; the server side must not expect
                // application/json here.
                Assert.Equal("text/plain; charset=utf-8", received.ContentType);
                Assert.Equal("{\"id\":7,\"big\":1099511627776,\"text\":\"zoë\"}", received.Body);
                break;
            case Outcome.ServerError:
                Assert.False(request.IsSuccess);
                // The error reply does have a body, but GetData gives null for it; only the status
                // shows, in the error text.
                Assert.Null(request.GetData());
                Assert.Contains("500", request.Error);
                Assert.Equal(NetWebRequest.ResultType.SpecialErrorCode.NONE, result.specialErrorCode);
                // The date comes from the response headers, so a failed status still yields it.
                // With no response at all, as in the offline case, it is null.
                Assert.Equal(ServerDate, request.GetResponseDate());
                break;
            case Outcome.Offline:
                Assert.False(request.IsSuccess);
                Assert.Null(request.GetData());
                Assert.NotEqual("", request.Error);
                Assert.Equal(NetWebRequest.ResultType.SpecialErrorCode.PROBABLY_OFFLINE, result.specialErrorCode);
                Assert.Null(request.GetResponseDate());
                break;
        }
    }

    [Fact]
    public void A_server_that_never_answers_leaves_the_post_unfinished_while_the_caller_goes_on()
    {
        var request = new NetWebRequest();
        request.SendWebRequest(m_server.Address + "/stall", new Sample());
        // Waiting until the server has the request makes the checks below mean something: the post
        // is unfinished because no answer came, not because it was still to be sent.
        Assert.True(SpinWait.SpinUntil(() => m_server.Requests.Count == 1, TimeSpan.FromSeconds(20)), "the post never reached the server");
        Assert.False(request.IsComplete);
        Assert.Null(request.Result);
        Assert.Null(request.GetData());
        // An empty error alone does not mean success, since an unfinished post has one too;
        // IsComplete has to be asked first.
        Assert.Equal("", request.Error);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/ok")]
    [InlineData("/Prod/submit/quibly")]
    public void An_address_that_is_not_http_finishes_at_once_without_a_request(string address)
    {
        var request = new NetWebRequest();
        request.SendWebRequest(address, new Sample());
        // There is no wait here: a refused address must be complete by the time SendWebRequest
        // returns. That covers an empty one, another scheme and a path without a host.
        Assert.True(request.IsComplete);
        Assert.False(request.IsSuccess);
        Assert.NotEqual("", request.Error);
        Assert.Empty(m_server.Requests);
    }

    [Fact]
    public void A_server_that_resets_the_connection_is_a_failure_but_not_offline()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(async () =>
        {
            using var socket = await listener.AcceptSocketAsync();
            // The request is taken in first, so the connection was made and the reset is the server's answer.
            await socket.ReceiveAsync(new byte[4096], SocketFlags.None);
            // Lingering for zero seconds makes Close drop the connection with a reset instead of
            // the normal orderly shutdown.
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
        });
        var request = new NetWebRequest();
        request.SendWebRequest("http://127.0.0.1:" + port + "/ok", new Sample());
        Finished(request);
        Assert.False(request.IsSuccess);
        Assert.NotEqual("", request.Error);
        Assert.Equal(NetWebRequest.ResultType.SpecialErrorCode.NONE, request.Result!.specialErrorCode);
    }

    /// <summary>
    /// Stands in for the network below HttpClient and hands back a task that has already failed
    /// with the given exception.
    /// </summary>
    sealed class ThrowingHandler(Exception exception) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromException<HttpResponseMessage>(exception);
    }

    /// <summary>
    /// The outer error kind is Unknown, so the cause can be told only from the SocketException two
    /// levels down. This is the nesting of a connection that breaks while the body is being
    /// written.
    /// </summary>
    static HttpRequestException Send(SocketError error) =>
        new(HttpRequestError.Unknown, "Error while copying content to a stream.", new IOException("Unable to write data to the transport connection.", new SocketException((int)error)));

    /// <summary>
    /// Each row holds the failure, whether it counts as offline, and the expected error text. That
    /// text joins the outer message and the first inner one with a space; the socket's own message
    /// is not in it. A timeout does not count as offline.
    /// </summary>
    public static TheoryData<Exception, bool, string> Failures => new()
    {
        // The local network went away while the request was being sent.
        { Send(SocketError.NetworkDown), true, "Error while copying content to a stream. Unable to write data to the transport connection." },
        { Send(SocketError.ConnectionAborted), true, "Error while copying content to a stream. Unable to write data to the transport connection." },
        // The server dropped the connection: it is there, so the network is too.
        { Send(SocketError.ConnectionReset), false, "Error while copying content to a stream. Unable to write data to the transport connection." },
        { new HttpRequestException(HttpRequestError.SecureConnectionError, "The SSL connection could not be established."), false, "The SSL connection could not be established." },
        { new TaskCanceledException("The request was canceled due to the configured HttpClient.Timeout of 30 seconds elapsing."), false,
          "The request was canceled due to the configured HttpClient.Timeout of 30 seconds elapsing." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Only_the_failures_of_an_absent_network_count_as_offline(Exception failure, bool offline, string error)
    {
        using var client = new HttpClient(new ThrowingHandler(failure));
        var request = new NetWebRequest(client);
        // The handler fails before anything is sent, so this host is never contacted.
        request.SendWebRequest("https://backend.example/Prod/fetch/quibly", new Sample());
        Finished(request);
        Assert.Null(request.GetData());
        Assert.Equal(error, request.Error);
        Assert.Equal(offline ? NetWebRequest.ResultType.SpecialErrorCode.PROBABLY_OFFLINE : NetWebRequest.ResultType.SpecialErrorCode.NONE,
            request.Result!.specialErrorCode);
    }
}
