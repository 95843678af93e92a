namespace Loom.Java;

/// <summary>A handle of a Java class: calls and fields are the class's static ones.</summary>
public sealed class JavaClass : JavaObject
{
    /// <exception cref="JavaException">No plug-in serves the class (the class is missing on this device).</exception>
    public JavaClass(string className) : base(className, JavaPlugins.Require(className))
    {
    }
}
