namespace Kestrane;

/// <summary>A list of service type names, given as types, as names, or empty.</summary>
public abstract class ServiceListAttribute : Attribute
{
    protected ServiceListAttribute(Type[] types) => Names = types.Select(t => t.FullName ?? t.Name).ToArray();

    protected ServiceListAttribute(string[] names) => Names = names;

    internal string[] Names { get; }
}
