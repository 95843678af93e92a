namespace Loom;

/// <summary>Turns a referenced object into what a field wants: the object, its transform, or one of its components.</summary>
internal static class ReferenceResolver
{
    public static object? Adapt(EngineObject target, Type wanted)
    {
        if (wanted.IsInstanceOfType(target))
        {
            return target;
        }

        var obj = target switch
        {
            SceneObject so => so,
            Component c => c.Owner,
            _ => null,
        };
        if (obj is null)
        {
            return null;
        }

        if (wanted == typeof(SceneObject))
        {
            return obj;
        }

        foreach (var c in obj.Components)
        {
            if (wanted.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }
}
