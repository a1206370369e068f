using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Ravo360.ContentService;
using Ravo360.ContentService.Processing;
using Ravo360.ContentService.Store;
using Ravo360.Plugin;
using Ravo360.Service;
using Ravo360.Sources;
using Ravo360.Sources.Feeds;
using Ravo360.Viewer;
using static Ravo360.Bench.CloudBench;

namespace Ravo360.Bench;

/// <summary>
/// The next photo of a cloud story, preloaded, against the same files from the local library, in one run of
/// the app: a content service in this process holds a story of three real photographs in the start feed, the
/// app talks to it in remote mode, and every step waits until the photo it goes to is decoded before asking
/// for it (as a key press would, from a presented frame), then times the ask to the first presented frame with
/// that photo revealed. The walk goes forward to the last photo and back; medians of each source.
/// </summary>
internal static class CloudNextMedia
{
    private const int Steps = 6;
    private const int BoundSeconds = 240;
    /// <summary>A step whose photo is not decoded by then is asked for anyway and reported.</summary>
    private const double DecodeWaitSeconds = 10;

    private static readonly string[] Photos =
    [
        "equirect/pannellum_4096x2048_noxmp_progressive.jpg",
        "equirect/galaxy-nexus_photosphere_4000x2000.jpg",
        "equirect/photoshop_6080x3040_gpano.jpeg",
    ];

    public static int Run()
    {
        var work = Directory.CreateTempSubdirectory("ravo360-cloud-service-").FullName;
        var store = SqliteContentStore.Open(Path.Combine(work, "content.db"));
        var app = ContentServer.Create(new ContentServiceOptions(work, ["http://127.0.0.1:0"]) { SeedDemo = false, InProcess = true }, store);
        try
        {
            ContentServer.StartAsync(app).GetAwaiter().GetResult();
            var root = ContentServer.BoundAddresses(app).First().TrimEnd('/');
            if (!ImportStory(app, store)) return 1;
            return Walk(root);
        }
        finally
        {
            app.StopAsync().GetAwaiter().GetResult();
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            SqliteConnection.ClearAllPools();
            Directory.Delete(work, recursive: true);
        }
    }

    private static bool ImportStory(Microsoft.AspNetCore.Builder.WebApplication app, SqliteContentStore store)
    {
        var testdata = BenchSettings.TestData();
        var photos = Photos.Select(p => ImportPhoto.OfFile(Path.Combine(testdata, p))).ToList();
        var report = app.Services.GetRequiredService<AlbumImport>().ImportAsync(photos, "Bench story", FeedList.RemoteIdNewStories).GetAwaiter().GetResult();
        if (report.AlbumId is not { } albumId || report.Added.Count != Photos.Length)
        {
            Console.Error.WriteLine("cloud: the story's photos were not imported: " + string.Join("; ", report.Skipped.Select(s => s.Name + ": " + s.Reason)));
            return false;
        }
        var watch = Stopwatch.StartNew();
        while (!store.ListMedia(albumId).All(m => m.MediaStatus == "Published"))
        {
            if (watch.Elapsed.TotalSeconds > 120)
            {
                Console.Error.WriteLine("cloud: the story's photos were not published within 120 s");
                return false;
            }
            Thread.Sleep(100);
        }
        return true;
    }

    private static int Walk(string root)
    {
        string Deployment(string name) => $$"""
            "{{name}}": { "apiUrl": "{{root}}{{ServiceEndpoints.ApiSuffix}}", "blobUrl": "{{root}}{{ServiceEndpoints.BlobSuffix}}" },
            """;
        using var settings = new BenchSettings("cloud-next", $$"""
            "service": { "mode": "{{ServiceSettings.Remote}}", {{Deployment("production")}} {{Deployment("second")}} {{Deployment("test")}} },
            """);
        var pictures = Path.Combine(settings.Home, "Pictures");
        Directory.CreateDirectory(pictures);
        var script = Path.Combine(Path.GetTempPath(), $"ravo360-cloud-next-{Environment.ProcessId}.txt");
        File.WriteAllLines(script, [$"sleep {BoundSeconds}", "quit"]);
        NextWalk? cloud = null, local = null;
        try
        {
            var code = AppRunner.Run(new AppOptions { ScriptPath = script, SettingsPath = settings.Path }, onStarting: loop =>
            {
                var clock = Stopwatch.StartNew();
                loop.FramePresented += () =>
                {
                    var now = clock.Elapsed.TotalSeconds;
                    if (cloud is null)
                    {
                        // The story opened from the menu, as a user opens it.
                        var scene = Engine.Core.Scene.Active;
                        if (scene?.FindComponent<PhotoShpereBase>() is { } viewer && BenchMenu.TapFirstStory(scene)) cloud = new NextWalk(viewer, Steps, DecodeWaitSeconds, waitFor: null);
                        return;
                    }
                    if (!cloud.Frame(now)) return;
                    if (local is null)
                    {
                        if (cloud.ShownFiles.Count < 2)
                        {
                            loop.Stop();
                            return;
                        }
                        // The same files, copied out of the download cache, as a local folder's photographs.
                        var items = cloud.ShownFiles.Select((f, i) =>
                        {
                            var copy = Path.Combine(pictures, $"cloud{i}.jpg");
                            File.Copy(f, copy, overwrite: true);
                            return (IPanoImageItem)new PanoImageFile(copy, Ravo360PluginBase.DetectPanoType(copy));
                        }).ToList();
                        local = new NextWalk(cloud.Viewer, Steps, DecodeWaitSeconds, waitFor: items[0]);
                        cloud.Viewer.LoadPanoForSourceAtIdx(new ItemListSource(items), 0);
                        return;
                    }
                    if (local.Frame(now)) loop.Stop();
                };
            });
            if (code != 0) return code;
            if (cloud is not { Done: true } || local is not { Done: true })
            {
                Console.Error.WriteLine($"cloud: the walks did not finish within {BoundSeconds} s (cloud {cloud?.Times.Count ?? 0}, local {local?.Times.Count ?? 0} of {Steps} steps; {cloud?.ShownFiles.Count ?? 0} cloud photos shown)");
                return 1;
            }
            var c = Median(cloud.Times);
            var l = Median(local.Times);
            Console.WriteLine(Invariant($"next_media_s {c:F3} (a preloaded story's next or previous photo, ask to revealed frame; median of {cloud.Times.Count}, {cloud.Times.Min():F3} to {cloud.Times.Max():F3}; {cloud.NotPreloaded} not decoded in time)"));
            Console.WriteLine(Invariant($"next_media_local_s {l:F3} (the same {cloud.ShownFiles.Count} files from a local folder; {local.Times.Min():F3} to {local.Times.Max():F3}; {local.NotPreloaded} not decoded in time)"));
            Console.WriteLine(Invariant($"next_media_ratio {c / l:F2} (cloud / local; goal at most 1.1)"));
            return 0;
        }
        finally
        {
            File.Delete(script);
        }
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}
