using System.Numerics;
using Ravo360.Engine.Core;

namespace Ravo360.Engine.UI.Events;

/// <summary>
/// Hits the graphics of the canvas on its own object. A world-space canvas is hit where the ray crosses its plane
/// (from either side, since canvases draw unculled); an overlay canvas where the pointer's window pixel lies, and
/// only for pointers that have one. Graphics are tested as the canvas last laid them out: later ones lie on top.
/// A surface that maps rays onto the canvas some other way (a curved screen) finds the canvas point itself and
/// calls <see cref="HitTestCanvasPoint"/>.
/// </summary>
public class GraphicRaycaster : BaseRaycaster
{
    private Canvas? _canvas;

    /// <summary>The canvas hit-tested: the one on this object.</summary>
    public Canvas? Canvas => _canvas is { IsDestroyed: false } ? _canvas : _canvas = GetComponent<Canvas>();

    public override void Raycast(PointerRay ray, List<RaycastResult> results) => Raycast(new PointerSample(ray, false), results);

    public override void Raycast(in PointerSample sample, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled) return;
        if (canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay)
        {
            if (sample.WindowPixel is not { } pixel) return;
            var point = canvas.WindowToCanvas(pixel);
            HitTestCanvasPoint(new Vector2(point.X, point.Y), 0f, canvas.Transform.TransformPoint(point), results);
            return;
        }

        var ray = sample.Ray;
        if (!CrossesCanvasPlane(canvas.Transform, ray, out var distance) || distance > sample.MaxDistance) return;
        var world = ray.GetPoint(distance);
        var local = canvas.Transform.InverseTransformPoint(world);
        HitTestCanvasPoint(new Vector2(local.X, local.Y), distance, world, results);
    }

    /// <summary>
    /// Adds a hit for every graphic that takes rays and whose rect contains <paramref name="canvasPoint"/> (in the
    /// canvas's local space, on its plane), with the given distance and world position.
    /// </summary>
    public void HitTestCanvasPoint(Vector2 canvasPoint, float distance, Vector3 worldPosition, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas is null) return;
        var graphics = canvas.Graphics;
        if (graphics.Count == 0) return;
        var overlay = canvas.RenderMode == CanvasRenderMode.ScreenSpaceOverlay;
        var canvasToWorld = canvas.Transform.LocalToWorld;
        var point = new Vector3(canvasPoint, 0);
        for (var depth = 0; depth < graphics.Count; depth++)
        {
            var graphic = graphics[depth];
            if (!TakesRays(graphic)) continue;
            // Into the graphic's own space, where its rect is axis aligned whatever its rotation or scale.
            var local = Vector3.Transform(point, canvasToWorld * graphic.Transform.WorldToLocal);
            var r = graphic.RectTransform.Rect;
            if (local.X < r.XMin || local.X > r.XMax || local.Y < r.YMin || local.Y > r.YMax) continue;
            results.Add(new RaycastResult(graphic.SceneObject, distance, canvas.SortingOrder, depth, worldPosition, this, overlay));
        }
    }

    /// <summary>
    /// A graphic the user could aim at: enabled, taking rays, not under a group that lets rays through or is faded
    /// out completely. A graphic whose own colour is clear still takes rays: that is how an invisible hit area is made.
    /// </summary>
    protected static bool TakesRays(Graphic graphic)
    {
        if (graphic.IsDestroyed || !graphic.IsActiveAndEnabled || !graphic.RaycastTarget) return false;
        var obj = graphic.SceneObject;
        return CanvasGroup.BlocksRaycastsAt(obj) && CanvasGroup.AlphaFor(obj) > 0f;
    }

    private static bool CrossesCanvasPlane(Transform canvas, PointerRay ray, out float distance)
    {
        var m = canvas.LocalToWorld;
        var origin = m.Translation;
        // The plane the canvas's x and y axes span, whatever its scale.
        var normal = Vector3.Cross(Vector3.TransformNormal(Vector3.UnitX, m), Vector3.TransformNormal(Vector3.UnitY, m));
        distance = 0;
        if (normal.LengthSquared() < 1e-12f) return false;
        normal = Vector3.Normalize(normal);
        var facing = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(facing) < 1e-6f || float.IsNaN(facing)) return false;
        distance = Vector3.Dot(origin - ray.Origin, normal) / facing;
        return distance >= 0;
    }
}
