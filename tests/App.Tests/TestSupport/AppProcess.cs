using System.Diagnostics;

namespace Ravo360.App.Tests.TestSupport;

/// <summary>Runs the built app as its own process, with its folders in a temporary home.</summary>
public sealed class AppProcess : IDisposable
{
    public string Home { get; } = Directory.CreateTempSubdirectory("ravo360-app-").FullName;

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "Ravo360.App.dll");

    public string PathIn(string name) => Path.Combine(Home, name);

    /// <summary>The app's log, for failure messages; a run that logged nothing leaves no file.</summary>
    public string LogText()
    {
        var log = PathIn("data/ravo360/ravo360.log");
        return File.Exists(log) ? File.ReadAllText(log) : "(nothing logged)";
    }

    /// <param name="watch">Runs beside the app while it lives (it may read the process's /proc entries).</param>
    public (int ExitCode, string StdOut, string StdErr) Run(IEnumerable<string> args, IDictionary<string, string?>? env = null, int timeoutSeconds = 120,
        Action<Process>? watch = null)
    {
        // Through env, with the interrupt at its default: a suite started as a background job inherits an ignored
        // SIGINT, and the app would ignore Ctrl+C as it does there, where a user runs it from a terminal.
        var start = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("--default-signal=INT");
        start.ArgumentList.Add("dotnet");
        start.ArgumentList.Add(AppDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        // The app scans ~/DCIM and ~/Pictures: never the real user's.
        start.Environment["HOME"] = Home;
        start.Environment["XDG_CONFIG_HOME"] = PathIn("config");
        start.Environment["XDG_DATA_HOME"] = PathIn("data");
        start.Environment["XDG_CACHE_HOME"] = PathIn("cache");
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v is null) start.Environment.Remove(k);
            else start.Environment[k] = v;
        }

        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var watcher = watch is null ? null : Task.Run(() => watch(process));
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The app did not exit within {timeoutSeconds} s. stderr: {stderr.Result}");
        }
        watcher?.Wait();
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Writes a script and runs the app on it in a small window with known view settings.</summary>
    public (int ExitCode, string StdOut, string StdErr) RunScript(params string[] lines) => RunScript(lines, null);

    public (int ExitCode, string StdOut, string StdErr) RunScript(string[] lines, Action<Process>? watch, int timeoutSeconds = 120)
    {
        var script = PathIn("script.txt");
        File.WriteAllLines(script, lines);
        var settings = PathIn("settings.json");
        // Without the samples, only what a test puts in ~/Pictures or ~/DCIM replaces the launch background.
        File.WriteAllText(settings, $$"""{ "view": { "fieldOfView": {{FieldOfView}} }, "window": { "maxFps": 0, "vsync": false }, "library": { "samples": false }, "menu": { "openAtStart": {{(MenuOpenAtStart ? "true" : "false")}} } }""");
        return Run(["--script", script, "--settings", settings, "--width", Width.ToString(), "--height", Height.ToString()], timeoutSeconds: timeoutSeconds, watch: watch);
    }

    /// <summary>Whether the menu shows at start; tests that sample the photograph keep it closed.</summary>
    public bool MenuOpenAtStart { get; set; }

    public const int Width = 640;
    public const int Height = 360;
    public const float FieldOfView = 72f;

    public void Dispose()
    {
        try { Directory.Delete(Home, recursive: true); }
        catch (IOException) { }
    }
}
