/*
 * Reuses scene objects so that they need not be created and destroyed each time. The base class
 * moves an element between a stack of waiting ones and a list of those in use, and leaves
 * creating, activating, deactivating and destroying to four hooks. One concrete pool fills the
 * hooks for whole scene objects, made from a live object or a loaded template; the generic one
 * hands out a component and borrows the first just to build objects. Elements come from Get and go
 * back through Release on the same pool.
 */
using System.Numerics;
using Loom;
using Transform = Loom.Transform;

namespace Kestrane.Engine;

/// <summary>Keeps released elements on a stack for reuse and the elements in use in a list.</summary>
public abstract class ObjectPoolBase<T> where T : class
{
    /// <summary>
    /// The element released last is handed out first. An element sits here or in the active list,
    /// not in both.
    /// </summary>
    private readonly Stack<T> _inactive = new();
    private readonly List<T> _active = new();

    /// <summary>Released elements beyond this many are destroyed instead of kept.</summary>
    public int MaxInactiveCount { get; set; } = int.MaxValue;

    public int InactiveCount => _inactive.Count;
    public IReadOnlyList<T> ActiveElements => _active;

    /// <summary>
    /// Returns null when Create does, and then records nothing. The element is entered as active
    /// before the hook runs, so the taken callback already sees it in ActiveElements.
    /// </summary>
    public T? Get()
    {
        var element = _inactive.Count > 0 ? _inactive.Pop() : Create();
        if (element is null)
        {
            return null;
        }

        _active.Add(element);
        OnTaken(element);
        return element;
    }

    public void Release(T element)
    {
        // An element not in use here, because it was released before or belongs to another pool,
        // is ignored. Without this, a second release would put it on the stack twice and two
        // callers could get it.
        if (!_active.Remove(element))
        {
            return;
        }

        // With a maximum of 2 and two waiting, a third is destroyed, and the returned hook does
        // not run for it.
        if (_inactive.Count >= MaxInactiveCount)
        {
            DestroyElement(element);
            return;
        }

        // The push comes after the hook, so a callback that calls Get can't receive the element
        // still being returned.
        OnReturned(element);
        _inactive.Push(element);
    }

    /// <summary>Creates inactive elements until <paramref name="count"/> wait on the stack.</summary>
    public void Populate(int count)
    {
        // With two waiting, Populate(5) creates three. New elements pass through the returned hook
        // to be deactivated, so the returned callback runs for them although they were not taken.
        // A null from Create ends the loop, which otherwise would not finish.
        while (_inactive.Count < count && Create() is { } element)
        {
            OnReturned(element);
            _inactive.Push(element);
        }
    }

    /// <summary>Destroys every element, in use or not.</summary>
    public void Clear()
    {
        // The hook must not take or release elements of this pool: changing the list during this
        // loop makes the enumeration throw.
        foreach (var element in _active)
        {
            DestroyElement(element);
        }

        while (_inactive.Count > 0)
        {
            DestroyElement(_inactive.Pop());
        }

        _active.Clear();
    }

    protected abstract T? Create();
    protected abstract void OnTaken(T element);
    protected abstract void OnReturned(T element);
    protected abstract void DestroyElement(T element);
}

/// <summary>A pool of scene objects made from a live object or a template loaded by resource path.</summary>
public class TemplateObjectPool : ObjectPoolBase<SceneObject>
{
    /// <summary>
    /// Each public constructor sets one of these two; CreateObject looks at the live object first.
    /// </summary>
    private readonly SceneObject? _original;
    private readonly Template? _template;
    private readonly Transform? _parent;
    private readonly bool _applyTemplateScale;
    private readonly Action<SceneObject>? _objectCreated;
    private readonly Action<SceneObject>? _willDestroyObject;
    private readonly Action<SceneObject>? _objectTaken;
    private readonly Action<SceneObject>? _objectReturned;

    public TemplateObjectPool(SceneObject? template, Transform? parent = null, bool applyTemplateScale = false,
        Action<SceneObject>? objectCreated = null, Action<SceneObject>? willDestroyObject = null,
        Action<SceneObject>? objectTaken = null, Action<SceneObject>? objectReturned = null)
        : this(parent, applyTemplateScale, objectCreated, willDestroyObject, objectTaken, objectReturned)
    {
        if (template is null)
        {
            Exceptions.Throw(new ArgumentException("The pool needs a template that is not null.", nameof(template)));
        }

        _original = template;
    }

    public TemplateObjectPool(string resourcePath, Transform? parent = null, bool applyTemplateScale = false,
        Action<SceneObject>? objectCreated = null, Action<SceneObject>? willDestroyObject = null,
        Action<SceneObject>? objectTaken = null, Action<SceneObject>? objectReturned = null)
        : this(parent, applyTemplateScale, objectCreated, willDestroyObject, objectTaken, objectReturned)
    {
        // Loaded once, here, so a wrong path shows at construction and not at the first Get.
        _template = Resources.LoadTemplate(resourcePath);
        if (_template is null)
        {
            Exceptions.Throw(new ArgumentException($"Resource Load Exception. The resource under {resourcePath} can't be found!", nameof(resourcePath)));
        }
    }

