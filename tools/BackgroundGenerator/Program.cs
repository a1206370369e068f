using System.Diagnostics;
using Ravo360.Imaging;
using Ravo360.BackgroundGenerator;
using Ravo360.Plugin;

// Renders the launch background "bg_img" and writes it as a JPEG cube strip:
//   dotnet run -c Release --project tools/BackgroundGenerator [-- OUT.jpg [SIDE]]
// Default output: src/App/Assets/bg_img.jpg (found from the solution folder), 2048 pixels a face.
var side = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : CubeStrip.DefaultSide;
var output = args.Length > 0 ? args[0] : Path.Combine(RepoRoot(), "src", "App", "Assets", "bg_img.jpg");

var watch = Stopwatch.StartNew();
var buffer = NativeBuffers.Allocate(side, 6 * side);
try
{
    CubeStrip.Render(NativeBuffers.Bytes(buffer), side);
    if (!Ravo360PluginBase.WriteAsJpeg(output, buffer, side, 6 * side))
    {
        Console.Error.WriteLine($"could not write {output}");
        return 1;
    }
}
finally
{
    NativeBuffers.Free(buffer);
}
Console.WriteLine($"{output}: {side}x{6 * side}, {new FileInfo(output).Length / 1024} KiB, {watch.Elapsed.TotalSeconds:F1} s");
return 0;

static string RepoRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Ravo360.slnx"))) return dir.FullName;
    throw new InvalidOperationException("Ravo360.slnx not found above the program; give the output path.");
}
