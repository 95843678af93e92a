/*
 * Models Java arrays for code that reaches them only through named reflective calls. ReflectClass
 * takes the array as the first argument and the index as the second, then reads or writes Items
 * directly. Bad arguments are turned into a JavaException carrying the matching Java exception
 * name.
 */
namespace Loom.Java;

/// <summary>
/// A Java array, as <c>java.lang.reflect.Array.newInstance(componentClass, length)</c> makes it: its element class
/// and its items, null at first.
/// </summary>
public sealed class JavaArray(string componentClassName, int length) : JavaInstance("[L" + componentClassName + ";")
{
    public string ComponentClassName { get; } = componentClassName;

    /// <summary>
    /// The length is fixed here, and a negative one would raise a .NET exception, so newInstance
    /// checks it before constructing.
    /// </summary>
    public object?[] Items { get; } = new object?[length];

    /// <summary><c>java.lang.reflect.Array</c>: arrays made and read through reflection.</summary>
    internal sealed class ReflectClass() : JavaClassPlugin("java.lang.reflect.Array")
    {
        public override object? Call(string method, object?[] args)
        {
            switch (method)
            {
                case "newInstance":
                    // The component class arrives as an object, and its JavaClassName becomes the
                    // element class: "java.lang.String" gives an array class named
                    // "[Ljava.lang.String;".
                    var component = Arg<IJavaInstance?>(args, 0) ?? throw new JavaException("java.lang.NullPointerException", "the component class is null");
                    var length = Arg<int>(args, 1);
                    return length >= 0
                        ? new JavaArray(component.JavaClassName, length)
                        : throw new JavaException("java.lang.NegativeArraySizeException", length.ToString(System.Globalization.CultureInfo.InvariantCulture));
                case "getLength":
                    return Array(args).Items.Length;
                case "get":
                    return Array(args).Items[Index(args)];
                case "set":
                    // A call without a third argument stores null.
                    Array(args).Items[Index(args)] = args.Length > 2 ? args[2] : null;
                    return null;
                default:
                    return base.Call(method, args);
            }
        }

        private static JavaArray Array(object?[] args) =>
            Arg<JavaArray?>(args, 0) ?? throw new JavaException("java.lang.IllegalArgumentException", "the argument is not an array");

        private static int Index(object?[] args)
        {
            var array = Array(args);
            var index = Arg<int>(args, 1);
            // Checked here so that callers see a Java error instead of .NET's: for length 3,
            // indexes 0 to 2 pass, while -1 and 3 throw.
            return index >= 0 && index < array.Items.Length
                ? index
                : throw new JavaException("java.lang.ArrayIndexOutOfBoundsException", $"Index {index} out of bounds for length {array.Items.Length}");
        }
    }
}
