/*
 * Checks how callbacks reach the main thread and how worker threads report their outcome. The base
 * class makes the test's own thread the main one and dispatches once before each test, so a
 * callback given on that thread runs immediately, while one given on another thread waits until
 * the test calls InvokeAwaitingCallbacks. Tests join their workers before asserting, which makes
 * the workers' writes and log lines complete and visible. Log expectations read the lines that the
 * base class collects from the engine log.
 */
using Crumbleworks.Framework.Tests.Support;
using Selvane.Threading;

namespace Crumbleworks.Framework.Tests.Threading;

public class ThreadUtilityTests : FrameworkTest
{
    [Fact]
    public void A_callback_from_a_worker_waits_for_the_next_dispatch_and_runs_on_the_main_thread()
    {
        // No managed thread has the id -1, so this value means "has not run yet".
        int ranOn = -1;
        var worker = new Thread(() => ThreadUtility.ExecuteOnMainThread(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        // After the join the callback is certainly queued, so a value still at -1 proves it was
        // held back and not merely slow.
        worker.Join();

        Assert.Equal(-1, ranOn);
        Assert.Equal(1, ThreadUtility.InvokeAwaitingCallbacks());
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        // The return value is the number of callbacks run; zero here shows that the first dispatch
        // emptied the queue.
        Assert.Equal(0, ThreadUtility.InvokeAwaitingCallbacks());
    }

    [Fact]
    public void On_the_main_thread_a_callback_runs_at_once()
    {
        bool ran = false;
        ThreadUtility.ExecuteOnMainThread(() => ran = true);
        Assert.True(ran);
        Assert.True(ThreadUtility.IsMainThread);
        // A null callback is accepted without an exception.
        ThreadUtility.ExecuteOnMainThread(null);
    }

    [Fact]
    public void Running_at_once_before_the_dispatcher_ever_ran_warns_that_the_host_must_drive_it()
    {
        // Undoes the dispatch made by the base constructor, which would otherwise keep the warning
        // from appearing. The main thread id has to be set again after the reset.
        ThreadUtility.Reset();
        ThreadUtility.SetMainThreadId();
        bool ran = false;

        ThreadUtility.ExecuteOnMainThread(() => ran = true);

        Assert.True(ran);
        Assert.Contains(Warnings, w => w.Contains("never called"));
        // Without clearing, the first warning would still be in the list and the final check would
        // fail even if no new one was logged.
        ClearLog();
        ThreadUtility.InvokeAwaitingCallbacks();
        ThreadUtility.ExecuteOnMainThread(() => { });
        Assert.Empty(Warnings);
    }

    [Fact]
    public void Callbacks_queued_from_two_threads_all_run_once_each_in_their_order_of_addition()
    {
        const int perThread = 5000;
        // Needs no lock: the producers only queue the additions, and the test thread performs them
        // during dispatch.
        var seen = new List<(int Thread, int Index)>();
        // Releases both producers together, so that their additions really compete.
        using var start = new Barrier(2);
        Thread Producer(int id) => new(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < perThread; i++)
            {
                // The loop variable is shared by all lambdas of the loop, so each callback needs
                // its own copy; otherwise it would record whatever value i had reached by dispatch
                // time.
                int index = i;
                ThreadUtility.ExecuteOnMainThread(() => seen.Add((id, index)));
            }
        });
        var a = Producer(1);
        var b = Producer(2);
        a.Start();
        b.Start();
        // Dispatch while they are still adding: nothing added during an exchange may be lost.
        while (a.IsAlive || b.IsAlive) ThreadUtility.InvokeAwaitingCallbacks();
        // Picks up callbacks added after the last dispatch in the loop but before the producers
        // ended.
        ThreadUtility.InvokeAwaitingCallbacks();

        Assert.Equal(2 * perThread, seen.Count);
        // Order is checked per producer only, as the interleaving of the two threads is not
        // determined.
        foreach (int id in new[] { 1, 2 })
            Assert.Equal(Enumerable.Range(0, perThread), seen.Where(s => s.Thread == id).Select(s => s.Index));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_rest_still_run()
    {
        var order = new List<int>();
        var worker = new Thread(() =>
        {
            ThreadUtility.ExecuteOnMainThread(() => order.Add(1));
            ThreadUtility.ExecuteOnMainThread(() => throw new InvalidOperationException("boom"));
            ThreadUtility.ExecuteOnMainThread(() => order.Add(3));
        });
        worker.Start();
        worker.Join();

        // The throwing callback counts as run, hence 3, although only 1 and 3 reach the list.
        Assert.Equal(3, ThreadUtility.InvokeAwaitingCallbacks());
        Assert.Equal([1, 3], order);
        Assert.Contains(Errors, e => e.Contains("boom"));
    }

    [Fact]
    public void The_worker_logs_its_start_and_result_and_then_calls_back_on_its_own_thread()
    {
        int callbackThread = -1;
        // The name of this local function is expected as the thread's name and inside the log
        // prefix.
        void Work() { }
        bool? background = null;
        var thread = ThreadUtility.RunMethodInThread(Work, () =>
        {
            callbackThread = Environment.CurrentManagedThreadId;
            background = Thread.CurrentThread.IsBackground;
        });
        thread.Join();

        Assert.Equal("Work", thread.Name);
        // Unlike ExecuteOnMainThread, the completion callback is not sent to the main thread, so
        // it needs no dispatch to run.
        Assert.Equal(thread.ManagedThreadId, callbackThread);
        Assert.True(background);
        Assert.Contains("[Thread / Work] Started", Infos);
        Assert.Contains("[Thread / Work] Result: Success", Infos);
    }

    [Fact]
    public void A_worker_whose_target_throws_logs_it_reports_unexpected_error_and_still_calls_back()
    {
        bool called = false;
        var thread = ThreadUtility.RunMethodInThread(() => throw new FormatException("bad input"), () => called = true);
        thread.Join();

        Assert.True(called);
        Assert.Contains(Errors, e => e.StartsWith("Exception while executing thread:\n") && e.Contains("bad input"));
        Assert.Contains(Infos, i => i.EndsWith("] Result: Unexpected error"));
    }

    [Fact]
    public void An_async_worker_waits_for_its_task_and_reports_cancellation()
    {
        bool finished = false;
        var done = ThreadUtility.RunMethodInThreadAsync(async () => { await Task.Delay(1); finished = true; });
        done.Join();
        // True only if the thread outlives the await; a thread that ended when the method returned
        // its task would leave this false.
        Assert.True(finished);
        Assert.Contains(Infos, i => i.EndsWith("] Result: Success"));

        // The token is already cancelled, so the task is in the cancelled state from the start and
        // no timing is involved.
        var cancelled = ThreadUtility.RunMethodInThreadAsync(() => Task.FromCanceled(new CancellationToken(true)));
        cancelled.Join();
        Assert.Contains(Infos, i => i.EndsWith("] Result: Async task cancelled."));
    }

    [Fact]
    public void A_null_target_is_an_error_and_runs_nothing()
    {
        bool called = false;
        // A thread is returned even for a null target, so callers can join it, but the completion
        // callback is skipped, unlike after a target that throws.
        ThreadUtility.RunMethodInThread(null, () => called = true).Join();
        Assert.False(called);
        Assert.Equal(["Target method passed to the thread is null"], Errors);
    }

    [Fact]
    public void IsMainThread_is_false_on_other_threads()
    {
        // Starts as null so that a lambda that never ran fails the check instead of passing as
        // false.
        bool? onWorker = null;
        var t = new Thread(() => onWorker = ThreadUtility.IsMainThread);
        t.Start();
        t.Join();
        Assert.False(onWorker);
    }
}
