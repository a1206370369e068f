using System.Diagnostics;
using System.Globalization;
using Ravo360.Viewer;

namespace Ravo360.Bench;

/// <summary>
/// Time from process start to the end of the first presented frame that shows the launch background.
/// The app runs in this process, so the figure includes the runtime's own start and the JIT.
/// </summary>
public static class StartupBench
{
    private const int BoundSeconds = 20;

    public static int Run()
    {
        var started = Process.GetCurrentProcess().StartTime;
        var id = Environment.ProcessId;
        // Only a bound: the loop is stopped as soon as the background has been presented.
        var script = Path.Combine(Path.GetTempPath(), $"ravo360-startup-{id}.txt");
        File.WriteAllLines(script, [$"sleep {BoundSeconds}", "quit"]);
        using var settings = new BenchSettings("startup");

        double? seconds = null;
        var shown = false;
        void OnShown(LaunchBackgroundLoader _) => shown = true;
        LaunchBackgroundLoader.Shown += OnShown;
        try
        {
            var code = AppRunner.Run(new AppOptions { ScriptPath = script, SettingsPath = settings.Path }, onStarting: loop =>
            {
                loop.FramePresented += () =>
                {
                    if (!shown || seconds is not null) return;
                    seconds = (DateTime.Now - started).TotalSeconds;
                    loop.Stop();
                };
            });
            if (code != 0) return code;
            if (seconds is not { } s)
            {
                Console.Error.WriteLine($"startup: the launch background was not shown within {BoundSeconds} s");
                return 1;
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"background_s {s:F3}"));
            return 0;
        }
        finally
        {
            LaunchBackgroundLoader.Shown -= OnShown;
            File.Delete(script);
        }
    }
}
