using System.Reflection;

namespace Loom;

/// <summary>One authored call of a <see cref="SceneEvent"/>: a public method of an object or component in the scene.</summary>
[Serializable]
public sealed class SceneEventCall
{
    /// <summary>The scene object or component whose method is called; a destroyed target is skipped.</summary>
    public EngineObject? target;

    /// <summary>Name of a public instance method without parameters, or with one parameter for <see cref="argument"/>.</summary>
    public string method = string.Empty;

    /// <summary>Optional text argument, converted to the method's one parameter (string, number, bool or enum).</summary>
    public string? argument;

    [NonSerializedField] internal MethodInfo? Resolved;
    [NonSerializedField] internal Type? ResolvedFor;
    [NonSerializedField] internal bool Failed;
}
