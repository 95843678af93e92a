namespace Loom.Java;

/// <summary>
/// A class served by C# code: its static calls and fields (<see cref="JavaInstance.Call"/> and friends) and its
/// constructor. A class without a registered plug-in is a class missing on this device.
/// </summary>
public abstract class JavaClassPlugin(string className) : JavaInstance(className)
{
    public string ClassName => JavaClassName;

    /// <summary>A new instance; none when the class has no constructor for these arguments.</summary>
    public virtual IJavaInstance? New(object?[] args) => null;

    /// <summary>The host is stopping: finish pending work (files written on workers) before the process ends.</summary>
    public virtual void Shutdown() { }
}
