using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;

namespace Ravo360.Service.Http;

/// <summary>
/// The one shared <see cref="HttpClient"/> every request goes through: pooled connections, no response cache,
/// credentials answered only when a server challenges, a proxy that can be set for all later requests. Requests
/// run on the thread pool, so their callbacks never run on the main thread.
/// </summary>
public static class HTTPManager
{
    public static TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(20);
    public static TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(60);

    private const int ReadChunk = 64 * 1024;
    private static readonly HttpRequestOptionsKey<TimeSpan> ConnectTimeoutKey = new("ravo360.connectTimeout");
    private static readonly SwitchableProxy GlobalProxy = new();
    private static readonly RequestCredentials Credentials = new();
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseProxy = true,
        Proxy = GlobalProxy,
        Credentials = Credentials,
        PreAuthenticate = false,
        UseCookies = false,
        AllowAutoRedirect = true,
        ConnectCallback = ConnectAsync,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(60),
    })
    {
        // Each request has its own limit (HTTPRequest.Timeout).
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>The proxy of every request sent from now on (loopback addresses excepted); none: direct.</summary>
    public static Uri? Proxy
    {
        get => GlobalProxy.Address;
        set => GlobalProxy.Address = value;
    }

    /// <summary>Queues the request and returns it; a request sent twice is sent once.</summary>
    public static HTTPRequest SendRequest(HTTPRequest request)
    {
        if (request.MarkQueued()) _ = Task.Run(() => RunAsync(request));
        return request;
    }

    private static async Task RunAsync(HTTPRequest request)
    {
        using var cancel = new CancellationTokenSource();
        request.MarkProcessing(cancel);
        try
        {
            cancel.CancelAfter(request.Timeout);
            using var message = BuildMessage(request);
            Credentials.ForThisRequest.Value = request.Credentials;
            using var answer = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            var body = await ReadBodyAsync(request, answer, cancel.Token).ConfigureAwait(false);
            var headers = answer.Headers.Concat(answer.Content.Headers)
                .GroupBy(h => h.Key, StringComparer.OrdinalIgnoreCase)
                .ToDictionary(g => g.Key, g => string.Join(", ", g.SelectMany(h => h.Value)), StringComparer.OrdinalIgnoreCase);
            request.End(HTTPRequestStates.Finished, new HTTPResponse(answer.StatusCode, answer.ReasonPhrase, body, headers), null);
        }
        catch (Exception e)
        {
            if (request.AbortRequested) request.End(HTTPRequestStates.Aborted, null, null);
            else if (FindConnectTimeout(e) is not null) request.End(HTTPRequestStates.ConnectionTimedOut, null, null);
            else if (cancel.IsCancellationRequested) request.End(HTTPRequestStates.TimedOut, null, null);
            else request.End(HTTPRequestStates.Error, null, e);
        }
    }

    /// <summary>Everything that can be wrong with a request (its address, a header) fails here, inside the request's own end.</summary>
    private static HttpRequestMessage BuildMessage(HTTPRequest request)
    {
        // Addresses are sent exactly as built: the parser would otherwise unescape "%2E%2E" and drop it as a dot segment.
        var uri = new Uri(request.Uri, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true });
        if (uri.Scheme != System.Uri.UriSchemeHttp && uri.Scheme != System.Uri.UriSchemeHttps)
            throw new ArgumentException($"not an http or https address: {request.Uri}");
        var message = new HttpRequestMessage(MethodOf(request.MethodType), uri);
        try
        {
            if (request.FormFields.Count > 0) message.Content = new FormUrlEncodedContent(request.FormFields);
            else if (request.RawData is { } raw) message.Content = new ByteArrayContent(raw);
            foreach (var (name, value) in request.Headers)
            {
                if (IsContentHeader(name))
                {
                    // A content type without a body is no header at all.
                    if (message.Content is null) continue;
                    message.Content.Headers.Remove(name);
                    message.Content.Headers.Add(name, value);
                }
                else message.Headers.Add(name, value);
            }
            if (request.DisableCache)
            {
                message.Headers.CacheControl = new CacheControlHeaderValue { NoCache = true, NoStore = true };
                message.Headers.Pragma.ParseAdd("no-cache");
            }
            message.Options.Set(ConnectTimeoutKey, request.ConnectTimeout);
            return message;
        }
        catch
        {
            message.Dispose();
            throw;
        }
    }

    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) || name.Equals("Expires", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase) || name.Equals("Allow", StringComparison.OrdinalIgnoreCase);

    private static HttpMethod MethodOf(HTTPMethods m) => m switch
    {
        HTTPMethods.Post => HttpMethod.Post,
        HTTPMethods.Patch => HttpMethod.Patch,
        HTTPMethods.Delete => HttpMethod.Delete,
        _ => HttpMethod.Get,
    };

    private static async Task<byte[]> ReadBodyAsync(HTTPRequest request, HttpResponseMessage answer, CancellationToken cancel)
    {
        var total = answer.Content.Headers.ContentLength ?? -1;
        await using var stream = await answer.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var body = total is > 0 and < int.MaxValue ? new MemoryStream((int)total) : new MemoryStream();
        var chunk = new byte[ReadChunk];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            body.Write(chunk, 0, read);
            request.OnDownloadProgress?.Invoke(request, body.Length, total);
        }
        return body.ToArray();
    }

    /// <summary>Connects within the request's own connect time-out, which the handler's single setting could not give each request.</summary>
    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var timeout = context.InitialRequestMessage.Options.TryGetValue(ConnectTimeoutKey, out var t) ? t : ConnectTimeout;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(timeout);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, limit.Token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            socket.Dispose();
            throw new ConnectTimeoutException(context.DnsEndPoint, timeout);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static ConnectTimeoutException? FindConnectTimeout(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
            if (e is ConnectTimeoutException c) return c;
        return null;
    }

    private sealed class ConnectTimeoutException(DnsEndPoint to, TimeSpan after)
        : IOException($"no connection to {to.Host}:{to.Port} within {after.TotalMilliseconds:F0} ms");

    /// <summary>The handler asks its proxy for every request, so one instance can be switched for all later ones.</summary>
    private sealed class SwitchableProxy : IWebProxy
    {
        private volatile Uri? _address;

        public Uri? Address
        {
            get => _address;
            set => _address = value;
        }

        public ICredentials? Credentials { get; set; }

        public Uri? GetProxy(Uri destination) => _address;

        // Loopback is never proxied: the embedded service is on it, and no proxy could reach it there.
        public bool IsBypassed(Uri host) => _address is null || host.IsLoopback;
    }

    /// <summary>
    /// The handler's credentials, asked when a server challenges: the credentials of the request being sent, which
    /// flow with its send through the async context (the handler keeps one set of credentials, the requests differ).
    /// </summary>
    private sealed class RequestCredentials : ICredentials
    {
        public readonly AsyncLocal<NetworkCredential?> ForThisRequest = new();

        public NetworkCredential? GetCredential(Uri uri, string authType) => ForThisRequest.Value;
    }
}
