/*
 * Fills in the base pool's hooks for whole scene objects: creation copies a live object or a
 * loaded template, taking and returning switch the active state, and destruction goes through
 * EngineObject. Each public constructor sets one of the two sources after the private one has
 * stored the shared settings. TemplateObjectPool<T> calls CreateObject directly, which gives it a
 * bare object without the objectCreated callback.
 */
using System.Numerics;
using Loom;
using Transform = Loom.Transform;

namespace Kestrane.Engine;

/// <summary>A pool of scene objects made from a live object or a template loaded by resource path.</summary>
public class TemplateObjectPool : ObjectPoolBase<SceneObject>
{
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
        // Exceptions.Throw returns when throwing is off, which leaves both sources null;
        // CreateObject then yields null, and so does Get.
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
        _template = Resources.LoadTemplate(resourcePath);
        // With throwing off the pool is still constructed but stays empty: Populate stops at the
        // first null.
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
                // Instantiate was given no pose here, so the origin is set afterwards, before
                // parenting as in the branch above.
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

        // Read before SetParent, so it is the fresh copy's own scale whatever parenting does to
        // LocalScale.
        var templateScale = made.Transform.LocalScale;
        if (_parent is not null)
        {
            made.Transform.SetParent(_parent, true);
        }

        if (_applyTemplateScale)
        {
            // A live original's scale is read anew for each element, so later changes to it reach
            // new elements. With a loaded template _original is null, and the copy's scale taken
            // above is used.
            made.Transform.LocalScale = _original?.Transform.LocalScale ?? templateScale;
        }

        return made;
    }

    protected override void OnTaken(SceneObject element)
    {
        element.SetActive(true);
        _objectTaken?.Invoke(element);
    }

    /// <summary>
    /// Also runs for elements that Populate creates, so objectReturned can fire for an object never
    /// handed out. Release skips it when the stack is full and destroys the element instead.
    /// </summary>
    protected override void OnReturned(SceneObject element)
    {
        element.SetActive(false);
        _objectReturned?.Invoke(element);
    }

    protected override void DestroyElement(SceneObject element)
    {
        // The callback runs before Destroy, while the object can still be used.
        _willDestroyObject?.Invoke(element);
        EngineObject.Destroy(element);
    }
}
