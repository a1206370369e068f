using System.Net;

namespace Ravo360.Service.Http;

/// <summary>Called once when a request ends, on a thread of the HTTP layer; the response is none when none arrived.</summary>
public delegate void OnRequestFinishedDelegate(HTTPRequest request, HTTPResponse? response);

/// <summary>Body bytes read so far and the whole length (-1 when the server did not say), on a thread of the HTTP layer.</summary>
public delegate void OnDownloadProgressDelegate(HTTPRequest request, long downloaded, long total);

/// <summary>
/// One request: built on the caller's thread, sent by <see cref="HTTPManager"/>, ended exactly once (finished,
/// failed, aborted or timed out) with one call of <see cref="Callback"/> off the main thread. Nothing is checked
/// while it is built: an address or header that cannot be sent makes it end as failed.
/// </summary>
public sealed class HTTPRequest
{
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly List<KeyValuePair<string, string>> _fields = [];
    private int _state = (int)HTTPRequestStates.Initial;
    private int _ended;
    private volatile bool _abortRequested;
    private CancellationTokenSource? _cancel;

    public string Uri { get; }
    public HTTPMethods MethodType { get; }
    public OnRequestFinishedDelegate? Callback { get; set; }
    public OnDownloadProgressDelegate? OnDownloadProgress { get; set; }

    /// <summary>The body as bytes; ignored when the request has form fields.</summary>
    public byte[]? RawData { get; set; }

    /// <summary>Asks every cache on the way (there is none in this client) to neither answer nor keep this request.</summary>
    public bool DisableCache { get; set; }

    public TimeSpan ConnectTimeout { get; set; } = HTTPManager.ConnectTimeout;

    /// <summary>The whole request, from sending to the last body byte.</summary>
    public TimeSpan Timeout { get; set; } = HTTPManager.RequestTimeout;

    /// <summary>Given to the server only when it challenges (Basic or Digest: its challenge decides).</summary>
    public NetworkCredential? Credentials { get; set; }

    public HTTPRequestStates State => (HTTPRequestStates)Volatile.Read(ref _state);
    public Exception? Exception { get; private set; }
    public HTTPResponse? Response { get; private set; }

    public HTTPRequest(string uri, HTTPMethods method, OnRequestFinishedDelegate? callback)
    {
        Uri = uri;
        MethodType = method;
        Callback = callback;
    }

    public HTTPRequest(string uri, OnRequestFinishedDelegate? callback) : this(uri, HTTPMethods.Get, callback) { }

    public IReadOnlyList<KeyValuePair<string, string>> Headers => _headers;
    public IReadOnlyList<KeyValuePair<string, string>> FormFields => _fields;

    /// <summary>Sets the header, replacing any value it had.</summary>
    public void SetHeader(string name, string value)
    {
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    public string? GetHeader(string name) =>
        _headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>A text form field; fields are sent URL-encoded in the order they were added.</summary>
    public void AddField(string name, string value) => _fields.Add(new(name, value));

    public HTTPRequest Send() => HTTPManager.SendRequest(this);

    /// <summary>Ends the request as aborted, unless it has already ended.</summary>
    public void Abort()
    {
        _abortRequested = true;
        try { Volatile.Read(ref _cancel)?.Cancel(); }
        catch (ObjectDisposedException) { } // it ended meanwhile
    }

    internal bool AbortRequested => _abortRequested;

    internal bool MarkQueued() =>
        Interlocked.CompareExchange(ref _state, (int)HTTPRequestStates.Queued, (int)HTTPRequestStates.Initial) == (int)HTTPRequestStates.Initial;

    internal void MarkProcessing(CancellationTokenSource cancel)
    {
        Volatile.Write(ref _cancel, cancel);
        Interlocked.CompareExchange(ref _state, (int)HTTPRequestStates.Processing, (int)HTTPRequestStates.Queued);
        if (_abortRequested) cancel.Cancel();
    }

    /// <summary>Records the end and calls back; only the first end counts.</summary>
    internal void End(HTTPRequestStates state, HTTPResponse? response, Exception? exception)
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0) return;
        Volatile.Write(ref _cancel, null);
        Response = response;
        Exception = exception;
        Volatile.Write(ref _state, (int)state);
        try { Callback?.Invoke(this, response); }
        catch (Exception e) { Plugin.Ravo360Plugin.LogWarn($"[HTTP] completion handler of {MethodType} {Uri} threw: {e}"); }
    }
}
