using Ravo360.Menus;
using Xunit;

namespace Ravo360.App.Tests.Menus;

public sealed class LoadingSpinnerTests
{
    [Fact]
    public void The_ring_steps_round_while_active_and_stands_still_while_hidden()
    {
        var menu = new MenuScene(frameSeconds: 0.025f);
        var ring = menu.Object("LoadingCursor");
        var spinner = ring.AddComponent<LoadingSpinner>();
        menu.Frames(1);

        menu.Frames(12); // 0.3 s: three steps of 0.1 s
        Assert.Equal(3, spinner.Step);
        var turned = ring.Transform.LocalRotation;
        Assert.NotEqual(System.Numerics.Quaternion.Identity, turned);

        ring.SetActive(false);
        menu.Frames(20);
        Assert.Equal((3, turned), (spinner.Step, ring.Transform.LocalRotation));

        ring.SetActive(true);
        menu.Frames(40 * 8 / 10); // a full turn of eight steps brings the ring back to where it stood
        Assert.Equal(3, spinner.Step);
    }
}
