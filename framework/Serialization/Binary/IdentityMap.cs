using System.Runtime.CompilerServices;

namespace Kestrane.Serialization.Binary;

/// <summary>
/// Object identity → number, by open addressing on the runtime's identity hash. The graph walk inserts every
/// object it reaches, so this is the hottest table of a write; it is reused between payloads.
/// </summary>
internal sealed class IdentityMap
{
    private object?[] keys = new object?[1024];
    private int[] values = new int[1024];
    private int count;

    public int Count => count;

    /// <summary>The slot for the object's number, and whether the object was already present.</summary>
    public ref int GetOrAdd(object key, out bool exists)
    {
        if (count * 2 >= keys.Length)
        {
            Grow();
        }

        var mask = keys.Length - 1;
        var i = RuntimeHelpers.GetHashCode(key) & mask;
        while (true)
        {
            var k = keys[i];
            if (k == null)
            {
                keys[i] = key;
                count++;
                exists = false;
                return ref values[i];
            }

            if (ReferenceEquals(k, key))
            {
                exists = true;
                return ref values[i];
            }

            i = (i + 1) & mask;
        }
    }

    public bool TryGetValue(object key, out int value)
    {
        var mask = keys.Length - 1;
        var i = RuntimeHelpers.GetHashCode(key) & mask;
        while (true)
        {
            var k = keys[i];
            if (k == null)
            {
                value = 0;
                return false;
            }

            if (ReferenceEquals(k, key))
            {
                value = values[i];
                return true;
            }

            i = (i + 1) & mask;
        }
    }

    public void Clear()
    {
        if (count > 0)
        {
            Array.Clear(keys);
            count = 0;
        }
    }

    private void Grow()
    {
        var oldKeys = keys;
        var oldValues = values;
        keys = new object?[oldKeys.Length * 2];
        values = new int[oldKeys.Length * 2];
        count = 0;
        for (var j = 0; j < oldKeys.Length; j++)
        {
            if (oldKeys[j] is { } k)
            {
                GetOrAdd(k, out _) = oldValues[j];
            }
        }
    }
}
