/*
 * Decodes the guide picture embedded for each device and one freshly drawn by the generator, and
 * compares them value by value, so a change to the drawing without a new shipped picture fails.
 */
using Ravo360.Engine.Storage;
using Ravo360.Engine.UI.Sprites;
using Ravo360.GuideSprites;
using Ravo360.Viewer;
using Xunit;

namespace Ravo360.App.Tests.Menus;

/// <summary>The guide pictures shipped among the built-in resources are what the generator draws today.</summary>
public sealed class GuidePictureTests
{
    [Theory]
    [InlineData(GuideDevice.GearVr)]
    [InlineData(GuideDevice.Daydream)]
    public void The_shipped_picture_is_the_generators_output(GuideDevice device)
    {
        // Registers the assembly that carries the pictures; this has to precede the load.
        BuiltinResources.AddAssembly(typeof(Sphere).Assembly);
        var shipped = EncodedPictures.Decode(BuiltinResources.Load(GuidePicture.ResourceName(device))!)!;
        var drawn = EncodedPictures.Decode(GuidePicture.RenderPng(device))!;
        Assert.Equal((GuidePicture.Width, GuidePicture.Height), (shipped.Width, shipped.Height));
        var differing = 0;
        for (var i = 0; i < shipped.Pixels.Length; i++)
            if (Math.Abs(shipped.Pixels[i] - drawn.Pixels[i]) > 2) differing++;
        Assert.True(differing == 0, $"{differing} channel values differ: run tools/GuideSprites and commit its output");
    }
}
