/*
 * Pools components while creating their scene objects through an inner TemplateObjectPool. Only
 * the inner pool's CreateObject is used, so its own stack and list stay empty and this class's
 * base tracks the elements. Activation and destruction act on the component's whole scene object,
 * while the typed callbacks receive the component.
 */
using Loom;
using Transform = Loom.Transform;

namespace Kestrane.Engine;

/// <summary>A pool of scene objects handed out by one of their components.</summary>
public class TemplateObjectPool<T> : ObjectPoolBase<T> where T : Component
{
    private readonly TemplateObjectPool _source;
    private readonly Action<T>? _objectCreated;
    private readonly Action<T>? _willDestroyObject;
    private readonly Action<T>? _objectTaken;
    private readonly Action<T>? _objectReturned;

    /// <summary>
    /// The inner pool gets no callbacks, but it checks the template, so a null one is reported
    /// there.
    /// </summary>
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
        // A copy without the component can't be tracked by this pool, so it is destroyed here
        // rather than left in the scene. Returning null makes Get return null and ends a Populate
        // loop.
        if (component is null)
        {
            Log.Error($"The pool's template has no {typeof(T).Name} component.");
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

    /// <summary>
    /// Populate calls this on fresh components too, so the objects it prepares wait inactive.
    /// </summary>
    protected override void OnReturned(T element)
    {
        element.SceneObject.SetActive(false);
        _objectReturned?.Invoke(element);
    }

    protected override void DestroyElement(T element)
    {
        _willDestroyObject?.Invoke(element);
        EngineObject.Destroy(element.SceneObject);
    }
}
