/*
 * Counts queued delegates down in Update and runs those that reach zero. CallAfterFrames wraps a
 * delegate in an ActionToCall, queues it and switches the component on; Update removes the entries
 * that stay marked as invoked and switches the component off once the queue is empty. A looping
 * entry clears its own mark, so it stays until RemoveInvokedMethod takes it out. Callbacks run
 * inside Update and may change the queue while it is being walked.
 */
using Loom;

/// <summary>Calls a delegate after a number of frames, once or repeatedly; switches its update off while idle.</summary>
public class MethodInvoker : Component
{
    public delegate void Method(object[] args);

    public sealed class ActionToCall
    {
        private readonly Method? action;
        private readonly int initFrames;
        private readonly object[] arguments;
        private readonly bool loop;
        private int frames;
        private bool invoked;

        public ActionToCall(Method? action, int frames, object[]? arguments, bool loop)
        {
            this.action = action;
            this.frames = frames;
            initFrames = frames;
            this.arguments = arguments ?? [];
            this.loop = loop;
        }

        public bool Invoked => invoked;

        public Method? Action => action;

        internal int Frames
        {
            get => frames;
            set => frames = value;
        }

        public void Invoke()
        {
            if (invoked)
            {
                return;
            }

            // Marked before the call, so an action that reaches its own Invoke again doesn't
            // recurse. If the action throws, the mark stays, even for a loop, and the next Update
            // removes the entry without running it again.
            invoked = true;
            if (action is null)
            {
                return;
            }

            action(arguments);
            if (loop)
            {
                invoked = false;
                // The full count starts again after the call: framesToWait 2 is stored as 3, so a
                // loop runs in every third update.
                frames = initFrames;
            }
        }

        public void RegisterFramesPassed(int framesPassed)
        {
            if (framesPassed <= 0)
            {
                return;
            }

            frames -= framesPassed;
            // Overshoot is dropped: a loop of 3 frames told that 7 have passed runs once and
            // restarts at 3.
            if (frames <= 0)
            {
                Invoke();
            }
        }
    }

    private static MethodInvoker? instance;

    private readonly List<ActionToCall?> actions = new();
    private readonly List<ActionToCall> finished = new();

    public static MethodInvoker Instance
    {
        get
        {
            if (instance == null)
            {
                instance = FindFirst<MethodInvoker>();
            }

            if (instance == null)
            {
                var host = new SceneObject("MethodInvokerInstanceObject");
                instance = host.AddComponent<MethodInvoker>();
                // Only a host created here is made persistent; an invoker found in the scene is
                // left as it was.
                MakePersistent(host);
            }

            return instance;
        }
    }

    /// <summary>Queued calls, for inspection.</summary>
    internal int QueuedCount => actions.Count;

    /// <summary>Runs <paramref name="actionToCall"/> in this invoker's (<paramref name="framesToWait"/> + 1)-th update from now.</summary>
    public void CallAfterFrames(Method? actionToCall, int framesToWait, bool loop, object[]? args)
    {
        if (actionToCall is null)
        {
            return;
        }

        Enabled = true;
        actions.Add(new ActionToCall(actionToCall, framesToWait + 1, args, loop));
    }

    /// <summary>Removes the latest queued entry of this delegate (same target and method).</summary>
    public void RemoveInvokedMethod(Method? actionToRemove)
    {
        for (var i = actions.Count - 1; i >= 0; i--)
        {
            if (actions[i]?.Action is { } a && a.Equals(actionToRemove))
            {
                actions.RemoveAt(i);
                return;
            }
        }
    }

    protected override void Update()
    {
        finished.Clear();
        // Walks backwards so that removing a null entry doesn't shift those still to visit, and an
        // entry that a callback merely appends is first counted in the next Update.
        for (var i = actions.Count - 1; i >= 0; i--)
        {
            if (i >= actions.Count)
            {
                // A callback removed entries behind us.
                continue;
            }

            var entry = actions[i];
            if (entry is null)
            {
                actions.RemoveAt(i);
                continue;
            }

            entry.Frames--;
            if (entry.Frames <= 0)
            {
                entry.Invoke();
                if (entry.Invoked)
                {
                    finished.Add(entry);
                }
            }
        }

        foreach (var entry in finished)
        {
            actions.Remove(entry);
        }

        finished.Clear();
        // Checked after the callbacks, so an entry queued by one of them keeps the updates
        // running.
        if (actions.Count == 0)
        {
            Enabled = false;
        }
    }

    protected override void OnDestroy()
    {
        actions.Clear();
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }
}
