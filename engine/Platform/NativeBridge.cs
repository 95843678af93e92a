namespace Loom;

/// <summary>
/// The bridge to native classes: callers name a class and a static method; registered C# plug-ins serve them and
/// answer through <see cref="MessageRouter"/> on a later frame. The desktop's stand-ins are registered on first use.
/// </summary>
public static class NativeBridge
{
    private static readonly Dictionary<string, INativePlugin> Plugins = new(StringComparer.Ordinal);
    private static bool _standInsRegistered;

    public static void Register(string className, INativePlugin plugin)
    {
        lock (Plugins)
        {
            RegisterStandIns();
            Plugins[className] = plugin;
        }
    }

    public static void Unregister(string className)
    {
        lock (Plugins)
        {
            RegisterStandIns();
            Plugins.Remove(className);
        }
    }

    public static bool IsServed(string className)
    {
        lock (Plugins)
        {
            RegisterStandIns();
            return Plugins.ContainsKey(className);
        }
    }

    public static INativePlugin? GetPlugin(string className)
    {
        lock (Plugins)
        {
            RegisterStandIns();
            return Plugins.GetValueOrDefault(className);
        }
    }

    /// <exception cref="NativeClassNotFoundException">No plug-in serves the class.</exception>
    public static object? CallStatic(string className, string method, params object?[] args)
    {
        var plugin = GetPlugin(className) ?? throw new NativeClassNotFoundException(className);
        return plugin.CallStatic(method, args);
    }

    /// <summary>Puts the desktop's stand-ins back (tests replace them).</summary>
    public static void ResetStandIns()
    {
        lock (Plugins)
        {
            Plugins.Clear();
            _standInsRegistered = false;
            RegisterStandIns();
        }
    }

    private static void RegisterStandIns()
    {
        if (_standInsRegistered)
        {
            return;
        }

        _standInsRegistered = true;
        Plugins[PrivacyPopup.ClassName] = new PrivacyPopup();
    }
}
