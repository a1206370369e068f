using Ravo360.Engine.Core;
using Ravo360.Engine.Storage;
using Ravo360.Engine.Window;
using Ravo360.Platforms.Storage;
using Ravo360.Plugin;
using Ravo360.Scene;
using Ravo360.Service;
using Ravo360.Sources.Local;

namespace Ravo360;

/// <summary>Starts the app: settings, folders, window, scene, frame loop. Returns the exit code.</summary>
public static class AppRunner
{
    public const string ShippedSettingsFile = "ravo360.settings.json";
    public const string UserSettingsFile = "settings.json";

    /// <param name="onStarting">Called with the loop before its first frame (benchmarks hook its events).</param>
    public static int Run(AppOptions options, Action<FrameLoop>? onFinished = null, bool measureGpu = false, Action<FrameLoop>? onStarting = null)
    {
        // This thread runs the frame: main-thread-only types refuse callers from elsewhere.
        MainThread.Claim();
        var settings = new SettingsFile();
        var layers = new[]
        {
            Path.Combine(AppContext.BaseDirectory, ShippedSettingsFile),
            options.SettingsPath ?? Path.Combine(AppFolders.ConfigDir, UserSettingsFile),
        };
        if (options.SettingsPath is not null && !File.Exists(options.SettingsPath))
            return Fail($"settings file {options.SettingsPath} does not exist", 2);
        foreach (var layer in layers)
            if (!settings.TryAddLayer(layer, out var error)) return Fail(error!, 2);

        // The folders first, so that the warnings about bad values reach the log in the chosen data folder.
        DeviceFolders.Configure(settings);
        SettingsSchema.Check(settings);
        Log.DebugEnabled = settings.Get(SettingsSchema.Debug);
        SamplePanoramas.Enabled = settings.Get(SettingsSchema.Samples);
        BuiltinResources.AddAssembly(typeof(AppRunner).Assembly);
        Ravo360PluginBase.Init();
        StaleTemporaries.Remove();

        ScriptPlayer? player = null;
        if (options.ScriptPath is not null)
        {
            try { player = new ScriptPlayer(SessionScript.Load(options.ScriptPath), () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency); }
            catch (ScriptException e) { return Fail(e.Message, 2); }
        }

        var windowOptions = new WindowOptions
        {
            Width = options.Width ?? settings.Get(SettingsSchema.WindowWidth),
            Height = options.Height ?? settings.Get(SettingsSchema.WindowHeight),
            Title = settings.Get(SettingsSchema.WindowTitle),
            FullScreen = options.FullScreen ?? settings.Get(SettingsSchema.WindowFullScreen),
            VSync = settings.Get(SettingsSchema.WindowVSync),
            MaxFps = settings.Get(SettingsSchema.WindowMaxFps),
        };
        using var window = AppWindow.Open(windowOptions, out var problem);
        if (window is null) return Fail(problem!, 1);

        HeadsetSetup.ConfigureDevice(settings, options);
        var scene = new Engine.Core.Scene();
        SceneAssembler.Assemble(scene, settings);
        if (player is not null) player.Locate = target => ScriptTargets.Locate(scene, target);
        // The embedded service starts on a worker pool, beside the first frames.
        var service = StartService(settings, scene);
        // After the endpoints are published: the client's first use builds its server list from them.
        Service.ApiCentral.Configure(settings.Get(SettingsSchema.ServiceClientPassword), settings.Get(SettingsSchema.ServiceProxy));
        Service.DownloadCache.CapBytes = settings.Get(SettingsSchema.DownloadCacheMegabytes) * 1024L * 1024;
        var loop = new FrameLoop(window, scene, player) { MeasureGpu = measureGpu };
        onStarting?.Invoke(loop);
        var code = loop.Run();
        // Before the window and its GL context go.
        Tasks.AsyncTaskExecutor.ShutdownPools(TimeSpan.FromSeconds(5));
        // After the pools: a start still running there has finished, and stops what it began.
        service?.Stop(TimeSpan.FromSeconds(5));
        Preferences.Current.Save();
        onFinished?.Invoke(loop);
        return code;
    }

    /// <summary>Publishes the endpoints of this run; in embedded mode begins the service's start and returns it.</summary>
    private static EmbeddedService? StartService(SettingsFile settings, Engine.Core.Scene scene)
    {
        if (!ServiceSettings.IsEmbedded(settings))
        {
            ServiceEndpoints.Current = ServiceSettings.RemoteEndpoints(settings);
            if (ServiceEndpoints.Current.Failure is { } problem)
            {
                Log.Error($"Content service: {problem}");
                ScreenNotice.Show(ServiceSettings.FailureNotice, scene.Clock.UnscaledTime, EmbeddedService.FailureNoticeSeconds);
            }
            return null;
        }
        var service = new EmbeddedService(DeviceFolders.AppFilesDir, settings.Get(SettingsSchema.ServiceClientPassword));
        ServiceEndpoints.Current = service.Endpoints;
        scene.CreateObject(nameof(EmbeddedService)).AddComponent<EmbeddedServiceStarter>().service = service;
        return service;
    }

    private static int Fail(string message, int code)
    {
        Console.Error.WriteLine($"ravo360: {message}");
        return code;
    }
}
