namespace Kestrane;

/// <summary>
/// Records a full type name the class had before ("Old.Namespace.Name" or "Old.Namespace.Name, Assembly"), so stored
/// data and configuration that name the old class still resolve.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, AllowMultiple = true, Inherited = false)]
public sealed class FormerlyKnownAsAttribute(string previousFullName) : Attribute
{
    public string PreviousName { get; } = previousFullName;
}
