/*
 * Renders panoramas and saves them as JPEGs, creating the output folder first. Each picture passes
 * through Render, which shades the pixels and returns encoded bytes, then through Write, which
 * applies that picture's metadata step and saves the result. When the first argument is --demo,
 * DemoOriginals does the work instead and the program ends there.
 */
using System.Diagnostics;
using System.Numerics;
using Ravo360.Imaging;
using Ravo360.Plugin;
using Ravo360.SampleGenerator;
using Crop = Ravo360.SampleGenerator.PanoMetadata.Crop;

// Renders the built-in sample photographs and writes them as JPEGs:
//   dotnet run -c Release --project tools/SampleGenerator [-- OUT_DIR]
// Default output: src/App/Assets/Samples (found from the solution folder).
// With "--demo [OUT_DIR]": the content service's demo originals (default src/ContentService/Demo/Originals).
const int Width = 4096, Height = 2048;
// The stereo photo covers 60 degrees above and below the horizon, like a camera that sweeps around.
const int StereoTop = 340, StereoRows = Height - 2 * StereoTop;

if (args.FirstOrDefault() == "--demo")
{
    DemoOriginals.Write(args.Length > 1 ? args[1] : Path.Combine(RepoRoot(), "src", "ContentService", "Demo", "Originals"));
    return 0;
}
var output = args.Length > 0 ? args[0] : Path.Combine(RepoRoot(), "src", "App", "Assets", "Samples");
Directory.CreateDirectory(output);
var total = Stopwatch.StartNew();

Write("sunset-bay.jpg", jpeg => PanoMetadata.WithGPano(jpeg, new Crop(0, 0, Width, Height, Width, Height)),
    Render(Height, 0, SunsetScene.Shade));
// The identity step adds no GPano fields to this picture.
Write("moonlit-snow.jpg", jpeg => jpeg, Render(Height, 0, NightScene.Shade));
// Rendered before the left eye because the lambda below embeds these bytes in the left eye's file.
// Both eyes cover rows 340 to 1707, so one Crop describes both.
var right = Render(StereoRows, StereoTop, (az, el) => CourtyardScene.Shade(+1, az, el));
Write("courtyard-stereo.jpg", jpeg => PanoMetadata.WithRightEye(jpeg, right, new Crop(0, StereoTop, Width, StereoRows, Width, Height)),
    Render(StereoRows, StereoTop, (az, el) => CourtyardScene.Shade(-1, az, el)));
Console.WriteLine($"all samples in {total.Elapsed.TotalSeconds:F1} s");
return 0;

// The encoder writes to a path, so the JPEG makes a round trip through a temporary file, whose
// GUID keeps runs from colliding.
byte[] Render(int rows, int firstRow, Func<float, float, Vector3> shade)
{
    var watch = Stopwatch.StartNew();
    var buffer = NativeBuffers.Allocate(Width, rows);
    var temp = Path.Combine(Path.GetTempPath(), $"ravo360-sample-{Guid.NewGuid():N}.jpg");
    try
    {
        Equirect.Render(buffer, Width, rows, Height, firstRow, shade);
        if (!Ravo360PluginBase.WriteAsJpeg(temp, buffer, Width, rows)) throw new IOException($"could not encode {temp}");
        Console.WriteLine($"  rendered {Width}x{rows} in {watch.Elapsed.TotalSeconds:F1} s");
        return File.ReadAllBytes(temp);
    }
    finally
    {
        // Runs after failures too; File.Delete accepts a missing file, so a failed encode still
        // surfaces as its own exception.
        NativeBuffers.Free(buffer);
        File.Delete(temp);
    }
}

void Write(string name, Func<byte[], byte[]> finish, byte[] jpeg)
{
    var path = Path.Combine(output, name);
    File.WriteAllBytes(path, finish(jpeg));
    Console.WriteLine($"{path}: {new FileInfo(path).Length / 1024} KiB");
}

// Climbs from the program's own folder, not the current directory, until a parent holds the
// solution file.
static string RepoRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Ravo360.slnx"))) return dir.FullName;
    throw new InvalidOperationException("Ravo360.slnx not found above the program; give the output folder.");
}
