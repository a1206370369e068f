using System.Globalization;
using Ravo360;

// Benchmarks, run under the current display:  dotnet run -c Release --project tools/Bench -- <name>
//   frametime   the launch background, turning, for 600 frames without a frame cap; prints mean, p95 and max frame times
//   decode FILE [N]  decodes FILE N times (default 20) through the plugin; prints "decode_mps <median MP/s>"
//   startup     starts the app; prints "background_s <seconds>" from process start to the first frame showing the launch background
//   viewer [DIR]  steps through DIR's *.jpg (or generated photographs); prints reveal time, longest frame ratio, memory growth
//   scan [DIR]  scans DIR (or 1,000 generated JPEGs) like the local library, cold and warm; thumbnail time
//   bigmem [DIR]  resident memory after 20 changes between generated 16384x8192 photographs (or DIR's *.jpg); prints "big_rss_mb"
//   xmp         detection, split and thumbnail of photographs with pathological XMP, against a plain XML pass
//   renditions [FILE [N]]  the service's renditions of one 8192x4096 mono panorama (or FILE); prints "renditions_s"
//   service [CLIENTS]  the content service on loopback: feed page latency under 64 clients (100 and 100,000 albums), Digest's cost, blob route against a static file
//   records     the record reader on a lite feed page and a 200-media album against a plain JsonDocument parse; prints "records_ratio"
//   seal        sealing and opening a 1 MB text container against openssl's AES-256-GCM on 16 KB blocks; prints "seal_ratio"
//   cloud       the first cloud photo from process start, cold and warm; a preloaded story's next photo against the local library's; prints "first_cloud_photo_s", "next_media_ratio", "seal_ratio"
//   ui [SHOT.png]  a main-menu canvas in the app's camera: the UI's CPU time, draws and allocations per frame, a new page's time; prints "ui_frame_ms", "ui_draw_calls", "ui_alloc_bytes_per_frame", "ui_new_page_ms"; then the menu surface shown against hidden: "menu_frame_ratio", "menu_frame_ratio_changing", "menu_rerenders"
//   menu [DIR]  the main menu on the menu surface paging through "My Photos" (DIR's photographs, default the test photographs): cold, from disk and warm; prints "page_ready_s", "menu_max_frame_ratio"
//   stereo      frame times of a mono photograph and of a stereo one in each stereo display mode; prints "stereo_mono_ratio"
var name = args.FirstOrDefault() ?? "";
switch (name)
{
    case "frametime":
        return FrameTime();
    case "decode":
        return Ravo360.Bench.DecodeBench.Run(args[1..]);
    case "startup":
        return Ravo360.Bench.StartupBench.Run();
    case "viewer":
        return Ravo360.Bench.ViewerBench.Run(args[1..]);
    case "scan":
        return Ravo360.Bench.ScanBench.Run(args[1..]);
    case Ravo360.Bench.BigPhotoMemory.Name:
        return Ravo360.Bench.BigPhotoMemory.Run(args[1..]);
    case "xmp":
        return Ravo360.Bench.XmpBench.Run(args[1..]);
    case Ravo360.Bench.RenditionBench.Name:
        return Ravo360.Bench.RenditionBench.Run(args[1..]);
    case "service":
        return Ravo360.Bench.ServiceBench.Run(args[1..]);
    case Ravo360.Bench.RecordsBench.Name:
        return Ravo360.Bench.RecordsBench.Run();
    case Ravo360.Bench.SealBench.Name:
        return Ravo360.Bench.SealBench.Run();
    case Ravo360.Bench.CloudBench.Name:
        return Ravo360.Bench.CloudBench.Run();
    case Ravo360.Bench.CloudBench.CaseName when args.Length == 2:
        return Ravo360.Bench.CloudBench.RunFirstPhoto(args[1]);
    case "stereo":
        return Ravo360.Bench.StereoDisplayBench.Run();
    case "stereo-case" when args.Length == 3:
        return Ravo360.Bench.StereoDisplayBench.RunCase(args[1], args[2]);
    case Ravo360.Bench.UiBench.Name:
        return Ravo360.Bench.UiBench.Run(args[1..]);
    case Ravo360.Bench.MenuBench.Name:
        return Ravo360.Bench.MenuBench.Run(args[1..]);
    default:
        Console.Error.WriteLine("usage: Bench frametime | decode FILE [N] | startup | viewer [DIR] | scan [DIR] | bigmem [DIR] | xmp | service [CLIENTS] | records | seal | cloud | stereo | ui [SHOT.png] | menu [DIR]");
        return 2;
}

static int FrameTime()
{
    const int frames = 600, warmup = 60;
    var script = Path.Combine(Path.GetTempPath(), $"ravo360-bench-{Environment.ProcessId}.txt");
    // Turning the whole time, so every frame redraws a changing view.
    File.WriteAllLines(script, ["down D", $"wait {frames}", "quit"]);
    using var settings = new Ravo360.Bench.BenchSettings("frametime");
    try
    {
        var code = AppRunner.Run(new AppOptions { ScriptPath = script, SettingsPath = settings.Path, Width = 1920, Height = 1080 }, loop =>
        {
            var s = loop.Stats;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frametime_ms mean {s.Mean(warmup):F2} p95 {s.Percentile(95, warmup):F2} max {s.Max(warmup):F2} frames {s.Count - warmup} (1920x1080)"));
            var slow = s.Milliseconds.Select((ms, i) => (ms, i)).Where(f => f.i >= warmup && f.ms > 15).Select(f => $"{f.i}:{f.ms:F0}");
            Console.WriteLine("slow frames (index:ms): " + string.Join(" ", slow));
        }, measureGpu: true);
        return code;
    }
    finally
    {
        File.Delete(script);
    }
}
