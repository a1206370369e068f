using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Ravo360.ContentService.Blobs;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService.Tests;

/// <summary>A real service on a free loopback port over a fresh data folder, and a client pointed at it.</summary>
public sealed class ServiceHost : IAsyncDisposable
{
    public string DataFolder { get; }
    public SqliteContentStore Store { get; }
    public BlobFolder Blobs { get; }
    public HttpClient Client { get; }
    public Uri Origin { get; }
    private readonly WebApplication _app;

    private ServiceHost(string dataFolder, SqliteContentStore store, WebApplication app, Uri origin)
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

    /// <summary>A client without credentials.</summary>
    public HttpClient Anonymous { get; }

    public static async Task<ServiceHost> StartAsync(bool allowBasic = false, TimeSpan? nonceLifetime = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "ravo360-service-" + Guid.NewGuid().ToString("N"));
        var options = new ContentServiceOptions(folder, ["http://127.0.0.1:0"]) { AllowBasic = allowBasic, NonceLifetime = nonceLifetime ?? TimeSpan.FromMinutes(5), SeedDemo = false };
        Directory.CreateDirectory(folder);
        var store = SqliteContentStore.Open(options.DatabasePath);
        var app = ContentServer.Create(options, store);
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
