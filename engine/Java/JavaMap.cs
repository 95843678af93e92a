/*
 * Serves map calls by method name over a dictionary. Keys go through the same JavaBox.Plain step
 * on the way in and on lookup, so both sides must keep it to match.
 */
namespace Loom.Java;

/// <summary>"java.util.HashMap" of boxed keys and values.</summary>
public sealed class JavaMap() : JavaInstance(ClassName)
{
    public const string ClassName = "java.util.HashMap";

    public Dictionary<object, object?> Entries { get; } = new();

    public override object? Call(string method, object?[] args)
    {
        switch (method)
        {
            case "put":
                var key = JavaBox.Plain(args[0]) ?? throw new JavaException("java.lang.NullPointerException", "null key");
                // Read before the overwrite, because put returns the value it replaced, or null
                // for a new key.
                Entries.TryGetValue(key, out var previous);
                Entries[key] = JavaBox.Plain(args.Length > 1 ? args[1] : null);
                return previous;
            case "get":
                return Entries.GetValueOrDefault(JavaBox.Plain(args[0]) ?? string.Empty);
            case "size":
                return Entries.Count;
            default:
                return base.Call(method, args);
        }
    }
}
