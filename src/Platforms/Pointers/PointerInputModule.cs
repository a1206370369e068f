using Ravo360.Engine.Core;
using Ravo360.Engine.UI.Events;

namespace Ravo360.Platforms.Pointers;

/// <summary>
/// Feeds the scene's event system from the pointer manager's current pointer and tells that pointer
/// what its ray met: enter, hover and exit of UI elements, and its clicks. It runs right after the
/// event system, so the pointer hears of this frame's hits in the same frame.
/// </summary>
[ExecutionOrder(-899)]
public sealed class PointerInputModule : Component, IPointerSource
{
    private EventSystem? _eventSystem;
    private BasePointer? _enabledPointer;
    private SceneObject? _target;
    private bool _wasPressed;

    public EventSystem EventSystem => _eventSystem ??= GetComponent<EventSystem>() ?? AddComponent<EventSystem>();

    protected override void OnCreate() => EventSystem.PointerSource = this;

    public bool TryGetPointer(out PointerSample sample)
    {
        var pointer = PointerManager.Pointer;
        if (pointer is null || !pointer.TryGetRay(out var ray))
        {
            sample = default;
            return false;
        }
        // Graphics are hit at any distance, as the pointer's own casters decide; its reach sizes its visuals.
        sample = new PointerSample(ray, pointer.Triggering || pointer.TriggerDown, WindowPixel: pointer.WindowPixel);
        return true;
    }

    protected override void OnUpdate()
    {
        var pointer = PointerManager.Pointer;
        if (!ReferenceEquals(pointer, _enabledPointer)) SwitchTo(pointer);
        if (pointer is null) return;

        var data = EventSystem.Pointer;
        var target = data.PointerEnter;
        var hit = data.CurrentRaycast;
        var interactive = target is not null && EventDispatch.FindHandler<IPointerClickHandler>(target) is not null;
        if (!ReferenceEquals(target, _target))
        {
            if (_target is not null) pointer.OnPointerExit(_target);
            _target = target;
            if (target is not null) pointer.OnPointerEnter(hit, data.Ray, interactive);
        }
        else if (target is not null) pointer.OnPointerHover(hit, data.Ray, interactive);

        var pressed = data.IsPressed;
        if (pressed && !_wasPressed) pointer.OnPointerClickDown();
        else if (!pressed && _wasPressed) pointer.OnPointerClickUp();
        _wasPressed = pressed;
    }

    protected override void OnDisable() => SwitchTo(null);

    private void SwitchTo(BasePointer? pointer)
    {
        if (_enabledPointer is not null)
        {
            if (_target is not null) _enabledPointer.OnPointerExit(_target);
            if (_wasPressed) _enabledPointer.OnPointerClickUp();
            _enabledPointer.OnInputModuleDisabled();
        }
        _target = null;
        _wasPressed = false;
        _enabledPointer = pointer;
        pointer?.OnInputModuleEnabled();
    }
}
