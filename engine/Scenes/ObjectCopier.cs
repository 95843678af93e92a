/*
 * Copies an object tree in two passes. CopyObject first creates all objects and components and
 * records each source with its copy in a map; Copy then fills the component fields through
 * CopyValue, which uses the map to redirect references. The order matters because a component may
 * refer to an object that is created later in the walk. World.FinishConstruction comes last,
 * either at once or when the caller of a deferred copy calls Activate.
 */
using System.Collections;
using System.Reflection;

namespace Loom;

/// <summary>Copies live objects with their children and components; references into the copied subtree are remapped to the copy.</summary>
internal static class ObjectCopier
{
    /// <summary>
    /// Given a component, this copies its whole object with all children and returns the matching
    /// component of the copy. With deferActivation the caller must pass the copied root to Activate
    /// later.
    /// </summary>
    public static T Copy<T>(T original, Transform? parent, bool worldPositionStays, bool deferActivation = false) where T : EngineObject
    {
        var sourceRoot = original switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => throw new ArgumentException("Only scene objects and components can be copied.", nameof(original)),
        };
        if (sourceRoot.DestroyedFlag)
        {
            throw new ArgumentException("A destroyed object cannot be copied.", nameof(original));
        }

        // Live objects and the nested records copied so far, so shared and circular records come out the same way.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pending = new List<(Component Source, Component Copy)>();
        var scene = parent?.SceneObject.Scene ?? SceneManager.SceneForNewObjects;
        var copyRoot = CopyObject(sourceRoot, parent, scene, map, pending);

        // With a parent and worldPositionStays false, neither branch runs and the local placement
        // set by CopyObject stands.
        if (parent is not null && worldPositionStays)
        {
            copyRoot.Transform.Position = sourceRoot.Transform.Position;
            copyRoot.Transform.Rotation = sourceRoot.Transform.Rotation;
        }
        else if (parent is null)
        {
            // Without a parent, local and world placement are the same, so the source's world
            // values are used. A source at local x 2 under an unrotated, unscaled parent at x 10
            // gives a copy at x 12.
            copyRoot.Transform.LocalPosition = sourceRoot.Transform.Position;
            copyRoot.Transform.LocalRotation = sourceRoot.Transform.Rotation;
            copyRoot.Transform.LocalScale = sourceRoot.Transform.LossyScale;
        }

        foreach (var (source, copy) in pending)
        {
            foreach (var member in MemberMap.SerializedFields(source.GetType()))
            {
                var value = member.Get(source);
                member.Set(copy, CopyValue(value, member.Type, map));
            }
        }

        if (!deferActivation)
        {
            World.FinishConstruction(copyRoot);
        }

        // The cast goes through EngineObject because C# allows no direct cast from SceneObject to
        // T.
        return original is SceneObject ? (T)(EngineObject)copyRoot : (T)(EngineObject)map[original];
    }

    public static void Activate(SceneObject root) => World.FinishConstruction(root);

    private static SceneObject CopyObject(SceneObject source, Transform? parent, Scene? scene,
        Dictionary<object, object> map, List<(Component, Component)> pending)
    {
        var copy = new SceneObject(source.Name, parent is null ? scene : null, constructing: true)
        {
            Layer = source.Layer,
            Tag = source.Tag,
        };
        if (parent is not null)
        {
            // The copy joins its parent before its placement is set, so the local values below are
            // read against the new parent.
            copy.OwnerScene = parent.SceneObject.OwnerScene;
            copy.Transform.SetParent(parent, worldPositionStays: false);
        }

        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        if (source.Transform is UI.RectTransform sourceRect)
        {
            // Interface copies keep their placement in the parent's rectangle, whatever its size.
            var rect = copy.UseRectTransform();
            rect.CopyPlacementFrom(sourceRect);
            rect.AnchoredPosition3D = sourceRect.AnchoredPosition3D;
        }
        else
        {
            copy.Transform.LocalPosition = source.Transform.LocalPosition;
        }

        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        // The transform is recorded as well, so fields that refer to a Transform are redirected
        // like those that refer to the object.
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        foreach (var c in source.Components)
        {
            // The new object already has its transform, and destroyed components are not carried
            // over.
            if (c is Transform || c.DestroyedFlag)
            {
                continue;
            }

            var cc = copy.AddComponent(c.GetType());
            cc.SetEnabledSilently(c.Enabled);
            map[c] = cc;
            pending.Add((c, cc));
        }

        foreach (var child in source.Transform.Children)
        {
            CopyObject(child.SceneObject, copy.Transform, scene, map, pending);
        }

        return copy;
    }

    /// <summary>
    /// Library classes can carry the Serializable attribute too, so CopyValue needs this test by
    /// assembly name to leave them shared.
    /// </summary>
    private static bool IsLibraryType(Type type)
    {
        var name = type.Assembly.GetName().Name ?? string.Empty;
        return name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal) || name == "mscorlib";
    }

    private static object? CopyValue(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject eo:
                // A reference into the copied tree moves to the copy; one that points outside it
                // still names the same object.
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string:
                return value;
            case Array array:
            {
                var elementType = array.GetType().GetElementType()!;
                var copy = Array.CreateInstance(elementType, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    copy.SetValue(CopyValue(array.GetValue(i), elementType, map), i);
                }

                return copy;
            }
            // Only List itself is rebuilt here, item by item; other collection classes go on to
            // the type tests below.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var elementType = value.GetType().GetGenericArguments()[0];
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                {
                    copy.Add(CopyValue(item, elementType, map));
                }

                return copy;
            }
        }

        var type = value.GetType();
        if (type.IsValueType || type == typeof(Curve))
        {
            // Value types are copied by assignment; curves are shared authored data.
            return value;
        }

        // Authored nested records ([Serializable] classes of our own) are copied; shared assets and library types are not.
        if (type.IsDefined(typeof(SerializableAttribute), false) && !IsLibraryType(type))
        {
            if (map.TryGetValue(value, out var done))
            {
                return done;
            }

            // The record needs a parameterless constructor, which may be private; without one this
            // throws.
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            // Recorded before its members are filled, so a circle ends: if A holds B and B holds
            // A, the inner visit to A finds this copy instead of recursing forever.
            map[value] = copy;
            foreach (var member in MemberMap.SerializedFields(type))
            {
                member.Set(copy, CopyValue(member.Get(value), member.Type, map));
            }

            return copy;
        }

        // Any other class stays shared between the source and its copy.
        return value;
    }
}
