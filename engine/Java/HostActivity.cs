namespace Loom.Java;

/// <summary>
/// The activity the game runs in ("loom.player.HostActivity", static field "currentActivity"): its display, package
/// manager, launch-intent extras and the intents it was asked to start. What it answers is set by the platform's settings.
/// </summary>
public sealed class HostActivity() : JavaClassPlugin(ClassNameValue)
{
    public const string ClassNameValue = "loom.player.HostActivity";

    private readonly Activity _activity = new();

    /// <summary>The display's density and size; null makes reading the display fail.</summary>
    public (float Xdpi, float Ydpi, int Width, int Height)? Display { get; set; } = (96f, 96f, 1280, 720);

    /// <summary>Packages that have a launch intent.</summary>
    public HashSet<string> InstalledPackages { get; } = new(StringComparer.Ordinal);

    /// <summary>The package manager's look-ups fail, as when the platform refuses package queries.</summary>
    public bool PackageQueriesFail { get; set; }

    /// <summary>The launch intent's extras; null when the game was not started by an intent that carries any.</summary>
    public Dictionary<string, string?>? IntentExtras { get; set; }

    public List<string> StartedIntents { get; } = [];

    /// <summary>The currently registered host activity.</summary>
    public static HostActivity? Current => JavaPlugins.Find<HostActivity>(ClassNameValue);

    public override object? Get(string field) => field == "currentActivity" ? _activity : base.Get(field);

    private sealed class Activity() : JavaInstance(ClassNameValue)
    {
        public override object? Call(string method, object?[] args)
        {
            var host = Current ?? throw JavaException.ClassNotFound(ClassNameValue);
            switch (method)
            {
                case "getWindowManager":
                    return new Window(host);
                case "getPackageManager":
                    return new PackageManager(host);
                case "getIntentExtras":
                    if (host.IntentExtras is null)
                    {
                        return null;
                    }

                    var bundle = new JavaBundle();
                    foreach (var (key, value) in host.IntentExtras)
                    {
                        bundle.Entries[key] = value;
                    }

                    return bundle;
                case "startActivity":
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
            var display = host.Display ?? throw new JavaException("java.lang.IllegalStateException", "the display cannot be read");
            (metrics.Xdpi, metrics.Ydpi, metrics.WidthPixels, metrics.HeightPixels) = display;
            return null;
        }
    }

    private sealed class PackageManager(HostActivity host) : JavaInstance("android.content.pm.PackageManager")
    {
        public override object? Call(string method, object?[] args)
        {
            if (method != "getLaunchIntentForPackage")
            {
                return base.Call(method, args);
            }

            var package = Arg<string>(args, 0);
            if (host.PackageQueriesFail)
            {
                throw new JavaException("java.lang.SecurityException", "package queries are not allowed: " + package);
            }

            return package is not null && host.InstalledPackages.Contains(package) ? new JavaIntent("android.intent.action.MAIN") : null;
        }
    }
}
