using Ravo360.GuideSprites;

// Draws the swipe guide pictures and writes them as PNG built-in resources:
//   dotnet run -c Release --project tools/GuideSprites [-- OUT_FOLDER]
// Default output: src/App/Assets (found from the solution folder).
var folder = args.Length > 0 ? args[0] : Path.Combine(RepoRoot(), "src", "App", "Assets");
foreach (var device in Enum.GetValues<GuideDevice>())
{
    var path = Path.Combine(folder, GuidePicture.ResourceName(device) + ".png");
    File.WriteAllBytes(path, GuidePicture.RenderPng(device));
    Console.WriteLine($"{path}: {GuidePicture.Width}x{GuidePicture.Height}, {new FileInfo(path).Length / 1024} KiB");
}
return 0;

static string RepoRoot()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Ravo360.slnx"))) return dir.FullName;
    throw new InvalidOperationException("Ravo360.slnx not found above the program; give the output folder.");
}