    private TemplateObjectPool(Transform? parent, bool applyTemplateScale, Action<SceneObject>? objectCreated,
        Action<SceneObject>? willDestroyObject, Action<SceneObject>? objectTaken, Action<SceneObject>? objectReturned)
    {
        _parent = parent;
        _applyTemplateScale = applyTemplateScale;
        _objectCreated = objectCreated;
        _willDestroyObject = willDestroyObject;
        _objectTaken = objectTaken;
        _objectReturned = objectReturned;
    }

    protected override SceneObject? Create()
    {
        var made = CreateObject();
        if (made is not null)
        {
            // Runs once per object and not again on reuse.
            _objectCreated?.Invoke(made);
        }

        return made;
    }

    /// <summary>A new element at the origin, under the parent, with the template's scale when asked.</summary>
    internal SceneObject? CreateObject()
    {
        SceneObject? made;
        if (_original is not null)
        {
            made = EngineObject.Instantiate(_original, Vector3.Zero, Quaternion.Identity);
        }
        else if (_template is not null)
        {
            made = _template.Instantiate();
            if (made is not null)
            {
                // This call takes no pose, so it is set afterwards to match the other branch.
                made.Transform.Position = Vector3.Zero;
                made.Transform.Rotation = Quaternion.Identity;
            }
        }
        else
        {
            return null;
        }

        if (made is null)
        {
            return null;
        }

        // Read before parenting, so it is the scale the object was made with even if SetParent
        // adjusts the local scale.
        var templateScale = made.Transform.LocalScale;
        if (_parent is not null)
        {
            made.Transform.SetParent(_parent, true);
        }

        if (_applyTemplateScale)
        {
            // A live original is asked for its scale at each creation, so later changes to it
            // carry over to new elements; a loaded template uses the scale read above.
            made.Transform.LocalScale = _original?.Transform.LocalScale ?? templateScale;
        }

        return made;
    }

    protected override void OnTaken(SceneObject element)
    {
        element.SetActive(true);
        _objectTaken?.Invoke(element);
    }

    protected override void OnReturned(SceneObject element)
    {
        element.SetActive(false);
        _objectReturned?.Invoke(element);
    }

    protected override void DestroyElement(SceneObject element)
    {
        // The callback comes first, while the object has not yet been handed over for destruction.
        _willDestroyObject?.Invoke(element);
        EngineObject.Destroy(element);
    }
}

/// <summary>A pool of scene objects handed out by one of their components.</summary>
public class TemplateObjectPool<T> : ObjectPoolBase<T> where T : Component
{
    /// <summary>
    /// Serves just as a factory through CreateObject: its own stack and list stay empty, and it is
    /// given no callbacks.
    /// </summary>
    private readonly TemplateObjectPool _source;
    private readonly Action<T>? _objectCreated;
    private readonly Action<T>? _willDestroyObject;
    private readonly Action<T>? _objectTaken;
    private readonly Action<T>? _objectReturned;

    public TemplateObjectPool(SceneObject? template, Transform? parent = null, bool applyTemplateScale = false,
        Action<T>? objectCreated = null, Action<T>? willDestroyObject = null, Action<T>? objectTaken = null, Action<T>? objectReturned = null)
        : this(new TemplateObjectPool(template, parent, applyTemplateScale), objectCreated, willDestroyObject, objectTaken, objectReturned)
    {
    }

    public TemplateObjectPool(string resourcePath, Transform? parent = null, bool applyTemplateScale = false,
        Action<T>? objectCreated = null, Action<T>? willDestroyObject = null, Action<T>? objectTaken = null, Action<T>? objectReturned = null)
        : this(new TemplateObjectPool(resourcePath, parent, applyTemplateScale), objectCreated, willDestroyObject, objectTaken, objectReturned)
    {
    }

    private TemplateObjectPool(TemplateObjectPool source, Action<T>? objectCreated, Action<T>? willDestroyObject, Action<T>? objectTaken, Action<T>? objectReturned)
    {
        _source = source;
        _objectCreated = objectCreated;
        _willDestroyObject = willDestroyObject;
        _objectTaken = objectTaken;
        _objectReturned = objectReturned;
    }

    protected override T? Create()
    {
        var made = _source.CreateObject();
        if (made is null)
        {
            return null;
        }

        var component = made.GetComponent<T>();
        if (component is null)
        {
            Log.Error($"The pool's template has no {typeof(T).Name} component.");
            // Without this the object just made would stay behind with no pool to own it.
            EngineObject.Destroy(made);
            return null;
        }

        _objectCreated?.Invoke(component);
        return component;
    }

    protected override void OnTaken(T element)
    {
        element.SceneObject.SetActive(true);
        _objectTaken?.Invoke(element);
    }

    protected override void OnReturned(T element)
    {
        element.SceneObject.SetActive(false);
        _objectReturned?.Invoke(element);
    }

    protected override void DestroyElement(T element)
    {
        _willDestroyObject?.Invoke(element);
        // Destroying the component alone would leave its scene object behind.
        EngineObject.Destroy(element.SceneObject);
    }
}
