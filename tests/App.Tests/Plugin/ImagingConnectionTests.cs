using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Gl;
using Ravo360.Imaging.Jpeg;
using Ravo360.TestSupport;
using Silk.NET.OpenGL;
using Xunit;

namespace Ravo360.App.Tests.Plugin;

/// <summary>The image library decodes for this GL: its limits are the window's own, seen from a thread without a context too.</summary>
[Collection(GlCollection.Name)]
public sealed class ImagingConnectionTests
{
    private readonly GlTestHost host = GlTestHost.Instance;

    [Fact]
    public void The_librarys_texture_limits_are_this_GLs()
    {
        host.EnsureAvailable();
        var real = host.Run(() => (GlContexts.Main.GetInteger(GetPName.MaxTextureSize), GlContexts.Main.GetInteger(GetPName.MaxCubeMapTextureSize)));
        (int, int) seen = default;
        var worker = new Thread(() => seen = (DecodeLimits.TextureSideSource(), DecodeLimits.CubemapSideSource()));
        worker.Start();
        worker.Join();
        Assert.Equal(real, seen);
    }
}
