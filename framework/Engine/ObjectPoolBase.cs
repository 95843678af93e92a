namespace Kestrane.Engine;

/// <summary>Keeps released elements on a stack for reuse and the elements in use in a list.</summary>
public abstract class ObjectPoolBase<T> where T : class
{
    private readonly Stack<T> _inactive = new();
    private readonly List<T> _active = new();

    /// <summary>Released elements beyond this many are destroyed instead of kept.</summary>
    public int MaxInactiveCount { get; set; } = int.MaxValue;

    public int InactiveCount => _inactive.Count;
    public IReadOnlyList<T> ActiveElements => _active;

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
        if (!_active.Remove(element))
        {
            return;
        }

        if (_inactive.Count >= MaxInactiveCount)
        {
            DestroyElement(element);
            return;
        }

        OnReturned(element);
        _inactive.Push(element);
    }

    /// <summary>Creates inactive elements until <paramref name="count"/> wait on the stack.</summary>
    public void Populate(int count)
    {
        while (_inactive.Count < count && Create() is { } element)
        {
            OnReturned(element);
            _inactive.Push(element);
        }
    }

    /// <summary>Destroys every element, in use or not.</summary>
    public void Clear()
    {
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
