using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Loom;

namespace Kestrane.Utility;

/// <summary>
/// The framework's type registry: classes by current or former full name, creation by name, and discovery of the
/// classes that derive from or implement a base. The maps are built once, on the first lookup, and never refreshed.
/// </summary>
public static class ReflectionUtility
{
    private static readonly Regex AssemblyDetailsRegex =
        new(@", ((Culture|PublicKeyToken)=\w*)|(, Version=\d+.\d+.\d+.\d+)", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    private static readonly Regex GenericPartRegex = new(@"`.+", RegexOptions.Compiled | RegexOptions.CultureInvariant | RegexOptions.Singleline);

    // Runtime, tooling and test assemblies: their types are never services, outputs or serialised classes.
    private static readonly string[] DefaultIgnoredAssemblies =
    [
        "mscorlib", "netstandard", "System", "System.Core", "System.Private.CoreLib", "System.Runtime",
        "System.Collections", "System.Collections.Concurrent", "System.Collections.Immutable", "System.Linq",
        "System.Linq.Expressions", "System.Console", "System.Threading", "System.Threading.Thread", "System.Text.RegularExpressions",
        "System.Text.Json", "System.Text.Encodings.Web", "System.Memory", "System.Private.Uri", "System.Private.Xml",
        "System.Private.Xml.Linq", "System.Xml", "System.Xml.Linq", "System.Net.Http", "System.Net.Primitives",
        "System.Net.Sockets", "System.ComponentModel", "System.ComponentModel.Primitives", "System.ComponentModel.TypeConverter",
        "System.ObjectModel", "System.Reflection.Emit", "System.Reflection.Metadata", "System.Runtime.InteropServices",
        "System.Runtime.Loader", "System.Diagnostics.Process", "System.Diagnostics.StackTrace", "System.Diagnostics.TraceSource",
        "System.IO.FileSystem", "System.Security.Cryptography", "System.Runtime.Serialization.Formatters",
        "Microsoft.Win32.Primitives", "Microsoft.CSharp", "Microsoft.VisualBasic.Core", "Microsoft.Extensions.DependencyModel",
        "Microsoft.TestPlatform.CoreUtilities", "Microsoft.TestPlatform.CommunicationUtilities", "Microsoft.TestPlatform.CrossPlatEngine",
        "Microsoft.TestPlatform.PlatformAbstractions", "Microsoft.TestPlatform.Utilities", "Microsoft.VisualStudio.TestPlatform.Common",
        "Microsoft.VisualStudio.TestPlatform.ObjectModel", "testhost", "Microsoft.CodeAnalysis", "Microsoft.CodeAnalysis.CSharp",
        "xunit.abstractions", "xunit.assert", "xunit.core", "xunit.execution.dotnet", "xunit.runner.visualstudio.testadapter",
        "xunit.runner.reporters.netcoreapp10", "xunit.runner.utility.netcoreapp10", "BenchmarkDotNet", "BenchmarkDotNet.Annotations",
        "MessagePack", "MessagePack.Annotations",
    ];

    private static readonly object BuildLock = new();
    private static volatile Dictionary<string, Type>? typeCache;
    private static volatile Dictionary<string, string>? formerTypeNamesMap;
    private static List<Type>? cachedTypes;
    private static IReadOnlyCollection<string> ignoredAssemblies = DefaultIgnoredAssemblies;

    /// <summary>Assembly names whose types are never cached; set it before the first lookup for it to count.</summary>
    public static IReadOnlyCollection<string> IgnoredAssemblies
    {
        get => ignoredAssemblies;
        set => ignoredAssemblies = value ?? [];
    }

    /// <summary>Former type name → current assembly-qualified name (without version, culture and key).</summary>
    public static IReadOnlyDictionary<string, string> FormerTypeNamesMap => formerTypeNamesMap ?? BuildFormerTypeNamesMap();

    public static Type? GetType(string fullName)
    {
        if (string.IsNullOrEmpty(fullName))
        {
            return null;
        }

        if (TypeCache.TryGetValue(fullName, out var type))
        {
            return type;
        }

        try
        {
            return Type.GetType(fullName, throwOnError: false);
        }
        catch (Exception e) when (e is ArgumentException or IOException or BadImageFormatException or TypeLoadException)
        {
            return null;
        }
    }

    public static bool TryGetType(string fullName, out Type? type)
    {
        type = GetType(fullName);
        return type != null;
    }

    public static IEnumerable<Type> GetAllTypes()
    {
        _ = TypeCache;
        return cachedTypes!;
    }

    /// <summary>Resolves a full or assembly-qualified name, also through former names (including array and generic forms).</summary>
    public static Type? GetTypeIncludingFormerNames(string? typeName)
    {
        if (string.IsNullOrEmpty(typeName))
        {
            return null;
        }

        var stripped = StripAssemblyFullyQualifiedTypeName(typeName).Trim();
        SplitAssemblyQualifiedName(stripped, out var typePart, out var assemblyName);
        var isGeneric = stripped.EndsWith("]]", StringComparison.Ordinal);

        Type? type;
        try
        {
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

    public static void AddFormerTypeName(string currentTypeName, string previousName)
    {
        var map = formerTypeNamesMap ?? BuildFormerTypeNamesMap();
        AddMapping(map, previousName, StripAssemblyFullyQualifiedTypeName(currentTypeName));
    }

    public static object? CreateInstance(string typeFullName, params object?[]? args)
    {
        var type = GetTypeIncludingFormerNames(typeFullName);
        if (type == null)
        {
            Log.ErrorFormat("Cannot create an instance of '{0}': no such type.", typeFullName);
            return null;
        }

        return CreateInstance(type, args);
    }

    /// <summary>Creates a configuration asset class without arguments, any other class through its matching constructor.</summary>
    public static object? CreateInstance(Type type, params object?[]? args)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            return Activator.CreateInstance(type, nonPublic: true);
        }

        return args == null || args.Length == 0 ? Activator.CreateInstance(type) : Activator.CreateInstance(type, args);
    }

    public static T? CreateInstance<T>(params object?[]? args) => (T?)CreateInstance(typeof(T), args);

    public static IEnumerable<Type> GetInheritingTypes(Type baseType) => GetInheritingTypes(baseType, false, false, null, null, false);

    public static IEnumerable<Type> GetInheritingTypes(Type baseType, bool includeAbstract) =>
        GetInheritingTypes(baseType, includeAbstract, false, null, null, false);

    public static IEnumerable<Type> GetInheritingTypes(Type baseType, bool includeAbstract, bool includeInterfaces) =>
        GetInheritingTypes(baseType, includeAbstract, includeInterfaces, null, null, false);

    public static IEnumerable<Type> GetInheritingTypes(Type baseType, bool includeAbstract, bool includeInterfaces, Assembly? customAssembly) =>
        GetInheritingTypes(baseType, includeAbstract, includeInterfaces, customAssembly, null, false);

    public static IEnumerable<Type> GetInheritingTypes(Type baseType, bool includeAbstract, bool includeInterfaces, Assembly? customAssembly,
        Type[]? excludingDerivingFrom) =>
        GetInheritingTypes(baseType, includeAbstract, includeInterfaces, customAssembly, excludingDerivingFrom, false);

    /// <summary>The classes deriving from or implementing <paramref name="baseType"/>, lazily, in registry order.</summary>
    public static IEnumerable<Type> GetInheritingTypes(Type baseType, bool includeAbstract, bool includeInterfaces, Assembly? customAssembly,
        Type[]? excludingDerivingFrom, bool includeBaseType)
    {
        ArgumentNullException.ThrowIfNull(baseType);
        IEnumerable<Type> candidates = customAssembly != null ? SafeTypes(customAssembly) : GetAllTypes();
        foreach (var candidate in candidates)
        {
            if (candidate.IsInterface)
            {
                if (!includeInterfaces)
                {
                    continue;
                }
            }
            else if (candidate.IsAbstract && !includeAbstract)
            {
                continue;
            }

            var matches = candidate == baseType ? includeBaseType : InheritsOrImplements(candidate, baseType);
            if (!matches)
            {
                continue;
            }

            if (excludingDerivingFrom != null && excludingDerivingFrom.Any(excluded => InheritsOrImplements(candidate, excluded)))
            {
                continue;
            }

            yield return candidate;
        }
    }

    /// <summary>Assignable, or a base class is <paramref name="baseType"/> or constructed from that generic definition.</summary>
    public static bool InheritsOrImplements(Type checkedType, Type baseType)
    {
        if (checkedType == null || baseType == null)
        {
            return false;
        }

        if (baseType.IsAssignableFrom(checkedType))
        {
            return true;
        }

        for (var current = checkedType; current != null && current != typeof(object); current = current.BaseType)
        {
            if (current == baseType || (current.IsGenericType && current.GetGenericTypeDefinition() == baseType))
            {
                return true;
            }
        }

        return false;
    }

    public static bool IsListOrArray(Type type) => type.IsArray || typeof(IList).IsAssignableFrom(type);

    public static bool IsDictionary(Type type) => typeof(IDictionary).IsAssignableFrom(type);

    public static Type GetArrayTypeElementType(Type type)
    {
        if (type.IsArray)
        {
            return type.GetElementType()!;
        }

        if (typeof(IList).IsAssignableFrom(type) && type.IsGenericType)
        {
            return type.GetGenericArguments()[0];
        }

        throw new ArgumentException("Give type is not an array type", nameof(type));
    }

    /// <summary>Every instance field of the type, public and not, then those of each base class up the chain.</summary>
    public static List<FieldInfo> GetAllFieldsForType(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var fields = new List<FieldInfo>();
        for (var current = type; current != null; current = current.BaseType)
        {
            fields.AddRange(current.GetFields(flags));
        }

        return fields;
    }

    public static object? GetDefaultValue(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!type.IsValueType || type == typeof(void))
        {
            return null;
        }

        if (type.ContainsGenericParameters)
        {
            throw new ArgumentException($"Cannot create a default value of '{type}': it has open generic parameters.", nameof(type));
        }

        if (!type.IsVisible)
        {
            throw new ArgumentException($"Cannot create a default value of '{type}': it is not public.", nameof(type));
        }

        return Activator.CreateInstance(type);
    }

