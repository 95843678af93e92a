namespace Loom;

/// <summary>A compiled read and write of one number on a component, reached through a member path such as "color.a".</summary>
internal sealed class PropertyAccessor(Func<Component, float> get, Action<Component, float> set)
{
    public readonly Func<Component, float> Get = get;
    public readonly Action<Component, float> Set = set;
}
