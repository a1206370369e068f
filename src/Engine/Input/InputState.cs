using System.Numerics;

namespace Ravo360.Engine.Input;

/// <summary>Keyboard, mouse and gamepad state of the current frame, with the changes since the previous one.</summary>
public sealed class InputState
{
    private InputSnapshot _previous = new();
    private InputSnapshot _current = new();
    private bool _hasFrame;

    public void BeginFrame(InputSnapshot snapshot)
    {
        _previous = _hasFrame ? _current : snapshot;
        _current = snapshot;
        _hasFrame = true;
    }

    public bool GetKey(Key key) => _current.KeysDown.Contains(key);
    public bool GetKeyDown(Key key) => _current.KeysDown.Contains(key) && !_previous.KeysDown.Contains(key);
    public bool GetKeyUp(Key key) => !_current.KeysDown.Contains(key) && _previous.KeysDown.Contains(key);

    public bool GetMouseButton(MouseButton b) => _current.MouseButtons[(int)b];
    public bool GetMouseButtonDown(MouseButton b) => _current.MouseButtons[(int)b] && !_previous.MouseButtons[(int)b];
    public bool GetMouseButtonUp(MouseButton b) => !_current.MouseButtons[(int)b] && _previous.MouseButtons[(int)b];

    /// <summary>Window pixels from the top left.</summary>
    public Vector2 MousePosition => _current.MousePosition;
    public Vector2 MouseDelta => _current.MousePosition - _previous.MousePosition;
    public float MouseWheel => _current.MouseWheel;
    public float MouseWheelHorizontal => _current.MouseWheelHorizontal;

    public bool GamepadConnected => _current.GamepadConnected;
    public float GetGamepadAxis(GamepadAxis axis) => _current.GamepadConnected ? _current.GamepadAxes[(int)axis] : 0f;
    public bool GetGamepadButton(GamepadButton b) => _current.GamepadButtons[(int)b];
    public bool GetGamepadButtonDown(GamepadButton b) => _current.GamepadButtons[(int)b] && !_previous.GamepadButtons[(int)b];
    public bool GetGamepadButtonUp(GamepadButton b) => !_current.GamepadButtons[(int)b] && _previous.GamepadButtons[(int)b];

    /// <summary>
    /// Whether the pointer is captured: hidden and held by the window, so that <see cref="MouseDelta"/>
    /// reports motion without limits. Takes effect when the next frame's input is read.
    /// </summary>
    public bool CursorLocked { get; set; }
}