    /// <summary>Removes version, culture and public-key-token parts from a type name.</summary>
    public static string StripAssemblyFullyQualifiedTypeName(string typeName) =>
        string.IsNullOrEmpty(typeName) ? typeName : AssemblyDetailsRegex.Replace(typeName, string.Empty);

    /// <summary>Forgets the cache and the former-name map (tests).</summary>
    internal static void ResetCaches()
    {
        typeCache = null;
        cachedTypes = null;
        formerTypeNamesMap = null;
    }

    private static Dictionary<string, Type> TypeCache => typeCache ?? CacheTypes();

    // Built under a lock so a first lookup from a worker thread cannot race the main thread's.
    private static Dictionary<string, Type> CacheTypes()
    {
        lock (BuildLock)
        {
            return typeCache ?? CacheTypesLocked();
        }
    }

    private static Dictionary<string, Type> CacheTypesLocked()
    {
        LoadReferencedAssemblies();
        var ignored = new HashSet<string>(ignoredAssemblies, StringComparer.Ordinal);
        var cache = new Dictionary<string, Type>(StringComparer.Ordinal);
        var list = new List<Type>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || ignored.Contains(assembly.GetName().Name ?? string.Empty))
            {
                continue;
            }

            foreach (var type in SafeTypes(assembly))
            {
                if (type.FullName != null && cache.TryAdd(type.FullName, type))
                {
                    list.Add(type);
                }
            }
        }

        cachedTypes = list;
        typeCache = cache;
        return cache;
    }

    // Assemblies load on first use here, so a referenced module whose types nobody touched yet would be missing.
    private static void LoadReferencedAssemblies()
    {
        var ignored = new HashSet<string>(ignoredAssemblies, StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var pending = new Queue<Assembly>();
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            seen.Add(assembly.GetName().Name ?? string.Empty);
            pending.Enqueue(assembly);
        }

        while (pending.Count > 0)
        {
            var assembly = pending.Dequeue();
            if (assembly.IsDynamic)
            {
                continue;
            }

            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                var name = reference.Name ?? string.Empty;
                if (ignored.Contains(name) || name.StartsWith("System.", StringComparison.Ordinal) ||
                    name.StartsWith("Microsoft.", StringComparison.Ordinal) || !seen.Add(name))
                {
                    continue;
                }

                try
                {
                    pending.Enqueue(Assembly.Load(reference));
                }
                catch (Exception e) when (e is IOException or BadImageFormatException)
                {
                }
            }
        }
    }

    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null)!;
        }
    }

    private static Dictionary<string, string> BuildFormerTypeNamesMap()
    {
        lock (BuildLock)
        {
            return formerTypeNamesMap ?? BuildFormerTypeNamesMapLocked();
        }
    }

    private static Dictionary<string, string> BuildFormerTypeNamesMapLocked()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var type in GetAllTypes())
        {
            IEnumerable<FormerlyKnownAsAttribute> attributes;
            try
            {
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
            var argument = GetTypeIncludingFormerNames(argumentText);
            if (argument == null)
            {
                Log.ErrorFormat("Unknown type '{0}' while resolving generic type.", argumentText);
                return false;
            }

            arguments.Add(argument);
        }

        var genericBase = baseName;
        var genericAssembly = assemblyName;
        if (mapped != null)
        {
            SplitAssemblyQualifiedName(mapped, out var mappedType, out var mappedAssembly);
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
            var definition = GetType(genericBase + "`" + arguments.Count);
            resolved = definition is { IsGenericTypeDefinition: true } ? definition.MakeGenericType(arguments.ToArray()) : null;
        }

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
                return false;
            }
        }

        return depth == 0 && arguments.Count > 0;
    }
}
