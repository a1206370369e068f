using System.Numerics;
using Ravo360.Engine.Core;
using Ravo360.Engine.Input;
using Ravo360.Engine.Window;

namespace Ravo360.Platforms.Tests.TestSupport;

/// <summary>A scene stepped at 0.1 s a frame with input given frame by frame, in a 1280x720 window.</summary>
internal sealed class InputScene
{
    public readonly Scene Scene = new();
    private readonly InputState input = new();

    public InputScene()
    {
        Scene.Active = Scene;
        Input.Current = input;
        Scene.Clock.FixedStep = 0.1f;
        Screen.SetSizeForTests(1280, 720);
        // The first frame has no previous one: nothing is pressed or released in it.
        input.BeginFrame(new InputSnapshot());
    }

    public void Frame(InputSnapshot snapshot)
    {
        input.BeginFrame(snapshot);
        Scene.Step();
    }

    public void Frame(params Key[] keys) => Frame(Keys(keys));

    public static InputSnapshot Keys(params Key[] keys)
    {
        var s = new InputSnapshot();
        s.KeysDown.UnionWith(keys);
        return s;
    }

    public static InputSnapshot Mouse(float x, float y, bool held, params Key[] keys)
    {
        var s = Keys(keys);
        s.MousePosition = new Vector2(x, y);
        s.MouseButtons[0] = held;
        return s;
    }
}
