namespace Kestrane.CrossPromo;

/// <summary>Subscription that is safe from any thread: the listener list is replaced with a compare-and-swap.</summary>
internal static class AtomicEvent
{
    public static void Add(ref Action? field, Action? value)
    {
        Action? seen, next;
        do
        {
            seen = field;
            next = (Action?)Delegate.Combine(seen, value);
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, seen), seen));
    }

    public static void Remove(ref Action? field, Action? value)
    {
        Action? seen, next;
        do
        {
            seen = field;
            next = (Action?)Delegate.Remove(seen, value);
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, seen), seen));
    }
}
