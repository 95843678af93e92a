using System.Runtime.CompilerServices;

namespace Kestrane.Privacy
{
    /// <summary>
    /// Awaiting through these resumes on the thread that completed the task, whatever synchronization context is
    /// current there. Consent answers are completed on the main thread (a click, an engine message, a frame's timer),
    /// so the steps after each wait stay on the main thread instead of drifting to the thread pool.
    /// </summary>
    internal static class InlineAwait
    {
        public static InlineAwaitable Inline(this Task task) => new(task);

        public static InlineAwaitable<T> Inline<T>(this Task<T> task) => new(task);

        internal readonly struct InlineAwaitable(Task task) : ICriticalNotifyCompletion
        {
            public InlineAwaitable GetAwaiter() => this;

            public bool IsCompleted => task.IsCompleted;

            public void GetResult() => task.GetAwaiter().GetResult();

            public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

            public void UnsafeOnCompleted(Action continuation) =>
                task.ContinueWith(_ => continuation(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        internal readonly struct InlineAwaitable<T>(Task<T> task) : ICriticalNotifyCompletion
        {
            public InlineAwaitable<T> GetAwaiter() => this;

            public bool IsCompleted => task.IsCompleted;

            public T GetResult() => task.GetAwaiter().GetResult();

            public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

            public void UnsafeOnCompleted(Action continuation) =>
                task.ContinueWith(_ => continuation(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }
}
