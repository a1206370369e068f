using System.Numerics;

namespace Ravo360.Engine.Input;

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>What the keyboard, mouse and first gamepad hold at the start of one frame.</summary>
public sealed class InputSnapshot
{
    public const int GamepadAxisCount = 6;
    public const int GamepadButtonCount = 18;

    public HashSet<Key> KeysDown { get; } = [];
    public Vector2 MousePosition { get; set; }
    public bool[] MouseButtons { get; } = new bool[3];

    /// <summary>Vertical wheel steps this frame (positive: away from the user).</summary>
    public float MouseWheel { get; set; }

    /// <summary>Horizontal wheel steps this frame (positive: to the right).</summary>
    public float MouseWheelHorizontal { get; set; }

    public bool GamepadConnected { get; set; }

    /// <summary>Stick axes from -1 to 1 (y positive down), triggers from -1 (released) to 1, by <see cref="GamepadAxis"/>.</summary>
    public float[] GamepadAxes { get; } = new float[GamepadAxisCount];

    /// <summary>Held gamepad buttons, by <see cref="GamepadButton"/>.</summary>
    public bool[] GamepadButtons { get; } = new bool[GamepadButtonCount];

    public InputSnapshot Clone()
    {
        var copy = new InputSnapshot
        {
            MousePosition = MousePosition, MouseWheel = MouseWheel, MouseWheelHorizontal = MouseWheelHorizontal,
            GamepadConnected = GamepadConnected,
        };
        copy.KeysDown.UnionWith(KeysDown);
        MouseButtons.CopyTo(copy.MouseButtons, 0);
        GamepadAxes.CopyTo(copy.GamepadAxes, 0);
        GamepadButtons.CopyTo(copy.GamepadButtons, 0);
        return copy;
    }
}
