using System.Net;
using System.Text;
using Ravo360.Accounts;
using Ravo360.Plugin;
using Ravo360.Service.Http;

namespace Ravo360.Service;

public static partial class ApiCentral
{
    public const string ClientName = "unity_v1_1";
    public const string UserIdHeader = "X-Ravo360-UserId";
    public const string SecurityHashHeader = "X-Ravo360-SecurityHash";

    /// <summary>The signed-in account's credentials; none while nobody is signed in. Written on the main thread by the login state.</summary>
    public static ServiceUserAuth? ServiceUser;

    private static string clientPassword = SettingsSchema.ServiceClientPassword.Default;
    private static string proxySetting = "";
    private static int initialised;

    /// <summary>The settings the client reads: its password and a configured proxy. Called once at start, before the scene.</summary>
    public static void Configure(string password, string proxy)
    {
        clientPassword = password;
        proxySetting = proxy;
    }

    /// <summary>The proxy, once; the HTTP layer dispatches on its own threads from the first request on.</summary>
    public static void Init()
    {
        if (Interlocked.Exchange(ref initialised, 1) != 0) return;
        Ravo360Plugin.LogDebug("[ApiCentral] servers: " + string.Join(" ", ServerList.Select(s => s.Url)));
        proxySupportSetup();
    }

    /// <summary>The configured proxy, else the environment's http_proxy or HTTP_PROXY ("host:port", scheme optional; no port: no proxy).</summary>
    public static void proxySupportSetup()
    {
        try
        {
            var proxy = ProxyFrom(proxySetting, Environment.GetEnvironmentVariable);
            if (proxy is null) return;
            Ravo360Plugin.LogDebug("use proxy:" + proxy);
            HTTPManager.Proxy = proxy;
        }
        catch (Exception e)
        {
            Ravo360Plugin.LogDebug("configure proxy error:" + e.Message);
        }
    }

    internal static Uri? ProxyFrom(string? setting, Func<string, string?> environment)
    {
        if (!string.IsNullOrWhiteSpace(setting)) return HttpProxyAddress.Parse(setting);
        var env = environment("http_proxy");
        if (string.IsNullOrWhiteSpace(env)) env = environment("HTTP_PROXY");
        return HttpProxyAddress.Parse(env);
    }

    /// <summary>The client credentials, answered in whichever scheme (Basic or Digest) the server's challenge asks for.</summary>
    public static void SetBasicAuthHeader(HTTPRequest request) =>
        request.Credentials = new NetworkCredential(ClientName, clientPassword);

    public static void SetServiceUserAuthHeader(HTTPRequest request, string userId, string secHash)
    {
        request.SetHeader(UserIdHeader, userId);
        request.SetHeader(SecurityHashHeader, secHash);
    }

    public static HTTPRequest SendGetApiRequest(string apiPath, OnRequestFinishedDelegate d, bool disableCache) =>
        SendGetRequest(API_BASE + apiPath, d, disableCache);

    /// <summary>A GET of a full address (the service's own next-page addresses), with the client credentials and, when signed in, the user headers.</summary>
    public static HTTPRequest SendGetRequest(string uri, OnRequestFinishedDelegate d, bool disableCache)
    {
        var request = new HTTPRequest(uri, HTTPMethods.Get, d);
        Ravo360Plugin.LogDebug("request Uri: " + uri);
        Authenticate(request);
        request.DisableCache = disableCache;
        request.Send();
        Ravo360Plugin.LogDebug("request sent.");
        return request;
    }

    /// <summary>A stored file: no credentials and no user headers (its address is all it needs).</summary>
    public static HTTPRequest SendBlobFileGetApiRequest(string blobFileId, string? mediaId, string? albumId, OnRequestFinishedDelegate d)
    {
        var uri = BlobFileUrl(blobFileId, mediaId, albumId);
        var request = new HTTPRequest(uri, HTTPMethods.Get, d);
        Ravo360Plugin.LogDebug("blog object request Uri: " + uri);
        request.Send();
        Ravo360Plugin.LogDebug("blob object request sent.");
        return request;
    }

