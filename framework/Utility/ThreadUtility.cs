using Loom;

namespace Kestrane.Utility;

/// <summary>
/// The link to the engine's main thread: the main-thread test, the queue through which other threads hand work back,
/// and named worker threads.
/// </summary>
public static class ThreadUtility
{
    // An immutable stack of pending callbacks, newest first: appending is one compare-and-exchange, draining one exchange.
    private sealed class Pending(Action callback, Pending? previous)
    {
        public readonly Action Callback = callback;
        public readonly Pending? Previous = previous;
    }

    // Managed thread ids start at 1, so 0 means "not recorded yet" and no thread counts as main.
    private static volatile int mainThreadId;
    private static volatile bool wasDispatched;
    private static Pending? awaitingCallbacks;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>Whether the queue has been drained at least once.</summary>
    public static bool WasDispatched => wasDispatched;

    /// <summary>Records the calling thread as the main thread. The engine runs it after the first scene has loaded.</summary>
    [RunOnLoad(RunOnLoadTime.AfterFirstScene)]
    public static void SetMainThreadId() => mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs the callback now on the main thread; from any other thread (or before the main thread is known) queues it.</summary>
    public static void ExecuteOnMainThread(Action? callback)
    {
        if (callback == null)
        {
            return;
        }

        if (IsMainThread)
        {
            if (!wasDispatched)
            {
                Log.Warning("The main-thread dispatcher was never called: call ThreadUtility.InvokeAwaitingCallbacks every frame or install the component host service.");
            }

            callback();
            return;
        }

        Pending? current;
        do
        {
            current = Volatile.Read(ref awaitingCallbacks);
        }
        while (Interlocked.CompareExchange(ref awaitingCallbacks, new Pending(callback, current), current) != current);
    }

    /// <summary>
    /// Runs every callback queued so far, in the order queued. Callbacks queued while this runs wait for the next drain.
    /// A callback that throws is logged and the rest of the batch still runs: the batch is already off the queue.
    /// </summary>
    public static void InvokeAwaitingCallbacks()
    {
        wasDispatched = true;
        var taken = Interlocked.Exchange(ref awaitingCallbacks, null);
        if (taken == null)
        {
            return;
        }

        var batch = new List<Action>();
        for (var node = taken; node != null; node = node.Previous)
        {
            batch.Add(node.Callback);
        }

        for (var i = batch.Count - 1; i >= 0; i--)
        {
            try
            {
                batch[i]();
            }
            catch (Exception e)
            {
                Log.ErrorFormat("Exception in a callback queued for the main thread:\n{0}", e);
            }
        }
    }

    /// <summary>Starts a worker thread named after the target method and returns it; the callback runs on that thread.</summary>
    public static Thread RunMethodInThread(Action? targetMethod, Action? callback)
    {
        var name = targetMethod?.Method.Name ?? "null";
        var thread = new Thread(() => RunTarget(targetMethod, name, callback)) { Name = name, IsBackground = true };
        thread.Start();
        return thread;
    }

    /// <summary>As <see cref="RunMethodInThread"/> for an asynchronous target; the callback runs where the task continues.</summary>
    public static Thread RunMethodInThreadAsync(Func<Task>? targetMethod, Action? callback)
    {
        var name = targetMethod?.Method.Name ?? "null";
        var thread = new Thread(() => _ = RunTargetAsync(targetMethod, name, callback)) { Name = name, IsBackground = true };
        thread.Start();
        return thread;
    }

    /// <summary>Forgets the main thread and drops the queue (tests).</summary>
    internal static void ResetState()
    {
        mainThreadId = 0;
        wasDispatched = false;
        Interlocked.Exchange(ref awaitingCallbacks, null);
    }

    /// <summary>Number of callbacks waiting (tests).</summary>
    internal static int AwaitingCount
    {
        get
        {
            var count = 0;
            for (var node = Volatile.Read(ref awaitingCallbacks); node != null; node = node.Previous)
            {
                count++;
            }

            return count;
        }
    }

    private static void RunTarget(Action? targetMethod, string name, Action? callback)
    {
        if (targetMethod == null)
        {
            Log.Error("Target method passed to the thread is null");
            return;
        }

        Log.InfoFormat("[Thread / {0}] Started", name);
        string result;
        try
        {
            targetMethod();
            result = "Success";
        }
        catch (Exception e)
        {
            result = Classify(e, name);
        }

        Log.InfoFormat("[Thread / {0}] Result: {1}", name, result);
        callback?.Invoke();
    }

    private static async Task RunTargetAsync(Func<Task>? targetMethod, string name, Action? callback)
    {
        if (targetMethod == null)
        {
            Log.Error("Target method passed to the thread is null");
            return;
        }

        Log.InfoFormat("[Thread / {0}] Started", name);
        string result;
        try
        {
            await targetMethod().ConfigureAwait(false);
            result = "Success";
        }
        catch (OperationCanceledException)
        {
            result = "Async task cancelled.";
        }
        catch (Exception e)
        {
            result = Classify(e, name);
        }

        Log.InfoFormat("[Thread / {0}] Result: {1}", name, result);
        callback?.Invoke();
    }

    // This runtime cannot abort a thread from outside, so the abort results only appear if the target raises one itself.
    private static string Classify(Exception e, string name)
    {
        switch (e)
        {
            case ThreadAbortException or ThreadInterruptedException:
                Log.Error("Thread aborted while executing " + name);
                return "Aborted";
            case { InnerException: ThreadAbortException or ThreadInterruptedException }:
                Log.Error("Thread aborted with nested exception while executing " + name);
                return "Aborted with nested exception";
            default:
                Log.ErrorFormat("Exception while executing thread:\n{0}", e);
                return "Unexpected error";
        }
    }
}
