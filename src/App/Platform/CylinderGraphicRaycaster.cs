using System.Numerics;
using System.Runtime.CompilerServices;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI;
using Ravo360.Engine.UI.Events;
using Ravo360.Platforms.Pointers;
using EngineScene = Ravo360.Engine.Core.Scene;

namespace Ravo360.Platform;

/// <summary>
/// Hit-tests a flat world-space menu canvas that the user sees bent on a cylinder section: the pointer's ray is
/// taken to where it meets the cylinder, that point is unrolled onto the plane tangent to the cylinder in front of
/// its frame (where the canvas stands), and the canvas' graphics are tested along the ray turned towards it.
/// </summary>
public class CylinderGraphicRaycaster : GraphicRaycaster
{
    public enum BlockingObjects { None = 0, TwoD = 1, ThreeD = 2, All = 3 }

    /// <summary>Where a ray hits when nothing is found nearer: far beyond any menu.</summary>
    private const float DefaultHitDistance = 200f;

    public bool ignoreReversedGraphics = true;

    /// <summary>
    /// Kept for the scene's settings, but the engine has no physics: nothing can block the pointer before it
    /// reaches the canvas, so every value acts as <see cref="BlockingObjects.None"/>.
    /// </summary>
    public BlockingObjects blockingObjects = BlockingObjects.None;

    public int blockingMask = Layers.Everything;

    /// <summary>The cylinder the canvas is shown on (local scale z = radius); null for a flat canvas seen directly.</summary>
    public Transform? cylinderOverlay;

    /// <summary>Hits of the last cast, deepest first.</summary>
    public readonly List<Graphic> raycastResults = [];

    private static readonly List<Graphic> sortedGraphics = [];
    // One shared frame per scene rather than one per process, so the casters of a scene made later (tests make
    // many) never move a frame that lives in another scene.
    private static readonly ConditionalWeakTable<EngineScene, Transform> cylinderSpaceTransform = new();

    private bool _loggedRenderMode;
    private Transform? _surfaceFor;
    private OverlayUI? _surface;

    /// <summary>The canvas's own camera, else the scene's main camera.</summary>
    public Camera? eventCamera => Canvas?.WorldCamera ?? Camera.FindMain(Scene);

    protected override void OnCreate()
    {
        base.OnCreate();
        CylinderSpaceTransform(Scene);
    }

    /// <summary>The event system's cast: the current pointer's ray, with that pointer's reach.</summary>
    public override void Raycast(in PointerSample sample, List<RaycastResult> results) =>
        Raycast(sample.Ray, PointerManager.Pointer?.MaxPointerDistance ?? sample.MaxDistance, results);

