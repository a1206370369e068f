using System.Diagnostics;
using System.Numerics;
using Ravo360.Imaging;
using Ravo360.Imaging.Jpeg;
using Crop = Ravo360.SampleGenerator.PanoMetadata.Crop;

namespace Ravo360.SampleGenerator;

/// <summary>
/// The content service's demo originals: an 8192x4096 panorama (so every resolution class exists), a
/// 4096x2048 one, and a dual-eye stereo photo. Quality is chosen so the three stay a few MB in all; the
/// scenes are smooth, so little is lost.
/// </summary>
internal static class DemoOriginals
{
    public const int Quality = 72;

    public static void Write(string output)
    {
        Directory.CreateDirectory(output);
        Save(output, "sunset-bay-8k.jpg", jpeg => PanoMetadata.WithGPano(jpeg, new Crop(0, 0, 8192, 4096, 8192, 4096)),
            Render(8192, 4096, 4096, 0, SunsetScene.Shade));
        Save(output, "moonlit-snow.jpg", jpeg => jpeg, Render(4096, 2048, 2048, 0, NightScene.Shade));
        // Like the app's sample: 60 degrees above and below the horizon.
        const int w = 4096, h = 2048, top = 340, rows = h - 2 * top;
        var right = Render(w, rows, h, top, (az, el) => CourtyardScene.Shade(+1, az, el));
        Save(output, "courtyard-stereo.jpg", jpeg => PanoMetadata.WithRightEye(jpeg, right, new Crop(0, top, w, rows, w, h)),
            Render(w, rows, h, top, (az, el) => CourtyardScene.Shade(-1, az, el)));
    }

    private static byte[] Render(int width, int rows, int fullHeight, int firstRow, Func<float, float, Vector3> shade)
    {
        var watch = Stopwatch.StartNew();
        var buffer = NativeBuffers.Allocate(width, rows);
        try
        {
            Equirect.Render(buffer, width, rows, fullHeight, firstRow, shade);
            var jpeg = JpegEncoder.Encode(buffer, width * 4, width, rows, out var error, Quality) ?? throw new IOException(error);
            Console.WriteLine($"  rendered {width}x{rows} in {watch.Elapsed.TotalSeconds:F1} s");
            return jpeg;
        }
        finally
        {
            NativeBuffers.Free(buffer);
        }
    }

    private static void Save(string output, string name, Func<byte[], byte[]> finish, byte[] jpeg)
    {
        var path = Path.Combine(output, name);
        File.WriteAllBytes(path, finish(jpeg));
        Console.WriteLine($"{path}: {new FileInfo(path).Length / 1024} KiB");
    }
}
