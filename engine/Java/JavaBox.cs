/*
 * Wraps a plain value so that it can answer Java's conversion calls by name.
 */
namespace Loom.Java;

/// <summary>A boxed value ("java.lang.Integer" and its siblings).</summary>
public sealed class JavaBox(string className, object? value) : JavaInstance(className)
{
    public object? Value { get; } = value;

    /// <summary>
    /// Removes one layer of boxing; null and values that are not boxed come back unchanged.
    /// </summary>
    public static object? Plain(object? value) => value is JavaBox box ? box.Value : value;

    public override object? Call(string method, object?[] args) => method switch
    {
        "toString" => Convert.ToString(Value, System.Globalization.CultureInfo.InvariantCulture),
        "intValue" or "booleanValue" or "longValue" or "floatValue" or "doubleValue" => Value,
        _ => base.Call(method, args),
    };
}
