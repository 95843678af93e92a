namespace Loom;

/// <summary>Thrown for a class no plug-in serves, the way a call to a missing native class fails.</summary>
public sealed class NativeClassNotFoundException(string className) : Exception($"Native class \"{className}\" was not found: no plug-in serves it.")
{
    public string ClassName { get; } = className;
}
