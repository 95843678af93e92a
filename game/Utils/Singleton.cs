namespace Utils;

/// <summary>A plain object created once, on first use of its class.</summary>
public abstract class Singleton<T> where T : class, new()
{
    private static class Holder
    {
        internal static readonly T Value = new();
    }

    public static T Instance => Holder.Value;
}
