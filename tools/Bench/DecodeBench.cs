using System.Diagnostics;
using System.Globalization;
using Ravo360.Plugin;

namespace Ravo360.Bench;

/// <summary>
/// decode FILE [N]: decodes FILE N times (default 20) on this thread through
/// Ravo360PluginBase.ImageLoadScaleFromFile at full size (file read, header, buffer and decode
/// included), freeing each buffer, and prints the median speed as "decode_mps X".
/// </summary>
internal static class DecodeBench
{
    public static int Run(string[] args)
    {
        if (args.Length < 1 || args.Length > 2 || (args.Length == 2 && (!int.TryParse(args[1], out var parsed) || parsed < 1)))
        {
            Console.Error.WriteLine("usage: Bench decode FILE [N]");
            return 2;
        }
        var file = args[0];
        var runs = args.Length == 2 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        // Warm-up: loads the library, makes this thread's decompressor, pages the file in.
        for (var i = 0; i < 2; i++)
        {
            var b = Ravo360PluginBase.ImageLoadScaleFromFile(file, 1, out _, out _);
            if (b == 0)
            {
                Console.Error.WriteLine($"cannot decode {file}");
                return 1;
            }
            Ravo360PluginBase.FreeData(b);
        }
        var mps = new List<double>(runs);
        int w = 0, h = 0;
        for (var i = 0; i < runs; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            var buffer = Ravo360PluginBase.ImageLoadScaleFromFile(file, 1, out w, out h);
            var seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            Ravo360PluginBase.FreeData(buffer);
            mps.Add((double)w * h / 1e6 / seconds);
        }
        mps.Sort();
        var median = runs % 2 == 1 ? mps[runs / 2] : (mps[runs / 2 - 1] + mps[runs / 2]) / 2;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"decode_mps {median:F1}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"# {Path.GetFileName(file)} {w}x{h}, {runs} runs, median {(double)w * h / 1e6 / median * 1000:F1} ms, min {mps[0]:F1} max {mps[^1]:F1} MP/s"));
        return 0;
    }
}
