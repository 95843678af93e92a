namespace Kestrane.Utility;

/// <summary>General list helpers.</summary>
public static class ExtensionMethods
{
    /// <summary>A lazily produced sequence of the one item.</summary>
    public static IEnumerable<T> Yield<T>(this T item)
    {
        yield return item;
    }

    /// <summary>The element at index count - 1; the list must not be empty.</summary>
    public static T Last<T>(IList<T> list) => list[list.Count - 1];

    /// <summary>
    /// Depth-first order in which every item comes after its dependencies, sources visited in their order.
    /// With <paramref name="throwOnCycle"/>, meeting an item that is still being visited is an error.
    /// </summary>
    public static List<T> TopologicalSort<T>(this IEnumerable<T> source, Func<T, IEnumerable<T>> dependencies, bool throwOnCycle)
        where T : notnull
    {
        var sorted = new List<T>();
        var visited = new HashSet<T>();
        var done = new HashSet<T>();
        foreach (var item in source)
        {
            Visit(item);
        }

        return sorted;

        void Visit(T item)
        {
            if (!visited.Add(item))
            {
                if (throwOnCycle && !done.Contains(item))
                {
                    throw new InvalidOperationException($"Cyclic dependency found on item '{item}'");
                }

                return;
            }

            foreach (var dependency in dependencies(item))
            {
                Visit(dependency);
            }

            sorted.Add(item);
            done.Add(item);
        }
    }
}
