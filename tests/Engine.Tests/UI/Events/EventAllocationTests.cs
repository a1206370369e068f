/*
 * Runs a scripted pointer over a button and a toggle side by side and checks that event processing
 * allocates nothing once warmed up, while clicks still arrive.
 */
using Ravo360.Engine.UI.Events;
using Xunit;

namespace Ravo360.Engine.Tests.UI.Events;

public class EventAllocationTests
{
    [Fact]
    public void Pointer_processing_allocates_nothing_once_running()
    {
        var s = new PointerScene();
        var panel = s.Scene.CreateObject("panel");
        var a = panel.CreateChild("a").AddComponent<Button>();
        var b = panel.CreateChild("b").AddComponent<Toggle>();
        var clicks = 0;
        a.OnClick += () => clicks++;
        s.Panel(panel, -1, 1);
        s.Panel(a.SceneObject, -1, 0, depth: 1);
        s.Panel(b.SceneObject, 0, 1, depth: 1);
        s.Scene.Step();

        // Hover, press, click, slide across, miss: every path of the processing.
        var script = new (float X, bool Pressed)[] { (-0.5f, false), (-0.5f, true), (-0.5f, false), (0.5f, true), (0.5f, false), (5f, false), (-0.5f, true), (0.5f, false) };
        void Run(int rounds)
        {
            for (var r = 0; r < rounds; r++)
                foreach (var (x, pressed) in script)
                {
                    // The pointer is aimed first, because Process acts on the position and press
                    // state it finds.
                    s.Pointer.Aim(x, pressed);
                    s.Events.Process();
                }
        }

        // Two warm-up rounds keep first-use allocations out of the measurement.
        Run(2);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(50);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Each of the 2 + 50 rounds clicks the button once; the final press on it is released over
        // the toggle and must not count.
        Assert.Equal(52 * 1, clicks);
    }
}
