namespace Loom.Java;

/// <summary>
/// A C# object that stands for an implementation of a Java interface: plug-ins call its methods by name. By default a
/// call goes to the public method of that name and argument count.
/// </summary>
public abstract class JavaProxy(string javaInterface)
{
    public string JavaInterface { get; } = javaInterface;

    public virtual object? Invoke(string methodName, object?[] args)
    {
        foreach (var method in GetType().GetMethods())
        {
            if (method.Name == methodName && method.GetParameters().Length == args.Length)
            {
                return method.Invoke(this, args);
            }
        }

        throw JavaException.NoSuchMethod(JavaInterface, methodName);
    }
}
