namespace Loom;

/// <summary>
/// A list of components for one callback that tolerates removal during iteration: removed entries become holes
/// that are compacted after the pass, so a frame allocates nothing.
/// </summary>
internal sealed class BehaviourList(int slot)
{
    private int _holes;
    private int _iterating;

    public Component?[] Items = new Component?[64];
    public int Count;

    public void Add(Component c)
    {
        if (c.Slots[slot] >= 0)
        {
            return;
        }

        if (Count == Items.Length)
        {
            Array.Resize(ref Items, Items.Length * 2);
        }

        c.Slots[slot] = Count;
        Items[Count++] = c;
    }

    public void Remove(Component c)
    {
        var index = c.Slots[slot];
        if (index < 0)
        {
            return;
        }

        Items[index] = null;
        c.Slots[slot] = -1;
        _holes++;
    }

    public void BeginIteration()
    {
        // Holes left by removals outside a pass are closed here, once, rather than on every removal.
        if (_iterating == 0 && _holes > 0)
        {
            Compact();
        }

        _iterating++;
    }

    public void EndIteration()
    {
        _iterating--;
        if (_iterating == 0 && _holes > 0)
        {
            Compact();
        }
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < Count; read++)
        {
            var c = Items[read];
            if (c is null)
            {
                continue;
            }

            Items[write] = c;
            c.Slots[slot] = write;
            write++;
        }

        Array.Clear(Items, write, Count - write);
        Count = write;
        _holes = 0;
    }

    public void Clear()
    {
        for (var i = 0; i < Count; i++)
        {
            if (Items[i] is { } c)
            {
                c.Slots[slot] = -1;
            }
        }

        Array.Clear(Items, 0, Count);
        Count = 0;
        _holes = 0;
    }
}
