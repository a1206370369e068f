using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.UI.Events;

namespace Ravo360.Engine.Tests.UI.Events;

/// <summary>A pointer whose every frame the test sets: a ray straight ahead at a sideways slope x, held or not, or absent.</summary>
internal sealed class ScriptedPointer : IPointerSource
{
    public PointerSample? Sample;

    public void Aim(float x, bool pressed = false) =>
        Sample = new PointerSample(new PointerRay(Vector3.Zero, new Vector3(x, 0, 1)), pressed);

    public bool TryGetPointer(out PointerSample sample)
    {
        sample = Sample.GetValueOrDefault();
        return Sample.HasValue;
    }
}

/// <summary>
/// A ray caster over "panels" that each cover a range of the ray's sideways slope, with a fixed distance,
/// sorting order and depth; it reports inactive objects too, as a stale caster might.
/// </summary>
internal sealed class SlopeRaycaster : BaseRaycaster
{
    public readonly List<(SceneObject Target, float MinX, float MaxX, float Distance, int Order, int Depth)> Panels = [];

    public override void Raycast(PointerRay ray, List<RaycastResult> results)
    {
        var x = ray.Direction.X / ray.Direction.Z;
        foreach (var p in Panels)
            if (x >= p.MinX && x < p.MaxX)
                results.Add(new RaycastResult(p.Target, p.Distance, p.Order, p.Depth, ray.GetPoint(p.Distance), this));
    }
}

/// <summary>Writes "object.event" for every pointer event it gets; hover only when asked.</summary>
internal sealed class EventRecorder : Component,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerHoverHandler
{
    public List<string> Journal = null!;
    public bool RecordHover;

    private void Note(string e) => Journal.Add($"{SceneObject.Name}.{e}");
    public void OnPointerEnter(PointerEventData e) => Note("enter");
    public void OnPointerExit(PointerEventData e) => Note("exit");
    public void OnPointerDown(PointerEventData e) => Note("down");
    public void OnPointerUp(PointerEventData e) => Note("up");
    public void OnPointerClick(PointerEventData e) => Note("click");
    public void OnPointerHover(PointerEventData e) { if (RecordHover) Note("hover"); }
}

/// <summary>A scene with an event system fed by a scripted pointer and one slope ray caster.</summary>
internal sealed class PointerScene
{
    public readonly Scene Scene = new();
    public readonly ScriptedPointer Pointer = new();
    public readonly EventSystem Events;
    public readonly SlopeRaycaster Caster;
    public readonly List<string> Journal = [];

    public PointerScene()
    {
        Scene.Clock.FixedStep = 1f / 60f;
        Events = Scene.CreateObject("events").AddComponent<EventSystem>();
        Events.PointerSource = Pointer;
        Caster = Scene.CreateObject("caster").AddComponent<SlopeRaycaster>();
    }

    /// <summary>An object (under <paramref name="parent"/> if given) that records its events.</summary>
    public SceneObject Recorded(string name, SceneObject? parent = null)
    {
        var obj = parent is null ? Scene.CreateObject(name) : parent.CreateChild(name);
        var r = obj.AddComponent<EventRecorder>();
        r.Journal = Journal;
        return obj;
    }

    public void Panel(SceneObject target, float minX, float maxX, float distance = 1f, int order = 0, int depth = 0) =>
        Caster.Panels.Add((target, minX, maxX, distance, order, depth));

    public void Frame(float? x, bool pressed = false)
    {
        if (x is { } v) Pointer.Aim(v, pressed);
        else Pointer.Sample = null;
        Scene.Step();
    }
}
