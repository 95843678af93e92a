namespace Loom;

/// <summary>Serves the static calls of one native class, as a plug-in of the device would.</summary>
public interface INativePlugin
{
    /// <summary>Runs a static method; an unknown method throws <see cref="MissingMethodException"/>.</summary>
    object? CallStatic(string method, object?[] args);
}
