using Ravo360.Menus;
using Ravo360.Viewer;

namespace Ravo360.App.Tests.TestSupport;

/// <summary>
/// Script lines for a running app (with debug lines logged) that hold until an opened photo is on screen. The
/// panels that come up with it (its info canvas, and the swipe guide of the first launches) go by themselves
/// within the info canvas's time on screen; a test that samples the photo waits that out.
/// </summary>
public static class PhotoOnScreen
{
    /// <summary>Holds until the next photo is fully revealed.</summary>
    public const string Revealed = "waitlog " + PhotoShpereBase.RevealedLine;

    /// <summary>Holds until the photo the app logs as <paramref name="revealed"/> (e.g. "1 of 2: green") is fully revealed.</summary>
    public static string RevealedAs(string revealed) => Revealed + revealed;

    /// <summary>After a reveal (or a failed load): long enough for the info canvas and the guide to have faded away.</summary>
    public static string PanelsGone { get; } = FormattableString.Invariant($"sleep {InfoCanvas.InfoCanvasVisiableDuration + 1.5f}");

    /// <summary>Holds until the next photo is revealed and shows alone.</summary>
    public static string[] Settled { get; } = [Revealed, PanelsGone];
}
