namespace Loom.Tweens;

/// <summary>The settings, callbacks and controls that tweens and sequences share; each returns the handle it was given.</summary>
public static class TweenControl
{
    extension<T>(T handle) where T : struct, ITweenHandle
    {
        /// <summary>Running (or paused, or waiting out its delay): not yet completed or killed.</summary>
        public bool IsActive => handle.AsTween.Node is not null;

        /// <summary>Active and not paused; a tween inside a sequence plays while its sequence does.</summary>
        public bool IsPlaying => handle.AsTween.Node?.Root is { Paused: false };

        /// <summary>Seconds to wait before starting (once, not before every loop).</summary>
        public T SetDelay(float seconds)
        {
            if (handle.AsTween.Node is { } n && Tween.NotStarted(n, "a delay") && Tween.NotNested(n, "a delay"))
            {
                if (seconds >= 0f && float.IsFinite(seconds))
                {
                    n.Delay = seconds;
                }
                else
                {
                    EngineLog.Error($"Tween: refused a delay of {seconds} s; the delay is unchanged.");
                }
            }

            return handle;
        }

        /// <summary>Runs on real time (on while the game is paused at time scale 0) instead of scaled time.</summary>
        public T SetUnscaled(bool unscaled = true)
        {
            if (handle.AsTween.Node is { } n && Tween.NotNested(n, "the clock"))
            {
                n.Unscaled = unscaled;
            }

            return handle;
        }

        /// <summary>Plays <paramref name="count"/> times (-1: endlessly); a yoyo plays every other loop backwards.</summary>
        public T SetLoops(int count, LoopType type = LoopType.Restart)
        {
            if (handle.AsTween.Node is { } n && Tween.NotNested(n, "the loops"))
            {
                n.Loops = count < 0 ? -1 : Math.Max(1, count);
                n.LoopType = type;
            }

            return handle;
        }

        /// <summary>
        /// What the tween belongs to: <see cref="Tween.Kill(object, bool)"/> finds it by that, and when it is an engine
        /// object that is destroyed, the tween stops silently.
        /// </summary>
        public T SetTarget(object? target)
        {
            if (handle.AsTween.Node is { } n)
            {
                n.Target = target;
                n.Guard = target as EngineObject;
            }

            return handle;
        }

        /// <summary>Called once, when the delay is over and before the start value is read.</summary>
        public T OnStart(Action? callback) => Set(handle, callback, static (n, c) => n.StartCallback = c);

        /// <summary>Called after every new value.</summary>
        public T OnUpdate(Action? callback) => Set(handle, callback, static (n, c) => n.UpdateCallback = c);

        /// <summary>Called when the tween reaches its end, or is completed by hand; not when it is killed.</summary>
        public T OnComplete(Action? callback) => Set(handle, callback, static (n, c) => n.CompleteCallback = c);

        /// <summary>Called once when the tween ends (after complete), but not when its target was destroyed or the host shut down.</summary>
        public T OnKill(Action? callback) => Set(handle, callback, static (n, c) => n.KillCallback = c);

        public T Pause()
        {
            if (TopLevel(handle, "paused") is { } n)
            {
                n.Paused = true;
            }

            return handle;
        }

        public T Play()
        {
            if (TopLevel(handle, "played") is { } n)
            {
                n.Paused = false;
            }

            return handle;
        }

        /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its end and raises complete.</summary>
        public void Kill(bool complete = false) => TopLevel(handle, "killed")?.Kill(complete);

        /// <summary>Jumps to the end (of the current loop, when endless), raises complete and ends the tween.</summary>
        public void Complete() => TopLevel(handle, "completed")?.CompleteNow();
    }

    private static T Set<T>(T handle, Action? callback, Action<TweenNode, Action?> slot) where T : struct, ITweenHandle
    {
        if (handle.AsTween.Node is { } n)
        {
            slot(n, callback);
        }

        return handle;
    }

    private static TweenNode? TopLevel<T>(T handle, string what) where T : struct, ITweenHandle
    {
        var n = handle.AsTween.Node;
        if (n?.Parent is null)
        {
            return n;
        }

        EngineLog.Error($"Tween: a tween inside a sequence is not {what} on its own; its sequence is.");
        return null;
    }
}
