using System.Globalization;

namespace Loom.Java;

/// <summary>
/// A handle of a Java object: an instance made by its class's plug-in, or (through <see cref="JavaClass"/>) the class
/// itself. Calls go to the plug-in on the calling thread; handles passed as arguments reach the plug-in unwrapped.
/// </summary>
public class JavaObject : IDisposable
{
    private IJavaInstance? _target;

    /// <summary>A new instance of the class, made by its plug-in's constructor.</summary>
    /// <exception cref="JavaException">No plug-in serves the class, or it has no such constructor.</exception>
    public JavaObject(string className, params object?[] args)
    {
        ClassName = className;
        var plugin = JavaPlugins.Require(className);
        _target = plugin.New(Unwrap(args)) ?? throw JavaException.NoSuchMethod(className, "<init>");
    }

    internal JavaObject(string className, IJavaInstance target)
    {
        ClassName = className;
        _target = target;
    }

    public string ClassName { get; }

    /// <summary>What the plug-in made; none once released.</summary>
    public IJavaInstance? Instance => _target;

    public void Call(string method, params object?[] args) => Target.Call(method, Unwrap(args));

    public T Call<T>(string method, params object?[] args) => Convert<T>(Target.Call(method, Unwrap(args)));

    public T Get<T>(string field) => Convert<T>(Target.Get(field));

    public void Set<T>(string field, T value) => Target.Set(field, Unwrap(value));

    public void CallStatic(string method, params object?[] args) => ClassPlugin.Call(method, Unwrap(args));

    public T CallStatic<T>(string method, params object?[] args) => Convert<T>(ClassPlugin.Call(method, Unwrap(args)));

    public T GetStatic<T>(string field) => Convert<T>(ClassPlugin.Get(field));

    public void SetStatic<T>(string field, T value) => ClassPlugin.Set(field, Unwrap(value));

    /// <summary>Releases the handle; later calls through it fail.</summary>
    public void Dispose()
    {
        _target = null;
        GC.SuppressFinalize(this);
    }

    private IJavaInstance Target => _target ?? throw new JavaException("java.lang.NullPointerException", ClassName + " handle was released");

    private JavaClassPlugin ClassPlugin => JavaPlugins.Require(ClassName);

    internal static object?[] Unwrap(object?[]? args)
    {
        if (args is null)
        {
            // A single null argument arrives as a null array through params.
            return [null];
        }

        object?[]? copy = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is JavaObject)
            {
                // The caller's array is left as it was.
                copy ??= (object?[])args.Clone();
                copy[i] = Unwrap(args[i]);
            }
        }

        return copy ?? args;
    }

    private static object? Unwrap(object? value) => value is JavaObject handle ? handle.Target : value;

    internal static T Convert<T>(object? raw)
    {
        switch (raw)
        {
            case null:
                return default!;
            case T direct:
                return direct;
            case IJavaInstance instance when typeof(T) == typeof(JavaObject):
                return (T)(object)new JavaObject(instance.JavaClassName, instance);
        }

        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        if (raw is IConvertible && (target.IsPrimitive || target == typeof(string) || target == typeof(decimal)))
        {
            try
            {
                return (T)System.Convert.ChangeType(raw, target, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
            {
            }
        }

        throw new JavaException("java.lang.ClassCastException", $"{raw.GetType().Name} cannot be read as {typeof(T).Name}");
    }
}
