/// <summary>The device's local clock; tests set <see cref="Now"/>.</summary>
public static class ServerTime
{
    internal static Func<DateTime>? Now;

    public static DateTime Time => Now?.Invoke() ?? DateTime.Now;
}
