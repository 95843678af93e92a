namespace Loom.Java;

/// <summary>An object made by a plug-in; unknown methods and fields fail as they would on a device.</summary>
public abstract class JavaInstance(string javaClassName) : IJavaInstance
{
    public string JavaClassName { get; } = javaClassName;

    public virtual object? Call(string method, object?[] args) => throw JavaException.NoSuchMethod(JavaClassName, method);

    public virtual object? Get(string field) => throw JavaException.NoSuchField(JavaClassName, field);

    public virtual void Set(string field, object? value) => throw JavaException.NoSuchField(JavaClassName, field);

    protected static T Arg<T>(object?[] args, int index)
    {
        if (index >= args.Length)
        {
            throw new JavaException("java.lang.IllegalArgumentException", $"argument {index} is missing");
        }

        // Boxed values arrive as their plain value, as Java unboxes them for a primitive parameter.
        return JavaObject.Convert<T>(args[index] is JavaBox box && !typeof(T).IsAssignableFrom(typeof(JavaBox)) ? box.Value : args[index]);
    }
}
