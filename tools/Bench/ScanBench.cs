using System.Diagnostics;
using System.Globalization;
using Ravo360.Imaging;
using Ravo360.Engine.Storage;
using Ravo360.Plugin;
using Ravo360.Sources.Local;

namespace Ravo360.Bench;

/// <summary>
/// scan [DIR]: scans DIR (without it, 1,000 generated JPEGs 4096 wide: the built-in sample panoramas
/// and textured ordinary photos, copied under different names into ten camera folders) with the local
/// library's folder scan, cold (the first scan in the process, after dropping the page cache when
/// allowed) and warm; reports files per second, the bytes the warm scan read against the files' size,
/// and the time of a 256 thumbnail of an 8192 x 4096 photo against tjbench's decode at 1/8.
/// </summary>
internal static class ScanBench
{
    private const int GeneratedCount = 1000, Folders = 10, ThumbRuns = 100;

    public static int Run(string[] args)
    {
        if (args.Length > 1)
        {
            Console.Error.WriteLine("usage: Bench scan [DIR]");
            return 2;
        }
        var work = Path.Combine(Path.GetTempPath(), $"ravo360-scan-{Environment.ProcessId}");
        Directory.CreateDirectory(work);
        try
        {
            var dir = args.Length == 1 ? args[0] : Generate(Path.Combine(work, "DCIM"));
            var files = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).ToList();
            var bytes = files.Sum(f => new FileInfo(f).Length);
            Console.WriteLine($"# {files.Count} files, {bytes / 1e6:F0} MB in {dir}");

            Console.WriteLine("# cold: " + DropPageCache());
            var (coldSeconds, found) = Scan(dir);
            Report("cold", files.Count, coldSeconds, found);

            var readBefore = ReadChars();
            var (warmSeconds, warmFound) = Scan(dir);
            var read = ReadChars() - readBefore;
            Report("warm", files.Count, warmSeconds, warmFound);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"# warm scan read {read / 1e6:F1} MB of {bytes / 1e6:F0} MB, {read / Math.Max(1, files.Count) / 1024.0:F1} KiB a file"));

            var thumbMs = Thumbnails(work, out var tjMs);
            Console.WriteLine(tjMs is { } tj
                ? string.Create(CultureInfo.InvariantCulture, $"# tjbench -scale 1/8 decode: {tj:F2} ms; thumbnail / tjbench = {thumbMs / tj:F2}")
                : "# tjbench not installed (Debian libjpeg-turbo-progs): no comparison");

            var per1000 = warmSeconds * 1000.0 / Math.Max(1, files.Count);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scan_warm_s {per1000:F3}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"header_bytes_ratio {(double)read / Math.Max(1, bytes):F4}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"thumb_ms {thumbMs:F2}"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The library's scan of one folder tree, run as its worker step would run it.</summary>
    private static (double Seconds, int Found) Scan(string dir)
    {
        var task = new DirectoryScanTask(dir, Ravo360PluginBase.DetectPanoType, null);
        var t0 = Stopwatch.GetTimestamp();
        task.DoInBackground();
        return (Stopwatch.GetElapsedTime(t0).TotalSeconds, task.ResultFiles.Count);
    }

    private static void Report(string kind, int files, double seconds, int found) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# {kind} scan: {seconds:F3} s, {files / seconds:F0} files/s, {found} panoramas found"));

    /// <summary>Writes dirty pages back and drops the page cache, when this process may; says what was done.</summary>
    private static string DropPageCache()
    {
        if (Environment.UserName != "root" && Environment.GetEnvironmentVariable("USER") != "root")
            return "not root: page cache kept (the generated files are likely still cached)";
        try
        {
            using (var sync = Process.Start("sync")) sync?.WaitForExit();
            File.WriteAllText("/proc/sys/vm/drop_caches", "3");
            return "page cache dropped";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            return $"page cache could not be dropped ({e.Message}); first scan of the process only";
        }
    }

    /// <summary>Bytes this process has read through system calls ("rchar" of /proc/self/io).</summary>
    private static long ReadChars()
    {
        foreach (var line in File.ReadLines("/proc/self/io"))
            if (line.StartsWith("rchar:", StringComparison.Ordinal))
                return long.Parse(line["rchar:".Length..].Trim(), CultureInfo.InvariantCulture);
        return 0;
    }

    /// <summary>1,000 files: copies of a handful of distinct pictures, encoded once.</summary>
    private static string Generate(string dir)
    {
        var watch = Stopwatch.StartNew();
        BuiltinResources.AddAssembly(typeof(SamplePanoramas).Assembly);
        var samples = BuiltinResources.Names.Where(n => n.StartsWith(SamplePanoramas.ResourceFolder, StringComparison.Ordinal))
            .Select(n => BuiltinResources.Load(n)!).ToList();
        // Ordinary photographs outnumber panoramas on a phone: 4:3, 16:9 and a portrait shot.
        var photos = new[] { (4096, 3072, 0), (4096, 2304, 1), (4096, 5461, 2) }.Select(p => Photo(p.Item1, p.Item2, p.Item3)).ToList();
        var pictures = new List<byte[]>();
        for (var i = 0; i < 10; i++) pictures.Add(i < 4 ? samples[i % samples.Count] : photos[i % photos.Count]);
        for (var n = 0; n < GeneratedCount; n++)
        {
            var folder = Path.Combine(dir, $"{100 + n % Folders}CAMERA");
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, $"IMG_{n:D4}.jpg"), pictures[n % pictures.Count]);
        }
        Console.WriteLine($"# generated {GeneratedCount} files in {watch.Elapsed.TotalSeconds:F1} s");
        return dir;
    }

    /// <summary>A JPEG with fine texture, so it is about as large as a camera's.</summary>
    private static unsafe byte[] Photo(int width, int height, int seed)
    {
        var buffer = NativeBuffers.Allocate(width, height);
        var path = Path.Combine(Path.GetTempPath(), $"ravo360-scan-photo-{Environment.ProcessId}-{seed}.jpg");
        try
        {
            Parallel.For(0, height, y =>
            {
                var line = (byte*)buffer + (long)y * width * 4;
                var state = (uint)(y * 7919 + seed * 104729 + 1);
                for (var x = 0; x < width; x++)
                {
                    state ^= state << 13;
                    state ^= state >> 17;
                    state ^= state << 5;
                    var grain = (int)(state & 31) - 16;
                    line[x * 4] = (byte)Math.Clamp(60 + 120 * x / width + grain, 0, 255);
                    line[x * 4 + 1] = (byte)Math.Clamp(90 + 100 * y / height + grain, 0, 255);
                    line[x * 4 + 2] = (byte)Math.Clamp(140 - 60 * seed + grain, 0, 255);
                    line[x * 4 + 3] = 255;
                }
            });
            if (!Ravo360PluginBase.WriteAsJpeg(path, buffer, width, height)) throw new IOException($"cannot write {path}");
            return File.ReadAllBytes(path);
        }
        finally
        {
            NativeBuffers.Free(buffer);
            File.Delete(path);
        }
    }

    /// <summary>The median milliseconds of one 256 thumbnail of an 8192 x 4096 photo; tjbench's 1/8 decode of it when installed.</summary>
    private static double Thumbnails(string work, out double? tjbenchMs)
    {
        var source = Path.Combine(work, "large.jpg");
        File.WriteAllBytes(source, Photo(8192, 4096, 1));
        var target = Path.Combine(work, "thumb.jpg");
        var times = new List<double>();
        for (var i = -3; i < ThumbRuns; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            if (!Ravo360PluginBase.GenerateJpegThumbnailToPath(source, 256, target)) throw new IOException("thumbnail failed");
            if (i >= 0) times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        times.Sort();
        tjbenchMs = TjbenchMs(source);
        return (times[ThumbRuns / 2 - 1] + times[ThumbRuns / 2]) / 2;
    }

    /// <summary>tjbench's decompression time at scale 1/8 for the file, or null when tjbench is not there.</summary>
    private static double? TjbenchMs(string file)
    {
        try
        {
            var start = new ProcessStartInfo("tjbench") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { file, "-scale", "1/8", "-rgbx", "-benchtime", "3", "-nowrite" }) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Console.WriteLine("# tjbench: " + string.Join(" | ", output.Split('\n').Where(l => l.Contains("Throughput") || l.Contains("Decompress") || l.Contains("Frame rate")).Select(l => l.Trim())));
            // "Frame rate: N fps" under Decompress.
            var rate = output.Split('\n').LastOrDefault(l => l.Contains("Frame rate", StringComparison.Ordinal));
            if (rate == null) return null;
            var fps = double.Parse(rate.Split(':')[1].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            return 1000.0 / fps;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
