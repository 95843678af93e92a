/*
 * Keeps the loaded scenes, the active one and a separate persistent scene in static state, and
 * turns scene files into live objects. The immediate and the asynchronous load both end in
 * Activate, which builds the blueprint, unloads the old scenes for a single load, registers the
 * new scene, finishes its roots and raises SceneLoaded. Asynchronous loads wait in Pending until
 * TickLoads finds their file read and activation allowed. Unloading destroys a scene's roots
 * through World and chooses another active scene. The searches and Broadcast walk the loaded
 * scenes in list order, then the persistent one.
 */
namespace Loom;

/// <summary>Loads and unloads scenes from content/Scenes and finds objects across the loaded ones.</summary>
public static class SceneManager
{
    public const string SceneFolder = "Scenes";
    public const string SceneExtension = ".scene.json";

    /// <summary>
    /// The persistent scene is never in this list, so UnloadAll leaves it alone, UnloadScene
    /// refuses it, and SceneCount and GetSceneByName do not see it.
    /// </summary>
    private static readonly List<Scene> Loaded = new();
    private static Scene _persistent = new("Persistent", null, persistent: true) { IsLoaded = true };
    private static Scene? _active;
    /// <summary>
    /// Set only while Activate builds a blueprint; objects created meanwhile go to this scene
    /// instead of the active one.
    /// </summary>
    private static Scene? _building;
    /// <summary>
    /// Loads in the order they were requested; TickLoads takes each out just before activating it
    /// or reporting its failure.
    /// </summary>
    private static readonly List<SceneLoadOperation> Pending = new();

    /// <summary>Raised after a scene's creation callbacks and before its starts; subscribers are called in subscription order.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    public static event Action<Scene>? SceneUnloaded;

    /// <summary>
    /// Raised by SetActiveScene only. The first argument is the previous scene, which is null after
    /// a single load because UnloadAll has already cleared it.
    /// </summary>
    public static event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>
    /// Reading this can change state: with no active scene it creates "Untitled", which joins the
    /// loaded list, so callers never get null.
    /// </summary>
    public static Scene ActiveScene => _active ??= CreateEmptyScene("Untitled");

    public static Scene PersistentScene => _persistent;

    public static int SceneCount => Loaded.Count;

    public static Scene GetSceneAt(int index) => Loaded[index];

    public static IReadOnlyList<Scene> LoadedScenes => Loaded;

    internal static Scene SceneForNewObjects => _building ?? ActiveScene;

