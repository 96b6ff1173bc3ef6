using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Quibly.Engine;

namespace ZUQ;

/// <summary>
/// Posts one record as JSON to an address and collects the answer in the background. The post runs
/// on the HTTP client's tasks; the caller polls <see cref="IsComplete"/> from the main thread and
/// reads the result once it is. The result is filled in before the post reports itself finished,
/// and a post always finishes with a result: failures become an error text, never an exception.
///
/// Every request goes through one client for the process (a client per request would leave a
/// socket behind each time). Certificates are checked, redirects are followed at most five times
/// and a post that takes longer than <see cref="TIMEOUT"/> fails.
/// </summary>
public sealed class NetWebRequest
{
    public sealed class ResultType
    {
        public enum SpecialErrorCode
        {
            NONE = 0,
            /// <summary>The network looks unreachable: the name did not resolve, the connection or the send failed.</summary>
            PROBABLY_OFFLINE = 1,
        }

        /// <summary>The failure's message; empty on success.</summary>
        public string error = "";
        /// <summary>The response body; none on failure.</summary>
        public string? data;
        /// <summary>The response headers, when a response arrived.</summary>
        public HttpResponseHeaders? m_headers;
        public SpecialErrorCode specialErrorCode = SpecialErrorCode.NONE;
    }

    public const string ACCEPT_TYPE = "application/json";
    public const string CONTENT_TYPE = "text/plain";
    public const int MAX_REDIRECTS = 5;
    /// <summary>The backend's answers are small records; a longer body is refused.</summary>
    public const int MAX_RESPONSE_BYTES = 1 << 20;
    public static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(30);

    static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = MAX_REDIRECTS,
        ConnectTimeout = TIMEOUT,
    })
    {
        Timeout = TIMEOUT,
        MaxResponseContentBufferSize = MAX_RESPONSE_BYTES,
    };

    readonly HttpClient m_client;
    Task<ResultType>? m_request;

    public NetWebRequest() : this(s_client) { }

    /// <summary>A request over another client (tests hand in one over their own handler).</summary>
    internal NetWebRequest(HttpClient client) => m_client = client;

    /// <summary>
    /// Starts posting the record's JSON to the address. An address that is not an absolute http or
    /// https address is not asked for: the post finishes at once with an error.
    /// </summary>
    public void SendWebRequest(string? address, object? record)
    {
        if (!NativeUtils.IsOpenableUrl(address) || !Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            m_request = Task.FromResult(new ResultType { error = "Not an absolute http or https address" });
            return;
        }
        string json;
        try
        {
            json = Records.ToJson(record);
        }
        catch (InvalidOperationException e)
        {
            m_request = Task.FromResult(new ResultType { error = e.Message });
            return;
        }
        m_request = PostAsync(m_client, uri, json);
    }

    public bool IsComplete => m_request?.IsCompleted == true;

    /// <summary>The result once the post has finished, else none.</summary>
    public ResultType? Result => IsComplete ? m_request!.Result : null;

    /// <summary>The response body once the post has finished with one, else none.</summary>
    public string? GetData() => Result?.data;

    public bool IsSuccess => Result?.data != null;

    public string Error => Result?.error ?? "";

    /// <summary>The response's "Date" header in UTC, or none when no headers arrived or they carry no date.</summary>
    public DateTime? GetResponseDate() => Result?.m_headers?.Date?.UtcDateTime;

    static async Task<ResultType> PostAsync(HttpClient client, Uri address, string json)
    {
        var result = new ResultType();
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, address)
            {
                Content = new StringContent(json, Encoding.UTF8, CONTENT_TYPE),
            };
            // Per request: the shared client's defaults stay untouched by any one caller.
            message.Headers.Accept.Clear();
            message.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue(ACCEPT_TYPE));
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false);
            result.m_headers = response.Headers;
            response.EnsureSuccessStatusCode();
            result.data = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            result.data = null;
            result.error = e.InnerException != null ? e.Message + " " + e.InnerException.Message : e.Message;
            if (IsProbablyOffline(e))
                result.specialErrorCode = ResultType.SpecialErrorCode.PROBABLY_OFFLINE;
        }
        catch (Exception e)
        {
            // A time-out, a body over the limit, a body that is not text in its declared encoding.
            result.data = null;
            result.error = e.Message;
        }
        return result;
    }

    /// <summary>
    /// The failures that say the network itself is not there: the name did not resolve, no
    /// connection could be made, or the connection was lost on this side while sending (the local
    /// network went down or dropped it). A server that answers, refuses politely with an error
    /// status or resets the connection is reachable, so those are plain failures.
    /// </summary>
    internal static bool IsProbablyOffline(HttpRequestException e)
    {
        if (e.HttpRequestError is HttpRequestError.NameResolutionError or HttpRequestError.ConnectionError)
            return true;
        for (Exception? cause = e.InnerException; cause != null; cause = cause.InnerException)
        {
            if (cause is SocketException socket && IsOfflineSocketError(socket.SocketErrorCode))
                return true;
        }
        return false;
    }

    static bool IsOfflineSocketError(SocketError error) => error switch
    {
        // Name resolution.
        SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData => true,
        // Connecting.
        SocketError.ConnectionRefused or SocketError.NetworkUnreachable or SocketError.HostUnreachable
            or SocketError.HostDown or SocketError.AddressNotAvailable => true,
        // Sending: the local network went away under the connection.
        SocketError.NetworkDown or SocketError.NetworkReset or SocketError.ConnectionAborted => true,
        _ => false,
    };
}