    /// <summary>
    /// Appends the graphics of this canvas under the pointer's ray, deepest first. Distances are not limited by
    /// <paramref name="maxPointerDistance"/>: the hit test follows the ray itself and does not need the reach.
    /// </summary>
    public void Raycast(PointerRay ray, float maxPointerDistance, List<RaycastResult> resultAppendList)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled) return;
        var camera = eventCamera;
        if (camera is null) return;
        if (canvas.RenderMode != CanvasRenderMode.WorldSpace)
        {
            if (!_loggedRenderMode) Log.Error($"{SceneObject.Name}: the cylinder ray caster needs a canvas in world-space render mode.");
            _loggedRenderMode = true;
            return;
        }

        var hitPoint = ray.GetPoint(DefaultHitDistance);
        if (cylinderOverlay is not null)
        {
            // A hidden menu is not there to point at: its buttons must not take what the user aimed at empty space.
            if (SurfaceOf(cylinderOverlay) is { IsShowingMenus: false }) return;
            var frame = CylinderSpaceTransform(Scene);
            frame.LocalPosition = cylinderOverlay.Position;
            frame.LocalRotation = cylinderOverlay.Rotation;
            frame.LocalScale = Vector3.One;
            if (CylinderRayTransfer(ray.Origin, ray.Direction, frame, cylinderOverlay.LocalScale.Z, out var turned, out var onCylinder))
            {
                ray = new PointerRay(ray.Origin, turned);
                hitPoint = onCylinder;
            }
        }

        // Without physics nothing blocks (see blockingObjects).
        const float blockingDistance = float.MaxValue;

        raycastResults.Clear();
        Raycast(canvas, ray, camera, maxPointerDistance, raycastResults, out var finalRay);

        var cameraForward = camera.Transform.Forward;
        foreach (var graphic in raycastResults)
        {
            var forward = graphic.Transform.Forward;
            if (ignoreReversedGraphics && Vector3.Dot(cameraForward, forward) <= 0) continue;
            var distance = Vector3.Dot(forward, graphic.Transform.Position - finalRay.Origin) / Vector3.Dot(forward, finalRay.Direction);
            if (!(distance >= 0) || distance >= blockingDistance) continue;
            var world = cylinderOverlay is not null ? hitPoint : finalRay.GetPoint(distance);
            var depth = IndexOf(canvas.Graphics, graphic);
            resultAppendList.Add(new RaycastResult(graphic.SceneObject, distance, canvas.SortingOrder, depth, world, this));
        }
    }

    private OverlayUI? SurfaceOf(Transform overlay)
    {
        if (!ReferenceEquals(_surfaceFor, overlay))
        {
            _surfaceFor = overlay;
            _surface = overlay.SceneObject.GetComponent<OverlayUI>();
        }
        return _surface is { IsDestroyed: false } ? _surface : null;
    }

    /// <summary>
    /// Finds the graphics of <paramref name="canvas"/> that <paramref name="ray"/> crosses inside their rectangles,
    /// deepest first. The final ray is the ray itself: projecting a point of it into <paramref name="cam"/> and taking
    /// the camera's ray through that screen point would match only for a pointer that starts at the camera, and for a
    /// hand laser shorter than the menu's distance it would aim at the wrong point.
    /// </summary>
    public static void Raycast(Canvas canvas, PointerRay ray, Camera cam, float maxPointerDistance, List<Graphic> results, out PointerRay finalRay)
    {
        finalRay = ray;
        var graphics = canvas.Graphics;
        for (var depth = 0; depth < graphics.Count; depth++)
        {
            var graphic = graphics[depth];
            if (TakesRays(graphic) && Contains(graphic, finalRay)) sortedGraphics.Add(graphic);
        }
        // Graphics are registered in drawing order, so the deepest (drawn last, on top) come first when reversed.
        sortedGraphics.Reverse();
        results.AddRange(sortedGraphics);
        sortedGraphics.Clear();
    }

    /// <summary>
    /// Turns a ray that starts inside the cylinder towards the point where its hit on the cylinder lies once the
    /// cylinder is unrolled onto the plane tangent to it at the frame's +z (arc length from +z as x, height kept).
    /// A start at or beyond the radius from the world origin, or a ray along the axis, is not transferred.
    /// </summary>
    public static bool CylinderRayTransfer(Vector3 startPosWorld, Vector3 rayDirWorld, Transform cylinderTransform, float radius,
        out Vector3 transferedDirWorld, out Vector3 hitPosition)
    {
        transferedDirWorld = rayDirWorld;
        hitPosition = default;
        if (startPosWorld.Length() >= radius) return false;

        var p = cylinderTransform.InverseTransformPoint(startPosWorld);
        var d = cylinderTransform.InverseTransformDirection(rayDirWorld);
        var a = d.X * d.X + d.Z * d.Z;
        if (a < 1e-12f) return false;
        var b = 2 * (p.X * d.X + p.Z * d.Z);
        var c = p.X * p.X + p.Z * p.Z - radius * radius;
        // The start lies inside, so c < 0 and the far root is the one ahead.
        var t = (-b + MathF.Sqrt(b * b - 4 * a * c)) / (2 * a);
        var h = p + t * d;
        var unrolled = new Vector3(MathF.Atan2(h.X, h.Z) * radius, h.Y, radius);

        transferedDirWorld = Vector3.Normalize(cylinderTransform.TransformPoint(unrolled) - startPosWorld);
        hitPosition = cylinderTransform.TransformPoint(h);
        return true;
    }

    /// <summary>The scene's shared frame the cylinder is placed in, made on first use (again if it was destroyed).</summary>
    private static Transform CylinderSpaceTransform(EngineScene scene)
    {
        if (cylinderSpaceTransform.TryGetValue(scene, out var existing) && !existing.SceneObject.IsDestroyed) return existing;
        var made = scene.CreateObject("Helper_cylinderSpaceTransform").Transform;
        cylinderSpaceTransform.AddOrUpdate(scene, made);
        return made;
    }

    /// <summary>Whether the ray crosses the graphic's plane (from either side: canvases draw unculled) inside its rect.</summary>
    private static bool Contains(Graphic graphic, PointerRay ray)
    {
        var t = graphic.Transform;
        var normal = t.Forward;
        var facing = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(facing) < 1e-6f) return false;
        var along = Vector3.Dot(normal, t.Position - ray.Origin) / facing;
        var local = t.InverseTransformPoint(ray.GetPoint(along));
        var r = graphic.RectTransform.Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    private static int IndexOf(IReadOnlyList<Graphic> graphics, Graphic graphic)
    {
        for (var i = 0; i < graphics.Count; i++)
            if (ReferenceEquals(graphics[i], graphic)) return i;
        return -1;
    }
}
