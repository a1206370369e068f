/*
 * Claims the main thread for the test's own thread, then checks that Ensure passes there and
 * throws on a second, named thread, with both the operation and the thread in the message.
 */
using Ravo360.Engine.Core;
using Xunit;

namespace Ravo360.Engine.Tests.Core;

public sealed class MainThreadTests
{
    [Fact]
    public void Once_claimed_a_call_from_another_thread_fails_and_the_claiming_thread_passes()
    {
        MainThread.Claim();
        try
        {
            MainThread.Ensure("here");
            Exception? fromWorker = null;
            // Record.Exception hands the failure back as a value; left unhandled on this thread,
            // it would end the process.
            var worker = new Thread(() => fromWorker = Record.Exception(() => MainThread.Ensure("LoadNextPano"))) { Name = "worker" };
            worker.Start();
            worker.Join();
            var error = Assert.IsType<InvalidOperationException>(fromWorker);
            Assert.Contains("LoadNextPano", error.Message);
            Assert.Contains("'worker'", error.Message);
        }
        finally
        {
            MainThread.Release();
        }
    }
}
