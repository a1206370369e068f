namespace Ravo360.Bench;

/// <summary>
/// Settings for a benchmark run of the app: no frame cap, and the app's folders in a throwaway home
/// with an empty library, so neither the user's photographs nor the samples change what is measured.
/// </summary>
public sealed class BenchSettings : IDisposable
{
    /// <summary>The real photographs in the shared folder beside the worktrees (never in the project).</summary>
    public static string TestData()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var testdata = System.IO.Path.Combine(dir.FullName, "shared", "testdata");
            if (Directory.Exists(testdata)) return testdata;
        }
        throw new DirectoryNotFoundException("no shared/testdata above " + AppContext.BaseDirectory);
    }

    private readonly string home;

    public string Path { get; }

    /// <summary>The throwaway home holding the settings and the app's folders.</summary>
    public string Home => home;

    /// <param name="more">Further members of the settings object, each ending with a comma.</param>
    public BenchSettings(string name, string more = "")
    {
        home = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"ravo360-{name}-{Environment.ProcessId}");
        Directory.CreateDirectory(home);
        Path = System.IO.Path.Combine(home, "settings.json");
        File.WriteAllText(Path, $$"""
            { {{more}}
              "window": { "vsync": false, "maxFps": 0 },
              "library": { "samples": false },
              "folders": { "data": "{{home}}/data", "cache": "{{home}}/cache", "dcim": "{{home}}/DCIM", "pictures": "{{home}}/Pictures" } }
            """);
    }

    public void Dispose()
    {
        try { Directory.Delete(home, recursive: true); }
        catch (IOException) { }
    }
}
