/*
 * Checks the ray a camera casts through a window pixel by projecting a point on it back to the
 * window, for perspective and orthographic cameras at several rotations. The second test pins the
 * ray's origin and direction at the centre, and the null result outside the window.
 */
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI.Events;
using Xunit;

namespace Ravo360.Engine.Tests.UI.Events;

public class CameraRaysTests
{
    /// <summary>
    /// Unequal sides make a swapped width and height, or a missing aspect ratio, show up as a wrong
    /// pixel.
    /// </summary>
    private const int Width = 200, Height = 100;

    private static Camera NewCamera(float pitch, float yaw, bool orthographic)
    {
        var camera = new Scene().CreateObject("camera").AddComponent<Camera>();
        camera.FieldOfView = 90f;
        camera.Orthographic = orthographic;
        camera.Transform.Position = new Vector3(1, 2, 3);
        camera.Transform.LocalRotation = Rotations.Euler(pitch, yaw, 0);
        return camera;
    }

    // A point along the ray through a pixel must be drawn at that pixel: this checks the mouse's top-left origin
    // against the camera's bottom-up rectangle and its projection.
    [Theory]
    [InlineData(0f, 0f, false, 100f, 50f)]
    [InlineData(0f, 0f, false, 150f, 10f)]
    [InlineData(0f, 0f, false, 20f, 90f)]
    [InlineData(20f, 90f, false, 30f, 70f)]
    [InlineData(-10f, 200f, false, 180f, 5f)]
    [InlineData(0f, 45f, true, 150f, 10f)]
    public void The_ray_through_a_pixel_projects_back_onto_that_pixel(float pitch, float yaw, bool orthographic, float px, float py)
    {
        var camera = NewCamera(pitch, yaw, orthographic);
        var ray = CameraRays.ThroughPixel(camera, new Vector2(px, py), Width, Height)!.Value;

        var clip = Vector4.Transform(new Vector4(ray.GetPoint(10f), 1), camera.ViewMatrix * camera.ProjectionMatrix((float)Width / Height));
        // The divide by W gives coordinates from -1 to 1 with y up, so y is flipped on the way
        // back to pixels. Pixel (150, 10) is (0.5, 0.8) here, and (1 - 0.8) / 2 * 100 gives 10
        // again.
        var ndc = new Vector2(clip.X, clip.Y) / clip.W;
        Assert.Equal(px, (ndc.X + 1) / 2 * Width, 2);
        Assert.Equal(py, (1 - ndc.Y) / 2 * Height, 2);
    }

    [Fact]
    public void The_centre_pixel_looks_along_the_camera_and_a_pixel_outside_gives_no_ray()
    {
        var camera = NewCamera(0, 90, orthographic: false);
        var centre = CameraRays.ThroughPixel(camera, new Vector2(Width / 2f, Height / 2f), Width, Height)!.Value;
        Assert.Equal(camera.Transform.Position, centre.Origin);
        // A yaw of 90 degrees turns the view onto +X; the small tolerance absorbs rounding in the
        // rotation.
        Assert.True(Vector3.Distance(Vector3.UnitX, centre.Direction) < 1e-5f);

        Assert.Null(CameraRays.ThroughPixel(camera, new Vector2(-1, 50), Width, Height));
        Assert.Null(CameraRays.ThroughPixel(camera, new Vector2(50, Height + 1), Width, Height));
    }
}
