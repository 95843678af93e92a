/*
 * Checks how callbacks handed to ThreadUtility reach the main thread, how a worker thread's
 * outcome is logged, and that starting the engine host records the main thread. ThreadUtility
 * keeps static state, so the constructor and Dispose both reset it around each test. Most of the
 * queue tests call SetMainThreadId to make the test's own thread the main one, queue work from
 * another thread and then drain it by hand with InvokeAwaitingCallbacks. LogCapture collects the
 * log lines that the assertions read.
 */
using Kestrane.Utility;
using Loom;

namespace Kestrane.Tests.Core;

public sealed class ThreadUtilityTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test, so the warning and error counts below start from
    /// an empty capture. The initializer runs before the constructor body, so the capture exists
    /// before the state is reset.
    /// </summary>
    private readonly LogCapture log = new();

    public ThreadUtilityTests() => ThreadUtility.ResetState();

    public void Dispose()
    {
        ThreadUtility.ResetState();
        log.Dispose();
    }

    /// <summary>
    /// Joins the thread before returning, so whatever the action queued is already in the queue
    /// when the caller asserts. An exception in the action would go unhandled on that thread and
    /// end the process, so assertions belong on the calling thread.
    /// </summary>
    private static void OnWorker(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        thread.Join();
    }

    [Fact]
    public void Until_the_main_thread_is_recorded_even_main_thread_calls_are_queued()
    {
        var ran = 0;
        // No id is recorded yet, so even the test's own thread does not count as the main one: the
        // callback is queued and ran stays 0.
        ThreadUtility.ExecuteOnMainThread(() => ran++);

        Assert.False(ThreadUtility.IsMainThread);
        Assert.Equal(0, ran);

        ThreadUtility.SetMainThreadId();
        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void The_start_hook_after_the_first_scene_records_the_main_thread()
    {
        // A fresh Guid folder keeps runs apart and lets the recursive delete at the end remove
        // only this test's data.
        var dataPath = Path.Combine(Path.GetTempPath(), "kestrane-thread", Guid.NewGuid().ToString("N"));
        var host = new Loom.HeadlessHost(new Loom.HostOptions
        {
            PersistentDataPath = dataPath,
            Clock = new Loom.ManualClock(),
            HookAssemblies = [typeof(ThreadUtility).Assembly],
        });
        try
        {
            // Building the host alone must not record the thread; only Start runs the hook found
            // through HookAssemblies.
            Assert.False(ThreadUtility.IsMainThread);
            host.Start();
            Assert.True(ThreadUtility.IsMainThread);
        }
        finally
        {
            host.Shutdown();
            // The test never creates this directory itself. Directory.Delete throws on a missing
            // path, so this line relies on the host having created it.
            Directory.Delete(dataPath, recursive: true);
        }
    }

    // Both hooks run after the first scene; the automatic framework start must already see the main thread.
    [Fact]
    public void The_automatic_framework_start_after_the_first_scene_already_knows_the_main_thread()
    {
        var root = Path.Combine(Path.GetTempPath(), "kestrane-thread", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "content", "Core"));
        Directory.CreateDirectory(Path.Combine(root, "content", Loom.SceneManager.SceneFolder));
        // With this setting the host's Start initializes Core by itself, so the test never calls
        // the initializer directly.
        File.WriteAllText(Path.Combine(root, "content", "Core", "config.json"), """{"servicesFacade":{"initializeCoreAutomatically":true}}""");
        // The content path is static and the new host replaces it, so the old value is kept for
        // the finally block.
        var previousContent = Loom.EngineApp.DataPath;
        global::Core.ResetState();
        // The journal is shared between tests and compared as a whole below, so leftovers from
        // another test would fail the comparison.
        Kestrane.Tests.Host.Journal.Events.Clear();
        // Narrowing the services to the probe leaves one journal entry, which tells whether the
        // main thread was known when the probe looked.
        Kestrane.Initialization.CoreInitializer.ServiceTypesProvider = () => [typeof(Kestrane.Tests.Host.MainThreadProbeService)];
        var host = new Loom.HeadlessHost(new Loom.HostOptions
        {
            ContentPath = Path.Combine(root, "content"),
            PersistentDataPath = Path.Combine(root, "data"),
            Clock = new Loom.ManualClock(),
            HookAssemblies = [typeof(ThreadUtility).Assembly],
        });
        try
        {
            host.Start();

            Assert.True(global::Core.IsInitialized);
            Assert.Equal(["main thread known True"], Kestrane.Tests.Host.Journal.Events);
        }
        finally
        {
            // Core is taken down while the host still exists, then the static provider and content
            // path are put back, and the files go last.
            global::Core.Deinitialize();
            global::Core.ResetState();
            Kestrane.Initialization.CoreInitializer.ServiceTypesProvider = Kestrane.Initialization.CoreInitializer.DefaultServiceTypes;
            host.Shutdown();
            Loom.EngineApp.SetContentPath(previousContent);
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void On_the_main_thread_the_callback_runs_at_once_and_warns_while_never_drained()
    {
        ThreadUtility.SetMainThreadId();
        var ran = 0;

        ThreadUtility.ExecuteOnMainThread(() => ran++);
        ThreadUtility.ExecuteOnMainThread(() => ran++);
        Assert.Equal(2, ran);
        // Both calls ran inline, and each logged its own warning because no drain had happened
        // yet.
        Assert.Equal(2, log.Warnings.Count(w => w.Contains("ThreadUtility.InvokeAwaitingCallbacks")));

        // One drain, even of an empty queue, ends the warnings: the third call brings ran to 3
        // while the warnings stay at 2.
        ThreadUtility.InvokeAwaitingCallbacks();
        ThreadUtility.ExecuteOnMainThread(() => ran++);
        Assert.Equal(3, ran);
        Assert.Equal(2, log.Warnings.Count());
    }

    [Fact]
    public void Worker_callbacks_run_on_the_main_thread_in_queue_order_at_the_next_drain()
    {
        ThreadUtility.SetMainThreadId();
        var mainId = Environment.CurrentManagedThreadId;
        var order = new List<(int Item, int Thread)>();

        OnWorker(() =>
        {
            for (var i = 0; i < 3; i++)
            {
                // A for loop has one variable shared by its closures. Without this copy each
                // callback would read i after the loop and record 3.
                var item = i;
                ThreadUtility.ExecuteOnMainThread(() => order.Add((item, Environment.CurrentManagedThreadId)));
            }
        });
        Assert.Empty(order);

        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal([(0, mainId), (1, mainId), (2, mainId)], order);
    }

    [Fact]
    public void A_callback_queued_during_a_drain_waits_for_the_next_drain()
    {
        ThreadUtility.SetMainThreadId();
        var ran = new List<string>();
        // The inner callback must come from a worker, since on the main thread it would run at
        // once. OnWorker joins, so "late" is surely queued while the first drain is still running.
        OnWorker(() => ThreadUtility.ExecuteOnMainThread(() =>
        {
            ran.Add("first");
            OnWorker(() => ThreadUtility.ExecuteOnMainThread(() => ran.Add("late")));
        }));

        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal(["first"], ran);

        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.Equal(["first", "late"], ran);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_rest_of_the_batch_still_runs()
    {
        // No main thread is recorded here, so the three calls from the test's thread are queued as
        // one batch instead of running inline.
        var ran = new List<int>();
        ThreadUtility.ExecuteOnMainThread(() => ran.Add(1));
        ThreadUtility.ExecuteOnMainThread(() => throw new InvalidOperationException("bad callback"));
        ThreadUtility.ExecuteOnMainThread(() => ran.Add(3));

        ThreadUtility.InvokeAwaitingCallbacks();

        Assert.Equal([1, 3], ran);
        Assert.Contains(log.Of(LogSeverity.Error), e => e.Contains("bad callback"));
        // The throwing callback has left the queue as well, so it is not tried again at the next
        // drain.
        Assert.Equal(0, ThreadUtility.AwaitingCount);
    }

    [Fact]
    public void Concurrent_producers_lose_nothing_and_nothing_runs_twice()
    {
        ThreadUtility.SetMainThreadId();
        const int producers = 8, each = 2000;
        var counts = new int[producers * each];
        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            for (var i = 0; i < each; i++)
            {
                // Gives each callback its own slot: producer 3 at i = 5 writes slot 3 * 2000 + 5 =
                // 6005. A lost callback leaves 0 there and a repeated one leaves 2.
                var index = p * each + i;
                // The increment needs no lock because the callbacks run only on the draining test
                // thread.
                ThreadUtility.ExecuteOnMainThread(() => counts[index]++);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // Draining while the producers still add makes the two sides overlap, which is the case
        // under test.
        while (threads.Any(t => t.IsAlive))
        {
            ThreadUtility.InvokeAwaitingCallbacks();
        }

        // Picks up callbacks queued after the loop's last drain but before the last producer
        // ended.
        ThreadUtility.InvokeAwaitingCallbacks();
        Assert.All(counts, c => Assert.Equal(1, c));
    }

    [Fact]
    public void A_worker_thread_is_named_after_its_method_and_reports_its_result()
    {
        using var done = new ManualResetEventSlim();
        string? threadName = null;
        // The callback runs on the worker itself, which is why it can read the worker's name. The
        // name is stored before Set, so it is visible once the wait returns.
        var thread = ThreadUtility.RunMethodInThread(Work, () => { threadName = Thread.CurrentThread.Name; done.Set(); });

        // The time limit turns a callback that never comes into a failed test instead of a hang.
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(nameof(Work), thread.Name);
        Assert.Equal(nameof(Work), threadName);
        // The completion callback alone does not show that the worker has finished logging; after
        // the join its result line must be there.
        thread.Join();
        Assert.Contains($"[Thread / {nameof(Work)}] Result: Success", log.Lines.Select(l => l.Message));

        using var failed = new ManualResetEventSlim();
        // The callback is called even when the method throws, and the exception ends as a result
        // line instead of bringing the process down.
        ThreadUtility.RunMethodInThread(Fail, failed.Set).Join();
        Assert.True(failed.IsSet);
        Assert.Contains($"[Thread / {nameof(Fail)}] Result: Unexpected error", log.Lines.Select(l => l.Message));
    }

    [Fact]
    public void A_cancelled_async_worker_reports_cancellation_without_an_error()
    {
        using var done = new ManualResetEventSlim();
        ThreadUtility.RunMethodInThreadAsync(CancelledWork, done.Set);

        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        Assert.Contains($"[Thread / {nameof(CancelledWork)}] Result: Async task cancelled.", log.Lines.Select(l => l.Message));
        Assert.Empty(log.Of(LogSeverity.Error));
    }

    private static void Work()
    {
    }

    private static void Fail() => throw new InvalidOperationException("worker failed");

    private static async Task CancelledWork()
    {
        // Forces a real suspension, so the exception comes from the continuation. An async method
        // that throws OperationCanceledException ends as a cancelled task, not a faulted one.
        await Task.Yield();
        throw new OperationCanceledException();
    }
}
