using Ravo360.Scene;
using Ravo360.Sources.Local;
using Xunit;

namespace Ravo360.App.Tests.Scene;

public class StatusTextTests
{
    /// <summary>The library's first scan is reported until it is done (no notice of the moment at that time).</summary>
    [Theory]
    [InlineData(true, false, StatusText.ScanningLibrary)]
    [InlineData(true, true, null)]
    [InlineData(false, true, null)]
    public void The_line_says_the_library_is_being_scanned_until_its_first_scan_ends(bool scanning, bool scanned, string? expected)
    {
        // Far past any notice other tests put up (the notice line is process-wide).
        const double now = 1e9;
        var library = new FileExplorer { Loading = scanning, Loaded = scanned };
        Assert.Equal(expected, StatusText.At(now, library, viewer: null));
    }
}
