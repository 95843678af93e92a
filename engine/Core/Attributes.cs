namespace Loom;

/// <summary>Marks a non-public field as authored data: scene and template files may set it, and copies carry it.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Keeps a public field out of scene files and copies.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class NonSerializedFieldAttribute : Attribute { }

public enum RunOnLoadTime
{
    /// <summary>Before the first scene is loaded.</summary>
    BeforeFirstScene,
    /// <summary>Right after the first scene has loaded and its creation callbacks ran.</summary>
    AfterFirstScene,
}

/// <summary>A static parameterless method that the host calls once at start-up.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class RunOnLoadAttribute(RunOnLoadTime time = RunOnLoadTime.AfterFirstScene) : Attribute
{
    public RunOnLoadTime Time { get; } = time;
}
