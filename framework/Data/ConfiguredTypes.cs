using System.Reflection;
using Kestrane.Utility;

namespace Kestrane.Data;

/// <summary>Builds the classes that the "data" node names: providers, formatters and property converters.</summary>
internal static class ConfiguredTypes
{
    /// <summary>
    /// A new instance of the named class, made with its parameterless constructor, only when the class is a
    /// <paramref name="expected"/>. The configuration may name anything, so a foreign class is never built, and a
    /// class that cannot be built gives a log line and nothing instead of an exception.
    /// </summary>
    public static object? CreateInstance(string? typeName, Type expected)
    {
        var type = ReflectionUtility.GetTypeIncludingFormerNames(typeName);
        string? problem = null;
        if (type == null)
        {
            problem = "no such type";
        }
        else if (!expected.IsAssignableFrom(type))
        {
            problem = "it is not a " + expected.FullName;
        }
        else if (type.IsAbstract || type.IsInterface || type.ContainsGenericParameters)
        {
            problem = "it is abstract or an open generic";
        }
        else if (!type.IsValueType && type.GetConstructor(Type.EmptyTypes) == null)
        {
            problem = "it has no public parameterless constructor";
        }

        if (problem == null)
        {
            try
            {
                return ReflectionUtility.CreateInstance(type!);
            }
            catch (Exception e) when (e is TargetInvocationException or TypeInitializationException or MemberAccessException)
            {
                problem = "its constructor failed: " + (e.InnerException ?? e).Message.TrimEnd('.');
            }
        }

        Log.ErrorFormat("Cannot create an instance of '{0}': {1}.", typeName, problem);
        return null;
    }

    public static T? CreateInstance<T>(string? typeName) where T : class => CreateInstance(typeName, typeof(T)) as T;
}
