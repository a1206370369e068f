using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Ravo360.Imaging;
using Ravo360.Plugin;
using Ravo360.Sources;
using Ravo360.Viewer;

namespace Ravo360.Bench;

/// <summary>
/// Key press to a big photograph revealed, not preloaded: a 16384 x 8192 one (the largest texture here)
/// and a 24000 x 12000 one (decoded at 1/2). Each round shows a small photograph first from a source
/// of two fresh items, the big one before it, so nothing predicts or caches the big one; then the
/// press back. Each step is timed from the frames: to the decoded buffer, to the swap (textures made,
/// filled with their mip chain), to the end of the fade.
/// </summary>
internal sealed class ViewerBigReveal
{
    public const int Rounds = 3;
    private const double RestSeconds = 1.5;
    private const double GiveUpSeconds = 30;

    private sealed record Timing(double Decoded, double Swapped, double Revealed);

    private readonly PhotoShpereBase viewer;
    private readonly (string Name, string Path)[] photos;
    private readonly string small;
    private readonly Dictionary<string, List<Timing>> timings = [];
    private int run;
    private PanoImageFile? lead, wanted;
    private double pressedAt, decodedAt, swappedAt, restUntil;

    public ViewerBigReveal(PhotoShpereBase viewer, (string Name, string Path)[] photos, string small)
    {
        this.viewer = viewer;
        this.photos = photos;
        this.small = small;
        foreach (var (name, _) in photos) timings[name] = [];
    }

    /// <summary>One presented frame; true once every round of every photograph is measured.</summary>
    public bool Frame(double now)
    {
        if (wanted is not null) return Watch(now);
        if (lead is not null)
        {
            // The small photograph up and at rest: then the press.
            if (!Shows(lead) || now < restUntil) return false;
            pressedAt = now;
            decodedAt = swappedAt = -1;
            lead = null;
            viewer.LoadPrevPano();
            wanted = (PanoImageFile)viewer.Explorer.CurrentPanoImage()!;
            return false;
        }
        if (now < restUntil) return false;
        if (run == photos.Length * Rounds) return true;
        var big = new PanoImageFile(photos[run % photos.Length].Path, Ravo360PluginBase.DetectPanoType(photos[run % photos.Length].Path));
        lead = new PanoImageFile(small, Ravo360PluginBase.DetectPanoType(small));
        viewer.LoadPanoForSourceAtIdx(new ItemListSource([big, lead]), 1);
        restUntil = now + RestSeconds;
        return false;
    }

    private bool Watch(double now)
    {
        var item = wanted!;
        if (decodedAt < 0 && item.decodingStatus == PanoImageFile.DecodingStatus.Decoded) decodedAt = now;
        if (swappedAt < 0 && ReferenceEquals(viewer.TexData.GetRenderTextureData()?.content, item)) swappedAt = now;
        if (swappedAt >= 0 && Fader.Instance is { FadeState: Fader.eFadeState.FADE_NONE, FadeAlpha: <= 0f })
        {
            var name = photos[run % photos.Length].Name;
            var t = new Timing(decodedAt - pressedAt, swappedAt - pressedAt, now - pressedAt);
            timings[name].Add(t);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}: {t.Revealed:F3} s from the press to revealed (decoded {t.Decoded:F3}, swapped {t.Swapped:F3})"));
            wanted = null;
            run++;
            restUntil = now + RestSeconds;
            return false;
        }
        if (now - pressedAt > GiveUpSeconds) throw new TimeoutException($"{item.Path} was not revealed within {GiveUpSeconds} s");
        return false;
    }

    private bool Shows(PanoImageFile item) =>
        ReferenceEquals(viewer.TexData.GetRenderTextureData()?.content, item) && Fader.Instance is { FadeState: Fader.eFadeState.FADE_NONE };

    /// <summary>The medians: "name_reveal_s", then the steps inside it.</summary>
    public void Report()
    {
        foreach (var (name, list) in timings)
        {
            if (list.Count == 0) continue;
            double decoded = Median(list.Select(t => t.Decoded)), swapped = Median(list.Select(t => t.Swapped)), revealed = Median(list.Select(t => t.Revealed));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name}_reveal_s {revealed:F3}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"({name}: press to decoded {decoded:F3} s, decoded to swapped (textures, upload, mip chain) {swapped - decoded:F3} s, swapped to revealed (fade) {revealed - swapped:F3} s)"));
        }
    }

    public bool Complete => timings.Values.All(l => l.Count == Rounds);

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }

    /// <summary>
    /// The two big photographs in <paramref name="folder"/>: a hue across, lighter downwards, a grid, and
    /// grain, so the file is about as large as a camera's and decodes about as slowly.
    /// </summary>
    public static (string Name, string Path)[] Generate(string folder)
    {
        Directory.CreateDirectory(folder);
        return [("big", Write(folder, "big", 16384, 8192)), ("big_half", Write(folder, "big-half", 24000, 12000))];
    }

    private static string Write(string folder, string name, int width, int height)
    {
        var path = Path.Combine(folder, name + ".jpg");
        var buffer = NativeBuffers.Allocate(width, height);
        if (buffer == 0) throw new InvalidOperationException($"cannot allocate {width}x{height}");
        try
        {
            // Per column its hue, per row its lightness: a multiply per channel.
            var hue = new (float R, float G, float B)[width];
            for (var x = 0; x < width; x++) hue[x] = Hue(0.8f * x / width);
            var row = new int[width];
            for (var y = 0; y < height; y++)
            {
                var light = 255f * (0.25f + 0.6f * y / height);
                var line = y % 512 < 8;
                for (var x = 0; x < width; x++)
                {
                    var (r, g, b) = line || x % 512 < 8 ? (1f, 1f, 1f) : hue[x];
                    // Grain, as a camera's sensor gives it: the entropy decoding has real work to do.
                    var grain = (int)(((uint)(x * 73856093) ^ (uint)(y * 19349663)) * 0x9E3779B1u >> 26) - 32;
                    row[x] = (int)(Channel(r * light, grain) | Channel(g * light, grain) << 8 | Channel(b * light, grain) << 16 | 0xFF000000u);
                }
                Marshal.Copy(row, 0, buffer + (nint)((long)y * width * 4), width);
            }
            if (!Ravo360PluginBase.WriteAsJpeg(path, buffer, width, height)) throw new InvalidOperationException($"cannot write {path}");
            return path;
        }
        finally
        {
            NativeBuffers.Free(buffer);
        }
    }

    private static uint Channel(float v, int grain) => (uint)Math.Clamp((int)v + grain, 0, 255);

    private static (float R, float G, float B) Hue(float h)
    {
        h = h % 1f * 6f;
        var i = (int)h;
        var f = h - i;
        return i switch
        {
            0 => (1, f, 0.2f),
            1 => (1 - f, 1, 0.2f),
            2 => (0.2f, 1, f),
            3 => (0.2f, 1 - f, 1),
            4 => (f, 0.2f, 1),
            _ => (1, 0.2f, 1 - f),
        };
    }
}