    /// <summary>The blob base, the id, then "mediaId" and "albumId" when present and not blank, then "unity=1"; no query without either id.</summary>
    public static string BlobFileUrl(string blobFileId, string? mediaId, string? albumId)
    {
        var address = new StringBuilder(BLOB_FILE_BASE).Append('/').Append(ApiPath.Segment(blobFileId));
        var parts = new List<string>(2);
        if (!string.IsNullOrWhiteSpace(mediaId)) parts.Add("mediaId=" + ApiPath.Query(mediaId));
        if (!string.IsNullOrWhiteSpace(albumId)) parts.Add("albumId=" + ApiPath.Query(albumId));
        if (parts.Count == 0) return address.ToString();
        address.Append('?');
        foreach (var p in parts) address.Append(p).Append('&');
        return address.Append("unity=1").ToString();
    }

    public static HTTPRequest SendPostApiRequest(string apiPath, IReadOnlyDictionary<string, string>? p, OnRequestFinishedDelegate d)
    {
        var uri = API_BASE + apiPath;
        var request = Build(uri, HTTPMethods.Post, d);
        SetJsonBody(request, p);
        if (ServiceUser is { } user) Ravo360Plugin.LogDebug("request auth with user:" + user.UserId);
        if (IsTestServerInUse)
        {
            Ravo360Plugin.LogDebug("request Uri: " + uri);
            if (request.RawData is not null) Ravo360Plugin.LogDebug("post data: \n" + JsonHelper.EncodeFlat(LogMask.Fields(p!)));
        }
        return request.Send();
    }

    /// <summary>A POST of text form fields, in the dictionary's order.</summary>
    public static HTTPRequest SendFormPostApiRequest(string apiPath, IReadOnlyDictionary<string, string>? p, OnRequestFinishedDelegate d)
    {
        var uri = API_BASE + apiPath;
        var request = Build(uri, HTTPMethods.Post, d);
        if (p is not null)
            foreach (var (key, value) in p) request.AddField(key, value);
        if (IsTestServerInUse)
        {
            if (ServiceUser is { } user) Ravo360Plugin.LogDebug("post request auth with user:" + user.UserId);
            Ravo360Plugin.LogDebug("post request Uri: " + uri);
            var lines = new StringBuilder("post data: \n");
            foreach (var (key, value) in LogMask.Fields(p ?? new Dictionary<string, string>())) lines.Append(key).Append(" : ").Append(value).Append('\n');
            Ravo360Plugin.LogDebug(lines.ToString());
        }
        return request.Send();
    }

    public static HTTPRequest SendPatchApiRequest(string apiPath, IReadOnlyDictionary<string, string>? p, OnRequestFinishedDelegate d)
    {
        var request = Build(API_BASE + apiPath, HTTPMethods.Patch, d);
        SetJsonBody(request, p);
        return request.Send();
    }

    public static HTTPRequest SendDeleteApiRequest(string apiPath, OnRequestFinishedDelegate d) =>
        Build(API_BASE + apiPath, HTTPMethods.Delete, d).Send();

    private static HTTPRequest Build(string uri, HTTPMethods method, OnRequestFinishedDelegate d)
    {
        var request = new HTTPRequest(uri, method, d);
        Authenticate(request);
        return request;
    }

    private static void Authenticate(HTTPRequest request)
    {
        SetBasicAuthHeader(request);
        if (ServiceUser is { } user) SetServiceUserAuthHeader(request, user.UserId, user.SecHash);
    }

    /// <summary>A present, non-empty dictionary as a flat JSON object of strings in UTF-8; otherwise no body and no content type.</summary>
    private static void SetJsonBody(HTTPRequest request, IReadOnlyDictionary<string, string>? p)
    {
        if (p is null || p.Count == 0) return;
        request.RawData = Encoding.UTF8.GetBytes(JsonHelper.EncodeFlat(p));
        request.SetHeader("Content-Type", "application/json; charset=utf-8");
    }
}
