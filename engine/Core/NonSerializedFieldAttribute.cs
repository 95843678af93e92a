namespace Loom;

/// <summary>Keeps a public field out of scene files and copies.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class NonSerializedFieldAttribute : Attribute { }
