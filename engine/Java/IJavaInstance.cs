namespace Loom.Java;

/// <summary>The Java side of one object as a plug-in serves it: calls and fields by name.</summary>
public interface IJavaInstance
{
    string JavaClassName { get; }

    /// <exception cref="JavaException">The object has no such method, or the call fails.</exception>
    object? Call(string method, object?[] args);

    object? Get(string field);

    void Set(string field, object? value);
}
