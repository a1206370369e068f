/*
 * Pins down the life of a task in a pool. A worker takes it from the queue and asks for its pre
 * step on the pumping thread, then does the work and hands the post step back to the pumping
 * thread. In render mode the work goes to Render_ProcessEvent instead. Cancelling or throwing has
 * a different result at each stage, and most such tests queue a second task on the single worker,
 * which can finish only if the worker was released. The test thread does the pumping, so it counts
 * as the main thread.
 */
using Ravo360.Tasks;
using Xunit;
using TaskStatus = Ravo360.Tasks.AsyncTask.TaskStatus;

namespace Ravo360.App.Tests.Tasks;

public class AysncTaskExecutorBackerTests : PoolTestBase
{

    [Fact]
    public void A_task_runs_pre_on_the_pumping_thread_work_on_a_worker_and_post_on_the_pumping_thread()
    {
        var pool = NewPool("T");
        var task = new ProbeTask();

        // Enqueuing returns the pool itself, which is what lets other tests chain the calls.
        Assert.Same(pool, pool.EnqueueTask(task));
        RunToEnd(task, pool);

        var main = Environment.CurrentManagedThreadId;
        Assert.Equal((1, 1, 1), (task.PreCount, task.WorkCount, task.PostCount));
        Assert.Equal(main, task.PreThread);
        Assert.Equal(main, task.PostThread);
        Assert.NotEqual(main, task.WorkThread);
        // StatusInPost is what the task saw during its post step. Afterwards the status moves on
        // to PostExecution, so the outcome has to be read from here.
        Assert.Equal(TaskStatus.Succeeded, task.StatusInPost);
    }

    [Fact]
    public void Pool_text_form_thread_names_and_background_threads()
    {
        var pool = NewPool("CONC:2", concurrency: 2);

        Assert.Equal("runner[CONC:2]", pool.ToString());
        Assert.Equal(["runner[CONC:2] Thread 0", "runner[CONC:2] Thread 1"], pool.Threads.Select(t => t.Name));
        Assert.All(pool.Threads, t => Assert.True(t.IsBackground));
        Assert.Equal(TaskStatus.Created, new ProbeTask().Status);
        Assert.Equal("ProbeTask", new ProbeTask().ToString());
    }

