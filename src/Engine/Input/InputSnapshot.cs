using System.Numerics;

namespace Ravo360.Engine.Input;

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What the keyboard and mouse hold at the start of one frame.</summary>
public sealed class InputSnapshot
{
    public HashSet<Key> KeysDown { get; } = [];
    public Vector2 MousePosition { get; set; }
    public bool[] MouseButtons { get; } = new bool[3];
    public float MouseWheel { get; set; }

    public InputSnapshot Clone()
    {
        var copy = new InputSnapshot { MousePosition = MousePosition, MouseWheel = MouseWheel };
        copy.KeysDown.UnionWith(KeysDown);
        MouseButtons.CopyTo(copy.MouseButtons, 0);
        return copy;
    }
}
