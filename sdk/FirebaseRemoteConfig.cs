using Loom;
using Loom.Java;
using Log = Vantrel.Norva.Utils.Log;

namespace Vantrel.Norva;

/// <summary>
/// The bridge to the native remote-configuration plug-in: starts it, asks it to fetch, keeps the fetched table of
/// texts and raises the three static events. The plug-in answers by messages to the object "FirebaseRemoteConfig".
/// </summary>
public sealed class FirebaseRemoteConfig : Component
{
    public const string ObjectName = "FirebaseRemoteConfig";
    public const string NativeClass = "com.vantrel.sdk.firebaseremoteconfig.NativeFirebaseRemoteConfig";
    public const int MinimumFetchIntervalSeconds = 3600;

    private static bool firebaseConfigReady;
    private static bool firebaseConfigFetched;
    private static FirebaseRemoteConfig? instance;

    private JavaObject? remoteConfigJava;

    // Replaced in whole by a read that succeeded, so a reader never sees half a table.
    private Dictionary<string, string> remoteConfigs = new(StringComparer.Ordinal);

    /// <summary>Start of the native plug-in was requested; never reset.</summary>
    public static bool FirebaseConfigInitialized { get; set; }

    public static bool FirebaseConfigReady => firebaseConfigReady;

    public static bool FirebaseConfigFetched => firebaseConfigFetched;

    /// <summary>
    /// Started, but no fetch outcome will ever come: the device is Huawei-only or the native class is missing.
    /// </summary>
    internal static bool ReportsNoFetch => FirebaseConfigInitialized && (instance is null || instance.remoteConfigJava is null);

    public static event Action? FirebaseRemoteConfigInitializedSuccessfulEvent;
    public static event Action? FirebaseRemoteConfigFetchedSuccessfulEvent;
    public static event Action? FirebaseRemoteConfigFetchedFailEvent;

    /// <summary>
    /// Creates the bridge under <paramref name="parent"/> (the facade's object), fetches on every return from the
    /// background and after each successful start report, and starts the plug-in. At most once per process.
    /// </summary>
    public static void StartBridge(Transform parent)
    {
        if (FirebaseConfigInitialized)
        {
            return;
        }

        var bridgeObject = new SceneObject(ObjectName);
        bridgeObject.Transform.SetParent(parent, worldPositionStays: false);
        bridgeObject.AddComponent<FirebaseRemoteConfig>();
        NorvaSDK.BackFromBackgroundEvent += FetchFirebaseRemoteConfig;
        Initialize();
        // The start report arrives as a later message, so subscribing now loses nothing.
        FirebaseRemoteConfigInitializedSuccessfulEvent += FetchFirebaseRemoteConfig;
    }

    public static void Initialize()
    {
        FirebaseConfigInitialized = true;
        instance?._Initialize(MinimumFetchIntervalSeconds);
    }

    public static void FetchFirebaseRemoteConfig() => instance?._FetchRemoteConfig();

    /// <summary>The fetched value of the key; the empty text without a bridge or when the key is absent.</summary>
    public static string GetValueForKey(string key)
    {
        var bridge = instance;
        if (bridge is null || key is null)
        {
            return string.Empty;
        }

        return bridge.remoteConfigs.TryGetValue(key, out var value) ? value : string.Empty;
    }

    public void _Initialize(int minimumFetchInterval)
    {
        try
        {
            if (AndroidUtils.IsHmsOnly())
            {
                return;
            }

            using var nativeClass = new JavaClass(NativeClass);
            remoteConfigJava = nativeClass.CallStatic<JavaObject>("getInstance");
            remoteConfigJava.Call("initialize", minimumFetchInterval);
        }
        catch (JavaException e)
        {
            EngineLog.Error(string.Format("Firebase Remote Config failed to load {0} class", NativeClass) + " (" + e.Message + ")");
        }
    }

    public void FetchRemoteConfig() => _FetchRemoteConfig();