    /// <summary>
    /// Linux keeps a nice value per thread, so the task reads it from inside the worker. Reading it
    /// on the test thread would give that thread's own value.
    /// </summary>
    [Fact]
    public void Workers_run_at_a_lower_scheduling_priority_so_the_frame_keeps_the_cores()
    {
        var pool = NewPool("T");
        var nice = -1;
        var task = new BackgroundTask(_ =>
        {
            // Field 19 of the thread's stat line, counted after the parenthesised name.
            var stat = File.ReadAllText("/proc/thread-self/stat");
            // The thread name may itself contain a parenthesis, so the last one is searched for.
            // The text after it starts at field 3, which makes index 16 field 19.
            nice = int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[16]);
        }, null);
        pool.EnqueueTask(task);
        RunToEnd(task, pool);
        Assert.Equal(Engine.Core.WorkerPriority.BackgroundNice, nice);
    }

    [Fact]
    public void Enqueue_sets_waiting()
    {
        // With no worker to take the task, its status cannot move past Waiting before it is
        // checked.
        var pool = new AysncTaskExecutorBacker { Name = "idle" }; // no workers, not alive
        var task = new ProbeTask();
        pool.EnqueueTask(task);
        Assert.Equal(TaskStatus.Waiting, task.Status);
        Assert.Single(pool.TaskQueue);
    }

    [Fact]
    public void Enqueue_onto_an_empty_pool_wakes_its_idle_worker()
    {
        var pool = NewPool("T");
        var first = new ProbeTask();
        pool.EnqueueTask(first);
        RunToEnd(first, pool);
        // Without this wait the worker might still be awake and find the second task by itself,
        // and the wake-up would not be tested.
        WaitUntil(() => pool.IdleWorkers == 1); // the worker sleeps on the empty queue

        var second = new ProbeTask();
        pool.EnqueueTask(second);

        // Without pumping: the woken worker takes the task and queues its pre step.
        WaitUntil(() => pool.MainEventCount == 1);
        RunToEnd(second, pool);
        Assert.Equal(1, second.WorkCount);
    }

    /// <summary>
    /// Runs under both single-worker pool names, since the order must come from the concurrency and
    /// not from the name.
    /// </summary>
    [Theory]
    [InlineData("SEQ")]
    [InlineData("UPLOADER")]
    public void With_concurrency_1_each_task_completes_before_the_next_ones_pre_step(string name)
    {
        var pool = NewPool(name);
        var journal = new List<string>();
        var tasks = Enumerable.Range(0, 5).Select(i => new ProbeTask(i.ToString(), journal)).ToArray();

        foreach (var t in tasks) pool.EnqueueTask(t);
        PumpUntil(() => tasks.All(t => t.Status == TaskStatus.PostExecution), pool);

        // The whole journal is compared, so "post 0" must come before "pre 1". Only the work may
        // not start early is too weak here: the next pre step has to wait as well.
        Assert.Equal(Enumerable.Range(0, 5).SelectMany(i => new[] { $"pre {i}", $"work {i}", $"post {i}" }), journal);
    }

    [Fact]
    public void With_concurrency_2_two_tasks_work_at_the_same_time()
    {
        var pool = NewPool("C", concurrency: 2);
        // Each work waits inside for the other. With a single worker the first would time out
        // uncounted, and the second would bring the count to zero and pass alone, giving 1 instead
        // of 2.
        using var both = new CountdownEvent(2);
        var met = 0;
        void Work(ProbeTask _)
        {
            both.Signal();
            if (both.Wait(Timeout)) Interlocked.Increment(ref met);
        }
        var a = new ProbeTask { Work = Work };
        var b = new ProbeTask { Work = Work };

        pool.EnqueueTask(a).EnqueueTask(b);
        PumpUntil(() => a.Status == TaskStatus.PostExecution && b.Status == TaskStatus.PostExecution, pool);

        Assert.Equal(2, met);
    }

    [Fact]
    public void A_background_task_cancelled_before_it_runs_skips_its_work_but_runs_its_post_action()
    {
        var pool = NewPool("T");
        using var release = new ManualResetEventSlim();
        // The blocker holds the only worker, so the second task is certain to be still in the
        // queue when it is cancelled.
        var blocker = new ProbeTask { Work = _ => release.Wait(Timeout) };
        var backgroundRan = false;
        var postThread = 0;
        var task = new BackgroundTask(_ => backgroundRan = true, _ => postThread = Environment.CurrentManagedThreadId);

        pool.EnqueueTask(blocker);
        pool.EnqueueTask(task);
        PumpUntil(() => blocker.WorkCount == 1, pool); // the worker is busy; the task waits in the queue
        // The order matters: releasing the blocker first would let the worker start the task
        // before the cancel.
        task.Cancel();
        release.Set();
        RunToEnd(task, pool);

        Assert.False(backgroundRan);
        Assert.Equal(Environment.CurrentManagedThreadId, postThread);
        // The cancel is still reported after the post step, so a post action can tell that the
        // work was skipped.
        Assert.True(task.IsCancelled());
    }

    [Fact]
    public void A_background_task_runs_its_action_on_a_worker_and_its_post_action_on_the_main_thread()
    {
        var pool = NewPool("T");
        int workThread = 0, postThread = 0;
        var task = new BackgroundTask(_ => workThread = Environment.CurrentManagedThreadId,
            _ => postThread = Environment.CurrentManagedThreadId);
        pool.EnqueueTask(task);
        RunToEnd(task, pool);
        Assert.NotEqual(0, workThread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, workThread);
        Assert.Equal(Environment.CurrentManagedThreadId, postThread);

        // Both actions may be null, and the task still passes through its steps to the end.
        var empty = new BackgroundTask(null, null);
        pool.EnqueueTask(empty);
        RunToEnd(empty, pool);
    }

    [Fact]
    public void An_exception_in_the_work_ends_failed_and_still_runs_the_post_step_on_the_main_thread()
    {
        var pool = NewPool("T");
        var task = new ProbeTask { Work = _ => throw new InvalidOperationException("boom") };
        // There is one worker, so this task completes only if the exception did not end or block
        // it.
        var next = new ProbeTask();

        pool.EnqueueTask(task).EnqueueTask(next);
        RunToEnd(next, pool);

        Assert.Equal(1, task.PostCount);
        // The post step sees Failed, so a receiver can report the error, and only then does the
        // status become PostExecution.
        Assert.Equal(TaskStatus.Failed, task.StatusInPost);
        Assert.Equal(Environment.CurrentManagedThreadId, task.PostThread);
        Assert.Equal(TaskStatus.PostExecution, task.Status);
    }

    [Fact]
    public void Cancelled_while_waiting_for_its_pre_step_gets_the_post_step_alone_and_the_worker_goes_on()
    {
        var pool = NewPool("T");
        var task = new ProbeTask();
        pool.EnqueueTask(task);
        // The worker has taken the task and is waiting for the pump, which places the cancel
        // between the queue and the pre step.
        WaitUntil(() => pool.MainEventCount == 1); // its pre step is queued, not yet run

        task.Cancel();
        PumpUntil(() => task.PostCount == 1, pool);
        var next = new ProbeTask();
        pool.EnqueueTask(next);
        RunToEnd(next, pool);

        // The counts are pre, work and post. The post step runs without the other two, so a
        // receiver still gets its answer.
        Assert.Equal((0, 0, 1), (task.PreCount, task.WorkCount, task.PostCount));
        Assert.Equal(TaskStatus.Cancelled, task.StatusInPost);
        Assert.Equal(TaskStatus.PostExecution, task.Status);
        Assert.Equal(1, next.WorkCount);
    }

    [Fact]
    public void A_cancel_landing_during_the_pre_step_is_kept_the_work_is_skipped_and_the_post_step_runs()
    {
        var pool = NewPool("T");
        // The cancel comes from inside the pre step, so the pool must not replace Cancelled with
        // its next status when that step returns. The worker reads it and leaves the work out.
        var task = new ProbeTask { Pre = t => t.Cancel() };
        var next = new ProbeTask();

        pool.EnqueueTask(task).EnqueueTask(next);
        RunToEnd(next, pool);

        Assert.Equal((1, 0, 1), (task.PreCount, task.WorkCount, task.PostCount));
        Assert.Equal(TaskStatus.Cancelled, task.StatusInPost);
    }

    [Fact]
    public void A_throwing_pre_step_fails_the_task_skips_the_work_runs_the_post_step_and_the_worker_goes_on()
    {
        var pool = NewPool("T");
        // The exception is raised on the pumping thread while the worker waits for the pre step.
        // The pool has to catch it and still release the worker, or the next task would never
        // start.
        var task = new ProbeTask { Pre = _ => throw new InvalidOperationException("pre") };
        var next = new ProbeTask();

        pool.EnqueueTask(task).EnqueueTask(next);
        RunToEnd(next, pool);

        Assert.Equal((1, 0, 1), (task.PreCount, task.WorkCount, task.PostCount));
        Assert.Equal(TaskStatus.Failed, task.StatusInPost);
        Assert.Equal(TaskStatus.PostExecution, task.Status);
        Assert.Equal(1, next.WorkCount);
    }

    [Fact]
    public void A_throwing_post_step_still_ends_in_post_execution_and_the_worker_goes_on()
    {
        var pool = NewPool("T");
        // The work has already succeeded here, so the exception must neither escape through the
        // pump nor keep the final status from being set.
        var task = new ProbeTask { Post = _ => throw new InvalidOperationException("post") };
        var next = new ProbeTask();

        pool.EnqueueTask(task).EnqueueTask(next);
        RunToEnd(next, pool);

        Assert.Equal(TaskStatus.PostExecution, task.Status);
        Assert.Equal(1, task.PostCount);
    }

    [Fact]
    public void Throwing_pre_and_post_steps_together_never_leave_the_worker_stuck()
    {
        var pool = NewPool("T");
        // After the failed pre step the post step is the last chance to release the worker, and it
        // throws too.
        var task = new ProbeTask
        {
            Pre = _ => throw new InvalidOperationException("pre"),
            Post = _ => throw new InvalidOperationException("post"),
        };
        var next = new ProbeTask();

        pool.EnqueueTask(task).EnqueueTask(next);
        RunToEnd(next, pool);

        Assert.Equal(TaskStatus.PostExecution, task.Status);
    }

    [Fact]
    public void A_cancel_landing_during_the_post_step_is_not_overwritten_and_the_worker_goes_on()
    {
        var pool = NewPool("T");
        // The final status stays Cancelled and never becomes PostExecution. Code that waits for
        // PostExecution alone would not see this task end, so the test waits for the next one.
        var task = new ProbeTask { Post = t => t.Cancel() };
        var next = new ProbeTask();

        pool.EnqueueTask(task).EnqueueTask(next);
        RunToEnd(next, pool);

        Assert.Equal(TaskStatus.Cancelled, task.Status);
        Assert.Equal(1, task.PostCount);
    }

    [Fact]
    public void A_task_cancelled_during_its_work_is_dropped_without_post_step_and_the_worker_goes_on()
    {
        var pool = NewPool("T");
        // The work runs to its end, but the task is then dropped. Unlike a cancel before the work,
        // this gives no post step, so a receiver that relies on one hears nothing.
        var task = new ProbeTask { Work = t => t.Cancel() };
        var next = new ProbeTask();

        pool.EnqueueTask(task).EnqueueTask(next);
        RunToEnd(next, pool);

        Assert.Equal((1, 1, 0), (task.PreCount, task.WorkCount, task.PostCount));
        Assert.Equal(TaskStatus.Cancelled, task.Status);
    }

    [Fact]
    public void A_task_cancelled_during_work_that_throws_is_dropped_too()
    {
        var pool = NewPool("T");
        var task = new ProbeTask
        {
            Work = t =>
            {
                // The cancel comes before the exception and wins: the status stays Cancelled, not
                // Failed, and a failed task's post step is left out.
                t.Cancel();
                throw new InvalidOperationException("after cancel");
            },
        };
        var next = new ProbeTask();

        pool.EnqueueTask(task).EnqueueTask(next);
        RunToEnd(next, pool);

        Assert.Equal(0, task.PostCount);
        Assert.Equal(TaskStatus.Cancelled, task.Status);
    }

    /// <summary>
    /// The pool itself does not skip the work of a task cancelled in the queue. It leaves out the
    /// pre step only, and the status ends as Succeeded. BackgroundTask avoids its action in the
    /// same situation, so a task type that must not run after a cancel has to check for it.
    /// </summary>
    [Fact]
    public void A_task_with_status_cancelled_when_taken_skips_the_pre_step_but_runs_its_work()
    {
        var pool = NewPool("T");
        using var release = new ManualResetEventSlim();
        var blocker = new ProbeTask { Work = _ => release.Wait(Timeout) };
        var task = new ProbeTask();

        pool.EnqueueTask(blocker).EnqueueTask(task);
        PumpUntil(() => blocker.WorkCount == 1, pool);
        task.Cancel(); // Cancelled while still in the task queue
        release.Set();
        RunToEnd(task, pool);

        Assert.Equal((0, 1, 1), (task.PreCount, task.WorkCount, task.PostCount));
        Assert.Equal(TaskStatus.Succeeded, task.StatusInPost);
    }

    [Fact]
    public void A_main_thread_task_enqueued_from_another_thread_runs_on_the_pumping_thread()
    {
        var pool = NewPool("CONC:1");
        var ranOn = 0;
        MainThreadTask? task = null;
        // The task is both created and queued on this thread, as a network callback might do.
        // Joining the thread before the pump ensures that the task variable is set.
        var network = new Thread(() =>
        {
            task = new MainThreadTask(_ => ranOn = Environment.CurrentManagedThreadId);
            pool.EnqueueTask(task);
        });
        network.Start();
        Assert.True(network.Join(Timeout));

        RunToEnd(task!, pool);

        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        Assert.NotEqual(network.ManagedThreadId, ranOn);
    }

    [Fact]
    public void Nothing_is_pumped_while_the_pool_is_not_alive()
    {
        var pool = NewPool("T");
        var task = new ProbeTask();
        pool.EnqueueTask(task);
        // A pre step must be pending first, or the zero count below would prove nothing.
        WaitUntil(() => pool.MainEventCount == 1);

        pool.Alive = false;
        pool.ProcessEventQueue();
        Assert.Equal(0, task.PreCount);
        // The event is left in the queue, not thrown away, when the pool is not alive.
        Assert.Equal(1, pool.MainEventCount);
    }

    [Fact]
    public void An_entry_in_an_invalid_state_is_dropped_with_a_warning_and_its_worker_goes_on()
    {
        var pool = NewPool("T");
        var task = new ProbeTask();
        pool.EnqueueTask(task);
        WaitUntil(() => pool.MainEventCount == 1);
        // A queued entry is expected to be waiting for its pre step or finished with its work.
        // Created is neither, which forces the branch for invalid states.
        task.Status = TaskStatus.Created; // nobody should do this

        // One pump is enough to drop the entry. The next task then shows that the worker waiting
        // on it was let go.
        pool.ProcessEventQueue();
        var next = new ProbeTask();
        pool.EnqueueTask(next);
        RunToEnd(next, pool);

        Assert.Equal((0, 0, 0), (task.PreCount, task.WorkCount, task.PostCount));
    }

    [Fact]
    public void On_the_render_thread_the_work_runs_in_render_process_event_and_the_post_step_follows()
    {
        var pool = NewPool("UPLOADER", onRenderThread: true);
        var task = new ProbeTask();
        pool.EnqueueTask(task);

        PumpUntil(() => pool.HasRenderEvent, pool); // pre step done, the work waits for the render thread
        Assert.Equal((1, 0), (task.PreCount, task.WorkCount));
        // The status is already Running although no work has been done, so Running means only that
        // the pre step is over.
        Assert.Equal(TaskStatus.Running, task.Status);

        pool.Render_ProcessEvent(); // this thread plays the render thread
        Assert.Equal(Environment.CurrentManagedThreadId, task.WorkThread);
        Assert.False(pool.HasRenderEvent);
        // The post step still belongs to the pumping thread, so the pool has to be pumped once
        // more after the render event.
        RunToEnd(task, pool);
        Assert.Equal(TaskStatus.Succeeded, task.StatusInPost);

        pool.Render_ProcessEvent(); // empty queue: nothing
    }

    /// <summary>
    /// Both halves share one pool, so the second also shows that it goes on after a failure in a
    /// render event.
    /// </summary>
    [Fact]
    public void On_the_render_thread_a_throwing_work_fails_and_a_cancelled_one_is_dropped()
    {
        var pool = NewPool("UPLOADER", onRenderThread: true);
        var failing = new ProbeTask { Work = _ => throw new InvalidOperationException("gl") };
        pool.EnqueueTask(failing);
        PumpUntil(() => pool.HasRenderEvent, pool);
        pool.Render_ProcessEvent();
        RunToEnd(failing, pool);
        Assert.Equal(TaskStatus.Failed, failing.StatusInPost);

        var cancelled = new ProbeTask();
        pool.EnqueueTask(cancelled);
        PumpUntil(() => pool.HasRenderEvent, pool);
        // The pre step is done and the work is queued for rendering, so this counts as a cancel
        // during the work: neither the work nor the post step follows.
        cancelled.Cancel();
        pool.Render_ProcessEvent();
        // The next task needs its own render event, because one call handles one queued work.
        var next = new ProbeTask();
        pool.EnqueueTask(next);
        PumpUntil(() => pool.HasRenderEvent, pool);
        pool.Render_ProcessEvent();
        RunToEnd(next, pool);

        Assert.Equal((0, 0), (cancelled.WorkCount, cancelled.PostCount));
        Assert.Equal(TaskStatus.Cancelled, cancelled.Status);
    }

    /// <summary>
    /// The task sleeps for 400 ms. A limit of 5000 ms covers that and the call returns true, while
    /// 50 ms runs out with the task still asleep and gives false.
    /// </summary>
    [Theory]
    [InlineData(5000, true)]
    [InlineData(50, false)]
    public void Shutting_down_waits_for_the_running_task_then_the_workers_end(int waitMs, bool ended)
    {
        // The app quits this way: no worker may still be inside a task (in GL) once it returns true.
        var pool = NewPool("quit", concurrency: 2);
        var started = new ManualResetEventSlim();
        var finished = false;
        // This task starts its work without any pumping, so the test can wait for it directly.
        pool.EnqueueTask(new WorkerTask(() =>
        {
            started.Set();
            Thread.Sleep(400);
            finished = true;
        }));
        // Shutdown is requested only once the task is inside its work, so the result depends on
        // the waiting time and not on whether the task was taken.
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));

        Assert.Equal(ended, pool.ShutdownAndWait(DateTime.UtcNow + TimeSpan.FromMilliseconds(waitMs)));
        // True must mean the running task was finished, and false that it was still going when the
        // call gave up.
        Assert.Equal(ended, finished);
        // The second worker never had a task, and it must have ended as well. After a timeout
        // nothing is claimed about the threads.
        if (ended) Assert.All(pool.Threads, t => Assert.False(t.IsAlive));
    }
}
