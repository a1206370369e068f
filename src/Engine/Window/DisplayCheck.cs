using System.Runtime.InteropServices;

namespace Ravo360.Engine.Window;

/// <summary>
/// The window library kills the process when it cannot reach an X server, so the display is
/// checked first and a missing one reported in words. The check's connection is handed back to be
/// held until the window exists: an X server resets when its last client leaves, and a window
/// connection opened during that reset is refused (and the window library crashes on it).
/// </summary>
public static partial class DisplayCheck
{
    public const string HowToRun = "run it in a desktop session, or without a display as: xvfb-run -a -s \"-screen 0 1920x1080x24\" <command>";

    /// <summary>
    /// An open connection to the display named by DISPLAY (or <paramref name="displayName"/>), or
    /// null and a one-line reason with how to run the program. Dispose it once the window exists.
    /// </summary>
    public static DisplayConnection? Connect(out string? problem, string? displayName = null)
    {
        problem = null;
        var display = displayName ?? Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = $"no display (DISPLAY is not set); {HowToRun}";
            return null;
        }
        try
        {
            var handle = XOpenDisplay(display);
            if (handle != 0) return new DisplayConnection(handle);
            problem = $"the X display '{display}' does not answer; {HowToRun}";
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = $"the X11 client library (libX11.so.6) is missing; install libx11-6, or {HowToRun}";
            return null;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    internal static partial int XCloseDisplay(nint display);
}

/// <summary>A client connection to an X server that keeps it from resetting while held.</summary>
public sealed class DisplayConnection : IDisposable
{
    private nint _handle;

    internal DisplayConnection(nint handle) => _handle = handle;

    public bool IsOpen => _handle != 0;

    public void Dispose()
    {
        if (_handle == 0) return;
        DisplayCheck.XCloseDisplay(_handle);
        _handle = 0;
    }
}
