using System.Collections.ObjectModel;

namespace GameCore.Utils;

/// <summary>A list-based pool of ready-made objects; optionally recycles the oldest taken one when empty.</summary>
public class ObjectPool<T>
{
    private List<T>? _pool;
    private readonly List<T> _takenItems = new();
    private bool loopOnEmpty;

    public int Capacity => _pool?.Count ?? 0;

    public ReadOnlyCollection<T> PoolItems => (_pool ?? new List<T>()).AsReadOnly();

    public void InitPool(T[] items, bool loopOnEmpty = false)
    {
        _pool = new List<T>(items);
        this.loopOnEmpty = loopOnEmpty;
    }

    public void InitPool(List<T> items) => _pool = items;

    /// <summary>The first free object; with no free object and no recycling this fails (check <see cref="Capacity"/>).</summary>
    public T Pop()
    {
        _pool ??= new List<T>();
        if (loopOnEmpty && _pool.Count == 0 && _takenItems.Count > 0)
        {
            Push(_takenItems[0]);
        }

        if (_pool.Count == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(Capacity), "The pool has no free object.");
        }

        var item = _pool[0];
        _takenItems.Add(item);
        _pool.RemoveAt(0);
        return item;
    }

    public void Push(T item)
    {
        _pool ??= new List<T>();
        _takenItems.Remove(item);
        if (!_pool.Contains(item))
        {
            _pool.Add(item);
        }
    }

    public void Clear()
    {
        _pool ??= new List<T>();
        foreach (var item in _takenItems)
        {
            _pool.Add(item);
        }

        _takenItems.Clear();
    }
}
