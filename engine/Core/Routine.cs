using System.Collections;

namespace Loom;

/// <summary>A step-wise routine hosted by a component; it ends when it finishes, is stopped, or its host goes away.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal WaitKind Kind;
    internal double ResumeAt;
    internal RoutineWait? Condition;
    internal Routine? Awaited;
    internal Task? AwaitedTask;

    /// <summary>The frame (by <see cref="Time.FramesBegun"/>) in which it last went to wait.</summary>
    internal int QueuedFrame;

    internal Routine(Component host) => Host = host;

    public Component Host { get; }

    public bool IsDone { get; private set; }

    /// <summary>True when the routine ended because it was stopped rather than by finishing.</summary>
    public bool WasStopped { get; private set; }

    /// <summary>Raised once when the routine ends, finished or stopped.</summary>
    public event Action<Routine>? Completed;

    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        WasStopped = true;
        Finish();
    }

    internal void Finish()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        if (!Stepping)
        {
            DisposeBodies();
        }

        Host.Routines?.Remove(this);
        var handlers = Completed;
        Completed = null;
        if (handlers != null)
        {
            try
            {
                handlers(this);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    /// <summary>True while a body runs; a routine stopped from inside its own body is disposed once that step returns.</summary>
    internal bool Stepping;

    /// <summary>Disposes the bodies left, so their finally blocks run (a stopped build removes what it made).</summary>
    internal void DisposeBodies()
    {
        while (Stack.Count > 0)
        {
            if (Stack.Pop() is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e);
                }
            }
        }
    }
}
