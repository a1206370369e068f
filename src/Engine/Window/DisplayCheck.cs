using System.Runtime.InteropServices;

namespace Ravo360.Engine.Window;

/// <summary>
/// The window library kills the process when it cannot reach an X server, so the display is
/// checked first and a missing one reported in words.
/// </summary>
public static partial class DisplayCheck
{
    public const string HowToRun = "run it in a desktop session, or without a display as: xvfb-run -a -s \"-screen 0 1920x1080x24\" <command>";

    /// <summary>Null when an X display answers, otherwise a one-line reason with how to run the program.</summary>
    public static string? Problem()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return $"no display (DISPLAY is not set); {HowToRun}";
        try
        {
            var handle = XOpenDisplay(null);
            if (handle == 0) return $"the X display '{display}' does not answer; {HowToRun}";
            XCloseDisplay(handle);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X11 client library (libX11.so.6) is missing; install libx11-6, or {HowToRun}";
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
