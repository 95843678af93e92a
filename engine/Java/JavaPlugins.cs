namespace Loom.Java;

/// <summary>
/// The plug-in host: which C# plug-in serves which Java class name, and the way plug-ins answer the game, an engine
/// message to a named receiver object, delivered on a later frame. The host forgets every plug-in when a new run starts.
/// </summary>
public static class JavaPlugins
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, JavaClassPlugin> Classes = new(StringComparer.Ordinal);
    private static readonly List<(double Due, string Object, string Method, string Text)> Later = new();

    static JavaPlugins() => AddSystemClasses();

    /// <summary>Serves the plug-in's class from now on, replacing an earlier plug-in of the same name.</summary>
    public static void Register(JavaClassPlugin plugin)
    {
        ArgumentNullException.ThrowIfNull(plugin);
        JavaClassPlugin? replaced;
        lock (Gate)
        {
            Classes.Remove(plugin.ClassName, out replaced);
            Classes[plugin.ClassName] = plugin;
        }

        if (replaced is not null && !ReferenceEquals(replaced, plugin))
        {
            replaced.Shutdown();
        }

        // The pump delivers delayed answers and stops the plug-ins with the host.
        EngineSystems.Get<JavaPluginSystem>();
    }

    /// <summary>Takes the class away, as on a device that lacks it.</summary>
    public static bool Unregister(string className)
    {
        JavaClassPlugin? removed;
        lock (Gate)
        {
            Classes.Remove(className, out removed);
        }

        removed?.Shutdown();
        return removed is not null;
    }

    public static bool IsServed(string className)
    {
        lock (Gate)
        {
            return Classes.ContainsKey(className);
        }
    }

    public static T? Find<T>(string className) where T : JavaClassPlugin
    {
        lock (Gate)
        {
            return Classes.TryGetValue(className, out var plugin) ? plugin as T : null;
        }
    }

    /// <summary>An answer to the named receiver: an engine message on the next frame, or after a delay of real time.</summary>
    public static void Answer(string objectName, string method, string? text = null, float delaySeconds = 0f)
    {
        if (delaySeconds <= 0f)
        {
            MessageRouter.Send(objectName, method, text ?? string.Empty);
            return;
        }

        lock (Gate)
        {
            Later.Add((Time.RealtimeSinceStartup + delaySeconds, objectName, method, text ?? string.Empty));
        }
    }

    internal static JavaClassPlugin Require(string className)
    {
        lock (Gate)
        {
            return Classes.TryGetValue(className, out var plugin) ? plugin : throw JavaException.ClassNotFound(className);
        }
    }

    internal static void SendDueAnswers()
    {
        List<(double, string Object, string Method, string Text)>? due = null;
        var now = Time.RealtimeSinceStartup;
        lock (Gate)
        {
            for (var i = 0; i < Later.Count; i++)
            {
                if (Later[i].Due <= now)
                {
                    (due ??= []).Add(Later[i]);
                    Later.RemoveAt(i--);
                }
            }
        }

        // Most frames nothing is due; `due ?? []` would make an empty list on each of them.
        if (due is null)
        {
            return;
        }

        foreach (var answer in due)
        {
            MessageRouter.Send(answer.Object, answer.Method, answer.Text);
        }
    }

    /// <summary>Stops every plug-in and forgets it; only the system classes every device has stay.</summary>
    internal static void ShutdownAll()
    {
        JavaClassPlugin[] stopping;
        lock (Gate)
        {
            stopping = Classes.Values.ToArray();
            Classes.Clear();
            Later.Clear();
            AddSystemClasses();
        }

        foreach (var plugin in stopping)
        {
            try
            {
                plugin.Shutdown();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
        }
    }

    private static void AddSystemClasses()
    {
        foreach (var plugin in SystemClasses.Create())
        {
            Classes[plugin.ClassName] = plugin;
        }
    }
}
