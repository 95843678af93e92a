/*
 * Moves components through Awake, OnEnable, Start, the per-frame callbacks, OnDisable and
 * OnDestroy, with flags on each object and component recording how far it has come. Activation,
 * adding a component and toggling Enabled all meet in GoLive and GoDormant, which keep the Live
 * flag and the lists in step. A component going live for the first time waits in the pending list
 * until RunPendingStarts puts it into the lists that RunPass walks. Destruction is queued by
 * ScheduleDestroy and carried out by ProcessDestroyQueue. Callbacks may re-enter nearly every
 * method here, so flags are set before the callback they guard.
 */
namespace Loom;

/// <summary>
/// The lifecycle bookkeeping behind scene objects and components: activation, start, the per-frame lists and
/// deferred destruction. Everything here runs on the main thread.
/// </summary>
internal static class World
{
    internal const int UpdateSlot = 0;
    internal const int FixedSlot = 1;
    internal const int LateSlot = 2;

    internal static readonly BehaviourList UpdateList = new(UpdateSlot);
    internal static readonly BehaviourList FixedList = new(FixedSlot);
    internal static readonly BehaviourList LateList = new(LateSlot);

    /// <summary>
    /// These two lists swap roles in RunPendingStarts: one collects newly live components while the
    /// other is walked, so a Start that enables something never alters the list under the loop.
    /// </summary>
    private static List<Component> _pendingStart = new();
    private static List<Component> _startingNow = new();
    private static readonly List<EngineObject> DestroyQueue = new();
    /// <summary>
    /// At is a point on the Time.TimeSinceStart clock, not a remaining delay.
    /// </summary>
    private static readonly List<(EngineObject Target, float At)> TimedDestroys = new();

    public static int PendingStartCount => _pendingStart.Count;

    /// <summary>
    /// A stack, because a callback can switch another object and start a nested RefreshActivation;
    /// each nesting level then fills a list of its own.
    /// </summary>
    private static readonly Stack<List<SceneObject>> SpareLists = new();

    /// <summary>
    /// Recomputes active-in-hierarchy for an object and its subtree and runs the callbacks that follow. The whole
    /// subtree's state changes first, so a creation callback already sees its children as active.
    /// </summary>
    public static void RefreshActivation(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        var parentActive = parent is null || parent.SceneObject.ActiveInHierarchyFlag;
        var changed = SpareLists.Count > 0 ? SpareLists.Pop() : new List<SceneObject>();
        try
        {
            MarkSubtree(obj, parentActive, changed);
            for (var i = 0; i < changed.Count; i++)
            {
                var o = changed[i];
                if (o.DestroyedFlag)
                {
                    continue;
                }

                // A callback earlier in this pass may have switched the object again; its own pass ran then.
                if (o.ActiveInHierarchyFlag)
                {
                    RunActivation(o);
                }
                else
                {
                    RunDeactivation(o);
                }
            }
        }
        finally
        {
            // Cleared before reuse, so the spare list neither keeps scene objects alive nor leaks
            // entries into the next pass.
            changed.Clear();
            SpareLists.Push(changed);
        }
    }

