namespace GameCore.Utils.UserData;

/// <summary>How often each key was cleared; a value object compares it with the count it saw when it bound.</summary>
internal static class UserDataClears
{
    internal sealed class Counter
    {
        public int Count;
    }

    private static readonly Dictionary<string, Counter> Counters = new(StringComparer.Ordinal);

    public static Counter For(string key)
    {
        if (!Counters.TryGetValue(key, out var counter))
        {
            counter = new Counter();
            Counters[key] = counter;
        }

        return counter;
    }
}
