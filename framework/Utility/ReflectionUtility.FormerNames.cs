/*
 * Resolves type names stored under an older spelling to the types that now carry them. A lookup
 * strips the assembly details, tries the name as it stands, and turns to a map of former names
 * when that finds nothing. The map is filled from FormerlyKnownAsAttribute on the registered types
 * and from names added by hand. A generic name is taken apart, its arguments are resolved
 * recursively through the same entry point, and the name is put together again. Map and type
 * registry are built under one shared lock.
 */
using System.Reflection;
using System.Text;

namespace Kestrane.Utility;

public static partial class ReflectionUtility
{
    /// <summary>Former type name → current assembly-qualified name (without version, culture and key).</summary>
    public static IReadOnlyDictionary<string, string> FormerTypeNamesMap => formerTypeNamesMap ?? BuildFormerTypeNamesMap();

    /// <summary>Resolves a full or assembly-qualified name, also through former names (including array and generic forms).</summary>
    public static Type? GetTypeIncludingFormerNames(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName))
        {
            return null;
        }

        var stripped = StripAssemblyFullyQualifiedTypeName(typeName).Trim();
        SplitAssemblyQualifiedName(stripped, out var typePart, out var assemblyName);
        // True for a constructed generic without an outer assembly name: "A`1[[B, x]]" ends in
        // "]]", "A`1[[B, x]], y" does not.
        var isGeneric = stripped.EndsWith("]]", StringComparison.Ordinal);

        Type? type;
        try
        {
            // A bare name goes through the registry, because Type.GetType alone would search just
            // the calling assembly and the core library.
            type = assemblyName.Length == 0 ? GetType(typePart) : Type.GetType(stripped, throwOnError: false);
        }
        catch (TypeLoadException)
        {
            if (!isGeneric && TryGetFormerType(typePart, assemblyName, out var former))
            {
                return former;
            }

            throw;
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or ArgumentException)
        {
            // A missing or unreadable assembly counts as "not found", so a name whose old assembly
            // is gone still reaches the former-name lookup below.
            type = null;
        }

        if (type != null)
        {
            return type;
        }

        if (!isGeneric)
        {
            return TryGetFormerType(typePart, assemblyName, out var former) ? former : null;
        }

        Exceptions.Throw(new ArgumentException(string.Format(
            "Invalid type name exception for type '{0}'. Generic types names are required to have assembly name specified", typeName)));
        return null;
    }

    public static void AddFormerTypeName(Type type, string previousName)
    {
        ArgumentNullException.ThrowIfNull(type);
        AddFormerTypeName(type.AssemblyQualifiedName!, previousName);
    }

    /// <summary>
    /// Building the map first puts the attribute names in it, so a clash with one of them shows up
    /// here. Names added this way are lost when ResetCaches drops the map.
    /// </summary>
    public static void AddFormerTypeName(string currentTypeName, string previousName)
    {
        var map = formerTypeNamesMap ?? BuildFormerTypeNamesMap();
        AddMapping(map, previousName, StripAssemblyFullyQualifiedTypeName(currentTypeName));
    }

    private static Dictionary<string, string> BuildFormerTypeNamesMap()
    {
        lock (BuildLock)
        {
            return formerTypeNamesMap ?? BuildFormerTypeNamesMapLocked();
        }
    }

    /// <summary>
    /// Runs with BuildLock held. GetAllTypes may take the same lock again, which works because a
    /// thread can re-enter a lock it owns.
    /// </summary>
    private static Dictionary<string, string> BuildFormerTypeNamesMapLocked()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var type in GetAllTypes())
        {
            IEnumerable<FormerlyKnownAsAttribute> attributes;
            try
            {
                // Looking at inherited attributes too could make a subclass claim its base's
                // former name and collide in AddMapping.
                attributes = type.GetCustomAttributes<FormerlyKnownAsAttribute>(inherit: false);
            }
            catch (Exception e) when (e is TypeLoadException or IOException)
            {
                continue;
            }

            foreach (var attribute in attributes)
            {
                AddMapping(map, attribute.PreviousName, StripAssemblyFullyQualifiedTypeName(type.AssemblyQualifiedName!));
            }
        }

        // Assigned after filling, so a reader that skips the lock cannot see a half-built map. If
        // an exception escapes the loop, the field stays null and the next call builds again.
        formerTypeNamesMap = map;
        return map;
    }

    private static void AddMapping(Dictionary<string, string> map, string previousName, string currentName)
    {
        if (string.IsNullOrEmpty(previousName))
        {
            return;
        }

        var key = StripAssemblyFullyQualifiedTypeName(previousName).Trim();
        // A second claim is refused even when both name the same current type; if the call below
        // returns, the first claim stays.
        if (map.TryGetValue(key, out var existing))
        {
            Exceptions.Throw(new InvalidOperationException(
                $"The former type name '{key}' is claimed by both '{existing}' and '{currentName}'."));
            return;
        }

        map.Add(key, currentName);
    }

    private static bool TryGetFormerType(string fullTypeName, string assemblyName, out Type? type)
    {
        type = null;
        var name = fullTypeName.Trim();
        var isArray = name.EndsWith("[]", StringComparison.Ordinal);
        if (isArray)
        {
            name = name[..^2];
        }

        // Cuts from the first backtick to the end: "Old.Box`1[[B, x]]" gives "Old.Box" and "`1[[B,
        // x]]". The key therefore has no arity, so a former generic name is found when it was
        // registered as "Old.Box, x", without "`1".
        var genericMatch = GenericPartRegex.Match(name);
        var genericArguments = genericMatch.Success ? genericMatch.Value : null;
        var baseName = genericMatch.Success ? name[..genericMatch.Index] : name;
        var key = assemblyName.Length > 0 ? baseName + ", " + assemblyName : baseName;
        FormerTypeNamesMap.TryGetValue(key, out var mapped);

        if (genericArguments == null)
        {
            if (mapped == null)
            {
                return false;
            }

            type = ResolveMapped(mapped, isArray);
            return type != null;
        }

        if (!TryParseGenericArguments(genericArguments, out var argumentTexts))
        {
            Log.ErrorFormat("Invalid generic arguments format for type '{0}'. Passed arguments string was: '{1}'", fullTypeName, genericArguments);
            return false;
        }

        var arguments = new List<Type>();
        foreach (var argumentText in argumentTexts)
        {
            // An argument may itself be renamed, generic or an array, so it takes the full lookup;
            // one unknown argument fails the whole name.
            var argument = GetTypeIncludingFormerNames(argumentText);
            if (argument == null)
            {
                Log.ErrorFormat("Unknown type '{0}' while resolving generic type.", argumentText);
                return false;
            }

            arguments.Add(argument);
        }

        // Without a mapping the generic class keeps its own name, which covers the case where just
        // an argument was renamed.
        var genericBase = baseName;
        var genericAssembly = assemblyName;
        if (mapped != null)
        {
            SplitAssemblyQualifiedName(mapped, out var mappedType, out var mappedAssembly);
            // The current name carries its arity, as in "New.Box`1"; it is cut here because the
            // count of resolved arguments is appended below.
            var tick = mappedType.IndexOf('`');
            genericBase = tick >= 0 ? mappedType[..tick] : mappedType;
            genericAssembly = mappedAssembly;
        }

        var rebuilt = new StringBuilder();
        rebuilt.Append(genericBase).Append('`').Append(arguments.Count).Append('[');
        for (var i = 0; i < arguments.Count; i++)
        {
            if (i > 0)
            {
                rebuilt.Append(',');
            }

            // Each argument gets its own brackets because its qualified name holds a comma: one
            // argument gives "New.Box`1[[New.Item, x]]".
            rebuilt.Append('[').Append(StripAssemblyFullyQualifiedTypeName(arguments[i].AssemblyQualifiedName!)).Append(']');
        }

        rebuilt.Append(']');
        var rebuiltTypeName = rebuilt.ToString();
        Type? resolved;
        if (genericAssembly.Length > 0)
        {
            resolved = Type.GetType(rebuiltTypeName + ", " + genericAssembly, throwOnError: false);
        }
        else
        {
            // With no assembly to qualify the name, the open definition comes from the registry
            // and is closed over the arguments directly.
            var definition = GetType(genericBase + "`" + arguments.Count);
            resolved = definition is { IsGenericTypeDefinition: true } ? definition.MakeGenericType(arguments.ToArray()) : null;
        }

        // The "[]" was cut off before the lookup, so the array is formed again around the finished
        // type.
        if (resolved != null && isArray)
        {
            resolved = resolved.MakeArrayType();
        }

        type = resolved;
        return type != null;
    }

    private static Type? ResolveMapped(string mapped, bool isArray)
    {
        SplitAssemblyQualifiedName(mapped, out var typePart, out var assembly);
        if (assembly.Length == 0)
        {
            var element = GetType(typePart);
            return isArray ? element?.MakeArrayType() : element;
        }

        // The brackets belong to the type and not the assembly: "New.Item, x" becomes "New.Item[],
        // x".
        var name = isArray ? typePart + "[], " + assembly : mapped;
        return Type.GetType(name, throwOnError: false);
    }

    // Splits at the last comma outside brackets: "A`1[[B, x]], y" gives "A`1[[B, x]]" and "y".
    private static void SplitAssemblyQualifiedName(string name, out string typePart, out string assemblyName)
    {
        var depth = 0;
        var split = -1;
        for (var i = 0; i < name.Length; i++)
        {
            switch (name[i])
            {
                case '[':
                    depth++;
                    break;
                case ']':
                    depth--;
                    break;
                case ',' when depth == 0:
                    split = i;
                    break;
            }
        }

        // No outer comma (-1) leaves the whole text as the type; a leading comma (0) is dropped.
        // Both give an empty assembly name, which callers read as "unqualified".
        if (split <= 0)
        {
            typePart = split == 0 ? name[1..].Trim() : name.Trim();
            assemblyName = string.Empty;
            return;
        }

        typePart = name[..split].Trim();
        assemblyName = name[(split + 1)..].Trim();
    }

    // "`2[[A, x],[B, y]]" → "A, x" and "B, y".
    private static bool TryParseGenericArguments(string text, out List<string> arguments)
    {
        arguments = [];
        var open = text.IndexOf('[');
        if (open < 0 || !text.EndsWith(']'))
        {
            return false;
        }

        var inner = text[(open + 1)..^1];
        var depth = 0;
        var start = -1;
        for (var i = 0; i < inner.Length; i++)
        {
            var c = inner[i];
            if (c == '[')
            {
                if (depth == 0)
                {
                    // Marks the start of an argument at the outermost level only, so the brackets
                    // of a nested generic stay inside its text.
                    start = i + 1;
                }

                depth++;
            }
            else if (c == ']')
            {
                depth--;
                if (depth < 0)
                {
                    return false;
                }

                if (depth == 0)
                {
                    arguments.Add(inner[start..i].Trim());
                }
            }
            else if (depth == 0 && c != ',' && !char.IsWhiteSpace(c))
            {
                // Between arguments just commas and white space may stand, so the unqualified form
                // "`1[B]" is rejected.
                return false;
            }
        }

        return depth == 0 && arguments.Count > 0;
    }
}
