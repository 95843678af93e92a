/*
 * Keeps a registry of the types in the loaded and referenced assemblies and answers questions
 * about types on top of it. The first lookup loads referenced assemblies, then fills a dictionary
 * by full name and a list in discovery order; both hold the same types. Lookups by name read the
 * dictionary and fall back to the runtime, while searches for derived classes walk the list. The
 * registry and the former-name map share one lock, and each is published through a volatile field,
 * so later reads need no lock. The remaining helpers inspect or create a given type without
 * touching the registry.
 */
using System.Collections;
using System.Reflection;
using System.Text.RegularExpressions;
using Loom;

namespace Kestrane.Utility;

/// <summary>
/// The framework's type registry: classes by current or former full name, creation by name, and discovery of the
/// classes that derive from or implement a base. The maps are built once, on the first lookup, and never refreshed.
/// </summary>
public static partial class ReflectionUtility
{
    private static readonly Regex AssemblyDetailsRegex =
        new(@", ((Culture|PublicKeyToken)=\w*)|(, Version=\d+.\d+.\d+.\d+)", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    /// <summary>
    /// Singleline lets the dot match line breaks too, so the match runs from the first backtick to
    /// the very end of the name.
    /// </summary>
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

    /// <summary>
    /// Guards the building of both maps. Building the former names asks for the type list, so the
    /// lock is entered twice by one thread; a lock that is not re-entrant would hang there.
    /// </summary>
    private static readonly object BuildLock = new();
    private static volatile Dictionary<string, Type>? typeCache;
    private static volatile Dictionary<string, string>? formerTypeNamesMap;
    /// <summary>
    /// Not volatile itself: it is written before typeCache, so a thread that sees the dictionary
    /// also sees this list.
    /// </summary>
    private static List<Type>? cachedTypes;
    private static IReadOnlyCollection<string> ignoredAssemblies = DefaultIgnoredAssemblies;

    /// <summary>Assembly names whose types are never cached; set it before the first lookup for it to count.</summary>
    public static IReadOnlyCollection<string> IgnoredAssemblies
    {
        get => ignoredAssemblies;
        // Null is stored as an empty collection, which means that no assembly is ignored.
        set => ignoredAssemblies = value ?? [];
    }

    /// <summary>
    /// Looks in the registry, with case-sensitive full names, then asks the runtime. The second
    /// step finds what the registry does not hold: core types such as "System.Int32", arrays,
    /// constructed generics and assembly-qualified names. An empty name or a failed load gives
    /// null.
    /// </summary>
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
        // Read for its side effect: it fills cachedTypes when no lookup has run yet.
        _ = TypeCache;
        return cachedTypes!;
    }

