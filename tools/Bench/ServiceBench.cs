/*
 * Runs the content service inside the benchmark process and measures it over loopback HTTP. Run
 * calls FeedRun twice, with 100 and then 100,000 albums; each call seeds its own store, starts its
 * own server and drives it with Load, once with Digest and once with Basic. The small run also
 * yields the cost of Digest for a lone client, the large one the blob route's speed through
 * BlobRatio and curl. As clients and server share one process, the collector and allocation
 * figures cover both. Each server is stopped before the next one starts, and the folder is deleted
 * last.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.FileProviders;
using Ravo360.ContentService;
using Ravo360.ContentService.Blobs;
using Ravo360.ContentService.Store;
using Ravo360.Imaging;
using Ravo360.Plugin;

namespace Ravo360.Bench;

/// <summary>
/// service: the content service on loopback (a real server on 127.0.0.1 port 0 over an SQLite store in a
/// temporary folder). The lite feed page (24 albums) under 64 (or CLIENTS) concurrent keep-alive clients that answer
/// Digest through HttpClient's CredentialCache as the app does, with 100 and with 100,000 albums in the
/// feed, against the same load sent with a Basic header up front (what Digest's challenge round trip
/// costs, also measured with one client alone); then a stored 8192x4096 JPEG through "/blob/object/{id}" against the same file from a plain
/// static-file route, both fetched by curl.
/// </summary>
internal static class ServiceBench
{
    /// <summary>
    /// An odd number of blob rounds gives the median a true middle value.
    /// </summary>
    private const int DefaultClients = 64, PageSize = 24, BlobRounds = 15;
    /// <summary>
    /// Every load takes about 11 s: 6 s that only count towards the pages sent, then 5 s whose
    /// latencies are kept.
    /// </summary>
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(6), Measured = TimeSpan.FromSeconds(5);
    private const string Feed = "feed-bench", Owner = "acc-owner";

    public static int Run(string[] args)
    {
        var clients = DefaultClients;
        // TryParse overwrites the default, with 0 on failure, but that path ends in the usage
        // text. A count below 1 is refused because a load without clients would have no latencies
        // to summarise.
        if (args.Length > 1 || (args.Length == 1 && (!int.TryParse(args[0], CultureInfo.InvariantCulture, out clients) || clients < 1)))
        {
            Console.Error.WriteLine("usage: Bench service [CLIENTS]");
            return 2;
        }
        var work = Path.Combine(Path.GetTempPath(), $"ravo360-service-bench-{Environment.ProcessId}");
        try
        {
            // The small store goes first and takes the extra unmeasured load in FeedRun, so the
            // large one meets code that is already warm.
            var small = FeedRun(Path.Combine(work, "small"), 100, clients, blob: false).GetAwaiter().GetResult();
            var large = FeedRun(Path.Combine(work, "large"), 100_000, clients, blob: true).GetAwaiter().GetResult();
            Console.WriteLine(Invariant($"feed_p99_ms {small.P99:F2}"));
            Console.WriteLine(Invariant($"feed_rps {small.Rps:F0}"));
            Console.WriteLine(Invariant($"feed_p99_ms_100k {large.P99:F2}"));
            Console.WriteLine(Invariant($"feed_rps_100k {large.Rps:F0}"));
            // Near 1, page latency does not depend on the size of the feed; 2 means the slowest
            // pages take twice as long with 100,000 albums.
            Console.WriteLine(Invariant($"feed_p99_ratio_100k {large.P99 / small.P99:F2}"));
            Console.WriteLine(Invariant($"digest_cost_ms {small.DigestCostMs:F2}"));
            Console.WriteLine(Invariant($"blob_ratio {large.BlobRatio:F2}"));
            Console.WriteLine(Invariant($"import_s {ImportBench.Seconds(work):F2} ({Environment.ProcessorCount} cores visible)"));
            return 0;
        }
        finally
        {
            // Connections left in the pool hold the database files open and could block the delete
            // that follows.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The last two figures are each measured in one of the two runs only and are 0 in the other:
    /// DigestCostMs comes from the small store, BlobRatio from the large.
    /// </summary>
    private sealed record Figures(double P99, double Rps, double DigestCostMs, double BlobRatio);

    private static async Task<Figures> FeedRun(string folder, int albums, int clients, bool blob)
    {
        Directory.CreateDirectory(folder);
        // Basic is switched on only so the second client can authenticate without a challenge; it
        // is the baseline for Digest.
        var options = new ContentServiceOptions(folder, ["http://127.0.0.1:0"]) { AllowBasic = true };
        var store = SqliteContentStore.Open(options.DatabasePath);
        var t0 = Stopwatch.GetTimestamp();
        Seed(store, albums);
        Console.WriteLine(Invariant($"# {albums} albums seeded in {Stopwatch.GetElapsedTime(t0).TotalSeconds:F1} s"));

        var staticFolder = Path.Combine(folder, "static");
        // The folder has to exist before the file provider below is built on it, as
        // PhysicalFileProvider rejects a missing root.
        Directory.CreateDirectory(staticFolder);
        var app = ContentServer.Create(options, store);
        var challenges = 0L;
        // Counts 401 answers, the challenges Digest clients provoke. The status is read after the
        // rest of the pipeline has run, and the increment is interlocked because requests overlap.
        app.Use(async (http, next) =>
        {
            await next(http);
            if (http.Response.StatusCode == StatusCodes.Status401Unauthorized) Interlocked.Increment(ref challenges);
        });
        app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(staticFolder), RequestPath = "/static" });
        await app.StartAsync();
        try
        {
            var origin = new Uri(ContentServer.BoundAddresses(app).Single());
            var page = new Uri(origin, $"/api_v1/feed/{Feed}/lite?size={PageSize}");

            var digest = new CredentialCache { { origin, "Digest", new NetworkCredential(ContentServiceOptions.ClientUser, options.ClientPassword) } };
            // Allows one connection per client, so clients do not queue for a connection and that
            // wait does not enter the latencies.
            using var digestClient = Client(new SocketsHttpHandler { Credentials = digest, MaxConnectionsPerServer = clients });
            // The process's first load also waits on the JIT's tiering, which the warm-up alone does not outlast:
            // one unmeasured load first, so the first store's figures are not the process's start-up.
            if (!blob) await Load(digestClient, page, clients);
            // The counter is read before the load, so challenges from the unmeasured load are left
            // out.
            var before = Interlocked.Read(ref challenges);
            var withDigest = await Load(digestClient, page, clients);
            // Challenges are counted over the whole load, warm-up included, so they are divided by
            // Sent, which covers the same span. A result of 1.00 means one refused request for
            // each page delivered.
            var challengesPerRequest = (double)(Interlocked.Read(ref challenges) - before) / withDigest.Sent;

            using var basicClient = Client(new SocketsHttpHandler { MaxConnectionsPerServer = clients });
            // As a default header this goes out with the first attempt of every request, so no
            // page needs a second round trip.
            basicClient.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic",
                Convert.ToBase64String(Encoding.UTF8.GetBytes(ContentServiceOptions.ClientUser + ":" + options.ClientPassword)));
            var withBasic = await Load(basicClient, page, clients);

            Console.WriteLine(Invariant(
                $"# {albums} albums, {clients} clients, Digest: p50 {withDigest.P50:F2} ms, p99 {withDigest.P99:F2} ms, {withDigest.Rps:F0} pages/s, {challengesPerRequest:F2} challenges a page, {withDigest.Collections} collections pausing {withDigest.PauseMs:F0} ms, {withDigest.AllocatedKb:F0} KB allocated a page"));
            Console.WriteLine(Invariant(
                $"# {albums} albums, Basic up front: p50 {withBasic.P50:F2} ms, p99 {withBasic.P99:F2} ms, {withBasic.Rps:F0} pages/s, {withBasic.Collections} collections pausing {withBasic.PauseMs:F0} ms, {withBasic.AllocatedKb:F0} KB allocated a page"));
            // Under load the difference drowns in the machine's noise; one client alone shows what a page pays.
            var digestCost = 0.0;
            if (!blob)
            {
                var alone = await Load(digestClient, page, 1);
                var aloneBasic = await Load(basicClient, page, 1);
                // Both means come from the same server and page with a single client, so what
                // remains is the authentication. Means of 3.0 ms and 1.8 ms would give 1.2 ms a
                // page.
                digestCost = alone.Mean - aloneBasic.Mean;
                Console.WriteLine(Invariant(
                    $"# one client: Digest {alone.Mean:F2} ms a page, Basic up front {aloneBasic.Mean:F2} ms: Digest's challenge round trip and hashing cost {digestCost:F2} ms a page"));
            }

            // This BlobFolder is opened on the folder named in the server's own options, so a
            // picture put there is one the running service can serve.
            var blobRatio = blob ? await BlobRatio(origin, store, new BlobFolder(options.BlobFolder), staticFolder, folder) : 0;
            return new Figures(withDigest.P99, withDigest.Rps, digestCost, blobRatio);
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    private static HttpClient Client(SocketsHttpHandler handler)
    {
        // Far longer than one load, so the pooled connections of one client survive while the
        // other takes its turn.
        handler.PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5);
        return new HttpClient(handler);
    }

    /// <summary>Figures of the measured span; <see cref="Sent"/> counts the warm-up's pages too.</summary>
    private sealed record LoadFigures(double P50, double P99, double Mean, double Rps, long Sent, int Collections, double PauseMs, double AllocatedKb);

    /// <summary>Clients each sending one request after another: warm-up first, then the measured span.</summary>
    private static async Task<LoadFigures> Load(HttpClient client, Uri page, int clients)
    {
        // Each client task fills only its own list, so recording a latency needs no lock.
        var latencies = new List<double>[clients];
        var sent = 0L;
        var start = Stopwatch.GetTimestamp();
        // Seconds become Stopwatch ticks here, so the loop compares plain timestamps: at a
        // frequency of 1,000,000,000 the warm-up is 6,000,000,000 ticks.
        var measureFrom = start + (long)(WarmUp.TotalSeconds * Stopwatch.Frequency);
        var stopAt = measureFrom + (long)(Measured.TotalSeconds * Stopwatch.Frequency);
        // The collector's pauses over the measured span: every client waits through each one.
        var gcAtStart = Task.Delay(WarmUp).ContinueWith(_ => (GC.GetTotalPauseDuration(), GC.CollectionCount(0), GC.GetTotalAllocatedBytes(), Interlocked.Read(ref sent)),
            TaskScheduler.Default);
        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            // Room for 65,536 latencies up front, so the list does not grow and allocate during
            // the measured span unless a client passes that number.
            var mine = latencies[i] = new List<double>(1 << 16);
            // The whole body is read, into one buffer per client: the load's own garbage would pause the server too.
            var body = new byte[1 << 16];
            while (true)
            {
                var t0 = Stopwatch.GetTimestamp();
                // No request starts after the end, but one already under way is finished and
                // counted.
                if (t0 >= stopAt) break;
                // Returning at the headers keeps HttpClient from buffering the body itself; the
                // loop below reads it into the client's reused buffer.
                using (var response = await client.GetAsync(page, HttpCompletionOption.ResponseHeadersRead))
                {
                    // A failed page ends this client's task and surfaces from WhenAll once the
                    // other clients have finished, so error answers never pass for fast pages.
                    if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"feed page: {(int)response.StatusCode}");
                    await using var stream = await response.Content.ReadAsStreamAsync();
                    // Reading to the end puts the whole transfer into the latency and leaves the
                    // connection fit for reuse by the next request.
                    while (await stream.ReadAsync(body) > 0) { }
                }
                Interlocked.Increment(ref sent);
                // The start time decides whether a page is measured: one begun in the warm-up is
                // left out even if it ends later.
                if (t0 >= measureFrom) mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        })));
        // The snapshot was taken when the warm-up ended; subtracting it from the totals now leaves
        // roughly the measured span.
        var (pauseBefore, gcsBefore, allocatedBefore, sentBefore) = await gcAtStart;
        // The process-wide allocation is spread over the pages sent since the snapshot; the floor
        // of 1 avoids dividing by zero.
        var allocatedKb = (GC.GetTotalAllocatedBytes() - allocatedBefore) / 1024.0 / Math.Max(1, Interlocked.Read(ref sent) - sentBefore);
        var pauses = (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds;
        // All clients' latencies are merged and sorted, as Percentile expects ascending input.
        var all = latencies.SelectMany(l => l).Order().ToArray();
        return new LoadFigures(Percentile(all, 50), Percentile(all, 99), all.Average(), all.Length / Measured.TotalSeconds, sent,
            GC.CollectionCount(0) - gcsBefore, pauses, allocatedKb);
    }

    /// <summary>
    /// Takes an existing sample without interpolating: with 1,000 values, p99 is index 990. The cap
    /// keeps p = 100 inside the array.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p / 100))];

    /// <summary>
    /// Albums as an importer makes them: a cover and three media, each with its full-size picture and a
    /// thumbnail, one owner with an avatar. Small catalogues go through the ordinary writes, large ones through one bulk write.
    /// </summary>
    private static void Seed(IContentStore store, int albums)
    {
        var batch = Catalogue(albums);
        if (albums <= 1000)
        {
            // Records are written after the ones they name: files before the accounts and albums
            // that use them as avatar or cover, albums before their media, and media before their
            // files.
            foreach (var f in batch.Files) store.PutFile(f);
            foreach (var a in batch.Accounts) store.PutAccount(a);
            foreach (var a in batch.Albums) store.PutAlbum(a);
            foreach (var m in batch.Media) store.PutMedia(m);
            foreach (var f in batch.MediaFiles) store.PutMediaFile(f);
        }
        else
        {
            store.AddMany(batch);
        }
        store.PutFeed(new StoredFeed(Feed, "Latest", "Everything new", "latest", Owner, "Public"));
        // The feed lists every album in creation order, so its length is the album count under
        // test.
        store.SetFeedAlbums(Feed, [.. batch.Albums.Select(a => a.Id)]);
        // Gives up to the first 50 albums a counter, so the store holds some albums with one and,
        // in larger catalogues, others without.
        for (var n = 0; n < Math.Min(albums, 50); n++) store.IncrementCounter($"AVC.album-{n}");
    }

    /// <summary>
    /// Each album brings ten files, three media and nine media files, plus one avatar overall: 100
    /// albums make 1,001 file records, 100,000 make 1,000,001.
    /// </summary>
    private static StoredBatch Catalogue(int albums)
    {
        // One invented hash serves all records, because the feed load never downloads a picture;
        // the only real blob is added by BlobRatio.
        var hash = new string('c', 64);
        var files = new List<StoredFile> { new("avatar", hash, "image/jpeg", 20_000, 256, 256, StorageObjectTag: "avatar") };
        var media = new List<StoredMedia>();
        var mediaFiles = new List<StoredMediaFile>();
        var albumList = new List<StoredAlbum>();
        for (var n = 0; n < albums; n++)
        {
            var albumId = $"album-{n}";
            files.Add(new StoredFile($"{albumId}-cover", hash, "image/jpeg", 80_000, 1024, 512, StorageObjectTag: "album_cover"));
            albumList.Add(new StoredAlbum(albumId, $"Album {n}", "A walk by the lake at dawn", "lake,dawn", Owner, "Photographer",
                "Public", $"{albumId}-cover", StereoContent: n % 5 == 0));
            for (var i = 0; i < 3; i++)
            {
                var mediaId = $"{albumId}-m{i}";
                media.Add(new StoredMedia(mediaId, albumId, i, $"Photo {i}", "From the shore", "Published", "EquiRectangularPano", "Public",
                    "{\"width\":8192,\"height\":4096}", "{\"initYaw\":90}", "lake", null, Owner, "Photographer"));
                foreach (var (comp, res, width) in new[] { ("VR_JPG", "w_8192", 8192), ("VR_JPG", "w_4096", 4096), ("VR_THUMBNAIL", "original", 256) })
                {
                    var fileId = $"{mediaId}-{comp}-{res}";
                    // The size is only a plausible figure growing with width: 8192 gives 4,915,200
                    // bytes, 256 gives 153,600.
                    files.Add(new StoredFile(fileId, hash, "image/jpeg", width * 600L, width, width / 2, StorageObjectTag: "media"));
                    mediaFiles.Add(new StoredMediaFile($"{fileId}-mf", mediaId, fileId, comp, res));
                }
            }
        }
        return new StoredBatch
        {
            Files = files, Accounts = [new StoredAccount(Owner, "Owner", "Takes photographs", "avatar")],
            Albums = albumList, Media = media, MediaFiles = mediaFiles,
        };
    }

    /// <summary>Median curl download speed of the stored JPEG through the blob route over the same file as a static file.</summary>
    private static async Task<double> BlobRatio(Uri origin, IContentStore store, BlobFolder blobs, string staticFolder, string work)
    {
        var jpeg = Path.Combine(work, "big.jpg");
        File.WriteAllBytes(jpeg, RenditionBench.Generated(8192, 4096));
        (string Hash, long Size) stored;
        await using (var source = File.OpenRead(jpeg)) stored = await blobs.PutAsync(source);
        // Ties the id in the blob URL to the stored content through its hash; without this record
        // the download below would have no object to name.
        store.PutFile(new StoredFile("big-photo", stored.Hash, "image/jpeg", stored.Size, 8192, 4096));
        // The static route gets a copy of the same bytes, so the two downloads differ only in the
        // route that serves them.
        File.Copy(jpeg, Path.Combine(staticFolder, "big.jpg"));
        var blobUrl = new Uri(origin, "/blob/object/big-photo").ToString();
        var staticUrl = new Uri(origin, "/static/big.jpg").ToString();
        // One discarded download from each route, so first-use costs stay out of the rounds.
        Curl(blobUrl);
        Curl(staticUrl);
        var blobSpeeds = new List<double>();
        var staticSpeeds = new List<double>();
        for (var i = 0; i < BlobRounds; i++)
        {
            // The routes alternate within each round, so a change in machine speed touches both.
            blobSpeeds.Add(Curl(blobUrl));
            staticSpeeds.Add(Curl(staticUrl));
        }
        // Of 15 sorted speeds this takes index 7, the middle one.
        double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);
        Console.WriteLine(Invariant(
            $"# {stored.Size / 1e6:F1} MB JPEG: blob route {Median(blobSpeeds) / 1e6:F0} MB/s, static file {Median(staticSpeeds) / 1e6:F0} MB/s (median of {BlobRounds})"));
        // 1 means the blob route is as fast as the static file, and 0.80 means it reaches 80% of
        // that speed.
        return Median(blobSpeeds) / Median(staticSpeeds);
    }

    /// <summary>Bytes per second curl reports for one download, the body thrown away.</summary>
    private static double Curl(string url)
    {
        // The -f switch makes curl exit non-zero on an HTTP error, so the check below catches an
        // error page before its speed is used. Standard output carries nothing but the speed
        // figure.
        var psi = new ProcessStartInfo("curl", ["-s", "-f", "-o", "/dev/null", "-w", "%{speed_download}", url]) { RedirectStandardOutput = true };
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start curl");
        // Output is drained before waiting, since a child blocked on a full pipe would never exit.
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"curl {url}: exit {p.ExitCode}");
        return double.Parse(output, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Formats with a decimal point whatever the machine's culture, so scripts can read the printed
    /// figures.
    /// </summary>
    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
