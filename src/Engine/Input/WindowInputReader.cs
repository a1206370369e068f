using Raylib_cs;

namespace Ravo360.Engine.Input;

/// <summary>Reads the real keyboard and mouse from the window.</summary>
public sealed class WindowInputReader
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    public InputSnapshot Read()
    {
        var s = new InputSnapshot { MousePosition = Raylib.GetMousePosition(), MouseWheel = Raylib.GetMouseWheelMove() };
        foreach (var key in AllKeys)
            if (Raylib.IsKeyDown((KeyboardKey)key)) s.KeysDown.Add(key);
        s.MouseButtons[0] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        s.MouseButtons[1] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Right);
        s.MouseButtons[2] = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Middle);
        return s;
    }
}
