/*
 * Answers calls made by Java class, method and field name with C# objects. Create supplies the
 * plug-ins; for a constructible class, New checks the arguments and returns an instance whose Call
 * switches on the method name and passes unknown names to the base class. Reading currentActivity
 * from HostActivity gives an object that leads through the window manager and display to
 * getMetrics, or through the package manager to launch intents. Those objects take their answers
 * from the host's settings, and started intents are recorded on the host.
 */
namespace Loom.Java;

/// <summary>
/// The few platform classes every device has that the game's plug-in calls build on: bundles, maps, lists, boxed
/// values, display metrics, intents, and the host activity the game runs in.
/// </summary>
internal static class SystemClasses
{
    /// <summary>
    /// Builds new plug-ins on every call, so the HostActivity among them starts with default
    /// settings and no recorded intents.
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
        new HostActivity(),
    ];

    /// <summary>
    /// Only the constructor without arguments is served; any argument yields null instead of an
    /// instance.
    /// </summary>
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

    /// <summary>
    /// One class serves all the boxed types because only the name differs. The value is not checked
    /// against that name, so the caller decides what a box holds.
    /// </summary>
    private sealed class BoxClass(string name) : JavaClassPlugin(name)
    {
        public override IJavaInstance? New(object?[] args) => args.Length == 1 ? new JavaBox(ClassName, args[0]) : null;
    }

    private sealed class DisplayMetricsClass() : JavaClassPlugin(JavaDisplayMetrics.ClassName)
    {
        public override IJavaInstance? New(object?[] args) => args.Length == 0 ? new JavaDisplayMetrics() : null;
    }

    private sealed class IntentClass() : JavaClassPlugin(JavaIntent.ClassName)
    {
        /// <summary>
        /// The type test also rejects a null action, so an intent made here has a non-null one.
        /// </summary>
        public override IJavaInstance? New(object?[] args) =>
            args.Length == 1 && args[0] is string action ? new JavaIntent(action) : null;
    }
}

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
                // The put methods share one path: the type in the method's name is neither checked
                // nor stored, and the value keeps its C# type. A repeated key overwrites its
                // entry, and a missing value is stored as null.
                Entries[Arg<string>(args, 0)] = args.Length > 1 ? args[1] : null;
                return null;
            case "keySet":
                // Copies the keys into a list, so a caller can walk them with size and get while
                // later puts leave that list unchanged.
                return new JavaList(Entries.Keys.Cast<object?>().ToList());
            case "get":
                // An absent key gives null, the same answer as a key stored with null.
                return Entries.GetValueOrDefault(Arg<string>(args, 0));
            case "size":
                return Entries.Count;
            default:
                return base.Call(method, args);
        }
    }
}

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
                // Keys are unboxed first, so a boxed 5 and a plain int 5 reach the same entry. An
                // int 5 and a long 5 stay different keys, since object equality compares the type
                // too.
                var key = JavaBox.Plain(args[0]) ?? throw new JavaException("java.lang.NullPointerException", "null key");
                // Must run before the assignment below: put returns the value it replaced, or null
                // for a new key.
                Entries.TryGetValue(key, out var previous);
                Entries[key] = JavaBox.Plain(args.Length > 1 ? args[1] : null);
                return previous;
            case "get":
                // The dictionary throws on a null key, so a lookup with null uses a substitute key
                // instead.
                return Entries.GetValueOrDefault(JavaBox.Plain(args[0]) ?? string.Empty);
            case "size":
                return Entries.Count;
            default:
                return base.Call(method, args);
        }
    }
}

/// <summary>"java.util.ArrayList": <c>size</c> and <c>get(i)</c>.</summary>
public sealed class JavaList(List<object?> items) : JavaInstance(ClassName)
{
    public const string ClassName = "java.util.ArrayList";

    /// <summary>
    /// Holds the list it was given, not a copy, so add also changes the list of whoever built this
    /// instance.
    /// </summary>
    public List<object?> Items { get; } = items;

    public override object? Call(string method, object?[] args)
    {
        switch (method)
        {
            case "size":
                return Items.Count;
            case "get":
                var index = Arg<int>(args, 0);
                return index >= 0 && index < Items.Count
                    ? Items[index]
                    : throw new JavaException("java.lang.IndexOutOfBoundsException", $"Index {index} out of bounds for length {Items.Count}");
            case "add":
                // Stored as passed: unlike the map, the list leaves boxed values boxed.
                Items.Add(args[0]);
                return true;
            default:
                return base.Call(method, args);
        }
    }
}

/// <summary>A boxed value ("java.lang.Integer" and its siblings).</summary>
public sealed class JavaBox(string className, object? value) : JavaInstance(className)
{
    public object? Value { get; } = value;

    /// <summary>
    /// Unwraps one level of boxing and returns anything else, null included, unchanged.
    /// </summary>
    public static object? Plain(object? value) => value is JavaBox box ? box.Value : value;

    /// <summary>
    /// The invariant culture keeps a boxed 1.5 as "1.5" under any locale. The value methods return
    /// the held object as it is, without converting it to the type they name.
    /// </summary>
    public override object? Call(string method, object?[] args) => method switch
    {
        "toString" => Convert.ToString(Value, System.Globalization.CultureInfo.InvariantCulture),
        "intValue" or "booleanValue" or "longValue" or "floatValue" or "doubleValue" => Value,
        _ => base.Call(method, args),
    };
}

