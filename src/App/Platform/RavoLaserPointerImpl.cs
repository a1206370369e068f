/*
 * Holds the hit that the enter, hover and exit calls report and turns it into a line and a reticle
 * when OnUpdatePointer runs. The two are placed separately: the line starts at the controller and
 * stops at MaxLaserDistance, while the reticle is measured from the hit ray and may go out to
 * MaxReticleDistance. Assigning Reticle measures its mesh once, and both the reticle's scaling and
 * the exit radius rest on that width.
 */
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI.Events;
using Ravo360.Platforms.Controllers;
using Ravo360.Platforms.Pointers;
using Ravo360.Plugin;

namespace Ravo360.Platform;

/// <summary>
/// A hand controller's laser: a short line from the controller that fades out along its length, and a
/// reticle where the ray meets the menu (or at its reach), kept at the same apparent size at any distance.
/// </summary>
public sealed class RavoLaserPointerImpl : BasePointer
{
    public Camera? MainCamera;
    public Color LaserColor = new(1, 1, 1, 0.25f);
    public LineRenderer? LaserLineRenderer;
    public float MaxLaserDistance = 0.75f;
    public float MaxReticleDistance = 2.5f;
    public Vector3 PointerIntersection = Vector3.Zero;
    public bool IsPointerIntersecting;
    public PointerRay PointerIntersectionRay;
    public float reticleMeshSizeMeters = 1f;
    public float reticleMeshSizeRatio = 1f;

    /// <summary>The headset input whose controller's primary button also triggers, on Oculus.</summary>
    public GearVrInput? OculusInput;

    private SceneObject? reticle;
    private Vector3 lineEndPoint = Vector3.Zero;
    /// <summary>
    /// Reused on each update, so placing the line allocates no new array.
    /// </summary>
    private readonly Vector3[] linePoints = new Vector3[2];

    public SceneObject? Reticle
    {
        get => reticle;
        set
        {
            // Assigning the same object again does not measure its mesh anew, even if the mesh has
            // changed since.
            if (ReferenceEquals(reticle, value)) return;
            reticle = value;
            reticleMeshSizeMeters = 1f;
            reticleMeshSizeRatio = 1f;
            if (reticle?.GetComponent<MeshRenderer>()?.Mesh is not { } mesh) return;
            reticleMeshSizeMeters = WidthOf(mesh);
            // A mesh of zero width keeps the ratio at 1 instead of dividing by zero; a width of
            // 0.2 gives 5.
            if (reticleMeshSizeMeters != 0f) reticleMeshSizeRatio = 1f / reticleMeshSizeMeters;
        }
    }

    public override float MaxPointerDistance => MaxReticleDistance;

    /// <summary>
    /// Holds the end computed by the last OnUpdatePointer that had a line renderer, and zero before
    /// that.
    /// </summary>
    public override Vector3 LineEndPoint => lineEndPoint;

    public override bool TriggerDown =>
        base.TriggerDown || (VRSDKManager.IsOculusPlatform && OculusInput is not null && OculusInput.GetDown(GearVrButton.PrimaryIndexTrigger));

    public override bool Triggering =>
        base.Triggering || (VRSDKManager.IsOculusPlatform && OculusInput is not null && OculusInput.Get(GearVrButton.PrimaryIndexTrigger));

    public override void OnInputModuleEnabled()
    {
        if (LaserLineRenderer is not null) LaserLineRenderer.Enabled = true;
    }

    public override void OnInputModuleDisabled()
    {
        if (LaserLineRenderer is not null) LaserLineRenderer.Enabled = false;
    }

    public override void OnPointerEnter(RaycastResult raycastResult, PointerRay ray, bool isInteractive)
    {
        PointerIntersection = raycastResult.WorldPosition;
        PointerIntersectionRay = ray;
        IsPointerIntersecting = true;
    }

    /// <summary>
    /// Moves the hit but does not set IsPointerIntersecting, so it counts only after
    /// OnPointerEnter.
    /// </summary>
    public override void OnPointerHover(RaycastResult raycastResult, PointerRay ray, bool isInteractive)
    {
        PointerIntersection = raycastResult.WorldPosition;
        PointerIntersectionRay = ray;
    }

