namespace Loom;

/// <summary>Marks a non-public field as authored data: scene and template files may set it, and copies carry it.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute { }
