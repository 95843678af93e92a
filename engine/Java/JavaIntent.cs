/*
 * Holds an action string fixed at construction; calls and field access by name fall to the base
 * class and throw.
 */
namespace Loom.Java;

/// <summary>"android.content.Intent" with its action.</summary>
public sealed class JavaIntent(string action) : JavaInstance(ClassName)
{
    public const string ClassName = "android.content.Intent";

    public string Action { get; } = action;
}
