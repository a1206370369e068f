using Ravo360.Engine.Tests.TestSupport;
using Ravo360.Engine.Window;
using Ravo360.TestSupport;
using Xunit;

namespace Ravo360.Engine.Tests.Window;

/// <summary>The line of text shown over the picture for a moment.</summary>
[Collection(GlCollection.Name)]
public sealed class ScreenNoticeTests
{
    private const int W = GlTestHost.Width, H = GlTestHost.Height;
    private readonly GlTestHost host = GlTestHost.Instance;

    // Pixels of the lower part of the window that are lit (the picture behind is black).
    private int LitPixels(double now)
    {
        using ScreenCapture frame = host.CaptureFrame(() => ScreenNotice.Draw(now, W, H));
        var lit = 0;
        for (var y = H * 3 / 4; y < H; y++)
        for (var x = 0; x < W; x++)
            if (frame[x, y].R > 128) lit++;
        return lit;
    }

    [Fact]
    public void A_notice_is_drawn_from_when_it_is_shown_until_its_time_is_up_and_a_newer_one_replaces_it()
    {
        host.EnsureAvailable();
        ScreenNotice.Show("Stereo: mono", now: 10);
        Assert.Equal("Stereo: mono", ScreenNotice.TextAt(10 + ScreenNotice.Seconds - 0.01));
        Assert.Null(ScreenNotice.TextAt(10 + ScreenNotice.Seconds));
        Assert.True(LitPixels(10.5) > 50, "no text drawn while the notice is up");
        Assert.Equal(0, LitPixels(10 + ScreenNotice.Seconds));

        ScreenNotice.Show("Stereo: anaglyph", now: 11);
        Assert.Equal("Stereo: anaglyph", ScreenNotice.TextAt(11.5));
    }
}
