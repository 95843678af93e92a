namespace Kestrane;

/// <summary>On a service kind's interface: where the configuration names its class, and the class to use otherwise.</summary>
[AttributeUsage(AttributeTargets.Interface | AttributeTargets.Class, Inherited = false)]
public sealed class ServiceTypeKeyAttribute(string typeKey, string? defaultType = null) : Attribute
{
    public string TypeKey { get; } = typeKey;
    public string? DefaultType { get; } = defaultType;
}
