using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Ravo360.ContentService.Api;
using Ravo360.ContentService.Auth;
using Ravo360.ContentService.Blobs;
using Ravo360.ContentService.Demo;
using Ravo360.ContentService.Processing;
using Ravo360.ContentService.Records;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService;

/// <summary>Builds the service: one store, one blob folder, the routes. Used by Program and by the tests alike.</summary>
public static class ContentServer
{
    public static WebApplication Create(ContentServiceOptions options, IContentStore? store = null)
    {
        Directory.CreateDirectory(options.DataFolder);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.UseUrls([.. options.Urls]);
        builder.Services.ConfigureHttpJsonOptions(o => RecordJson.Configure(o.SerializerOptions));
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(store ?? SqliteContentStore.Open(options.DatabasePath));
        builder.Services.AddSingleton(new BlobFolder(options.BlobFolder));
        builder.Services.AddSingleton<ProcessingQueue>();
        builder.Services.AddSingleton<OriginalImport>();
        builder.Services.AddSingleton<AlbumImport>();
        builder.Services.AddSingleton<IStartupWork, DemoSeeder>();
        builder.Services.AddHostedService<ProcessingWorker>();

        var app = builder.Build();
        var credentials = new ClientCredentials("ravo360", ContentServiceOptions.ClientUser, options.ClientPassword, options.AllowBasic,
            options.NonceLifetime, NonceKey.LoadOrCreate(options.NonceKeyPath));
        ApiRoutes.Map(app, credentials);
        BlobRoutes.Map(app);
        return app;
    }

    /// <summary>The addresses actually bound (port 0 resolved), once the server has started.</summary>
    public static IReadOnlyCollection<string> BoundAddresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? [];
}
