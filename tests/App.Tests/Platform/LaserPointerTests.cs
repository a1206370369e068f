using System.Numerics;
using Ravo360.App.Tests.TestSupport;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI.Events;
using Ravo360.Platform;
using Xunit;

namespace Ravo360.App.Tests.Platform;

/// <summary>
/// A hand controller's laser, told of hits as the input module tells it, then placing its line and reticle.
/// The controller is beside and below the eye; the hit ray comes from behind the eye straight ahead, so its
/// nearest point to the controller (the eye's own position) is not the controller.
/// </summary>
public class LaserPointerTests
{
    private static readonly Vector3 ControllerAt = new(0.2f, -0.3f, 0);
    private static readonly PointerRay HitRay = new(new Vector3(0, 0, -1), Vector3.UnitZ);

    private sealed class Laser
    {
        public readonly Engine.Core.Scene Scene = new();
        public readonly RavoLaserPointerImpl Impl = new();
        public readonly SceneObject Controller, Reticle;
        public readonly LineRenderer Line;
        public readonly Camera Eye;

        public Laser(float reticleWidth = PointerVisuals.ReticleMeshWidth)
        {
            Eye = Scene.CreateObject("eye").AddComponent<Camera>();
            Controller = Scene.CreateObject("controller");
            Controller.Transform.Position = ControllerAt;
            Line = Controller.AddComponent<LineRenderer>();
            Reticle = Controller.CreateChild("reticle");
            Reticle.AddComponent<MeshRenderer>().Mesh = MeshPrimitives.Quad(reticleWidth, 0.2f);
            Impl.MainCamera = Eye;
            Impl.LaserLineRenderer = Line;
            Impl.PointerTransform = Controller.Transform;
            Impl.Reticle = Reticle;
        }

        public void Enter(float distance) => Impl.OnPointerEnter(Hit(distance), HitRay, isInteractive: true);

        public void Hover(float distance) => Impl.OnPointerHover(Hit(distance), HitRay, isInteractive: true);

        private RaycastResult Hit(float distance) => new(Reticle, distance, 0, 0, HitRay.GetPoint(distance + 1));

        public float LaserLength => Vector3.Distance(Line.Positions[0], Line.Positions[1]);

        /// <summary>The reticle's width in the world per metre of its distance from the eye: its apparent size.</summary>
        public float ApparentSize
        {
            get
            {
                var t = Reticle.Transform;
                Assert.Equal(t.LocalScale.X, t.LocalScale.Y, 5);
                return t.LossyScale.X * PointerVisuals.ReticleMeshWidth / Vector3.Distance(Eye.Transform.Position, t.Position);
            }
        }
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    // Hit distance from the eye (none: no hit); where the reticle is then.
    public static TheoryData<float?, Vector3> Hits => new()
    {
        { null, ControllerAt + new Vector3(0, 0, 2.5f) },
        // Far: 2.5 from the eye (the hit ray's point nearest the controller) towards the hit.
        { 5f, new Vector3(0, 0, 2.5f) },
        // Near: at the hit itself.
        { 1f, new Vector3(0, 0, 1f) },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void The_laser_is_three_quarters_of_a_metre_and_the_reticle_keeps_its_apparent_size(float? hitDistance, Vector3 reticleAt)
    {
        var laser = new Laser();
        if (hitDistance is { } d) laser.Enter(d);
        laser.Impl.OnUpdatePointer();

        Assert.Equal(0.75f, laser.LaserLength, 4);
        Near(ControllerAt, laser.Line.Positions[0]);
        Near(laser.Line.Positions[1], laser.Impl.LineEndPoint);
        var towards = hitDistance is { } h ? Vector3.Normalize(new Vector3(0, 0, h) - ControllerAt) : Vector3.UnitZ;
        Near(ControllerAt + towards * 0.75f, laser.Impl.LineEndPoint);
        Near(reticleAt, laser.Reticle.Transform.Position);
        Assert.Equal(0.1f, laser.ApparentSize, 4);
    }

    [Fact]
    public void Hover_moves_the_reticle_with_the_hit_and_exit_sends_it_back_to_its_reach()
    {
        var laser = new Laser();
        laser.Enter(5f);
        laser.Impl.OnUpdatePointer();
        laser.Hover(1f);
        laser.Impl.OnUpdatePointer();
        Assert.True(laser.Impl.IsPointerIntersecting);
        Near(new Vector3(0, 0, 1), laser.Reticle.Transform.Position);

        laser.Impl.OnPointerExit(laser.Reticle);
        laser.Impl.OnUpdatePointer();
        Assert.False(laser.Impl.IsPointerIntersecting);
        Near(ControllerAt + new Vector3(0, 0, 2.5f), laser.Reticle.Transform.Position);
        Near(ControllerAt + new Vector3(0, 0, 0.75f), laser.Impl.LineEndPoint);
    }

    [Fact]
    public void The_line_fades_from_the_laser_colour_to_transparent()
    {
        var laser = new Laser();
        laser.Impl.LaserColor = new Color(0.2f, 0.8f, 0.4f, 0.25f);
        laser.Impl.OnUpdatePointer();
        Assert.Equal(new Color(0.2f, 0.8f, 0.4f, 0.25f), laser.Line.StartColor);
        Assert.Equal(new Color(0, 0, 0, 0), laser.Line.EndColor);
    }

    // Reticle mesh width; its size ratio then.
    [Theory]
    [InlineData(0.2f, 5f)]
    [InlineData(0f, 1f)]
    public void A_reticle_mesh_without_width_keeps_the_size_ratio_at_one(float width, float ratio)
    {
        var laser = new Laser(width);
        Assert.Equal(width, laser.Impl.reticleMeshSizeMeters, 5);
        Assert.Equal(ratio, laser.Impl.reticleMeshSizeRatio, 4);
    }

    [Fact]
    public void Without_a_line_the_reticle_is_still_placed_and_a_warning_says_so()
    {
        using var log = new LogCapture();
        var laser = new Laser();
        laser.Impl.LaserLineRenderer = null;
        laser.Enter(1f);
        laser.Impl.OnUpdatePointer();
        Near(new Vector3(0, 0, 1), laser.Reticle.Transform.Position);
        Assert.Contains("Line renderer is null, returning", log.Warnings);
    }
}
