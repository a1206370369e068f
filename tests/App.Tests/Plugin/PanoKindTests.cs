using Ravo360.Imaging.Xmp;
using Ravo360.Plugin;
using Xunit;

namespace Ravo360.App.Tests.Plugin;

public sealed class PanoKindTests
{
    // DetectPanoType converts the library's kind with a cast: both enums must name the same values.
    [Fact]
    public void TheLibrarysKindsAreThePluginsMediaTypes()
    {
        var kinds = Enum.GetValues<PanoKind>().Select(k => (k.ToString(), (int)k));
        var types = Enum.GetValues<Ravo360PluginBase.PanoMediaType>().Select(t => (t.ToString(), (int)t));
        Assert.Equal(types, kinds);
    }
}
