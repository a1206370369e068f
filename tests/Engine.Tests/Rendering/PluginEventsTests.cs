/*
 * Checks that PluginEvents runs queued callbacks in issue order, carries on after one throws, and
 * holds an event issued during a run until RunPending is called again.
 */
using Ravo360.Engine.Rendering;
using Xunit;

namespace Ravo360.Engine.Tests.Rendering;

public class PluginEventsTests
{
    [Fact]
    public void Events_run_in_order_and_one_issued_while_running_waits_for_the_next_frame()
    {
        var ran = new List<int>();
        void Callback(int id)
        {
            ran.Add(id);
            if (id == 2) PluginEvents.Issue(Callback, 3);
            // Thrown after the id is recorded, so 1 still appears in the list.
            if (id == 1) throw new InvalidOperationException("a failing event must not stop the others");
        }

        PluginEvents.Issue(Callback, 1);
        PluginEvents.Issue(Callback, 2);
        PluginEvents.RunPending();
        Assert.Equal([1, 2], ran);

        PluginEvents.RunPending();
        Assert.Equal([1, 2, 3], ran);
    }
}
