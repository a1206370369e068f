/*
 * Times how long RenditionMaker.Make takes to turn one JPEG, already in memory, into its set of
 * renditions. Run takes the bytes from a file or from Generated, which paints pixels into a native
 * buffer and encodes them, then repeats the work and prints the median. The service benchmark also
 * uses Generated for its large download.
 */
using System.Diagnostics;
using System.Globalization;
using Ravo360.ContentService.Processing;
using Ravo360.Imaging;
using Ravo360.Imaging.Jpeg;

namespace Ravo360.Bench;

/// <summary>
/// All renditions of one 8192x4096 mono panorama (or FILE), as the service's processing makes them:
/// prints "renditions_s &lt;median seconds&gt;" over N runs (default 5). Run under `taskset -c 0` for one core.
/// </summary>
internal static unsafe class RenditionBench
{
    public const string Name = "renditions";

    public static int Run(string[] args)
    {
        var jpeg = args.Length > 0 ? File.ReadAllBytes(args[0]) : Generated(8192, 4096);
        var runs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 5;
        var times = new List<double>();
        // Makes one pass more than asked for: with 5 runs there are six, and pass 0 only lists the
        // files made.
        for (var i = 0; i <= runs; i++)
        {
            var watch = Stopwatch.StartNew();
            var made = RenditionMaker.Make(jpeg, "bench", out var error) ?? throw new InvalidOperationException(error);
            watch.Stop();
            if (i == 0)
            {
                // A rendition without bytes of its own is listed with the size of the source JPEG.
                foreach (var f in made.Files) Console.WriteLine($"  {f.CompType}/{f.ResSubType} {f.Width}x{f.Height} {(f.Bytes?.Length ?? jpeg.Length) / 1024} KiB");
                continue; // warm-up
            }
            times.Add(watch.Elapsed.TotalSeconds);
        }
        times.Sort();
        // With 5 sorted times the median is index 2; an even count takes the upper of the middle
        // two.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"renditions_s {times[times.Count / 2]:F2} (min {times[0]:F2}, max {times[^1]:F2}, {Environment.ProcessorCount} cores visible)"));
        return 0;
    }

    /// <summary>A smooth panorama with detail, so the encoder has real work.</summary>
    public static byte[] Generated(int w, int h)
    {
        var px = NativeBuffers.Allocate(w, h);
        try
        {
            for (var y = 0; y < h; y++)
            {
                var row = (byte*)px + (long)y * w * 4;
                for (var x = 0; x < w; x++)
                {
                    row[x * 4] = (byte)(x * 255 / w);
                    row[x * 4 + 1] = (byte)(y * 255 / h);
                    // Tiles of 64 pixels give hard edges over a slow gradient, and the byte cast
                    // wraps. At x = 64, y = 0 the value is 1 * 37 + 0 = 37.
                    row[x * 4 + 2] = (byte)(((x / 64) ^ (y / 64)) * 37 + (x * y >> 12));
                    row[x * 4 + 3] = 255;
                }
            }
            return JpegEncoder.Encode(px, w * 4, w, h, out var error) ?? throw new InvalidOperationException(error);
        }
        finally
        {
            NativeBuffers.Free(px);
        }
    }
}
