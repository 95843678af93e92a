namespace Loom.Java;

/// <summary>
/// An error of the Java side: a class no plug-in serves, a method or field the class lacks, a failing call. The text
/// starts with the Java exception's class name, as a device reports it.
/// </summary>
public sealed class JavaException(string javaExceptionClass, string detail)
    : Exception(javaExceptionClass + ": " + detail)
{
    public string JavaExceptionClass { get; } = javaExceptionClass;

    public static JavaException ClassNotFound(string className) => new("java.lang.ClassNotFoundException", className);

    public static JavaException NoSuchMethod(string className, string method) =>
        new("java.lang.NoSuchMethodError", className + "." + method);

    public static JavaException NoSuchField(string className, string field) =>
        new("java.lang.NoSuchFieldError", className + "." + field);
}