    public override void OnPointerExit(SceneObject? previousObject)
    {
        PointerIntersection = Vector3.Zero;
        PointerIntersectionRay = default;
        IsPointerIntersecting = false;
    }

    public override void GetPointerRadius(out float enterRadius, out float exitRadius)
    {
        if (reticle is null)
        {
            enterRadius = exitRadius = 0f;
            return;
        }
        enterRadius = 0.005f;
        // A tenth of the reticle's scaled width: scale 1 on a 0.2 m mesh gives 0.02, so the exit
        // radius grows with the reticle's distance from the eye.
        exitRadius = reticle.Transform.LocalScale.X * reticleMeshSizeMeters * 0.1f;
    }

    /// <summary>Places the reticle and the laser for this frame; the laser pointer component calls it late in the frame.</summary>
    public void OnUpdatePointer()
    {
        var origin = PointerTransform;
        if (origin is null) return;
        var p = origin.Position;
        // Comes before the line renderer check, so the reticle still moves when there is no line.
        if (reticle is not null) PlaceReticle(reticle.Transform, p);

        if (LaserLineRenderer is null)
        {
            Ravo360Plugin.LogWarn("Line renderer is null, returning");
            return;
        }
        if (IsPointerIntersecting)
        {
            var toHit = PointerIntersection - p;
            var length = toHit.Length();
            // A hit 2 m away ends the line at 0.75 m, one at 0.4 m ends it on the hit. A hit at
            // the controller itself has no direction, and dividing by its zero length would give
            // NaN.
            lineEndPoint = length > 0 ? p + toHit / length * MathF.Min(length, MaxLaserDistance) : p;
        }
        else lineEndPoint = p + origin.Forward * MaxLaserDistance;

        linePoints[0] = p;
        linePoints[1] = lineEndPoint;
        LaserLineRenderer.SetPositions(linePoints);
        LaserLineRenderer.StartColor = LaserColor;
        LaserLineRenderer.EndColor = new Color(0, 0, 0, 0);
    }

    private void PlaceReticle(Transform t, Vector3 p)
    {
        if (IsPointerIntersecting)
        {
            // The point of the hit ray nearest the controller, then towards the hit, no further than the reticle may go.
            var o = PointerIntersectionRay.Origin;
            var d = PointerIntersectionRay.Direction;
            // This projection holds only for a direction of unit length.
            var nearest = o + d * Vector3.Dot(p - o, d);
            var towardsHit = PointerIntersection - nearest;
            var length = towardsHit.Length();
            // A hit 5 m along is scaled by 0.5, back to 2.5 m.
            if (length > MaxReticleDistance) towardsHit *= MaxReticleDistance / length;
            t.Position = nearest + towardsHit;
        }
        else t.LocalPosition = new Vector3(0, 0, MaxReticleDistance);

        // Without a camera the reticle keeps its last scale and rotation.
        if (MainCamera is null) return;
        var eye = MainCamera.Transform.Position;
        var distance = Vector3.Distance(eye, t.Position);
        // Makes the reticle a tenth of its eye distance wide: at 2 m a 0.2 m mesh gets 2 * 5 * 0.1
        // = 1.
        var scale = distance * reticleMeshSizeRatio * 0.1f;
        t.LocalScale = new Vector3(scale, scale, scale);
        // A flat reticle turns to the eye, or it would vanish edge-on.
        if (distance > 0) t.Rotation = Rotations.LookRotation((t.Position - eye) / distance, Vector3.UnitY);
    }

    private static float WidthOf(Mesh mesh)
    {
        var vertices = mesh.Vertices;
        // With no vertices the subtraction below would return negative infinity.
        if (vertices.Length == 0) return 0f;
        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        foreach (var v in vertices)
        {
            min = MathF.Min(min, v.X);
            max = MathF.Max(max, v.X);
        }
        return max - min;
    }
}
