using System.Runtime.InteropServices;

namespace Loom;

/// <summary>The running application as the engine sees it: folders, lifecycle signals and device facts.</summary>
public static class EngineApp
{
    public const string ProductName = "Slingshot";

    // The folders are worked out on first use, which may come from any thread (downloads, data writes): one lock
    // makes every first use see one answer and keeps it from racing a Set*Path.
    private static readonly object PathGate = new();
    private static string? _contentPath;
    private static string? _persistentDataPath;
    private static string? _temporaryCachePath;
    private static bool _quitRaised;

    /// <summary>Raised with true when the application goes to the background (window minimised), false when it returns.</summary>
    public static event Action<bool>? Paused;

    /// <summary>Raised with false when the window loses focus, true when it regains it.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>Raised once when the application quits, before persistent objects are destroyed.</summary>
    public static event Action? Quitting;

    /// <summary>The application's read-only data folder (the content folder beside the executable).</summary>
    public static string DataPath => Volatile.Read(ref _contentPath) ?? FirstUse(ref _contentPath, ContentLocator.Locate);

    /// <summary>Read-only files shipped with the application.</summary>
    public static string StreamingAssetsPath => Path.Combine(DataPath, "StreamingAssets");

    /// <summary>Where the player's data lives; a switch can point it elsewhere so runs never share data.</summary>
    public static string PersistentDataPath => Volatile.Read(ref _persistentDataPath) ?? FirstUse(ref _persistentDataPath, () => CreatedFolder(DefaultPersistentDataPath()));

    public static string TemporaryCachePath => Volatile.Read(ref _temporaryCachePath) ?? FirstUse(ref _temporaryCachePath, () => CreatedFolder(DefaultTemporaryCachePath()));

    public static bool IsPaused { get; private set; }
    public static bool HasFocus { get; private set; } = true;
    public static bool IsQuitting { get; private set; }

    /// <summary>The application's package identifier, which also tells the store build apart.</summary>
    public static string Identifier { get; set; } = DefaultIdentifier;

    public const string DefaultIdentifier = "com.vantrel.slingshot";

    /// <summary>
    /// The application's version text: the running program's own version, without the build metadata that the build
    /// appends after a "+". Screens that hide things during a store review compare it with the version under review.
    /// </summary>
    public static string Version { get; set; } = ProgramVersion();

    /// <summary>
    /// The device's advertising identifier as the platform's request answers it; empty where the device gives none
    /// (the desktop, unless its plug-in settings name one).
    /// </summary>
    public static string AdvertisingIdentifier { get; set; } = string.Empty;

    /// <summary>Makes the advertising-identifier request fail (the desktop's plug-in settings set it).</summary>
    public static AdvertisingIdentifierFailure AdvertisingIdentifierFailure { get; set; }

    /// <summary>Frames per second the window host aims for; 0 or less means as fast as possible.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    public static bool IsDevelopmentBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>True when the host draws into a window; false when headless.</summary>
    public static bool IsWindowed { get; internal set; }

    public static string OperatingSystem => RuntimeInformation.OSDescription;
    public static string DeviceName => Environment.MachineName;

    /// <summary>The graphics renderer the window was opened on (from the driver's own report); "none" without a window.</summary>
    public static string GraphicsDeviceName { get; internal set; } = "none";

    /// <summary>The device's language: on the desktop the process's interface culture (LANG or LC_ALL on Linux).</summary>
    public static SystemLanguage SystemLanguage => SystemLanguages.FromCulture(System.Globalization.CultureInfo.CurrentUICulture);

    public static int SystemMemoryMB
    {
        get
        {
            var bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
            return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
        }
    }

    /// <summary>Points the content folder somewhere else (tests, tools).</summary>
    public static void SetContentPath(string path)
    {
        var full = Path.GetFullPath(path);
        lock (PathGate)
        {
            Volatile.Write(ref _contentPath, full);
        }
    }

    /// <summary>Points the player's data somewhere else; the cache follows it.</summary>
    public static void SetPersistentDataPath(string path)
    {
        var persistent = CreatedFolder(Path.GetFullPath(path));
        var cache = CreatedFolder(Path.Combine(persistent, "Cache"));
        lock (PathGate)
        {
            Volatile.Write(ref _persistentDataPath, persistent);
            Volatile.Write(ref _temporaryCachePath, cache);
        }
    }

    /// <summary>A full, blocking collection of managed memory.</summary>
    public static void CollectGarbage()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
    }

    /// <summary>Asks the host to end after the current frame.</summary>
    public static void Quit() => QuitRequested = true;

    internal static bool QuitRequested { get; set; }

    internal static void RaisePause(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        Signal.Raise(Paused, paused);
        SceneManager.Broadcast(c => c.OnApplicationPause(paused));
    }

    internal static void RaiseFocus(bool focus)
    {
        if (HasFocus == focus)
        {
            return;
        }

        HasFocus = focus;
        Signal.Raise(FocusChanged, focus);
        SceneManager.Broadcast(c => c.OnApplicationFocus(focus));
    }

    internal static void RaiseQuit()
    {
        if (_quitRaised)
        {
            return;
        }

        _quitRaised = true;
        IsQuitting = true;
        Signal.Raise(Quitting);
        SceneManager.Broadcast(c => c.OnApplicationQuit());
    }

    /// <summary>Forgets every lifecycle flag and subscriber; the headless host calls it so tests start clean.</summary>
    internal static void ResetForNewRun()
    {
        _quitRaised = false;
        IsQuitting = false;
        IsPaused = false;
        HasFocus = true;
        QuitRequested = false;
        Paused = null;
        FocusChanged = null;
        Quitting = null;
        TargetFrameRate = 60;
        Identifier = DefaultIdentifier;
        Version = ProgramVersion();
        AdvertisingIdentifier = string.Empty;
        AdvertisingIdentifierFailure = AdvertisingIdentifierFailure.None;
        UrlOpener.ResetForNewRun();
    }

    private static string ProgramVersion()
    {
        var program = System.Reflection.Assembly.GetEntryAssembly();
        var text = program?.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion
            ?? program?.GetName().Version?.ToString(3)
            ?? "0.0.0";
        var metadata = text.IndexOf('+', StringComparison.Ordinal);
        return metadata >= 0 ? text[..metadata] : text;
    }

    private static string FirstUse(ref string? field, Func<string> compute)
    {
        lock (PathGate)
        {
            var value = Volatile.Read(ref field);
            if (value is null)
            {
                value = compute();
                Volatile.Write(ref field, value);
            }

            return value;
        }
    }

    private static string CreatedFolder(string path)
    {
        Directory.CreateDirectory(path);
        return path;
    }

    private static string DefaultTemporaryCachePath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache")
            : xdg;
        return Path.Combine(root, ProductName);
    }

    private static string DefaultPersistentDataPath()
    {
        var fromEnv = Environment.GetEnvironmentVariable("SLINGSHOT_DATA");
        if (!string.IsNullOrEmpty(fromEnv))
        {
            return Path.GetFullPath(fromEnv);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create)
            : xdg;
        if (string.IsNullOrEmpty(root))
        {
            root = Path.Combine(Path.GetTempPath(), "slingshot-data");
        }

        return Path.Combine(root, ProductName);
    }
}