    /// <summary>
    /// The match is exact and case-sensitive. The same file can be loaded additively twice, and
    /// then the scene loaded first is returned.
    /// </summary>
    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in Loaded)
        {
            if (s.Name == name)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>
    /// Refuses an unloaded or persistent scene and changes nothing. Choosing the scene that is
    /// already active returns true without raising the event.
    /// </summary>
    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistent)
        {
            return false;
        }

        var old = _active;
        // Assigned before the signal, so a subscriber reading ActiveScene already gets the new
        // scene.
        _active = scene;
        if (!ReferenceEquals(old, scene))
        {
            Signal.Raise(ActiveSceneChanged, old, scene);
        }

        return true;
    }

    /// <summary>A new empty scene, loaded additively and made active if none is.</summary>
    public static Scene CreateEmptyScene(string name)
    {
        var scene = new Scene(name, null) { IsLoaded = true };
        Loaded.Add(scene);
        _active ??= scene;
        return scene;
    }

    public static bool SceneExists(string name) => File.Exists(ScenePath(name));

    /// <summary>
    /// For example, "Level1" gives Scenes/Level1.scene.json under the data path.
    /// </summary>
    public static string ScenePath(string name) => Path.Combine(EngineApp.DataPath, SceneFolder, name + SceneExtension);

    /// <summary>Loads a scene at once. Returns null, with a log line, when the file is missing or damaged.</summary>
    public static Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var path = ScenePath(name);
        Blueprint blueprint;
        try
        {
            // The file is read before any scene is touched, so a missing or damaged file leaves
            // the current scenes as they were.
            blueprint = Blueprint.Load(path, BlueprintKind.Scene);
        }
        catch (BlueprintException e)
        {
            EngineLog.Error(e.Message);
            return null;
        }

        return Activate(name, path, blueprint, mode);
    }

    /// <summary>Loads a scene over several frames: the file is read on a worker thread, the objects built on the main thread.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var path = ScenePath(name);
        var op = new SceneLoadOperation(name, mode);
        // An exception thrown on the worker stays in the task until TickLoads inspects it on the
        // host's thread.
        op.ReadTask = Task.Run(() => Blueprint.Load(path, BlueprintKind.Scene));
        Pending.Add(op);
        return op;
    }

    /// <summary>Advances asynchronous loads; the host calls it once per frame.</summary>
    internal static void TickLoads()
    {
        // Count is read again on each pass because activation callbacks and Completed handlers may
        // queue further loads.
        for (var i = 0; i < Pending.Count; i++)
        {
            var op = Pending[i];
            var task = op.ReadTask!;
            if (!task.IsCompleted)
            {
                op.SetProgress(0.5f);
                continue;
            }

            op.SetProgress(0.9f);
            if (!op.AllowSceneActivation)
            {
                // A held load stays in the list without blocking those behind it, so a later
                // request may activate first.
                continue;
            }

            Pending.RemoveAt(i);
            // Removal shifts the later entries down. With three loads, removing index 1 moves the
            // last one to 1; stepping back to 0 lets the loop's increment reach it.
            i--;
            Scene? scene = null;
            if (task.IsCompletedSuccessfully)
            {
                scene = Activate(op.SceneName, ScenePath(op.SceneName), task.Result, op.Mode);
            }
            else
            {
                // The task wraps the worker's exception in an AggregateException, so the inner one
                // holds the real cause. A BlueprintException's message is logged as it is; others
                // gain the scene name.
                var error = task.Exception?.InnerException;
                EngineLog.Error(error is BlueprintException be ? be.Message : $"Scene '{op.SceneName}' failed to load: {error?.Message}");
            }

            // Also called with null after a failure, so whoever waits on the operation is always
            // released.
            op.Complete(scene);
        }
    }

    /// <summary>
    /// Returns null when the blueprint cannot be built. The order matters: build, unload the old
    /// scenes, register, make active, then run creation callbacks, so those callbacks see the new
    /// scene loaded.
    /// </summary>
    private static Scene? Activate(string name, string path, Blueprint blueprint, LoadSceneMode mode)
    {
        var scene = new Scene(name, path);
        // Saved rather than assumed null, so a load started during another build gives the outer
        // scene back when it ends.
        var previousBuilding = _building;
        _building = scene;
        List<SceneObject> roots;
        try
        {
            roots = blueprint.Build(scene, null);
        }
        catch (BlueprintException e)
        {
            _building = previousBuilding;
            EngineLog.Error(e.Message);
            return null;
        }
        finally
        {
            // Covers exceptions not caught above as well; otherwise new objects would keep going
            // into an abandoned scene.
            _building = previousBuilding;
        }

        // Only a scene that was built whole replaces the ones playing; a failed load leaves them running.
        if (mode == LoadSceneMode.Single)
        {
            UnloadAll();
        }

        Loaded.Add(scene);
        // Must come before SetActiveScene, which refuses a scene that is not loaded.
        scene.IsLoaded = true;
        // An additive load takes over as active only when there is no usable active scene.
        if (mode == LoadSceneMode.Single || _active is null || !_active.IsLoaded)
        {
            SetActiveScene(scene);
        }

        foreach (var root in roots)
        {
            World.FinishConstruction(root);
        }

        Signal.Raise(SceneLoaded, scene, mode);

        return scene;
    }

    /// <summary>Unloads one scene: its objects are destroyed with their callbacks.</summary>
    public static bool UnloadScene(Scene scene)
    {
        // Removing first is also the guard: a repeated or nested call for the same scene finds
        // nothing to remove and returns false, and searches made by destruction callbacks no
        // longer visit it.
        if (!Loaded.Remove(scene))
        {
            return false;
        }

        // A copy, because RemoveRoot changes the list that RootObjects exposes.
        var roots = scene.RootObjects.ToArray();
        foreach (var root in roots)
        {
            World.DestroyNow(root);
        }

        scene.IsLoaded = false;
        if (ReferenceEquals(_active, scene))
        {
            // Falls back to the first remaining scene. With none left, null makes the next read of
            // ActiveScene create an empty one.
            _active = Loaded.Count > 0 ? Loaded[0] : null;
        }

        Signal.Raise(SceneUnloaded, scene);
        return true;
    }

    /// <summary>
    /// The unload runs in full inside this call, so the operation comes back already done, with
    /// Scene set to the scene just unloaded.
    /// </summary>
    public static SceneLoadOperation UnloadSceneAsync(Scene scene)
    {
        var op = new SceneLoadOperation(scene.Name, LoadSceneMode.Additive);
        UnloadScene(scene);
        op.Complete(scene);
        return op;
    }

    private static void UnloadAll()
    {
        // Walks a copy because UnloadScene removes each scene from the list.
        foreach (var s in Loaded.ToArray())
        {
            UnloadScene(s);
        }

        // UnloadScene may have passed the active role along during the loop, so it is cleared once
        // more here.
        _active = null;
    }

    /// <summary>
    /// Acts on roots only; a child, or a root that is already persistent, is left where it is.
    /// </summary>
    internal static void MoveToPersistent(SceneObject root)
    {
        if (ReferenceEquals(root.OwnerScene, _persistent) || root.Transform.Parent is not null)
        {
            return;
        }

        // The old scene has to be reached through OwnerScene before the next line overwrites it.
        root.OwnerScene?.RemoveRoot(root);
        root.SetSceneRecursive(_persistent);
        _persistent.AddRoot(root);
    }

    // The loaded scenes, then the persistent one; searched by index so a look-up allocates nothing.
    private static int AllScenesCount => Loaded.Count + 1;

    /// <summary>
    /// With two loaded scenes, indexes 0 and 1 are those and index 2 is the persistent one.
    /// </summary>
    private static Scene AllScenesAt(int i) => i < Loaded.Count ? Loaded[i] : _persistent;

    /// <summary>
    /// Goes through scenes, roots and children in order, depth first, and stops at the first match;
    /// null means none was found.
    /// </summary>
    internal static T? FindFirst<T>(bool includeInactive) where T : class
    {
        for (var si = 0; si < AllScenesCount; si++)
        {
            var roots = AllScenesAt(si).RootObjects;
            for (var ri = 0; ri < roots.Count; ri++)
            {
                var root = roots[ri];
                var found = FindInSubtree<T>(root, includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private static T? FindInSubtree<T>(SceneObject obj, bool includeInactive) where T : class
    {
        // Without includeInactive, an inactive object hides its whole subtree from the search.
        if (!includeInactive && !obj.ActiveInHierarchyFlag)
        {
            return null;
        }

        var components = obj.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            // A Transform counts whatever its Enabled value. A destroyed component is skipped even
            // when inactive ones are wanted.
            if (c is T t && !c.DestroyedFlag && (includeInactive || c is Transform || c.Enabled))
            {
                return t;
            }
        }

        var children = obj.Transform.Children;
        for (var ki = 0; ki < children.Count; ki++)
        {
            var child = children[ki];
            var found = FindInSubtree<T>(child.SceneObject, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it, in the same order FindFirst searches.
    /// </summary>
    internal static void FindAll<T>(List<T> results, bool includeInactive) where T : class
    {
        for (var si = 0; si < AllScenesCount; si++)
        {
            var roots = AllScenesAt(si).RootObjects;
            for (var ri = 0; ri < roots.Count; ri++)
            {
                var root = roots[ri];
                Collect(root, results, includeInactive);
            }
        }
    }

    private static void Collect<T>(SceneObject obj, List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !obj.ActiveInHierarchyFlag)
        {
            return;
        }

        var components = obj.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            // The same test as in FindInSubtree; change both together, or FindFirst and FindAll
            // will disagree.
            if (c is T t && !c.DestroyedFlag && (includeInactive || c is Transform || c.Enabled))
            {
                results.Add(t);
            }
        }

        var children = obj.Transform.Children;
        for (var ki = 0; ki < children.Count; ki++)
        {
            var child = children[ki];
            Collect(child.SceneObject, results, includeInactive);
        }
    }

    /// <summary>
    /// A plain name is searched at every depth. A path such as "Tank/Turret/Barrel" starts at a
    /// root called "Tank", and "Turret/Barrel" is then looked up below it. Only active objects are
    /// returned.
    /// </summary>
    internal static SceneObject? FindObject(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        for (var si = 0; si < AllScenesCount; si++)
        {
            var roots = AllScenesAt(si).RootObjects;
            for (var ri = 0; ri < roots.Count; ri++)
            {
                var root = roots[ri];
                if (slash > 0)
                {
                    var first = nameOrPath[..slash];
                    if (root.Name == first && root.ActiveInHierarchy)
                    {
                        var t = root.Transform.Find(nameOrPath[(slash + 1)..]);
                        if (t is not null && t.SceneObject.ActiveInHierarchy)
                        {
                            return t.SceneObject;
                        }
                    }

                    // A root that fails the path is passed over, so a later root with the same
                    // name still gets its turn.
                    continue;
                }

                var found = FindByName(root, nameOrPath);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// The name travels as an argument so that the static lambda captures nothing and the search
    /// allocates no closure.
    /// </summary>
    private static SceneObject? FindByName(SceneObject obj, string name) => FindActive(obj, name, static (o, n) => o.Name == n);

    internal static SceneObject? FindObjectWithTag(string tag)
    {
        for (var si = 0; si < AllScenesCount; si++)
        {
            var roots = AllScenesAt(si).RootObjects;
            for (var ri = 0; ri < roots.Count; ri++)
            {
                var root = roots[ri];
                var found = FindActive(root, tag, static (o, t) => o.Tag == t);
                if (found is not null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>The first active object of a subtree, depth first, that matches.</summary>
    private static SceneObject? FindActive(SceneObject obj, string key, Func<SceneObject, string, bool> matches)
    {
        // Stops the descent too, so nothing below an inactive object can match.
        if (!obj.ActiveInHierarchyFlag)
        {
            return null;
        }

        if (matches(obj, key))
        {
            return obj;
        }

        var children = obj.Transform.Children;
        for (var ki = 0; ki < children.Count; ki++)
        {
            var child = children[ki];
            var found = FindActive(child.SceneObject, key, matches);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Calls something on every live component of every loaded scene (application signals).</summary>
    internal static void Broadcast(Action<Component> action)
    {
        // Targets are gathered before anything is called, so an action that creates or destroys
        // objects cannot disturb the walk.
        var targets = new List<Component>();
        for (var si = 0; si < AllScenesCount; si++)
        {
            foreach (var root in AllScenesAt(si).RootObjects.ToArray())
            {
                CollectLive(root, targets);
            }
        }

        foreach (var c in targets)
        {
            // Checked again because an earlier action in this loop may have destroyed the
            // component.
            if (c.Live && !c.DestroyedFlag)
            {
                World.Invoke(c, action);
            }
        }
    }

    /// <summary>
    /// Keeps only live components on active objects whose traits include pause, focus or quit, so
    /// Broadcast reaches no others.
    /// </summary>
    private static void CollectLive(SceneObject obj, List<Component> into)
    {
        if (!obj.ActiveInHierarchyFlag)
        {
            return;
        }

        var components = obj.Components;
        for (var ci = 0; ci < components.Count; ci++)
        {
            var c = components[ci];
            if (c.Live && (c.Traits.HasPause || c.Traits.HasFocus || c.Traits.HasQuit))
            {
                into.Add(c);
            }
        }

        var children = obj.Transform.Children;
        for (var ki = 0; ki < children.Count; ki++)
        {
            var child = children[ki];
            CollectLive(child.SceneObject, into);
        }
    }

    /// <summary>Destroys everything, persistent objects too (at quit, with their callbacks).</summary>
    internal static void DestroyEverything()
    {
        // Persistent objects go last, so they still exist while the callbacks of ordinary scenes
        // run.
        UnloadAll();
        foreach (var root in _persistent.RootObjects.ToArray())
        {
            World.DestroyNow(root);
        }
    }

    /// <summary>Forgets every scene and subscriber without callbacks; used when a host is set up again.</summary>
    internal static void Reset()
    {
        Loaded.Clear();
        // File reads under way are not cancelled, but once out of this list their results are
        // never activated.
        Pending.Clear();
        _persistent = new Scene("Persistent", null, persistent: true) { IsLoaded = true };
        _active = null;
        _building = null;
        SceneLoaded = null;
        SceneUnloaded = null;
        ActiveSceneChanged = null;
    }
}
