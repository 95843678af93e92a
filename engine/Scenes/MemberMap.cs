/*
 * Works out by reflection which members of a type count as authored, and offers two views of them.
 * Find serves file reading and looks up a field or settable property by name. SerializedFields
 * serves copying and returns fields only, so a copy takes over stored state without running
 * property setters. Each view is built on the first request for a type and then shared from a
 * cache, so callers must not change what they get.
 */
using System.Reflection;

namespace Loom;

/// <summary>The authored members of a type: public fields and [SerializeField] fields of the whole class chain, then public settable properties.</summary>
internal static class MemberMap
{
    private static readonly Dictionary<Type, Dictionary<string, AuthoredMember>> ByName = new();
    private static readonly Dictionary<Type, AuthoredMember[]> Fields = new();
    /// <summary>
    /// Guards both caches; a finished map is no longer changed, so Find can search it after the
    /// lock is released.
    /// </summary>
    private static readonly object Lock = new();

    public static AuthoredMember? Find(Type type, string name)
    {
        var map = Map(type);
        if (map.TryGetValue(name, out var m))
        {
            return m;
        }

        // An exact match wins; only then is case ignored, so "speed" in a file finds a member
        // called Speed.
        foreach (var kv in map)
        {
            if (string.Equals(kv.Key, name, StringComparison.OrdinalIgnoreCase))
            {
                return kv.Value;
            }
        }

        return null;
    }

    /// <summary>The serialised fields and the hidden fields behind public auto-properties: the state that copies carry.</summary>
    public static AuthoredMember[] SerializedFields(Type type)
    {
        lock (Lock)
        {
            if (Fields.TryGetValue(type, out var list))
            {
                return list;
            }

            list = CollectFields(type).Concat(AutoPropertyFields(type)).ToArray();
            Fields[type] = list;
            return list;
        }
    }

    private static Dictionary<string, AuthoredMember> Map(Type type)
    {
        lock (Lock)
        {
            if (ByName.TryGetValue(type, out var map))
            {
                return map;
            }

            map = new Dictionary<string, AuthoredMember>(StringComparer.Ordinal);
            foreach (var f in CollectFields(type))
            {
                map.TryAdd(f.Name, f);
            }

            foreach (var p in type.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            {
                // Indexers are left out because they need arguments. A field of the same name
                // takes precedence over the property. Unlike the field walk, this list includes
                // properties inherited from Component and EngineObject.
                if (p.CanWrite && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && !map.ContainsKey(p.Name))
                {
                    map[p.Name] = new AuthoredMember { Name = p.Name, Type = p.PropertyType, Property = p };
                }
            }

            ByName[type] = map;
            return map;
        }
    }

    // Public settable properties are authored too; when one is an auto-property its value lives only in the hidden field.
    private static IEnumerable<AuthoredMember> AutoPropertyFields(Type type)
    {
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length != 0)
                {
                    continue;
                }

                // Finds nothing for a property with a written body; its state is copied only if
                // the field behind it is itself serialised.
                var backing = t.GetField($"<{p.Name}>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                // A hidden field marked with SerializeField is skipped because CollectFields
                // already returns it, and listing it twice would copy it twice.
                if (backing is not null && !backing.IsDefined(typeof(SerializeFieldAttribute)) && !backing.IsDefined(typeof(NonSerializedFieldAttribute)) &&
                    !typeof(Delegate).IsAssignableFrom(backing.FieldType))
                {
                    yield return new AuthoredMember { Name = p.Name, Type = backing.FieldType, Field = backing };
                }
            }
        }
    }

    private static IEnumerable<AuthoredMember> CollectFields(Type type)
    {
        var seen = new HashSet<string>();
        // Walks from the type up to, but not including, the engine's base classes, whose state is
        // not authored. Each level is asked separately because reflection does not return the
        // private fields of a base class through a derived type.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Handlers are wiring made by code, not authored data: a copy must not call the original's handlers.
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedFieldAttribute)) || f.IsDefined(typeof(NonSerializedAttribute)) ||
                    typeof(Delegate).IsAssignableFrom(f.FieldType))
                {
                    continue;
                }

                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute)))
                {
                    continue;
                }

                // The most derived field comes first, so it hides a base field of the same name.
                if (seen.Add(f.Name))
                {
                    yield return new AuthoredMember { Name = f.Name, Type = f.FieldType, Field = f };
                }
            }
        }
    }
}
