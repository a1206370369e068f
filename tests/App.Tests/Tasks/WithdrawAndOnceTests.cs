/*
 * Checks the pool's queue rules with probe tasks that count their steps. An unpumped blocker holds
 * the single worker at its pre step, which keeps later tasks in the queue while a test acts on
 * them; RunToEnd then pumps the work through.
 */
using Ravo360.App.Tests.TestSupport;
using Ravo360.Tasks;
using Xunit;
using TaskStatus = Ravo360.Tasks.AsyncTask.TaskStatus;

namespace Ravo360.App.Tests.Tasks;

/// <summary>A task runs once; a queued one can be withdrawn; worker-only work needs no main thread.</summary>
[Collection(TaskStaticsCollection.Name)]
public sealed class WithdrawAndOnceTests : PoolTestBase
{
    [Theory]
    [InlineData("while it still waits in the queue")]
    [InlineData("after it has finished")]
    public void A_task_enqueued_a_second_time_is_refused_and_runs_its_steps_once(string when)
    {
        using var log = new LogCapture();
        var pool = NewPool("T");
        var blocker = new ProbeTask();
        var task = new ProbeTask();
        pool.EnqueueTask(blocker).EnqueueTask(task);
        // In the other case nothing has been pumped, so the task is still behind the blocker when
        // enqueued again.
        if (when == "after it has finished") RunToEnd(task, pool);
        pool.EnqueueTask(task);
        RunToEnd(task, pool);

        // The worker is free again: a later task runs.
        var next = new ProbeTask();
        pool.EnqueueTask(next);
        RunToEnd(next, pool);
        Assert.Equal((1, 1, 1), (task.PreCount, task.WorkCount, task.PostCount));
        // Exactly one warning: the first enqueue must not log it.
        Assert.Single(log.Warnings, w => w.Contains("was enqueued before", StringComparison.Ordinal));
    }

    [Fact]
    public void A_task_withdrawn_from_the_queue_never_works_and_its_post_step_runs_at_once_cancelled()
    {
        var pool = NewPool("T");
        var blocker = new ProbeTask();
        var task = new ProbeTask();
        pool.EnqueueTask(blocker).EnqueueTask(task);
        WaitUntil(() => pool.MainEventCount == 1); // the blocker's pre step holds the worker

        Assert.True(pool.CancelQueued(task));
        Assert.Equal((0, 0, 1), (task.PreCount, task.WorkCount, task.PostCount));
        // The probe noted this status during its post step; afterwards the task's own status moves
        // on to PostExecution.
        Assert.Equal(TaskStatus.Cancelled, task.StatusInPost);
        Assert.Equal(TaskStatus.PostExecution, task.Status);
        Assert.Empty(pool.TaskQueue);

        RunToEnd(blocker, pool);
        Assert.Equal(0, task.WorkCount);
        // Taken by a worker already: only told to cancel.
        Assert.False(pool.CancelQueued(blocker));
    }

    [Fact]
    public void Worker_only_work_runs_in_order_without_the_main_thread()
    {
        var pool = NewPool("T");
        var order = new List<int>();
        var done = new ManualResetEventSlim();
        pool.EnqueueTask(new WorkerTask(() => order.Add(1)));
        pool.EnqueueTask(new WorkerTask(() => order.Add(2)));
        // Queued last, so once it signals, both numbers have been added and the list can be read.
        pool.EnqueueTask(new WorkerTask(done.Set));
        // Waits without pumping, so a task that needed the main thread would time out here.
        Assert.True(done.Wait(Timeout), "never pumped, yet done");
        Assert.Equal([1, 2], order);
        Assert.Equal(0, pool.MainEventCount);
    }
}
