using System.Diagnostics;
using System.Runtime.InteropServices;
using Ravo360.Engine.Window;
using Xunit;

namespace Ravo360.Engine.Tests.Window;

/// <summary>
/// Against a fresh X server of the test's own, which resets (dropping every atom) when its last
/// client leaves: the app's window is only safe to open while the check still holds the server.
/// </summary>
public sealed partial class DisplayCheckTests : IDisposable
{
    private const string Probe = "RAVO360_DISPLAY_PROBE";
    private readonly Process? _server;
    private readonly string? _display;

    public DisplayCheckTests()
    {
        try
        {
            var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // -displayfd picks a free display and writes its number once the server accepts clients.
            foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp", "-screen", "0", "64x64x24" }) start.ArgumentList.Add(a);
            _server = Process.Start(start);
            _server!.ErrorDataReceived += (_, _) => { };
            _server.BeginErrorReadLine();
            var line = _server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
            if (int.TryParse(line, out var number)) _display = $":{number}";
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or TimeoutException) { }
    }

    [Fact]
    public void The_check_holds_the_server_so_it_cannot_reset_before_the_window_opens()
    {
        Assert.True(_display is not null, "Xvfb is needed for this test (tools/install-deps.sh installs it)");

        using var held = DisplayCheck.Connect(out var problem, _display);
        Assert.Null(problem);
        Assert.True(held!.IsOpen);

        // Another client (the window's) comes and goes; with the check's connection still open the
        // server keeps its state, without it the server resets and the atom is gone.
        var window = XOpenDisplay(_display);
        Assert.NotEqual(0, window);
        Assert.NotEqual(0, XInternAtom(window, Probe, onlyIfExists: 0));
        XCloseDisplay(window);
        Thread.Sleep(200);

        var later = XOpenDisplay(_display);
        Assert.NotEqual(0, later);
        try
        {
            Assert.NotEqual(0, XInternAtom(later, Probe, onlyIfExists: 1));
        }
        finally
        {
            XCloseDisplay(later);
        }
    }

    [Fact]
    public void Without_a_display_the_check_says_how_to_run_the_program()
    {
        Assert.Null(DisplayCheck.Connect(out var problem, ""));
        Assert.Contains("xvfb-run", problem);
    }

    public void Dispose()
    {
        if (_server is null) return;
        _server.Kill();
        _server.WaitForExit();
        _server.Dispose();
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
