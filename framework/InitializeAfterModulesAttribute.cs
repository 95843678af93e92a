namespace Kestrane;

/// <summary>Older form of <see cref="InitializeAfterServicesAttribute"/>, read only when that one is absent.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class InitializeAfterModulesAttribute : ServiceListAttribute
{
    public InitializeAfterModulesAttribute() : base(Array.Empty<string>()) { }
    public InitializeAfterModulesAttribute(params Type[] types) : base(types) { }
    public InitializeAfterModulesAttribute(params string[] names) : base(names) { }

    public string[] ServicesTypeNames => Names;
}
