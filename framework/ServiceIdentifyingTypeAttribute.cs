namespace Kestrane;

/// <summary>Marks the interface by which a class-discovered service is known.</summary>
[AttributeUsage(AttributeTargets.Interface, Inherited = false)]
public sealed class ServiceIdentifyingTypeAttribute : Attribute
{
}
