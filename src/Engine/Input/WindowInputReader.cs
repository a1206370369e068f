/*
 * Polls Raylib and packs the result into an InputSnapshot for InputState.BeginFrame. Read applies
 * the pointer capture first, then samples mouse, keys and gamepad 0.
 */
using Raylib_cs;

namespace Ravo360.Engine.Input;

/// <summary>Reads the real keyboard, mouse and first gamepad from the window.</summary>
public sealed class WindowInputReader
{
    /// <summary>
    /// Cached because Enum.GetValues allocates an array on each call.
    /// </summary>
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private bool _cursorLocked;

    /// <param name="cursorLocked">Whether the pointer should be captured from now on.</param>
    public InputSnapshot Read(bool cursorLocked)
    {
        ApplyCursorLock(cursorLocked);
        var wheel = Raylib.GetMouseWheelMoveV();
        // A new object per call: InputState keeps the last one as the previous frame, and reusing
        // it would hide changes.
        var s = new InputSnapshot { MousePosition = Raylib.GetMousePosition(), MouseWheel = wheel.Y, MouseWheelHorizontal = wheel.X };
        // The cast needs Key values equal to Raylib's key codes.
        foreach (var key in AllKeys)
            if (Raylib.IsKeyDown((KeyboardKey)key)) s.KeysDown.Add(key);
        s.MouseButtons[0] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        s.MouseButtons[1] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        s.MouseButtons[2] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        ReadGamepad(s);
        return s;
    }

    private static void ReadGamepad(InputSnapshot s)
    {
        s.GamepadConnected = Raylib.IsGamepadAvailable(0);
        // Buttons stay false here, so unplugging while one is held reads as its release.
        if (!s.GamepadConnected) return;
        for (var a = 0; a < InputSnapshot.GamepadAxisCount; a++)
            s.GamepadAxes[a] = Raylib.GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)a);
        // Starts at 1 to skip Unknown.
        for (var b = 1; b < InputSnapshot.GamepadButtonCount; b++)
            s.GamepadButtons[b] = Raylib.IsGamepadButtonDown(0, (Raylib_cs.GamepadButton)b);
    }

    private void ApplyCursorLock(bool locked)
    {
        // Calls Raylib only on a change; the first Read(false) does nothing.
        if (locked == _cursorLocked) return;
        _cursorLocked = locked;
        if (locked) Raylib.DisableCursor();
        else Raylib.EnableCursor();
    }
}
