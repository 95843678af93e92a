namespace Kestrane;

/// <summary>Older form of <see cref="RequiredServicesAttribute"/>, read only when that one is absent.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RequiredModulesAttribute : ServiceListAttribute
{
    public RequiredModulesAttribute() : base(Array.Empty<string>()) { }
    public RequiredModulesAttribute(params Type[] types) : base(types) { }
    public RequiredModulesAttribute(params string[] names) : base(names) { }

    public string[] RequiredServicesTypeNames => Names;
}
