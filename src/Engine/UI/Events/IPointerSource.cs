namespace Ravo360.Engine.UI.Events;

/// <summary>
/// Whatever points at the UI this frame: the gaze, a controller's laser, the desktop mouse. Returning false
/// means there is no pointer now (a hidden laser): the event system treats it as pointing at nothing, released.
/// </summary>
public interface IPointerSource
{
    bool TryGetPointer(out PointerSample sample);
}
