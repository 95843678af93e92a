namespace Kestrane;

/// <summary>On a service kind's interface: where the configuration names its class, and the class to use otherwise.</summary>
[AttributeUsage(AttributeTargets.Interface | AttributeTargets.Class, Inherited = false)]
public sealed class ServiceTypeKeyAttribute(string typeKey, string? defaultType = null) : Attribute
{
    public string TypeKey { get; } = typeKey;
    public string? DefaultType { get; } = defaultType;
}

/// <summary>Whether a failed start of this kind fails the whole framework start.</summary>
[AttributeUsage(AttributeTargets.Interface | AttributeTargets.Class, Inherited = false)]
public sealed class ServiceInitializationConfigurationAttribute : Attribute
{
    public bool FailCoreInitializationOnServiceInitializationFail { get; set; }
}

/// <summary>Marks the interface by which a class-discovered service is known.</summary>
[AttributeUsage(AttributeTargets.Interface, Inherited = false)]
public sealed class ServiceIdentifyingTypeAttribute : Attribute
{
}

/// <summary>A list of service type names, given as types, as names, or empty.</summary>
public abstract class ServiceListAttribute : Attribute
{
    protected ServiceListAttribute(Type[] types) => Names = types.Select(t => t.FullName ?? t.Name).ToArray();

    protected ServiceListAttribute(string[] names) => Names = names;

    internal string[] Names { get; }
}

/// <summary>Services that must exist and start before this one; with no arguments, none.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RequiredServicesAttribute : ServiceListAttribute
{
    public RequiredServicesAttribute() : base(Array.Empty<string>()) { }
    public RequiredServicesAttribute(params Type[] types) : base(types) { }
    public RequiredServicesAttribute(params string[] names) : base(names) { }

    public string[] RequiredServicesTypeNames => Names;
}

/// <summary>Services that start before this one when they exist.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class InitializeAfterServicesAttribute : ServiceListAttribute
{
    public InitializeAfterServicesAttribute() : base(Array.Empty<string>()) { }
    public InitializeAfterServicesAttribute(params Type[] types) : base(types) { }
    public InitializeAfterServicesAttribute(params string[] names) : base(names) { }

    public string[] ServicesTypeNames => Names;
}

/// <summary>Older form of <see cref="RequiredServicesAttribute"/>, read only when that one is absent.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RequiredModulesAttribute : ServiceListAttribute
{
    public RequiredModulesAttribute() : base(Array.Empty<string>()) { }
    public RequiredModulesAttribute(params Type[] types) : base(types) { }
    public RequiredModulesAttribute(params string[] names) : base(names) { }

    public string[] RequiredServicesTypeNames => Names;
}

/// <summary>Older form of <see cref="InitializeAfterServicesAttribute"/>, read only when that one is absent.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class InitializeAfterModulesAttribute : ServiceListAttribute
{
    public InitializeAfterModulesAttribute() : base(Array.Empty<string>()) { }
    public InitializeAfterModulesAttribute(params Type[] types) : base(types) { }
    public InitializeAfterModulesAttribute(params string[] names) : base(names) { }

    public string[] ServicesTypeNames => Names;
}
