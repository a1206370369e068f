using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Ravo360.ContentService;
using Ravo360.ContentService.Auth;
using Ravo360.ContentService.Blobs;
using Ravo360.ContentService.Store;
using Ravo360.Service;

namespace Ravo360.App.Tests.Service;

/// <summary>What reached the server: the request line's target as sent (still escaped), the headers and the body.</summary>
public sealed record SeenRequest(string Method, string RawTarget, IReadOnlyDictionary<string, string> Headers, string Body)
{
    public bool Has(string header) => Headers.ContainsKey(header);
}

/// <summary>A content service on a free loopback port over a temporary folder, recording every request it receives.</summary>
public sealed class LoopbackContentServer : IAsyncDisposable
{
    public const string Password = ContentServiceOptions.DefaultClientPassword;

    private readonly string _folder = Directory.CreateTempSubdirectory("ravo360-loopback-").FullName;
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<SeenRequest> _seen = new();
    private readonly ConcurrentDictionary<string, (int Status, string Body)> _canned = new(StringComparer.Ordinal);

    public string Root { get; private set; } = "";
    public string ApiBase => Root + "/api_v1";
    public string BlobBase => Root + "/blob/object";
    public IContentStore Store { get; }
    public UserHashes Hashes { get; }

    /// <summary>The service's own importer: albums of photos, queued for processing into renditions.</summary>
    public ContentService.Processing.AlbumImport Importer => _app.Services.GetRequiredService<ContentService.Processing.AlbumImport>();

    /// <summary>The service's own blob store: bytes put here are what its blob route serves.</summary>
    public IBlobStore Blobs => _app.Services.GetRequiredService<IBlobStore>();

    private LoopbackContentServer()
    {
        Store = SqliteContentStore.Open(Path.Combine(_folder, "content.db"));
        Hashes = UserHashes.For(Store);
        _app = ContentServer.Create(new ContentServiceOptions(_folder, ["http://127.0.0.1:0"]) { SeedDemo = false, InProcess = true }, Store);
        _app.Use(async (HttpContext http, RequestDelegate next) =>
        {
            http.Request.EnableBuffering();
            var body = await new StreamReader(http.Request.Body).ReadToEndAsync();
            http.Request.Body.Position = 0;
            var raw = http.Features.Get<IHttpRequestFeature>()!.RawTarget;
            _seen.Enqueue(new SeenRequest(http.Request.Method, raw,
                http.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase), body));
            if (http.Request.Headers.ContainsKey("Authorization") && _canned.TryGetValue(http.Request.Path.Value ?? "", out var canned))
            {
                http.Response.StatusCode = canned.Status;
                http.Response.ContentType = "application/json; charset=utf-8";
                await http.Response.WriteAsync(canned.Body);
                return;
            }
            await next(http);
        });
    }

    public static async Task<LoopbackContentServer> StartAsync()
    {
        var server = new LoopbackContentServer();
        await ContentServer.StartAsync(server._app);
        server.Root = ContentServer.BoundAddresses(server._app).First().TrimEnd('/');
        return server;
    }

    /// <summary>Makes this server the service client's: its password, its bases, nobody signed in.</summary>
    public void PointClientHere()
    {
        ApiCentral.Configure(Password, "");
        ApiCentral.ChangeServer(new ApiServer(ApiBase, BlobBase, false));
        ApiCentral.ServiceUser = null;
    }

    /// <summary>
    /// Answers the credentialed requests for <paramref name="path"/> (unescaped, the API base included) with
    /// <paramref name="body"/> instead of the service: for answers the service cannot give yet, or not in that form.
    /// The first, challenged try still meets the service's authentication.
    /// </summary>
    public void Answer(string path, int status, string body) => _canned[path] = (status, body);

    /// <summary>Every request so far, the challenged first tries included.</summary>
    public IReadOnlyList<SeenRequest> Seen => _seen.ToArray();

    /// <summary>The requests that carried credentials (a challenged first try carries none).</summary>
    public IReadOnlyList<SeenRequest> Authorized => Seen.Where(r => r.Has("Authorization")).ToArray();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        (Store as IDisposable)?.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }
}
