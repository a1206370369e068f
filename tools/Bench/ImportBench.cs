using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Ravo360.ContentService;
using Ravo360.ContentService.Blobs;
using Ravo360.ContentService.Processing;
using Ravo360.ContentService.Store;

namespace Ravo360.Bench;

/// <summary>
/// One 8192x4096 mono photograph imported as an album through the service's store and processing, until it
/// is published with all its renditions (the blob, the rows, every class, strip, thumbnail and cover):
/// the median seconds of three imports, each into an empty store.
/// </summary>
internal static class ImportBench
{
    private const int Runs = 3;

    public static double Seconds(string work)
    {
        var jpeg = RenditionBench.Generated(8192, 4096);
        var times = new List<double>();
        for (var i = 0; i <= Runs; i++)
        {
            var options = new ContentServiceOptions(Path.Combine(work, $"import-{i}"), []);
            Directory.CreateDirectory(options.DataFolder);
            var store = SqliteContentStore.Open(options.DatabasePath);
            var blobs = new BlobFolder(options.BlobFolder);
            var queue = new ProcessingQueue(store, blobs, NullLogger<ProcessingQueue>.Instance);
            var albums = new AlbumImport(store, new OriginalImport(store, blobs, queue));

            var watch = Stopwatch.StartNew();
            var report = albums.ImportAsync([new ImportPhoto("big.jpg", () => jpeg)], "Bench").GetAwaiter().GetResult();
            queue.RunPendingAsync(CancellationToken.None).GetAwaiter().GetResult();
            watch.Stop();

            if (report.AlbumId is null || store.ListMedia(report.AlbumId).Single().MediaStatus != "Published")
                throw new InvalidOperationException("the bench photograph was not published");
            if (i > 0) times.Add(watch.Elapsed.TotalSeconds); // the first warms the code up
            SqliteConnection.ClearAllPools();
        }
        times.Sort();
        return times[times.Count / 2];
    }
}
