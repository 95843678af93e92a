using System.Reflection;

namespace Loom;

/// <summary>One authored member of a type: a serialised field, or a public settable property.</summary>
internal sealed class AuthoredMember
{
    public required string Name;
    public required Type Type;
    public FieldInfo? Field;
    public PropertyInfo? Property;

    public object? Get(object target) => Field is not null ? Field.GetValue(target) : Property!.GetValue(target);

    public void Set(object target, object? value)
    {
        if (Field is not null)
        {
            Field.SetValue(target, value);
        }
        else
        {
            Property!.SetValue(target, value);
        }
    }
}
