/*
 * Keeps each item in one of two lists: poolItems while parked, releasedItems while handed out.
 * GetItem moves an item from the first to the second. The way back starts at the item:
 * ReturnObjectToPool raises its event, the handler given to it in Init calls AddItem, and that
 * parks it again. Init must run before the pool can grow, as it sets the parent for copies and
 * finds the origin.
 */
using System.Collections.ObjectModel;
using Loom;

namespace Utils;

public delegate void ReturningToPool(SceneObjectPoolItem item);

/// <summary>Recycles scene objects by (de)activating them; free items are reused last in, first out.</summary>
public class SceneObjectPool<T> where T : SceneObjectPoolItem
{
    private readonly List<T> poolItems = new();
    private readonly List<T> releasedItems = new();
    private Transform? baseTransform;
    private Action<T>? onReturnToPool;
    private readonly ReturningToPool handler;

    public SceneObjectPool()
    {
        // The delegate takes the base class, so this binds the overload that checks the type
        // before parking.
        handler = AddItem;
    }

    public SceneObjectPool(Transform transform, Action<T>? onReturnToPool) : this()
    {
        Init(transform, onReturnToPool);
    }

    /// <summary>The template the pool grows from: the first item found at initialisation.</summary>
    public T? Origin { get; set; }

    public bool IsInited => baseTransform != null;

    public int FreeItems => poolItems.Count;

    /// <summary>
    /// A live view: it changes as items come and go, so returning items while enumerating it breaks
    /// the loop. AllItems is a fresh copy.
    /// </summary>
    public ReadOnlyCollection<T> ReleasedItems => releasedItems.AsReadOnly();

    public IReadOnlyList<T> AllItems => poolItems.Concat(releasedItems).ToList();

    public SceneObjectPool<T> Init(Transform transform, Action<T>? onReturnToPool)
    {
        this.onReturnToPool = onReturnToPool;
        baseTransform = transform;
        foreach (var item in transform.GetComponentsInChildren<T>(includeInactive: true))
        {
            if (Origin == null)
            {
                Origin = item;
            }

            item.Init(handler);
            AddItem(item);
        }

        return this;
    }

    /// <summary>The most recently parked free item, or a new copy of the origin when none is free; none without an origin.</summary>
    public T? GetItem()
    {
        if (poolItems.Count == 0)
        {
            if (Origin == null || baseTransform == null)
            {
                EngineLog.Error($"SceneObjectPool<{typeof(T).Name}>: no free item and no origin to copy; nothing handed out.");
                return null;
            }

            var copyObject = EngineObject.Instantiate(Origin.SceneObject, baseTransform, true);
            var copy = copyObject.GetComponent<T>();
            if (copy is null)
            {
                EngineLog.Error($"SceneObjectPool<{typeof(T).Name}>: the copy of \"{Origin.Name}\" has no {typeof(T).Name}.");
                EngineObject.Destroy(copyObject);
                return null;
            }

            copyObject.Name = Origin.Name;
            copy.Init(handler);
            // Parking the copy lets the common path below hand it out: with an empty list it lands
            // at index 0 and is taken from there. It also means onReturnToPool runs once for a new
            // copy.
            AddItem(copy);
        }

        var last = poolItems.Count - 1;
        var item = poolItems[last];
        poolItems.RemoveAt(last);
        // Raised around the activation only, so code run by SetActive can tell a hand-out from
        // other activations; the finally lowers it even on an exception.
        item.HandingOut = true;
        try
        {
            item.SceneObject.SetActive(true);
            item.Enabled = true;
        }
        finally
        {
            item.HandingOut = false;
        }

        // Listed before the hook runs, so an item that returns itself inside OnGetFromPool is
        // found here and taken off again.
        releasedItems.Add(item);
        item.OnGetFromPool();
        return item;
    }

    public void AddItem(T item)
    {
        releasedItems.Remove(item);
        // A second return of a parked item ends here, so it is never listed twice and the callback
        // is not repeated.
        if (poolItems.Contains(item))
        {
            return;
        }

        item.Enabled = false;
        item.SceneObject.SetActive(false);
        item.Transform.SetParent(baseTransform, true);
        poolItems.Add(item);
        onReturnToPool?.Invoke(item);
    }

    /// <summary>Takes back an item passed as its base class; it must be a <typeparamref name="T"/>.</summary>
    public void AddItem(SceneObjectPoolItem item)
    {
        if (item is T typed)
        {
            AddItem(typed);
        }
        else
        {
            EngineLog.Error($"SceneObjectPool<{typeof(T).Name}>: \"{item.Name}\" is a {item.GetType().Name}, not a {typeof(T).Name}.");
        }
    }

    public void Clear()
    {
        // Each return takes the item out of the list through AddItem, so index 0 is the next one:
        // three released items go 3, 2, 1, 0.
        while (releasedItems.Count > 0)
        {
            var count = releasedItems.Count;
            releasedItems[0].ReturnObjectToPool();
            DropIfStuck(count);
        }
    }

    public void Clear(bool resetTransform)
    {
        while (releasedItems.Count > 0)
        {
            var count = releasedItems.Count;
            releasedItems[0].ReturnObjectToPool(resetTransform);
            DropIfStuck(count);
        }
    }

    // An item whose return did not reach this pool (unbound, destroyed) would keep the loop going for ever.
    private void DropIfStuck(int countBefore)
    {
        if (releasedItems.Count == countBefore)
        {
            releasedItems.RemoveAt(0);
        }
    }
}
