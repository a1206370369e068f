using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI.Events;
using Ravo360.Platforms.Pointers;
using Ravo360.Platforms.Tests.TestSupport;
using Xunit;

namespace Ravo360.Platforms.Tests.Pointers;

/// <summary>
/// The Daydream controller's laser, held beside and below an eye at the origin, pointing straight ahead, told of
/// hits as the input module tells it: its line, and its reticle's place and apparent size.
/// </summary>
[Collection(PointerManagerCollection.Name)]
public sealed class ControllerLaserPointerTests : IDisposable
{
    private static readonly Vector3 HandAt = new(0.2f, -0.3f, 0);

    public void Dispose() => PointerManager.Pointer = null;

    // Hit distance ahead of the hand (none: no hit); laser length; reticle distance ahead of the hand.
    [Theory]
    [InlineData(null, 1f, 2.5f)]
    [InlineData(5f, 1f, 5f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    public void The_line_reaches_the_hit_or_a_metre_and_the_reticle_keeps_its_apparent_size(float? hit, float laserLength, float reticleAhead)
    {
        var s = new InputScene();
        var eye = s.Scene.CreateObject("eye").AddComponent<Camera>();
        var hand = s.Scene.CreateObject("hand");
        hand.Transform.Position = HandAt;
        var line = hand.AddComponent<LineRenderer>();
        var reticle = hand.CreateChild("reticle");
        // A unit quad, as the app gives it: its scale is its width.
        reticle.AddComponent<MeshRenderer>().Mesh = MeshPrimitives.Quad(1, 1);
        var laser = hand.AddComponent<ControllerLaserPointer>();
        laser.Reticle = reticle;
        laser.EyeCamera = eye;
        s.Frame();
        var ray = new PointerRay(HandAt, Vector3.UnitZ);
        if (hit is { } d) laser.Pointer.OnPointerEnter(new RaycastResult(reticle, d, 0, 0, ray.GetPoint(d)), ray, true);
        s.Frame();

        Assert.Equal(laserLength, Vector3.Distance(line.Positions[0], line.Positions[1]), 4);
        Assert.True(Vector3.Distance(ray.GetPoint(reticleAhead), reticle.Transform.Position) < 1e-4f);
        var width = reticle.Transform.LossyScale.X;
        Assert.Equal(laser.ReticleAngularSize, width / Vector3.Distance(eye.Transform.Position, reticle.Transform.Position), 4);
    }
}
