/*
 * Runs the getter on the first read through the implicit conversion to T, then serves the stored
 * result.
 */
namespace GameCore.Utils.Properties;

/// <summary>A value computed once by its getter until refreshed by force.</summary>
public class CachedValue<T>
{
    public delegate T Getter();

    private readonly Getter _getter;
    private T value = default!;
    /// <summary>
    /// A separate flag lets a null or default result count as cached.
    /// </summary>
    private bool isCached;

    public CachedValue(Getter getter)
    {
        _getter = getter;
    }

    public void Refresh()
    {
        if (!isCached)
        {
            value = _getter();
            // Set after the getter returns, so one that throws is tried again on the next read.
            isCached = true;
        }
    }

    public void Refresh(bool forceRefresh)
    {
        if (forceRefresh)
        {
            isCached = false;
        }

        Refresh();
    }

    public static implicit operator T(CachedValue<T> cached)
    {
        cached.Refresh();
        return cached.value;
    }
}
