namespace Kestrane.Serialization.Binary;

/// <summary>
/// Which class named in a payload the reader may build for a place. A payload can come from outside (a copied save,
/// a tampered preference file), so a name is honoured only for a class that fits the place's declared type, and a
/// place of type object alone accepts nothing but simple values. A named class's type arguments widen what nested
/// places accept, so they must be simple, taken from the declared type itself, list or dictionary classes of such,
/// or the game's own classes marked serializable.
/// </summary>
internal static class TypeSafety
{
    private static readonly HashSet<Type> Containers =
    [
        typeof(List<>), typeof(Dictionary<,>), typeof(SortedDictionary<,>), typeof(SortedList<,>), typeof(Nullable<>),
    ];

    public static bool Allows(Type named, Type declared)
    {
        var place = TypeShape.DeclaredForComparison(declared);
        if (named == place || named == declared)
        {
            return true;
        }

        if (!place.IsAssignableFrom(named))
        {
            return false;
        }

        if (TypeShape.SimpleCodeOf(named) != SimpleCode.None)
        {
            // Simple values build no object: any place that can hold one may take it.
            return true;
        }

        if (place == typeof(object) || named.IsAbstract || named.IsInterface || named.ContainsGenericParameters
            || named.IsPointer || named.IsByRef || typeof(Delegate).IsAssignableFrom(named))
        {
            return false;
        }

        if (named.IsArray && place.IsArray && named.GetArrayRank() == place.GetArrayRank())
        {
            // An array of a subclass in an array place: its items must fit the place's item type.
            return Allows(named.GetElementType()!, place.GetElementType()!);
        }

        var trusted = new HashSet<Type>();
        CollectMentioned(declared, trusted);
        if (named.IsArray)
        {
            return IsSafeArgument(named.GetElementType()!, trusted);
        }

        return !named.IsGenericType || named.GetGenericArguments().All(a => IsSafeArgument(a, trusted));
    }

    private static void CollectMentioned(Type type, HashSet<Type> into)
    {
        if (!into.Add(type))
        {
            return;
        }

        if (type.HasElementType)
        {
            CollectMentioned(type.GetElementType()!, into);
        }

        if (type.IsGenericType)
        {
            foreach (var a in type.GetGenericArguments())
            {
                CollectMentioned(a, into);
            }
        }
    }

    private static bool IsSafeArgument(Type argument, HashSet<Type> trusted)
    {
        if (trusted.Contains(argument) || TypeShape.SimpleCodeOf(argument) != SimpleCode.None)
        {
            return true;
        }

        if (argument.IsArray)
        {
            return IsSafeArgument(argument.GetElementType()!, trusted);
        }

        if (argument.IsGenericType)
        {
            var definition = argument.GetGenericTypeDefinition();
            if (!Containers.Contains(definition) && !IsGameSerializable(definition))
            {
                return false;
            }

            return argument.GetGenericArguments().All(a => IsSafeArgument(a, trusted));
        }

        return IsGameSerializable(argument);
    }

    /// <summary>A class of the game's or framework's own marked as stored data (the runtime's classes never count).</summary>
    private static bool IsGameSerializable(Type type)
    {
        if (type.IsInterface || type.IsPointer || typeof(Delegate).IsAssignableFrom(type) || !type.IsDefined(typeof(SerializableAttribute), false))
        {
            return false;
        }

        var assembly = type.Assembly.GetName().Name ?? string.Empty;
        return !(assembly.StartsWith("System", StringComparison.Ordinal) || assembly.StartsWith("Microsoft", StringComparison.Ordinal)
            || assembly is "mscorlib" or "netstandard");
    }
}
