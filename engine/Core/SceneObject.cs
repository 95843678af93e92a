/*
 * Holds one object of the scene graph: its component list, its transform and its own active
 * switch. Components enter through Attach, which sets their owner and tells World, unless the
 * object is still under construction; then World.FinishConstruction does the rest at the end.
 * Changes of the active switch or the parent go to World.RefreshActivation, and the hierarchy
 * lookups read the resulting ActiveInHierarchyFlag. The hierarchy itself is kept by Transform, so
 * searches walk its children or parents and come back here for the components.
 */
namespace Loom;

/// <summary>An object of the scene graph: a name, a layer, an active flag, a transform and components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private int _layer;
    private bool _activeSelf = true;

    /// <summary>
    /// Tells whether the object counts as active with its ancestors considered. This class only
    /// reads it; after a change it calls World.RefreshActivation.
    /// </summary>
    internal bool ActiveInHierarchyFlag;

    /// <summary>While set, the object is being built from a file or copy: no callbacks run until it is activated.</summary>
    internal bool Constructing;

    /// <summary>
    /// Null when the object belongs to no scene. SetSceneRecursive keeps it equal across a subtree
    /// when that moves to another scene.
    /// </summary>
    internal Scene? OwnerScene;

    /// <summary>Creates an active root object in the active scene.</summary>
    public SceneObject(string name = "SceneObject") : this(name, SceneManager.SceneForNewObjects, constructing: false)
    {
    }

    /// <summary>Creates an object with the given components already attached (creation callbacks run after all are added).</summary>
    public SceneObject(string name, params Type[] components) : this(name, SceneManager.SceneForNewObjects, constructing: true)
    {
        // Constructing is still set here, so Attach does not report the components to World one by
        // one; FinishConstruction below follows once all of them are in place.
        foreach (var type in components)
        {
            AddComponent(type);
        }

        World.FinishConstruction(this);
    }

    internal SceneObject(string name, Scene? scene, bool constructing)
    {
        Name = name;
        Constructing = constructing;
        // The transform is put in place directly, not through Attach, and is marked Awoken from
        // the start. It must exist before AddRoot and RefreshActivation are handed this object.
        Transform = new Transform { Owner = this, Awoken = true };
        _components.Add(Transform);
        OwnerScene = scene;
        scene?.AddRoot(this);
        if (!constructing)
        {
            World.RefreshActivation(this);
        }
    }

    public Transform Transform { get; private set; }

    public Scene? Scene => OwnerScene;

    /// <summary>Layer 0-31: used by camera culling masks, physics collision layers and ray-cast masks.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            // Layers serve as bit positions in 32-bit masks, hence 0 to 31; a refused value leaves
            // the old layer in place.
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            }

            _layer = value;
        }
    }

    public string Tag { get; set; } = "Untagged";

    public bool CompareTag(string tag) => Tag == tag;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => ActiveInHierarchyFlag;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        // Setting the same value again returns early, so the parent's ChildrenVersion and the
        // activation state are not touched for nothing.
        if (_activeSelf == value || DestroyedFlag)
        {
            return;
        }

        _activeSelf = value;
        // Switching a child on or off counts as a change to the parent's children, so whatever
        // watches ChildrenVersion notices it. A root has no parent to tell.
        Transform.Parent?.ChildrenChanged();
        World.RefreshActivation(this);
    }

    /// <summary>Adds a component; adding <see cref="UI.RectTransform"/> turns the object's transform into its rect form.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(T) == typeof(UI.RectTransform))
        {
            return (T)(Component)UseRectTransform();
        }

        var c = new T();
        Attach(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (type == typeof(UI.RectTransform))
        {
            return UseRectTransform();
        }

        // Plain transforms are refused because the object got its one transform in the
        // constructor; the rect form was dealt with above, where it replaces that transform
        // instead of joining it.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException($"'{type.FullName}' is not a component type that can be added.", nameof(type));
        }

        // nonPublic lets a component type with a non-public parameterless constructor be created
        // too.
        var c = (Component)(Activator.CreateInstance(type, nonPublic: true)
                            ?? throw new InvalidOperationException($"Could not create '{type.FullName}'."));
        Attach(c);
        return c;
    }

    private void Attach(Component c)
    {
        // Checked before the list is touched, so a failed add leaves the object as it was.
        if (DestroyedFlag)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        }

        // Interface components live on rect transforms; the object takes one before the component arrives.
        if (c is UI.UIBehaviour && Transform is not UI.RectTransform)
        {
            UseRectTransform();
        }

        // The owner is set before World hears of the component, so callbacks that start from there
        // can already reach their object.
        c.Owner = this;
        _components.Add(c);
        if (!Constructing)
        {
            World.ComponentAdded(c);
        }
    }

    /// <summary>
    /// Only takes the entry off the list; it sets no destroyed flag and runs no callback.
    /// </summary>
    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    /// <summary>
    /// The object's rect transform, swapping it in for the plain one when needed: the pose, parent, children and
    /// sibling place carry over, and the plain transform counts as destroyed.
    /// </summary>
    internal UI.RectTransform UseRectTransform()
    {
        if (Transform is UI.RectTransform existing)
        {
            return existing;
        }

        if (DestroyedFlag)
        {
            throw new InvalidOperationException($"Cannot add a component to the destroyed object '{Name}'.");
        }

        // The order matters: the links and pose move first, then the list entry and the property
        // are switched, and TakeOverPose runs last, when the object already answers with the new
        // transform. The list slot is reused, so component order does not change.
        var old = Transform;
        var rect = new UI.RectTransform { Owner = this, Awoken = true };
        old.HandOverTo(rect);
        _components[_components.IndexOf(old)] = rect;
        Transform = rect;
        // Code still holding the old transform now sees it as destroyed; SetParent, for one,
        // treats such a parent as null.
        old.DestroyedFlag = true;
        rect.TakeOverPose();
        return rect;
    }

    /// <summary>
    /// Returns the first match in the order of the component list. T may be an interface or base
    /// class, and components flagged destroyed but still listed are passed over.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].DestroyedFlag)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On false the out value is null, although its type does not say so.
        component = GetComponent<T>()!;
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (type.IsInstanceOfType(_components[i]) && !_components[i].DestroyedFlag)
            {
                return _components[i];
            }
        }

        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Clears the caller's list first, so one list can be reused between calls without new
    /// allocations.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        AppendComponents(results);
    }

    private void AppendComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T t && !_components[i].DestroyedFlag)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first component of a type on this object or its descendants, depth first in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch, since nothing below it can be
        // active in the hierarchy.
        if (!includeInactive && !ActiveInHierarchyFlag)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        // Each child's branch is searched to its end before the next sibling, so a grandchild
        // under the first child wins over the second child itself.
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var found = children[i].SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    /// <summary>
    /// Kept apart from the public method because that one clears the list; recursing through it
    /// would drop the matches already gathered.
    /// </summary>
    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchyFlag)
        {
            return;
        }

        AppendComponents(results);
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.CollectInChildren(results, includeInactive);
        }
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        // The search starts at this object. Inactive objects are stepped over, not treated as the
        // end: a switched-off button under an active panel still finds the panel's component.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var so = t.SceneObject;
            if (!includeInactive && !so.ActiveInHierarchyFlag)
            {
                continue;
            }

            var found = so.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // Results run from this object upwards, so the nearest owner's components come first.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (includeInactive || t.SceneObject.ActiveInHierarchyFlag)
            {
                t.SceneObject.AppendComponents(list);
            }
        }

        return list.ToArray();
    }

    /// <summary>An active object by name in the loaded scenes, or by a "/"-separated path from a root.</summary>
    public static SceneObject? Find(string nameOrPath) => SceneManager.FindObject(nameOrPath);

    public static SceneObject? FindWithTag(string tag) => SceneManager.FindObjectWithTag(tag);

    /// <summary>
    /// Called by Transform.SetParent when the new parent lies in another scene; descendants must
    /// follow, or they would keep naming the old one.
    /// </summary>
    internal void SetSceneRecursive(Scene? scene)
    {
        OwnerScene = scene;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.SetSceneRecursive(scene);
        }
    }

    internal void OnParentChanged()
    {
        // While constructing, activation waits until construction is finished, so parenting a
        // half-built object starts no callbacks.
        if (!Constructing)
        {
            World.RefreshActivation(this);
        }
    }
}
