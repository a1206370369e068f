using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Ravo360.ContentService.Api;
using Ravo360.ContentService.Auth;
using Ravo360.ContentService.Blobs;
using Ravo360.ContentService.Demo;
using Ravo360.ContentService.Processing;
using Ravo360.ContentService.Records;
using Ravo360.ContentService.Startup;
using Ravo360.ContentService.Store;

namespace Ravo360.ContentService;

/// <summary>Builds the service: one store, one blob folder, the routes. Used by Program and by the tests alike.</summary>
public static class ContentServer
{
    /// <param name="logging">Further logging set-up (the tests capture the service's log through it).</param>
    public static WebApplication Create(ContentServiceOptions options, IContentStore? store = null, Action<ILoggingBuilder>? logging = null)
    {
        var certificate = ServerCertificate.Load(options);
        DataFolderCheck.EnsureWritable(options.DataFolder, options.BlobFolder);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.UseUrls([.. options.Urls]);
        // The host logs a failed start with its stack trace; the caller gets the exception and says it in one line.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        // A line per request is for debugging, not for a server under load; the service's own lines stay.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (certificate is not null)
        {
            // The slim builder leaves HTTPS out; every https URL is served with this one certificate and its chain.
            builder.WebHost.UseKestrelHttpsConfiguration();
            builder.WebHost.ConfigureKestrel(k => k.ConfigureHttpsDefaults(https =>
            {
                https.ServerCertificate = certificate.Certificate;
                // Sent after the certificate, so clients that hold only the root can build the path.
                https.ServerCertificateChain = certificate.Chain;
            }));
        }
        if (options.InProcess)
        {
            // The console lifetime would take Ctrl+C from the host program and stop only the service.
            builder.Services.AddSingleton<IHostLifetime, InProcessLifetime>();
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
        }
        logging?.Invoke(builder.Logging);
        builder.Services.ConfigureHttpJsonOptions(o => RecordJson.Configure(o.SerializerOptions));
        builder.Services.AddSingleton(options);
        // A store the caller passes stays the caller's; one opened here is the host's, disposed with it.
        if (store is not null) builder.Services.AddSingleton(store);
        else builder.Services.AddSingleton<IContentStore>(_ => options.Store.Open(options.DatabasePath));
        var blobs = new BlobFolder(options.BlobFolder);
        blobs.RemoveAbandonedIncoming();
        builder.Services.AddSingleton(blobs);
        builder.Services.AddSingleton<IBlobStore>(blobs);
        builder.Services.AddSingleton(sp => UserHashes.For(sp.GetRequiredService<IContentStore>()));
        builder.Services.AddSingleton(new FeedPageCache(options.Clock));
        builder.Services.AddSingleton<ProcessingQueue>();
        builder.Services.AddSingleton<OriginalImport>();
        builder.Services.AddSingleton<AlbumImport>();
        builder.Services.AddSingleton<IStartupWork, DemoSeeder>();
        builder.Services.AddHostedService<ProcessingWorker>();

        var app = builder.Build();
        IContentStore contentStore;
        try
        {
            contentStore = app.Services.GetRequiredService<IContentStore>(); // opened now: a database it cannot use stops the start, not the first request
        }
        catch (Exception e) when (StoreOpenFailure.Describe(e, options.Store, options.DatabasePath) is { } line)
        {
            ((IDisposable)app).Dispose();
            throw new StartupException(line, e);
        }
        var credentials = new ClientCredentials("ravo360", ContentServiceOptions.ClientUser, options.ClientPassword, options.AllowBasic,
            options.NonceLifetime, ServerKeys.Get(contentStore, ServerKeys.NonceKeyName));
        RequestLimits.Use(app);
        ApiRoutes.Map(app, credentials, options.Clock);
        BlobRoutes.Map(app);
        return app;
    }

    /// <summary>Starts listening; an address it cannot bind (in use, not allowed) is a <see cref="StartupException"/>.</summary>
    public static async Task StartAsync(WebApplication app, CancellationToken cancel = default)
    {
        try
        {
            await app.StartAsync(cancel);
        }
        catch (IOException e) when (e.Message.StartsWith("Failed to bind", StringComparison.Ordinal))
        {
            var advice = e.InnerException is AddressInUseException
                ? "Another program listens there: stop it, or choose another address with --urls."
                : "Choose another address with --urls.";
            throw new StartupException($"{e.Message} {advice}", e);
        }
    }

    /// <summary>The addresses actually bound (port 0 resolved), once the server has started.</summary>
    public static IReadOnlyCollection<string> BoundAddresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? [];
}
