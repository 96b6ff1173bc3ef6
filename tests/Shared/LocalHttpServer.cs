using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quibly.Testing;

/// <summary>
/// A small HTTP server on a free loopback port for the test that owns it: every request is recorded
/// (method, path, the headers a post is judged by, the body) and answered by the test's handler.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    public sealed record Received(string Method, string Path, string Accept, string ContentType, string Body);

    public delegate Task Handler(Received request, HttpListenerResponse response);

    readonly HttpListener m_listener = new();
    readonly Handler m_handler;
    readonly ConcurrentQueue<Received> m_received = new();
    readonly CancellationTokenSource m_stop = new();

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string Address { get; }

    public IReadOnlyCollection<Received> Requests => m_received;

    /// <summary>Cancelled when the server is disposed, so a handler that holds its answer back lets go.</summary>
    public CancellationToken Stopping => m_stop.Token;

    public LocalHttpServer(Handler handler)
    {
        m_handler = handler;
        int port = FreePort();
        Address = "http://127.0.0.1:" + port;
        m_listener.Prefixes.Add(Address + "/");
        m_listener.Start();
        _ = ServeAsync();
    }

    /// <summary>A loopback port nothing listens on at the moment of asking.</summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Writes the status, an optional body and an optional "Date" header, and closes the answer.</summary>
    public static async Task Reply(HttpListenerResponse response, int status, string? body, DateTime? date = null)
    {
        response.StatusCode = status;
        if (date.HasValue)
            response.Headers.Set("Date", date.Value.ToUniversalTime().ToString("r"));
        byte[] bytes = Encoding.UTF8.GetBytes(body ?? "");
        response.ContentType = "application/json";
        response.ContentLength64 = bytes.Length;
        if (bytes.Length > 0)
            await response.OutputStream.WriteAsync(bytes);
        response.Close();
    }

    async Task ServeAsync()
    {
        while (m_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await m_listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = AnswerAsync(context);
        }
    }

    async Task AnswerAsync(HttpListenerContext context)
    {
        try
        {
            var request = context.Request;
            string body;
            using (var reader = new StreamReader(request.InputStream, Encoding.UTF8))
                body = await reader.ReadToEndAsync();
            var received = new Received(request.HttpMethod, request.Url?.AbsolutePath ?? "", request.Headers["Accept"] ?? "",
                request.ContentType ?? "", body);
            m_received.Enqueue(received);
            await m_handler(received, context.Response);
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException or OperationCanceledException or IOException)
        {
            // The test is over or the client went away.
        }
    }

    public void Dispose()
    {
        m_stop.Cancel();
        m_listener.Close();
    }
}
