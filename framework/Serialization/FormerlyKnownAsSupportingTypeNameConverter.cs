using System.Collections.Concurrent;
using Kestrane.Utility;

namespace Kestrane.Serialization;

/// <summary>
/// Names classes without version, culture or key, so payloads survive new builds, and resolves names through the
/// type registry, so data written under a class's former name loads into the renamed class.
/// </summary>
public class FormerlyKnownAsSupportingTypeNameConverter : ITypeNameConverter
{
    private readonly ConcurrentDictionary<Type, string> cache = new();

    public virtual string ConvertToTypeName(Type? type)
    {
        if (type == null)
        {
            return string.Empty;
        }

        return cache.TryGetValue(type, out var name)
            ? name
            : cache.GetOrAdd(type, static t => ReflectionUtility.StripAssemblyFullyQualifiedTypeName(t.AssemblyQualifiedName ?? t.FullName ?? t.Name));
    }

    public virtual Type? ConvertToType(string typeName) => ReflectionUtility.GetTypeIncludingFormerNames(typeName);
}