    /// <summary>
    /// Accepts former names as well. An unknown name is logged and gives null, but an exception
    /// from the constructor reaches the caller.
    /// </summary>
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
        // For these classes a non-public parameterless constructor will do, and any arguments
        // passed are ignored.
        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            return Activator.CreateInstance(type, nonPublic: true);
        }

        // Null and empty arguments both select the parameterless constructor. This path finds
        // public constructors only.
        return args == null || args.Length == 0 ? Activator.CreateInstance(type) : Activator.CreateInstance(type, args);
    }

    public static T? CreateInstance<T>(params object?[]? args) => (T?)CreateInstance(typeof(T), args);

    /// <summary>
    /// The shorter overloads fill in defaults for the last one, which does the work: no abstract
    /// classes, no interfaces, all registered assemblies, no exclusions, and the base type itself
    /// left out.
    /// </summary>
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
        // The method is an iterator, so this check and the first registry build run when
        // enumeration starts, not at the call.
        ArgumentNullException.ThrowIfNull(baseType);
        // A given assembly is scanned directly, bypassing the registry and its ignored names.
        IEnumerable<Type> candidates = customAssembly != null ? SafeTypes(customAssembly) : GetAllTypes();
        foreach (var candidate in candidates)
        {
            // Interfaces are tested first because reflection reports them as abstract too;
            // otherwise includeInterfaces would have no effect without includeAbstract.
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

            // The base type would match itself, so its own flag decides. An abstract base has
            // already been dropped above unless includeAbstract is set.
            var matches = candidate == baseType ? includeBaseType : InheritsOrImplements(candidate, baseType);
            if (!matches)
            {
                continue;
            }

            // An excluded type matches itself, so it disappears along with its descendants.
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

        // Needed for open generic definitions, to which a class built from them is not assignable.
        // For IntBox : Box<int> and the base Box<>, the walk reaches Box<int>, whose definition is
        // Box<>. It follows base classes and not interfaces, so a class is not matched through an
        // open generic interface.
        for (var current = checkedType; current != null && current != typeof(object); current = current.BaseType)
        {
            if (current == baseType || (current.IsGenericType && current.GetGenericTypeDefinition() == baseType))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Tests the non-generic IList: List&lt;T&gt; implements it, but the interface type
    /// IList&lt;T&gt; does not.
    /// </summary>
    public static bool IsListOrArray(Type type) => type.IsArray || typeof(IList).IsAssignableFrom(type);

    /// <summary>
    /// As with lists, the non-generic interface decides, so Dictionary&lt;K, V&gt; counts and the
    /// interface type IDictionary&lt;K, V&gt; does not.
    /// </summary>
    public static bool IsDictionary(Type type) => typeof(IDictionary).IsAssignableFrom(type);

    public static Type GetArrayTypeElementType(Type type)
    {
        if (type.IsArray)
        {
            return type.GetElementType()!;
        }

        // The type itself must be generic: List<string> gives string, while ArrayList, or a plain
        // class derived from List<int>, ends in the exception.
        if (typeof(IList).IsAssignableFrom(type) && type.IsGenericType)
        {
            return type.GetGenericArguments()[0];
        }

        throw new ArgumentException("Give type is not an array type", nameof(type));
    }

    /// <summary>Every instance field of the type, public and not, then those of each base class up the chain.</summary>
    public static List<FieldInfo> GetAllFieldsForType(Type type)
    {
        // DeclaredOnly makes each level report its own fields. Reflection on a derived type leaves
        // out the private fields of its bases, hence the walk; without the flag, inherited public
        // and protected fields would be listed twice.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var fields = new List<FieldInfo>();
        for (var current = type; current != null; current = current.BaseType)
        {
            fields.AddRange(current.GetFields(flags));
        }

        return fields;
    }

    /// <summary>
    /// Null for reference types and void, a boxed default for value types. Nullable&lt;T&gt; also
    /// yields null, since an empty nullable boxes to null.
    /// </summary>
    public static object? GetDefaultValue(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!type.IsValueType || type == typeof(void))
        {
            return null;
        }

        // An open generic struct such as KeyValuePair<,> cannot be instantiated, so it is refused
        // with a clear message before the activator is reached.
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
        // Clears the former names added by hand too, but leaves IgnoredAssemblies as it was set;
        // the next lookup builds with that value.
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
            // Checked again inside the lock, so a thread that waited takes the finished dictionary
            // instead of building a second one.
            return typeCache ?? CacheTypesLocked();
        }
    }

    private static Dictionary<string, Type> CacheTypesLocked()
    {
        // Must come first: GetAssemblies below lists just what is already loaded.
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
                // When two assemblies define the same full name, the first one met wins and the
                // other stays out of both collections; it can still be reached by its
                // assembly-qualified name.
                if (type.FullName != null && cache.TryAdd(type.FullName, type))
                {
                    list.Add(type);
                }
            }
        }

        // The list goes first. Writing the volatile typeCache releases both to readers that take
        // no lock, so swapping the two lines could let GetAllTypes return null.
        cachedTypes = list;
        typeCache = cache;
        return cache;
    }

    // Assemblies load on first use here, so a referenced module whose types nobody touched yet would be missing.
    private static void LoadReferencedAssemblies()
    {
        var ignored = new HashSet<string>(ignoredAssemblies, StringComparer.Ordinal);
        // Names already loaded or tried. It stops circular references from looping and keeps an
        // assembly from being loaded twice.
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
                // seen.Add comes last because it also records the name, which should happen just
                // for references that pass the filters. Platform references are skipped by prefix
                // even when missing from the ignored names.
                if (ignored.Contains(name) || name.StartsWith("System.", StringComparison.Ordinal) ||
                    name.StartsWith("Microsoft.", StringComparison.Ordinal) || !seen.Add(name))
                {
                    continue;
                }

                try
                {
                    // Queued so that its own references are followed in turn. If the load fails
                    // the reference is passed over, and its recorded name prevents another try.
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
            // When some types fail to load, the exception carries the others, with null in the
            // failed places; those are filtered out so that one broken type does not hide its
            // assembly.
            return e.Types.Where(t => t != null)!;
        }
    }
}
