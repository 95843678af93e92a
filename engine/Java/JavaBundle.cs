/*
 * Keeps whatever value a put call passes, without checking it against the type in the method's
 * name.
 */
namespace Loom.Java;

/// <summary>"android.os.Bundle": typed entries by key, in insertion order.</summary>
public sealed class JavaBundle() : JavaInstance(ClassName)
{
    public const string ClassName = "android.os.Bundle";

    public Dictionary<string, object?> Entries { get; } = new(StringComparer.Ordinal);

    public override object? Call(string method, object?[] args)
    {
        switch (method)
        {
            case "putString" or "putBoolean" or "putInt" or "putLong" or "putFloat" or "putDouble":
                // Putting an existing key replaces its value; a call without a value stores null.
                Entries[Arg<string>(args, 0)] = args.Length > 1 ? args[1] : null;
                return null;
            case "keySet":
                // The list is a snapshot, so later puts do not change it.
                return new JavaList(Entries.Keys.Cast<object?>().ToList());
            case "get":
                // An absent key gives null, just like a key stored with null.
                return Entries.GetValueOrDefault(Arg<string>(args, 0));
            case "size":
                return Entries.Count;
            default:
                return base.Call(method, args);
        }
    }
}
