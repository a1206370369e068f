using System.Runtime.CompilerServices;
using Ravo360.Engine.Core;

namespace Ravo360.Engine.UI.Events;

/// <summary>
/// Turns the current pointer into pointer events, once per frame before other components update: asks the scene's
/// ray casters for hits, takes the topmost, and sends exit, enter, hover, down, up and click.
/// </summary>
[ExecutionOrder(-900)]
public sealed class EventSystem : Component
{
    private static readonly Action<IPointerEnterHandler, PointerEventData> Enter = static (h, e) => h.OnPointerEnter(e);
    private static readonly Action<IPointerExitHandler, PointerEventData> Exit = static (h, e) => h.OnPointerExit(e);
    private static readonly Action<IPointerHoverHandler, PointerEventData> Hover = static (h, e) => h.OnPointerHover(e);
    private static readonly Action<IPointerDownHandler, PointerEventData> Down = static (h, e) => h.OnPointerDown(e);
    private static readonly Action<IPointerUpHandler, PointerEventData> Up = static (h, e) => h.OnPointerUp(e);
    private static readonly Action<IPointerClickHandler, PointerEventData> Click = static (h, e) => h.OnPointerClick(e);

    // The first enabled system of a scene is the one that works; a second stays idle so no event arrives twice.
    private static readonly ConditionalWeakTable<Scene, List<EventSystem>> ByScene = new();

    private readonly List<RaycastResult> _hits = [];

    /// <summary>Where the pointer comes from; it may change from frame to frame (gaze or laser).</summary>
    public IPointerSource? PointerSource { get; set; }

    public PointerEventData Pointer { get; } = new();

    /// <summary>This frame's hits, topmost first.</summary>
    public IReadOnlyList<RaycastResult> Hits => _hits;

    /// <summary>Whether the pointer is over anything a ray caster reports (so a click is not a tap on empty space).</summary>
    public bool IsPointerOverUI => Pointer.PointerEnter is not null;

    public SceneObject? CurrentTarget => Pointer.PointerEnter;

    public SceneObject? PressedTarget => Pointer.PointerPress;

    /// <summary>The working event system of <paramref name="scene"/>, or null.</summary>
    public static EventSystem? Of(Scene scene) =>
        ByScene.TryGetValue(scene, out var systems) && systems.Count > 0 ? systems[0] : null;

    protected internal override void OnEnable()
    {
        var systems = ByScene.GetOrCreateValue(Scene);
        systems.Add(this);
        if (systems.Count > 1) Log.Warn($"Scene already has an event system; {SceneObject.Name}'s stays idle while that one is enabled.");
    }

    protected internal override void OnUpdate()
    {
        if (Of(Scene) == this) Process();
    }

    protected internal override void OnDisable()
    {
        ByScene.GetOrCreateValue(Scene).Remove(this);
        // Nothing stays hovered or pressed behind a switched-off event system.
        Pointer.IsPressed = false;
        Pointer.CurrentRaycast = default;
        _hits.Clear();
        Release(null);
        UpdateHover(null);
    }

    /// <summary>One frame's pointer processing; the update moment calls it.</summary>
    public void Process()
    {
        var wasPressed = Pointer.IsPressed;
        PointerSample sample = default;
        var present = PointerSource is not null && PointerSource.TryGetPointer(out sample);

        _hits.Clear();
        if (present)
        {
            var casters = BaseRaycaster.ActiveIn(Scene);
            for (var i = 0; i < casters.Count; i++)
                if (casters[i].IsActiveAndEnabled) casters[i].Raycast(sample, _hits);
            // Hits beyond the pointer's reach, or on objects that went inactive, do not count.
            _hits.RemoveAll(static h => h.Target is null || !h.Target.ActiveInHierarchy);
            if (sample.MaxDistance < float.PositiveInfinity)
                for (var i = _hits.Count - 1; i >= 0; i--)
                    if (_hits[i].Distance > sample.MaxDistance) _hits.RemoveAt(i);
            RaycastResultOrder.Sort(_hits);
        }

        Pointer.Ray = sample.Ray;
        Pointer.IsPressed = present && sample.IsPressed;
        Pointer.CurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        var target = Pointer.CurrentRaycast.Target;

        // A release goes before the move so that a press released off the object still gets up, and exit follows.
        if (wasPressed && !Pointer.IsPressed) Release(target);
        UpdateHover(target);
        if (!wasPressed && Pointer.IsPressed) Press(target);
        if (target is not null) EventDispatch.ExecuteHierarchy(target, Pointer, Hover);
    }

    private void Press(SceneObject? target)
    {
        Pointer.RawPointerPress = target;
        if (target is null) return;
        Pointer.PointerPress = EventDispatch.ExecuteHierarchy(target, Pointer, Down)
                               ?? EventDispatch.FindHandler<IPointerClickHandler>(target);
    }

    private void Release(SceneObject? target)
    {
        var pressed = Pointer.PointerPress;
        Pointer.PointerPress = null;
        Pointer.RawPointerPress = null;
        if (pressed is null || pressed.IsDestroyed) return;
        EventDispatch.Execute(pressed, Pointer, Up);
        if (target is not null && pressed.ActiveInHierarchy && EventDispatch.FindHandler<IPointerClickHandler>(target) == pressed)
            EventDispatch.Execute(pressed, Pointer, Click);
    }

    /// <summary>
    /// Exit for every hovered object that is not the new target or one of its ancestors (or that went inactive),
    /// then enter for the new target and its ancestors not yet hovered, the target first.
    /// </summary>
    private void UpdateHover(SceneObject? target)
    {
        var hovered = Pointer.HoveredList;
        for (var i = 0; i < hovered.Count; i++)
        {
            var obj = hovered[i];
            if (!obj.IsDestroyed && obj.ActiveInHierarchy && EventDispatch.IsSelfOrAncestor(obj, target)) continue;
            hovered.RemoveAt(i--);
            if (!obj.IsDestroyed) EventDispatch.Execute(obj, Pointer, Exit, includeInactive: true);
        }

        Pointer.PointerEnter = target;
        var insertAt = 0;
        for (var t = target?.Transform; t is not null; t = t.Parent)
        {
            var obj = t.SceneObject;
            var at = hovered.IndexOf(obj);
            if (at >= 0)
            {
                insertAt = at + 1;
                continue;
            }
            hovered.Insert(insertAt++, obj);
            EventDispatch.Execute(obj, Pointer, Enter);
        }
    }
}
