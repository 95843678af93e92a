/*
 * Builds the plug-ins that JavaPlugins puts in its table when it is first used and again after
 * ShutdownAll. Each nested class makes one kind of instance in New, choosing by the arguments
 * alone. A null from New means no such constructor, which the JavaObject constructor turns into a
 * NoSuchMethod exception for "<init>".
 */
namespace Loom.Java;

/// <summary>
/// The few platform classes every device has that the game's plug-in calls build on: bundles, maps, lists, boxed
/// values, arrays made through reflection, display metrics, intents, and the host activity the game runs in.
/// </summary>
internal static class SystemClasses
{
    /// <summary>
    /// Makes new plug-ins on each call, so those added back by ShutdownAll are not the ones it is
    /// about to stop. It runs there under the host's lock. The table is keyed by ClassName, so a
    /// second entry with the same name would replace the first.
    /// </summary>
    public static IEnumerable<JavaClassPlugin> Create() =>
    [
        new BundleClass(),
        new HashMapClass(),
        new ArrayListClass(),
        new BoxClass("java.lang.String"),
        new BoxClass("java.lang.Boolean"),
        new BoxClass("java.lang.Integer"),
        new BoxClass("java.lang.Long"),
        new BoxClass("java.lang.Float"),
        new BoxClass("java.lang.Double"),
        new DisplayMetricsClass(),
        new IntentClass(),
        new JavaArray.ReflectClass(),
        new HostActivity(),
    ];

    private sealed class BundleClass() : JavaClassPlugin(JavaBundle.ClassName)
    {
        public override IJavaInstance? New(object?[] args) => args.Length == 0 ? new JavaBundle() : null;
    }

    private sealed class HashMapClass() : JavaClassPlugin(JavaMap.ClassName)
    {
        public override IJavaInstance? New(object?[] args) => args.Length == 0 ? new JavaMap() : null;
    }

    private sealed class ArrayListClass() : JavaClassPlugin(JavaList.ClassName)
    {
        public override IJavaInstance? New(object?[] args) => args.Length == 0 ? new JavaList([]) : null;
    }

    private sealed class BoxClass(string name) : JavaClassPlugin(name)
    {
        /// <summary>
        /// One class serves several box types, so the registered name is passed on to the box along
        /// with the value.
        /// </summary>
        public override IJavaInstance? New(object?[] args) => args.Length == 1 ? new JavaBox(ClassName, args[0]) : null;
    }

    private sealed class DisplayMetricsClass() : JavaClassPlugin(JavaDisplayMetrics.ClassName)
    {
        public override IJavaInstance? New(object?[] args) => args.Length == 0 ? new JavaDisplayMetrics() : null;
    }

    private sealed class IntentClass() : JavaClassPlugin(JavaIntent.ClassName)
    {
        /// <summary>
        /// A single null or non-string argument fails the type test and counts as a missing
        /// constructor, just like a wrong argument count.
        /// </summary>
        public override IJavaInstance? New(object?[] args) =>
            args.Length == 1 && args[0] is string action ? new JavaIntent(action) : null;
    }
}