/// <summary>"android.util.DisplayMetrics", filled by a display's <c>getMetrics</c>.</summary>
public sealed class JavaDisplayMetrics() : JavaInstance(ClassName)
{
    public const string ClassName = "android.util.DisplayMetrics";

    public float Xdpi { get; set; }
    public float Ydpi { get; set; }
    public int WidthPixels { get; set; }
    public int HeightPixels { get; set; }

    /// <summary>
    /// The numbers read as zero until getMetrics fills the instance.
    /// </summary>
    public override object? Get(string field) => field switch
    {
        "xdpi" => Xdpi,
        "ydpi" => Ydpi,
        "widthPixels" => WidthPixels,
        "heightPixels" => HeightPixels,
        _ => base.Get(field),
    };
}

/// <summary>"android.content.Intent" with its action.</summary>
public sealed class JavaIntent(string action) : JavaInstance(ClassName)
{
    public const string ClassName = "android.content.Intent";

    public string Action { get; } = action;
}

/// <summary>
/// The activity the game runs in ("loom.player.HostActivity", static field "currentActivity"): its display, package
/// manager, launch-intent extras and the intents it was asked to start. What it answers is set by the platform's settings.
/// </summary>
public sealed class HostActivity() : JavaClassPlugin(ClassNameValue)
{
    public const string ClassNameValue = "loom.player.HostActivity";

    /// <summary>
    /// One instance per host, so repeated reads of currentActivity return the same object.
    /// </summary>
    private readonly Activity _activity = new();

    /// <summary>The display's density and size; null makes reading the display fail.</summary>
    public (float Xdpi, float Ydpi, int Width, int Height)? Display { get; set; } = (96f, 96f, 1280, 720);

    /// <summary>Packages that have a launch intent.</summary>
    public HashSet<string> InstalledPackages { get; } = new(StringComparer.Ordinal);

    /// <summary>The launch intent's extras; null when the game was not started by an intent that carries any.</summary>
    public Dictionary<string, string?>? IntentExtras { get; set; }

    /// <summary>
    /// Actions in the order startActivity received them; this class never clears the list.
    /// </summary>
    public List<string> StartedIntents { get; } = [];

    /// <summary>The currently registered host activity.</summary>
    public static HostActivity? Current => JavaPlugins.Find<HostActivity>(ClassNameValue);

    public override object? Get(string field) => field == "currentActivity" ? _activity : base.Get(field);

    private sealed class Activity() : JavaInstance(ClassNameValue)
    {
        public override object? Call(string method, object?[] args)
        {
            // The host is looked up on each call, so answers come from whichever one is registered
            // now. With none registered, the call fails as a missing class.
            var host = Current ?? throw JavaException.ClassNotFound(ClassNameValue);
            switch (method)
            {
                case "getWindowManager":
                    return new Window(host);
                case "getPackageManager":
                    return new PackageManager(host);
                case "getIntentExtras":
                    // No extras gives null, while an empty dictionary gives an empty bundle, so
                    // callers can tell the two apart.
                    if (host.IntentExtras is null)
                    {
                        return null;
                    }

                    // A new bundle per call keeps a caller's puts out of the host's own extras.
                    var bundle = new JavaBundle();
                    foreach (var (key, value) in host.IntentExtras)
                    {
                        bundle.Entries[key] = value;
                    }

                    return bundle;
                case "startActivity":
                    // Nothing is launched: only the action string is kept. An intent from
                    // getLaunchIntentForPackage is therefore recorded as
                    // "android.intent.action.MAIN", without its package name.
                    host.StartedIntents.Add(Arg<JavaIntent>(args, 0).Action);
                    return null;
                default:
                    return base.Call(method, args);
            }
        }
    }

    private sealed class Window(HostActivity host) : JavaInstance("android.view.WindowManager")
    {
        public override object? Call(string method, object?[] args) => method switch
        {
            "getDefaultDisplay" => new DefaultDisplay(host),
            _ => base.Call(method, args),
        };
    }

    private sealed class DefaultDisplay(HostActivity host) : JavaInstance("android.view.Display")
    {
        public override object? Call(string method, object?[] args)
        {
            if (method != "getMetrics")
            {
                return base.Call(method, args);
            }

            var metrics = Arg<JavaDisplayMetrics>(args, 0);
            // Throws before any field is written, so a failed read leaves the caller's metrics as
            // they were.
            var display = host.Display ?? throw new JavaException("java.lang.IllegalStateException", "the display cannot be read");
            (metrics.Xdpi, metrics.Ydpi, metrics.WidthPixels, metrics.HeightPixels) = display;
            // The result travels in the object passed in, so the call itself returns null.
            return null;
        }
    }

    private sealed class PackageManager(HostActivity host) : JavaInstance("android.content.pm.PackageManager")
    {
        /// <summary>
        /// A package counts as launchable only if its exact, case-sensitive name is in
        /// InstalledPackages; otherwise the caller gets null rather than an exception.
        /// </summary>
        public override object? Call(string method, object?[] args) => method switch
        {
            "getLaunchIntentForPackage" => host.InstalledPackages.Contains(Arg<string>(args, 0))
                ? new JavaIntent("android.intent.action.MAIN")
                : null,
            _ => base.Call(method, args),
        };
    }
}
