/*
 * Answers list calls by method name over the list given at construction; names it does not handle
 * go to the base class, which throws.
 */
namespace Loom.Java;

/// <summary>"java.util.ArrayList": <c>size</c> and <c>get(i)</c>.</summary>
public sealed class JavaList(List<object?> items) : JavaInstance(ClassName)
{
    public const string ClassName = "java.util.ArrayList";

    public List<object?> Items { get; } = items;

    public override object? Call(string method, object?[] args)
    {
        switch (method)
        {
            case "size":
                return Items.Count;
            case "get":
                var index = Arg<int>(args, 0);
                // With two items, indexes 0 and 1 are served; -1 or 2 raises the Java exception,
                // not .NET's own range error.
                return index >= 0 && index < Items.Count
                    ? Items[index]
                    : throw new JavaException("java.lang.IndexOutOfBoundsException", $"Index {index} out of bounds for length {Items.Count}");
            case "add":
                Items.Add(args[0]);
                return true;
            default:
                return base.Call(method, args);
        }
    }
}
