/*
 * Forwards input queries to the InputState held for the calling thread, so callers need no state
 * object. Button, axis and pointer answers stay the same until that state's BeginFrame receives
 * another snapshot or Current is replaced.
 */
using System.Numerics;

namespace Ravo360.Engine.Input;

/// <summary>The calling (main) thread's input state; the frame loop feeds it once per frame.</summary>
public static class Input
{
    /// <summary>
    /// Has no initializer, since one on a ThreadStatic field runs on a single thread and leaves
    /// null on the others.
    /// </summary>
    [ThreadStatic] private static InputState? _current;

    public static InputState Current
    {
        // A thread's first read creates an empty state, so queries before any frame give false or
        // zero.
        get => _current ??= new InputState();
        set => _current = value;
    }

    public static bool GetKey(Key key) => Current.GetKey(key);
    public static bool GetKeyDown(Key key) => Current.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => Current.GetKeyUp(key);
    public static bool GetMouseButton(MouseButton b) => Current.GetMouseButton(b);
    public static bool GetMouseButtonDown(MouseButton b) => Current.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(MouseButton b) => Current.GetMouseButtonUp(b);
    public static Vector2 MousePosition => Current.MousePosition;
    /// <summary>
    /// Zero on the first frame, which BeginFrame compares with itself.
    /// </summary>
    public static Vector2 MouseDelta => Current.MouseDelta;
    public static float MouseWheel => Current.MouseWheel;
    public static float MouseWheelHorizontal => Current.MouseWheelHorizontal;
    public static float GetGamepadAxis(GamepadAxis axis) => Current.GetGamepadAxis(axis);
    public static bool GetGamepadButton(GamepadButton b) => Current.GetGamepadButton(b);
    public static bool GetGamepadButtonDown(GamepadButton b) => Current.GetGamepadButtonDown(b);
    public static bool GetGamepadButtonUp(GamepadButton b) => Current.GetGamepadButtonUp(b);

    public static bool CursorLocked
    {
        get => Current.CursorLocked;
        set => Current.CursorLocked = value;
    }
}