    public void _FetchRemoteConfig()
    {
        if (remoteConfigJava is null)
        {
            return;
        }

        try
        {
            if (AndroidUtils.IsHmsOnly())
            {
                return;
            }

            remoteConfigJava.Call("fetch");
        }
        catch (JavaException e)
        {
            EngineLog.Error("FirebaseRemoteConfig::FetchRemoteConfig :: " + e.Message);
            FetchFailed();
        }
    }

    public void OnInitializeSucceeded() => FirebaseRemoteConfigInitializedSuccessfulEvent?.Invoke();

    public void ConfigInitialized(string _) => FirebaseRemoteConfigInitializedSuccessfulEvent?.Invoke();

    public void OnInitializeFailed() => FetchFailed();

    public void ConfigLoadFailed(string _) => FetchFailed();

    public void OnFetchFailed() => FetchFailed();

    public void OnFetchSucceeded()
    {
        if (GetRemoteConfigData())
        {
            FetchSucceeded();
        }
    }

    /// <summary>The whole table as one JSON object; an empty text keeps the old values and still counts as success.</summary>
    public void ConfigJsonReceiver(string json)
    {
        if (!string.IsNullOrEmpty(json))
        {
            var table = JsonText.ReadTable(json, out var error);
            if (table is null)
            {
                EngineLog.Error("FirebaseRemoteConfig::ConfigJsonReceiver :: the remote table is not a JSON object (" + error + "); the previous values stay.");
                FetchFailed();
                return;
            }

            remoteConfigs = table;
        }

        FetchSucceeded();
    }

    /// <summary>Reads every entry of the plug-in's list; true when the whole list was read and has replaced the table.</summary>
    public bool GetRemoteConfigData()
    {
        if (remoteConfigJava is null)
        {
            return false;
        }

        JavaObject? list = null;
        try
        {
            list = remoteConfigJava.Call<JavaObject>("getRemoteConfigs");
            if (list is null)
            {
                throw new JavaException("java.lang.NullPointerException", "getRemoteConfigs returned null");
            }

            var size = list.Call<int>("size");
            var read = new Dictionary<string, string>(Math.Max(0, size), StringComparer.Ordinal);
            for (var i = 0; i < size; i++)
            {
                using var entry = list.Call<JavaObject>("get", i);
                var key = entry?.Get<string>("key");
                if (key is null || !read.TryAdd(key, entry!.Get<string>("value") ?? string.Empty))
                {
                    throw new JavaException("java.lang.IllegalStateException", key is null ? $"entry {i} has no key" : $"the key \"{key}\" occurs twice");
                }
            }

            remoteConfigs = read;
            return true;
        }
        catch (JavaException e)
        {
            EngineLog.Error("FirebaseRemoteConfig::GetRemoteConfigData :: the read was abandoned, the previous values stay: " + e.Message);
            return false;
        }
        finally
        {
            list?.Dispose();
        }
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }

        remoteConfigJava?.Dispose();
        remoteConfigJava = null;
    }

    /// <summary>Forgets the flags, the bridge and the events' subscribers (a new run of the engine in tests).</summary>
    internal static void ResetState()
    {
        FirebaseConfigInitialized = false;
        firebaseConfigReady = false;
        firebaseConfigFetched = false;
        instance = null;
        FirebaseRemoteConfigInitializedSuccessfulEvent = null;
        FirebaseRemoteConfigFetchedSuccessfulEvent = null;
        FirebaseRemoteConfigFetchedFailEvent = null;
    }

    private static void FetchSucceeded()
    {
        firebaseConfigReady = true;
        firebaseConfigFetched = true;
        Log.Info("FirebaseRemoteConfig::FetchSucceeded");
        FirebaseRemoteConfigFetchedSuccessfulEvent?.Invoke();
    }

    private static void FetchFailed()
    {
        firebaseConfigFetched = true;
        Log.Info("FirebaseRemoteConfig::FetchFailed");
        FirebaseRemoteConfigFetchedFailEvent?.Invoke();
    }
}
