namespace Ravo360.Platforms.Controllers;

/// <summary>A button this frame: held, pressed this frame, released this frame.</summary>
public readonly record struct ButtonState(bool Held, bool Down, bool Up)
{
    /// <summary>Either button, as one: held while any is held, pressed or released when any was.</summary>
    public ButtonState Or(ButtonState other) => new(Held || other.Held, Down || other.Down, Up || other.Up);
}
