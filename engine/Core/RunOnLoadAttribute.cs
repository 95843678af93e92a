namespace Loom;

/// <summary>A static parameterless method that the host calls once at start-up.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class RunOnLoadAttribute(RunOnLoadTime time = RunOnLoadTime.AfterFirstScene) : Attribute
{
    public RunOnLoadTime Time { get; } = time;
}
