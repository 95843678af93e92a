/*
 * Resolves full type names and lists the concrete types assignable to a base, searching the
 * assemblies loaded in the current domain. Find remembers its answers, while Implementations scans
 * again on each enumeration.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Loom;

/// <summary>Finds classes by full name across the loaded assemblies, for scene files and configuration assets.</summary>
public static class TypeRegistry
{
    /// <summary>
    /// Misses are stored as null too, so a name asked for before its assembly loads stays
    /// unresolved until Forget is called.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Type?> Cache = new();

    public static Type? Find(string fullName)
    {
        if (string.IsNullOrEmpty(fullName))
        {
            return null;
        }

        return Cache.GetOrAdd(fullName, static name =>
        {
            // For a name without an assembly this looks only in this assembly and the core
            // library, hence the scan below.
            var direct = Type.GetType(name, throwOnError: false);
            if (direct is not null)
            {
                return direct;
            }

            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (assembly.IsDynamic)
                {
                    continue;
                }

                var t = assembly.GetType(name, throwOnError: false);
                if (t is not null)
                {
                    return t;
                }
            }

            return null;
        });
    }

    /// <summary>Every concrete class assignable to <typeparamref name="T"/> in the loaded assemblies.</summary>
    public static IEnumerable<Type> Implementations<T>() => Implementations(typeof(T));

    public static IEnumerable<Type> Implementations(Type baseType)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }

            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                // When some types fail to load, the exception's array has null in their places;
                // the rest are still usable.
                types = e.Types.Where(t => t is not null).ToArray()!;
            }

            foreach (var t in types)
            {
                // The base type itself is included when it is concrete.
                if (t is { IsAbstract: false, IsInterface: false } && baseType.IsAssignableFrom(t))
                {
                    yield return t;
                }
            }
        }
    }

    internal static void Forget() => Cache.Clear();
}
