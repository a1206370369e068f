/*
 * Each late update places this object at the arm model's controller pose, then draws a fading line
 * and positions a reticle from the latest hit. The nested state object is the BasePointer handed
 * out to others: PointerInputModule reports enter, hover and exit to it, which set or clear Hit,
 * and OnLateUpdate reads Hit back to choose where the laser and reticle end. OnStart must run
 * first, since it gives that state its transform, line and reticle.
 */
using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Rendering;
using Ravo360.Engine.UI.Events;
using Ravo360.Platforms.Controllers;

namespace Ravo360.Platforms.Pointers;

/// <summary>
/// The Daydream controller's own laser: held where the arm model puts the hand, a line to the UI element
/// it meets (at most <see cref="MaxLaserDistance"/> long) and a dot at the hit, or at
/// <see cref="DefaultReticleDistance"/> ahead. The controller's click button triggers.
/// </summary>
[ExecutionOrder(30000)]
public sealed class ControllerLaserPointer : Component
{
    public float MaxLaserDistance = 1f;
    public float DefaultReticleDistance = 2.5f;
    public Color LaserColor = new(1, 1, 1, 0.5f);
    public SceneObject? Reticle;

    /// <summary>Apparent size of the reticle: its scale per metre of distance from the eye (a unit reticle: its width).</summary>
    public float ReticleAngularSize = 0.02f;

    private readonly LaserPointerState _pointer = new();
    /// <summary>
    /// Reused from frame to frame, so updating the line allocates nothing.
    /// </summary>
    private readonly Vector3[] _line = new Vector3[2];
    private DaydreamArmModel? _arm;
    private DaydreamController? _controller;

    public BasePointer Pointer => _pointer;

    /// <summary>The camera the reticle keeps its apparent size for.</summary>
    public Camera? EyeCamera { get; set; }

    protected override void OnStart()
    {
        // PointerManager looks at this transform to tell whether the pointer's scene is gone;
        // while it is null the pointer counts as live.
        _pointer.PointerTransform = Transform;
        _pointer.Line = GetComponent<LineRenderer>();
        // Copied once: enabling and disabling switch this object, while OnLateUpdate moves the one
        // in the component's own field, so Reticle has to be set before start.
        _pointer.Reticle = Reticle;
        _pointer.OnStart();
    }

    protected override void OnLateUpdate()
    {
        // Both lookups repeat each frame until they find something, so the components may appear
        // after this one.
        _arm ??= Scene.FindComponent<DaydreamArmModel>();
        _controller ??= Scene.FindComponent<DaydreamController>();
        _pointer.Controller = _controller;
        EyeCamera ??= Camera.FindMain(Scene);
        if (_arm is not null)
        {
            Transform.Position = _arm.ControllerPosition;
            Transform.Rotation = _arm.ControllerRotation;
        }
        var start = Transform.Position;
        var hit = _pointer.Hit;
        var end = hit is { } h ? start + Vector3.Normalize(h - start) * MathF.Min(Vector3.Distance(h, start), MaxLaserDistance)
            : start + Transform.Forward * MaxLaserDistance;
        if (_pointer.Line is { } line)
        {
            _line[0] = start;
            _line[1] = end;
            line.SetPositions(_line);
            line.StartColor = LaserColor;
            line.EndColor = LaserColor with { A = 0 };
        }
        _pointer.End = end;
        if (Reticle is null) return;
        var t = Reticle.Transform;
        // The reticle ignores MaxLaserDistance: it sits on the hit itself, or 2.5 m ahead by
        // default, beyond the line's end.
        t.Position = hit ?? start + Transform.Forward * DefaultReticleDistance;
        if (EyeCamera is null) return;
        var eye = EyeCamera.Transform.Position;
        var distance = Vector3.Distance(eye, t.Position);
        // At 2.5 m the scale is 0.05 and at 5 m it is 0.1, so the reticle fills the same angle.
        var size = distance * ReticleAngularSize;
        t.LocalScale = new Vector3(size, size, size);
        // At zero distance there is no direction to face, so the old rotation stays.
        if (distance > 0) t.Rotation = Rotations.LookRotation(t.Position - eye, Vector3.UnitY);
    }

    private sealed class LaserPointerState : BasePointer
    {
        public LineRenderer? Line;
        public SceneObject? Reticle;
        public DaydreamController? Controller;
        public Vector3? Hit;
        public Vector3 End;

        public override float MaxPointerDistance => 20f;
        public override Vector3 LineEndPoint => End;
        /// <summary>
        /// Until a controller is found both trigger properties are false, so nothing is clicked.
        /// </summary>
        public override bool TriggerDown => Controller?.ClickButton.Down ?? false;
        public override bool Triggering => Controller?.ClickButton.Held ?? false;

        public override void OnInputModuleEnabled()
        {
            if (Line is not null) Line.Enabled = true;
            Reticle?.SetActive(true);
        }

        public override void OnInputModuleDisabled()
        {
            if (Line is not null) Line.Enabled = false;
            Reticle?.SetActive(false);
            // Forgetting the hit keeps the laser from aiming at an old point when the pointer is
            // enabled again.
            Hit = null;
        }

        public override void OnPointerEnter(RaycastResult raycastResult, PointerRay ray, bool isInteractive) => Hit = raycastResult.WorldPosition;
        /// <summary>
        /// PointerInputModule calls enter only when the target changes, so hover has to refresh the
        /// point as the ray slides over one element.
        /// </summary>
        public override void OnPointerHover(RaycastResult raycastResult, PointerRay ray, bool isInteractive) => Hit = raycastResult.WorldPosition;
        /// <summary>
        /// On a change of target the exit comes before the enter, so this null does not wipe the
        /// new element's hit.
        /// </summary>
        public override void OnPointerExit(SceneObject? previousObject) => Hit = null;
    }
}
