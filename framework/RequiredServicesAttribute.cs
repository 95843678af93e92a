namespace Kestrane;

/// <summary>Services that must exist and start before this one; with no arguments, none.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RequiredServicesAttribute : ServiceListAttribute
{
    public RequiredServicesAttribute() : base(Array.Empty<string>()) { }
    public RequiredServicesAttribute(params Type[] types) : base(types) { }
    public RequiredServicesAttribute(params string[] names) : base(names) { }

    public string[] RequiredServicesTypeNames => Names;
}
