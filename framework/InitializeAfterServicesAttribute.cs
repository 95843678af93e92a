/*
 * Lets a service class name, by type or by string, the services to start earlier; the attribute
 * isn't inherited, so a subclass needs its own.
 */
namespace Kestrane;

/// <summary>Services that start before this one when they exist.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class InitializeAfterServicesAttribute : ServiceListAttribute
{
    public InitializeAfterServicesAttribute() : base(Array.Empty<string>()) { }
    public InitializeAfterServicesAttribute(params Type[] types) : base(types) { }
    public InitializeAfterServicesAttribute(params string[] names) : base(names) { }

    public string[] ServicesTypeNames => Names;
}