    private static void MarkSubtree(SceneObject obj, bool parentActive, List<SceneObject> changed)
    {
        if (obj.DestroyedFlag)
        {
            return;
        }

        // An object under construction counts as inactive, which holds back its callbacks and
        // those of its subtree until FinishConstruction.
        var nowActive = parentActive && obj.ActiveSelf && !obj.Constructing;
        if (nowActive == obj.ActiveInHierarchyFlag)
        {
            // Nothing above changed for this object, so nothing below it changes either.
            return;
        }

        obj.ActiveInHierarchyFlag = nowActive;
        // Parents are added before their children, so callbacks run from the top of the hierarchy
        // down.
        changed.Add(obj);
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            MarkSubtree(children[i].SceneObject, nowActive, changed);
        }
    }

    private static void RunActivation(SceneObject obj)
    {
        var components = obj.Components;

        // Index loop: a creation callback may add components to its own object.
        for (var i = 0; i < components.Count && obj.ActiveInHierarchyFlag; i++)
        {
            var c = components[i];
            if (c.DestroyedFlag || c is Transform)
            {
                continue;
            }

            if (!c.Awoken)
            {
                // Set before the call, so a nested activation started from within Awake cannot run
                // Awake a second time.
                c.Awoken = true;
                Invoke(c, static x => x.Awake());
            }

            // Checked afresh because Awake may have disabled or destroyed the component, switched
            // off the object, or already made the component live through EnabledChanged.
            if (c.Enabled && !c.Live && obj.ActiveInHierarchyFlag && !c.DestroyedFlag)
            {
                GoLive(c);
            }
        }
    }

    private static void RunDeactivation(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // Routines stop for disabled components too, hence the call outside the Live check.
            // GoDormant does not stop them, so clearing Enabled alone makes no such call.
            RoutineScheduler.StopAll(c);
            if (c.Live)
            {
                GoDormant(c);
            }
        }
    }

    /// <summary>
    /// On an inactive object nothing happens yet: Awoken stays false and RunActivation calls Awake
    /// when the object first becomes active.
    /// </summary>
    public static void ComponentAdded(Component c)
    {
        var obj = c.SceneObject;
        if (!obj.ActiveInHierarchyFlag)
        {
            return;
        }

        c.Awoken = true;
        Invoke(c, static x => x.Awake());
        if (c.Enabled && !c.Live && obj.ActiveInHierarchyFlag && !c.DestroyedFlag)
        {
            GoLive(c);
        }
    }

    public static void EnabledChanged(Component c)
    {
        // Before Awake or on an inactive object, only the Enabled value changes; RunActivation
        // reads it later and decides then whether the component goes live.
        if (c.Owner is null || !c.Owner.ActiveInHierarchyFlag || !c.Awoken || c.DestroyedFlag)
        {
            return;
        }

        if (c.Enabled && !c.Live)
        {
            GoLive(c);
        }
        else if (!c.Enabled && c.Live)
        {
            GoDormant(c);
        }
    }

    private static void GoLive(Component c)
    {
        c.Live = true;
        Invoke(c, static x => x.OnEnable());
        // OnEnable may have disabled the component again; queueing it now would undo the cleanup
        // GoDormant has just done.
        if (!c.Live)
        {
            return;
        }

        // Start runs once in a lifetime, so a component that is re-enabled after it goes straight
        // back into the update lists.
        if (!c.Started)
        {
            _pendingStart.Add(c);
        }
        else
        {
            AddToLists(c);
        }
    }

    private static void GoDormant(Component c)
    {
        // The flag and the lists are settled before OnDisable runs, so a callback that re-enables
        // the component finds a consistent state and can go through GoLive again.
        c.Live = false;
        RemoveFromLists(c);
        Invoke(c, static x => x.OnDisable());
    }

    private static void AddToLists(Component c)
    {
        var t = c.Traits;
        if (t.HasUpdate)
        {
            UpdateList.Add(c);
        }

        if (t.HasFixedUpdate)
        {
            FixedList.Add(c);
        }

        if (t.HasLateUpdate)
        {
            LateList.Add(c);
        }
    }

    /// <summary>
    /// Tries every list whatever the traits, and also for components that are in none, such as one
    /// disabled before its Start.
    /// </summary>
    private static void RemoveFromLists(Component c)
    {
        UpdateList.Remove(c);
        FixedList.Remove(c);
        LateList.Remove(c);
    }

    /// <summary>Runs Start for every component that went live since the last call, before its first update.</summary>
    public static void RunPendingStarts()
    {
        // A Start may enable further components; they start in the same pass.
        while (_pendingStart.Count > 0)
        {
            (_pendingStart, _startingNow) = (_startingNow, _pendingStart);
            for (var i = 0; i < _startingNow.Count; i++)
            {
                var c = _startingNow[i];
                // A component enabled, disabled and enabled again before this pass is queued
                // twice; the first entry sets Started and the second is skipped. One that is no
                // longer live is dropped without Started, so GoLive queues it again later.
                if (c.Started || !c.Live || c.DestroyedFlag)
                {
                    continue;
                }

                // Set before the call, so a Start that throws is logged but not retried, and the
                // component still gets its updates.
                c.Started = true;
                Invoke(c, static x => x.Start());
                if (c.Live && !c.DestroyedFlag)
                {
                    AddToLists(c);
                }
            }

            _startingNow.Clear();
        }
    }

    public static void RunUpdate() => RunPass<UpdateCall>(UpdateList);

    public static void RunFixedUpdate() => RunPass<FixedUpdateCall>(FixedList);

    public static void RunLateUpdate() => RunPass<LateUpdateCall>(LateList);

    // The callback is a struct type argument, so each pass is its own specialised loop with a direct call.
    private interface IPassCall
    {
        static abstract void Call(Component c);
    }

    private struct UpdateCall : IPassCall
    {
        public static void Call(Component c) => c.Update();
    }

    private struct FixedUpdateCall : IPassCall
    {
        public static void Call(Component c) => c.FixedUpdate();
    }

    private struct LateUpdateCall : IPassCall
    {
        public static void Call(Component c) => c.LateUpdate();
    }

    /// <summary>
    /// Walks one list with one callback. BeginIteration and EndIteration must bracket the loop,
    /// since callbacks may add and remove entries meanwhile.
    /// </summary>
    private static void RunPass<TCall>(BehaviourList list) where TCall : struct, IPassCall
    {
        list.BeginIteration();
        // Read once, so entries added beyond this count during the pass are not called until a
        // later one.
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            // Read the live array: a callback that re-enables components may grow it, and removals land in the new one.
            var c = list.Items[i];
            if (c is null)
            {
                continue;
            }

            // Caught per component, so one failing callback does not cost the others their turn.
            try
            {
                TCall.Call(c);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }

        list.EndIteration();
    }

    public static void Invoke(Component c, Action<Component> callback)
    {
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    /// <summary>Ends construction of a subtree built from a file or a copy and runs its creation callbacks.</summary>
    public static void FinishConstruction(SceneObject root)
    {
        // The flags must be cleared in the whole subtree first: MarkSubtree would treat a child
        // still marked as inactive and leave its branch out.
        ClearConstructing(root);
        RefreshActivation(root);
    }

    private static void ClearConstructing(SceneObject obj)
    {
        obj.Constructing = false;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            ClearConstructing(children[i].SceneObject);
        }
    }

    public static void ScheduleDestroy(EngineObject obj, float delay)
    {
        // With a delay of 2 at time 10 the entry falls due at 12 and is carried out by the first
        // ProcessDestroyQueue at or after that. Zero or a negative delay queues at once.
        if (delay > 0f)
        {
            TimedDestroys.Add((obj, Time.TimeSinceStart + delay));
            return;
        }

        // Keeps an object from being queued twice; timed entries do not set the flag, so an
        // immediate request can still overtake them.
        if (obj.DestroyPending)
        {
            return;
        }

        obj.DestroyPending = true;
        DestroyQueue.Add(obj);
    }

    /// <summary>Carries out the destructions requested during the frame.</summary>
    public static void ProcessDestroyQueue()
    {
        if (TimedDestroys.Count > 0)
        {
            var now = Time.TimeSinceStart;
            // Walks backwards so that RemoveAt only shifts entries already visited. Due targets
            // join DestroyQueue and are destroyed in the loop below.
            for (var i = TimedDestroys.Count - 1; i >= 0; i--)
            {
                if (TimedDestroys[i].At <= now)
                {
                    var target = TimedDestroys[i].Target;
                    TimedDestroys.RemoveAt(i);
                    ScheduleDestroy(target, 0f);
                }
            }
        }

        // OnDestroy may request more destructions; they are carried out in this same pass.
        for (var i = 0; i < DestroyQueue.Count; i++)
        {
            DestroyNow(DestroyQueue[i]);
        }

        DestroyQueue.Clear();
    }

    public static void DestroyNow(EngineObject obj)
    {
        if (obj.DestroyedFlag)
        {
            return;
        }

        switch (obj)
        {
            // Must come before the Component case, as a Transform is a component too; destroying
            // it takes its whole scene object along.
            case Transform t:
                DestroyObject(t.SceneObject);
                break;
            case Component c:
                DestroyComponent(c);
                break;
            case SceneObject so:
                DestroyObject(so);
                break;
            default:
                obj.DestroyedFlag = true;
                if (obj is IDisposable d)
                {
                    d.Dispose();
                }

                break;
        }
    }

    private static void DestroyComponent(Component c)
    {
        RoutineScheduler.StopAll(c);
        if (c.Live)
        {
            GoDormant(c);
        }

        // A component that never had Awake gets no OnDestroy either.
        if (c.Awoken)
        {
            Invoke(c, static x => x.OnDestroy());
        }

        c.DestroyedFlag = true;
        c.Owner?.RemoveComponentEntry(c);
    }

    private static void DestroyObject(SceneObject root)
    {
        if (root.DestroyedFlag)
        {
            return;
        }

        // Disable the whole subtree first, so OnDestroy sees a quiet hierarchy.
        if (root.ActiveInHierarchyFlag)
        {
            DisableSubtree(root);
        }

        DestroySubtree(root);

        // Only the root is unlinked, and only after the callbacks, so OnDestroy can still reach
        // its parent; the descendants stay attached to their destroyed parents.
        var parent = root.Transform.Parent;
        if (parent is not null)
        {
            parent.DetachChildForDestroy(root.Transform);
            root.Transform.ClearParentForDestroy();
        }
        else
        {
            root.OwnerScene?.RemoveRoot(root);
        }
    }

    private static void DisableSubtree(SceneObject obj)
    {
        // Cleared before the callbacks, so EnabledChanged ignores an OnDisable that tries to
        // enable a component of this object again.
        obj.ActiveInHierarchyFlag = false;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            RoutineScheduler.StopAll(components[i]);
            if (components[i].Live)
            {
                GoDormant(components[i]);
            }
        }

        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DisableSubtree(children[i].SceneObject);
        }
    }

    private static void DestroySubtree(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Awoken && c is not Transform && !c.DestroyedFlag)
            {
                Invoke(c, static x => x.OnDestroy());
            }
        }

        // Flagged in a second loop, so during each OnDestroy the sibling components are not yet
        // marked destroyed by this walk.
        for (var i = 0; i < components.Count; i++)
        {
            components[i].DestroyedFlag = true;
        }

        obj.DestroyedFlag = true;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DestroySubtree(children[i].SceneObject);
        }
    }

    /// <summary>Drops all bookkeeping; used when a host is torn down.</summary>
    public static void Reset()
    {
        // Only forgets the entries: no OnDisable or OnDestroy runs, and the flags on the
        // components keep their values.
        UpdateList.Clear();
        FixedList.Clear();
        LateList.Clear();
        _pendingStart.Clear();
        _startingNow.Clear();
        DestroyQueue.Clear();
        TimedDestroys.Clear();
    }
}
