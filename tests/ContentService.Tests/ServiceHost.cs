using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Ravo360.ContentService.Auth;
using Ravo360.ContentService.Blobs;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests;

/// <summary>A real service on a free loopback port over a fresh data folder, and a client pointed at it.</summary>
public sealed class ServiceHost : IAsyncDisposable
{
    public string DataFolder { get; }
    public SqlContentStore Store { get; }
    public BlobFolder Blobs { get; }
    public HttpClient Client { get; }
    public Uri Origin { get; }
    private readonly WebApplication _app;

    private ServiceHost(string dataFolder, SqlContentStore store, WebApplication app, Uri origin)
    {
        DataFolder = dataFolder;
        Store = store;
        _app = app;
        Origin = origin;
        Blobs = new BlobFolder(Path.Combine(dataFolder, "blobs"));
        // The app's way: HttpClient answers the service's Digest challenge itself.
        var credentials = new CredentialCache { { origin, "Digest", new NetworkCredential(ContentServiceOptions.ClientUser, ContentServiceOptions.DefaultClientPassword) } };
        Client = new HttpClient(new SocketsHttpHandler { Credentials = credentials }) { BaseAddress = origin };
        Anonymous = new HttpClient { BaseAddress = origin };
    }

    /// <summary>
    /// A client with the client credentials that speaks for <paramref name="userId"/>: with that user's
    /// hash, or with <paramref name="hash"/> when given (a wrong one, say). The caller disposes it.
    /// </summary>
    public HttpClient SignedIn(string userId, string? hash = null)
    {
        var credentials = new CredentialCache { { Origin, "Digest", new NetworkCredential(ContentServiceOptions.ClientUser, ContentServiceOptions.DefaultClientPassword) } };
        var client = new HttpClient(new SocketsHttpHandler { Credentials = credentials }) { BaseAddress = Origin };
        client.DefaultRequestHeaders.Add(UserHashes.UserIdHeader, userId);
        client.DefaultRequestHeaders.Add(UserHashes.SecurityHashHeader, hash ?? UserHashes.For(Store).HashFor(userId));
        return client;
    }

    /// <summary>A client without credentials.</summary>
    public HttpClient Anonymous { get; }

    /// <summary>A fresh service. <paramref name="store"/>: a store the caller opened (and disposes); with <paramref name="databasePath"/>,
    /// one more instance on that SQLite database (its own data folder); by default a SQLite file in the data folder.</summary>
    /// <param name="logs">Receives everything the service logs, at every level.</param>
    public static async Task<ServiceHost> StartAsync(bool allowBasic = false, TimeSpan? nonceLifetime = null, SqlContentStore? store = null, TimeProvider? clock = null,
        string? databasePath = null, ILoggerProvider? logs = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "ravo360-service-" + Guid.NewGuid().ToString("N"));
        var options = new ContentServiceOptions(folder, ["http://127.0.0.1:0"]) { AllowBasic = allowBasic, NonceLifetime = nonceLifetime ?? TimeSpan.FromMinutes(5), Clock = clock ?? TimeProvider.System, SeedDemo = false };
        Directory.CreateDirectory(folder);
        store ??= SqliteContentStore.Open(databasePath ?? options.DatabasePath);
        var app = ContentServer.Create(options, store, logs is null ? null : logging => logging.SetMinimumLevel(LogLevel.Trace).AddProvider(logs));
        await app.StartAsync();
        var origin = new Uri(ContentServer.BoundAddresses(app).Single());
        return new ServiceHost(folder, store, app, origin);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        Anonymous.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
        SqliteConnection.ClearAllPools();
        Directory.Delete(DataFolder, recursive: true);
    }
}
