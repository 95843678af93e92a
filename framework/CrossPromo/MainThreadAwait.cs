using System.Runtime.CompilerServices;
using Kestrane.Utility;

namespace Kestrane.CrossPromo;

/// <summary>
/// Awaiting through these resumes on the main thread: at once when the task is already done there, otherwise through
/// the main-thread queue. The dispatches and click targets open addresses and touch ads, which belong to the main thread.
/// </summary>
internal static class MainThreadAwait
{
    public static Awaitable<T> OnMainThread<T>(this Task<T> task) => new(task);

    internal readonly struct Awaitable<T>(Task<T> task) : ICriticalNotifyCompletion
    {
        public Awaitable<T> GetAwaiter() => this;

        public bool IsCompleted => task.IsCompleted && ThreadUtility.IsMainThread;

        public T GetResult() => task.GetAwaiter().GetResult();

        public void OnCompleted(Action continuation) => UnsafeOnCompleted(continuation);

        public void UnsafeOnCompleted(Action continuation) =>
            task.ContinueWith(_ => ThreadUtility.ExecuteOnMainThread(continuation), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
