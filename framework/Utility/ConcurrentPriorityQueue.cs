/*
 * Keeps items in a binary heap stored in an array, with a dictionary that maps each item to its
 * array index. The dictionary makes lookups and priority changes possible without searching the
 * heap, so both structures must change together under the lock. Enqueue adds at the end and moves
 * the node up; dequeuing takes index 0, moves the last node there and lets it sink. Up, Down,
 * SetPriority and TryDequeueLocked take no lock themselves and rely on their callers holding it.
 */
namespace Kestrane.Utility;

/// <summary>
/// A min-priority queue with float priorities that any thread may use: every operation is atomic under the queue's
/// own lock. Items of equal priority leave in the order they were first queued, also after a priority update.
/// An item is in the queue at most once.
/// </summary>
public sealed class ConcurrentPriorityQueue<TItem> where TItem : notnull
{
    private struct Node
    {
        public TItem Item;
        public float Priority;
        /// <summary>
        /// Queueing number that breaks ties. A priority update leaves it alone, so the item keeps
        /// its place among equals.
        /// </summary>
        public long Order;
    }

    private readonly object _gate = new();
    /// <summary>
    /// Invariant: for every queued item, _heap[_positions[item]] holds that item.
    /// </summary>
    private readonly Dictionary<TItem, int> _positions;
    /// <summary>
    /// Only the first _count slots are in use; the array doubles when full and does not shrink.
    /// </summary>
    private Node[] _heap = new Node[16];
    private int _count;
    private long _nextOrder;

    public ConcurrentPriorityQueue(IEqualityComparer<TItem>? comparer = null)
    {
        _positions = new Dictionary<TItem, int>(comparer);
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                return _count;
            }
        }
    }

    /// <summary>Queues the item; an item already queued only gets the new priority.</summary>
    public void Enqueue(TItem item, float priority)
    {
        lock (_gate)
        {
            if (_positions.TryGetValue(item, out var at))
            {
                SetPriority(at, priority);
                return;
            }

            if (_count == _heap.Length)
            {
                Array.Resize(ref _heap, _heap.Length * 2);
            }

            _heap[_count] = new Node { Item = item, Priority = priority, Order = _nextOrder++ };
            // The index must be recorded before Up, which corrects it with each swap.
            _positions[item] = _count;
            _count++;
            Up(_count - 1);
        }
    }

    /// <summary>The item with the lowest priority (the first queued among equals).</summary>
    /// <exception cref="InvalidOperationException">The queue is empty.</exception>
    public TItem Dequeue()
    {
        lock (_gate)
        {
            if (!TryDequeueLocked(out var item))
            {
                throw new InvalidOperationException("The priority queue is empty.");
            }

            return item;
        }
    }

    public bool TryDequeue(out TItem item)
    {
        lock (_gate)
        {
            return TryDequeueLocked(out item);
        }
    }

    public bool Contains(TItem item)
    {
        lock (_gate)
        {
            return _positions.ContainsKey(item);
        }
    }

    /// <exception cref="InvalidOperationException">The item is not queued.</exception>
    public float GetPriority(TItem item)
    {
        lock (_gate)
        {
            return _positions.TryGetValue(item, out var at) ? _heap[at].Priority : throw new InvalidOperationException("The item is not in the priority queue.");
        }
    }

    /// <exception cref="InvalidOperationException">The item is not queued.</exception>
    public void UpdatePriority(TItem item, float priority)
    {
        lock (_gate)
        {
            if (!_positions.TryGetValue(item, out var at))
            {
                throw new InvalidOperationException("The item is not in the priority queue.");
            }

            SetPriority(at, priority);
        }
    }

    private bool TryDequeueLocked(out TItem item)
    {
        if (_count == 0)
        {
            item = default!;
            return false;
        }

        item = _heap[0].Item;
        _positions.Remove(item);
        // Lowered first, so that _heap[_count] is the last node and Down no longer looks at its
        // old slot.
        _count--;
        // When the last item leaves there is nothing to move to the root.
        if (_count > 0)
        {
            _heap[0] = _heap[_count];
            _positions[_heap[0].Item] = 0;
            Down(0);
        }

        // Clears the vacated slot, so the array does not keep a removed item alive.
        _heap[_count] = default;
        return true;
    }

    private void SetPriority(int at, float priority)
    {
        var old = _heap[at].Priority;
        _heap[at].Priority = priority;
        // A lower priority can only break the order towards the root, a higher one only towards
        // the leaves. An equal one goes to Down, which returns at once.
        if (priority < old)
        {
            Up(at);
        }
        else
        {
            Down(at);
        }
    }

    /// <summary>
    /// With A and B both at 5 and C at 1, queued in that order, C leaves first, then A, then B.
    /// </summary>
    private static bool Before(in Node a, in Node b) => a.Priority < b.Priority || (a.Priority == b.Priority && a.Order < b.Order);

    private void Up(int at)
    {
        while (at > 0)
        {
            // The parent of index 5 is (5 - 1) / 2 = 2, and so is that of index 6.
            var parent = (at - 1) / 2;
            if (!Before(_heap[at], _heap[parent]))
            {
                return;
            }

            Swap(at, parent);
            at = parent;
        }
    }

    private void Down(int at)
    {
        while (true)
        {
            var left = at * 2 + 1;
            if (left >= _count)
            {
                return;
            }

            // Picks the child that must leave first; the right one is considered only if it lies
            // within the count. Swapping with the other child would put a later node above an
            // earlier one.
            var smallest = left + 1 < _count && Before(_heap[left + 1], _heap[left]) ? left + 1 : left;
            if (!Before(_heap[smallest], _heap[at]))
            {
                return;
            }

            Swap(at, smallest);
            at = smallest;
        }
    }

    private void Swap(int a, int b)
    {
        (_heap[a], _heap[b]) = (_heap[b], _heap[a]);
        // Reads the nodes after the exchange, so each index goes to the item that now sits there.
        _positions[_heap[a].Item] = a;
        _positions[_heap[b].Item] = b;
    }
}
