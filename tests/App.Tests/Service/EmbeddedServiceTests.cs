/*
 * Runs EmbeddedService directly, without the app around it. The constructor already settles the
 * root URL, StartNow brings the server up and returns null or a failure text, Publish passes that
 * outcome to the endpoints and the screen, and Stop ends it. The tests cover a normal run, a stop
 * before the start, and starts blocked by a file or a taken port. Each test has its own data
 * folder.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Ravo360.ContentService;
using Ravo360.ContentService.Store;
using Ravo360.Engine.Window;
using Ravo360.Service;
using Xunit;

namespace Ravo360.App.Tests.Service;

/// <summary>The service as the app embeds it, started on the test's thread over a temporary data folder.</summary>
public sealed class EmbeddedServiceTests : IDisposable
{
    /// <summary>
    /// Differs from the shipped password, so a service that ignored the one it was given would be
    /// noticed.
    /// </summary>
    private const string Password = "Embedded0Pass1";
    private readonly string _data = Directory.CreateTempSubdirectory("ravo360-embedded-").FullName;

    public void Dispose()
    {
        // Releases pooled database connections first, since an open file can block the deletion of
        // the folder on some systems.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_data, recursive: true);
    }

    private static HttpClient DigestClient(string root, string password) => new(new SocketsHttpHandler
    {
        Credentials = new CredentialCache { { new Uri(root), "Digest", new NetworkCredential(ContentServiceOptions.ClientUser, password) } },
    });

    [Fact]
    public async Task It_answers_a_feed_request_with_digest_at_every_published_url_until_it_is_stopped()
    {
        var service = new EmbeddedService(_data, Password);
        Assert.Equal(ServiceState.Starting, service.Endpoints.State);
        // Null means the start succeeded; otherwise the returned text is the reason.
        Assert.Null(service.StartNow());
        // Opens the same database file the running service uses, so the feed stored here is
        // visible to the requests below.
        var store = SqliteContentStore.Open(Path.Combine(_data, EmbeddedService.FolderName, "content.db"));
        store.PutAccount(new StoredAccount("acc-curator", "Curator", "Picks"));
        store.PutFeed(new StoredFeed("feed-main", "Featured", "Our picks", "featured", "acc-curator", "Public"));

        Assert.StartsWith("http://127.0.0.1:", service.Root);
        Assert.Equal(3, service.Endpoints.Deployments.Count);
        using (var client = DigestClient(service.Root, Password))
        {
            foreach (var deployment in service.Endpoints.Deployments)
            {
                // The three deployments share one root and differ in nothing checked here, so
                // every one of them leads to this service.
                Assert.Equal((service.Root + "/api_v1", service.Root + "/blob/object"), (deployment.ApiUrl, deployment.BlobUrl));
                using var answer = await client.GetAsync(deployment.ApiUrl + "/feed/feed-main/lite?page=0&size=24&category=Oculus_Gear&ts=0");
                var body = await answer.Content.ReadAsStringAsync();
                Assert.True(answer.StatusCode == HttpStatusCode.OK, body);
                // The feed exists but holds no albums, which is answered with 200 and an empty
                // list, not with an error.
                Assert.Equal(0, JsonDocument.Parse(body).RootElement.GetProperty("albums").GetArrayLength());
            }
        }
        // The password of the settings, not the shipped one.
        using (var shipped = DigestClient(service.Root, ContentServiceOptions.DefaultClientPassword))
            Assert.Equal(HttpStatusCode.Unauthorized, (await shipped.GetAsync(service.Endpoints.Deployments[0].ApiUrl + "/feed/feed-main/lite")).StatusCode);

        // The root remains readable after the stop, and its port is then probed to confirm that
        // the listener is gone.
        service.Stop(TimeSpan.FromSeconds(5));
        await AssertNothingListens(service.Root);
    }

    [Fact]
    public async Task A_stop_that_comes_before_the_start_ends_leaves_nothing_listening()
    {
        var service = new EmbeddedService(_data, Password);
        service.Stop(TimeSpan.FromSeconds(5));
        // The earlier stop is remembered, so the start gives up with this text instead of opening
        // a listener that nobody would stop again.
        Assert.Equal("the app quit before the service had started", service.StartNow());
        await AssertNothingListens(service.Root);
    }

    [Theory]
    [InlineData("folder", "already exists")]
    [InlineData("port", "address already in use")]
    public void A_failed_start_marks_the_endpoints_failed_and_shows_it_on_screen(string blocked, string reason)
    {
        // A file where the service's folder should be, or another listener on its port since it was chosen.
        if (blocked == "folder") File.WriteAllText(Path.Combine(_data, EmbeddedService.FolderName), "");
        var (service, squatter) = blocked == "port" ? WithPortTaken() : (new EmbeddedService(_data, Password), null);
        using var taken = squatter;
        var changes = new List<ServiceState>();
        // Subscribed before the start, so the list also shows that Failed is the only state change
        // reported.
        service.Endpoints.StateChanged += e => changes.Add(e.State);

        var failure = service.StartNow();
        Assert.Contains(reason, failure, StringComparison.OrdinalIgnoreCase);
        // StartNow only returns the reason. This call marks the endpoints failed and puts up the
        // notice, with 1000 as the moment it begins.
        service.Publish(failure, TimeSpan.Zero, frame: 4, now: 1000);

        Assert.Equal([ServiceState.Failed], changes);
        Assert.Equal(failure, service.Endpoints.Failure);
        Assert.Equal(EmbeddedService.FailureNotice, ScreenNotice.TextAt(1001));
        // The end is exclusive: the notice shows at 1001 and is already gone exactly
        // FailureNoticeSeconds after 1000.
        Assert.Null(ScreenNotice.TextAt(1000 + EmbeddedService.FailureNoticeSeconds));
    }

    /// <summary>
    /// A service whose chosen port this test then listens on. The port is free when chosen and let go until the
    /// start; a parallel test's server can take it first, and then the next service's port is tried.
    /// </summary>
    private (EmbeddedService, TcpListener) WithPortTaken()
    {
        for (var attempt = 0; ; attempt++)
        {
            // Each attempt needs a new service, because the port is fixed when the service is
            // created.
            var service = new EmbeddedService(_data, Password);
            var squatter = new TcpListener(IPAddress.Loopback, new Uri(service.Root).Port);
            try
            {
                squatter.Start();
                // The listener is handed over running and the caller disposes it; it has to stay
                // open until the start has failed.
                return (service, squatter);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse && attempt < 20)
            {
                // Attempts 0 to 19 may lose the port and go round again. At attempt 20 the filter
                // no longer matches and the exception reaches the test.
                squatter.Dispose();
            }
        }
    }

    /// <summary>
    /// The default in the settings and the one in the service are separate values. If they drifted
    /// apart, a client using one would be refused by a service using the other.
    /// </summary>
    [Fact]
    public void The_settings_ship_the_password_the_service_ships() =>
        Assert.Equal(ContentServiceOptions.DefaultClientPassword, SettingsSchema.ServiceClientPassword.Default);

    private static async Task AssertNothingListens(string root)
    {
        var uri = new Uri(root);
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // A refused connection shows that the port is closed. Another socket error, such as a
        // timeout, would not prove it, so the code is checked too.
        var refused = await Assert.ThrowsAsync<SocketException>(() => socket.ConnectAsync(IPAddress.Loopback, uri.Port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }
}
