using System.Diagnostics;
using Raylib_cs;
using Ravo360.Engine.Core;
using Ravo360.Engine.Input;
using Ravo360.Engine.Rendering;

namespace Ravo360.Engine.Window;

/// <summary>
/// Runs a scene in the window until it closes: input, the scene's frame (which draws the cameras),
/// then presentation. With a script, the script is the only input and decides when to stop.
/// </summary>
public sealed class FrameLoop(AppWindow window, Scene scene, ScriptPlayer? script = null)
{
    private readonly WindowInputReader _input = new();
    private readonly SceneRenderer _renderer = new();

    public FrameStats Stats { get; } = new();

    /// <summary>Waits for the GPU at the end of each frame so that <see cref="Stats"/> holds its real cost.</summary>
    public bool MeasureGpu { get; init; }

    /// <summary>Drawn after the scene, in window pixels (text, overlays).</summary>
    public event Action? Overlay;

    /// <summary>After each frame has been handed to the window for presentation.</summary>
    public event Action? FramePresented;

    private volatile bool _stopRequested;

    /// <summary>Ends the loop after the current frame, with exit code 0.</summary>
    public void Stop() => _stopRequested = true;

    /// <summary>Returns the process exit code: 0, or 1 when a scripted screenshot could not be written.</summary>
    public int Run()
    {
        scene.Render += () => _renderer.Render(scene, Screen.Width, Screen.Height);
        try
        {
            while (!window.CloseRequested && !_stopRequested)
            {
                var snapshot = script is null ? _input.Read(Input.Input.Current.CursorLocked) : script.NextFrame();
                if (script is { Finished: true }) break;
                if (!Frame(snapshot)) return 1;
            }
            return 0;
        }
        finally
        {
            _renderer.Dispose();
        }
    }

    private bool Frame(InputSnapshot snapshot)
    {
        var started = Stopwatch.GetTimestamp();
        Input.Input.Current.BeginFrame(snapshot);
        window.UpdateSize();
        scene.SetFocus(window.IsFocused || script is not null);
        scene.SetPaused(window.IsMinimized);

        Raylib.BeginDrawing();
        StereoDisplay.BeginFrame(Screen.Width, Screen.Height);
        scene.Step();
        CompositorLayers.Draw(scene, Screen.Width, Screen.Height); // over the eye buffers, as a headset compositor
        StereoDisplay.EndFrame(Screen.Width, Screen.Height);
        SceneRenderer.RenderOverlays(scene, Screen.Width, Screen.Height);
        PluginEvents.RunPending();
        Gl.GpuTextures.DrainDeletions(); // textures released on threads without a GL context
        ScreenNotice.Draw(scene.Clock.UnscaledTime, Screen.Width, Screen.Height);
        Overlay?.Invoke();
        // The window library batches its 2D drawing until the frame ends: a screenshot reads the back buffer before that.
        Rlgl.DrawRenderBatchActive();
        var saved = true;
        if (script?.PendingScreenshot is { } shot && !(saved = Screenshot.Save(shot.Path)))
            Console.Error.WriteLine($"ravo360: script line {shot.Line}: cannot write screenshot '{shot.Path}'");
        if (MeasureGpu) GraphicsDevice.Gl.Finish();
        Stats.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        Raylib.EndDrawing();
        FramePresented?.Invoke();
        return saved;
    }
}
