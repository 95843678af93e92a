using Loom;
using Loom.Java;

namespace Vantrel.Norva;

/// <summary>
/// Calls into a native class that may be missing on this device: a bridge error is reported once per class and kind,
/// and the call is skipped, so the game never stops over an absent plug-in.
/// </summary>
internal static class NativeCalls
{
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    public static bool Try(string className, Action<JavaClass> call)
    {
        try
        {
            using var nativeClass = new JavaClass(className);
            call(nativeClass);
            return true;
        }
        catch (JavaException e)
        {
            Report(className, e);
            return false;
        }
    }

    public static T? Try<T>(string className, Func<JavaClass, T> call, T? fallback)
    {
        try
        {
            using var nativeClass = new JavaClass(className);
            return call(nativeClass);
        }
        catch (JavaException e)
        {
            Report(className, e);
            return fallback;
        }
    }

    public static void Report(string className, JavaException e)
    {
        bool first;
        lock (Reported)
        {
            first = Reported.Add(className + "|" + e.JavaExceptionClass);
        }

        if (first)
        {
            EngineLog.Warning($"{className}: {e.Message}; calls that fail this way are skipped.");
        }
    }

    /// <summary>Whether the device is Huawei-only; a device whose utility class is missing counts as not.</summary>
    public static bool IsHmsOnly()
    {
        try
        {
            return AndroidUtils.IsHmsOnly();
        }
        catch (JavaException e)
        {
            Report(AndroidUtils.DeviceUtilityClass, e);
            return false;
        }
    }

    internal static void ResetState()
    {
        lock (Reported)
        {
            Reported.Clear();
        }
    }
}
