using Ravo360.TestSupport;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Silk.NET.OpenGL;
using RlColor = Raylib_cs.Color;

namespace Ravo360.Engine.Tests.TestSupport;

/// <summary>
/// Draws engine scenes into the shared test window. Window-thread only: call it inside <see cref="GlTestHost.Run"/>.
/// </summary>
public static class SceneFrame
{
    // One renderer for the whole run: it owns a sky cube mesh that nothing frees.
    private static SceneRenderer? renderer;

    /// <summary>A new active scene with a fixed frame step, drawn by the shared renderer at the window's size, overlay canvases last.</summary>
    public static Scene NewScene()
    {
        var scene = new Scene();
        Scene.Active = scene;
        scene.Clock.FixedStep = 1f / 60f;
        SceneRenderer r = renderer ??= new SceneRenderer();
        scene.Render += () =>
        {
            r.Render(scene, GlTestHost.Width, GlTestHost.Height);
            SceneRenderer.RenderOverlays(scene, GlTestHost.Width, GlTestHost.Height);
        };
        return scene;
    }

    /// <summary>
    /// Steps the scene through one window frame (after raylib clears it to <paramref name="clear"/>) and
    /// captures the window. Throws if the frame logged an error, since the scene swallows exceptions
    /// thrown while rendering, or left a GL error behind.
    /// </summary>
    public static ScreenCapture Capture(Scene scene, RlColor? clear = null)
    {
        GL gl = GraphicsDevice.Gl;
        var errors = new List<string>();
        int thread = Environment.CurrentManagedThreadId;
        void OnLine(LogLevel level, string text)
        {
            if (level == LogLevel.Error && Environment.CurrentManagedThreadId == thread)
            {
                errors.Add(text);
            }
        }

        GLEnum glError = GLEnum.NoError;
        ScreenCapture frame;
        Log.LineWritten += OnLine;
        try
        {
            frame = GlTestHost.Instance.CaptureFrame(
                () =>
                {
                    // Only errors raised by the scene's own frame count.
                    for (int i = 0; i < 16 && gl.GetError() != GLEnum.NoError; i++)
                    {
                    }

                    scene.Step();
                    glError = gl.GetError();
                },
                clear);
        }
        finally
        {
            Log.LineWritten -= OnLine;
        }

        if (errors.Count > 0 || glError != GLEnum.NoError)
        {
            frame.Dispose();
            throw new InvalidOperationException(
                $"The frame did not render cleanly (GL error {glError}): {string.Join(" | ", errors)}");
        }

        return frame;
    }

    /// <summary>Describes how far <paramref name="actual"/> is from an RGB value; null when every channel is within tolerance.</summary>
    public static string? Mismatch(RlColor actual, (byte R, byte G, byte B) expected, int tolerance = 3)
    {
        bool near = Math.Abs(actual.R - expected.R) <= tolerance
            && Math.Abs(actual.G - expected.G) <= tolerance
            && Math.Abs(actual.B - expected.B) <= tolerance;
        return near ? null : $"({actual.R}, {actual.G}, {actual.B}) instead of ({expected.R}, {expected.G}, {expected.B})";
    }
}

/// <summary>Disposes the GL objects a test made, newest first, on the thread that disposes the bag.</summary>
public sealed class GlObjects : IDisposable
{
    private readonly Stack<IDisposable> owned = new();

    public T Own<T>(T disposable)
        where T : IDisposable
    {
        owned.Push(disposable);
        return disposable;
    }

    public void Dispose()
    {
        while (owned.Count > 0)
        {
            owned.Pop().Dispose();
        }
    }
}
