using System.Globalization;
using Loom;
using Log = Vantrel.Norva.Utils.Log;

namespace Vantrel.Norva;

/// <summary>
/// The single entry of the ad, analytics and remote-configuration layer, a component on the persistent object
/// "NorvaSDK". It holds the build's local configuration, answers the parameter lookups and re-publishes the layer's
/// results as parameterless static events that components subscribe to before the facade exists.
/// </summary>
public sealed partial class NorvaSDK : Component
{
    public const string ObjectName = "NorvaSDK";
    public const string LocalConfigurationResource = "Android/AndroidConfiguration";

    private static bool wasDestroyed;
    private static NorvaSDK? instance;

    private bool isPaused;
    private Dictionary<string, object?>? configuration;

    public static event Action? VideoSuccessEvent;
    public static event Action? VideoFailEvent;
    public static event Action? VideoCancelEvent;
    public static event Action? VideoDisplayEvent;
    public static event Action? VideoClickEvent;
    public static event Action? InterstitialCloseEvent;
    public static event Action? InterstitialDisplayEvent;
    public static event Action? InterstitialClickEvent;
    public static event Action? InterstitialFailEvent;
    public static event Action? InitializationStartEvent;
    public static event Action? BannerDisplayEvent;
    public static event Action? BackFromBackgroundEvent;
    public static event Action? FbInitComplete;

    /// <summary>None after the facade was destroyed; otherwise the facade, started first when needed.</summary>
    public static NorvaSDK? Instance
    {
        get
        {
            if (wasDestroyed)
            {
                return null;
            }

            if (!instance)
            {
                StartNorvaSDK();
            }

            return instance ? instance : null;
        }
    }

    /// <summary>The text form of a local configuration value; the empty text when absent or after destruction.</summary>
    public static string GetLocalParameter(string key)
    {
        var sdk = Instance;
        if (sdk?.configuration is null || key is null || !sdk.configuration.TryGetValue(key, out var value) || value is null)
        {
            return string.Empty;
        }

        return value as string ?? Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
    }

    /// <summary>The local "appId"; the empty text when absent or before the start.</summary>
    public static string GetAppId() => instance ? GetLocalParameter("appId") : string.Empty;

    /// <summary>The remote value of the key; the empty text when absent.</summary>
    public static string GetRemoteParameter(string key) => FirebaseRemoteConfig.GetValueForKey(key);

    /// <summary>The remote value when it is not empty, else the local one; neither waits for the first fetch.</summary>
    public static string GetParameter(string key)
    {
        var remote = GetRemoteParameter(key);
        return remote.Length > 0 ? remote : GetLocalParameter(key);
    }

    protected override void OnApplicationPause(bool paused)
    {
        var wasPaused = isPaused;
        isPaused = paused;
        if (wasPaused && !paused)
        {
            BackFromBackgroundEvent?.Invoke();
        }
    }

    protected override void OnDestroy()
    {
        StopStart();
        if (ReferenceEquals(instance, this))
        {
            instance = null;
            wasDestroyed = true;
        }
    }

    /// <summary>Forgets the facade and the events' subscribers, so a new run of the engine can start it again (tests).</summary>
    internal static void ResetState()
    {
        wasDestroyed = false;
        instance = null;
        VideoSuccessEvent = VideoFailEvent = VideoCancelEvent = VideoDisplayEvent = VideoClickEvent = null;
        InterstitialCloseEvent = InterstitialDisplayEvent = InterstitialClickEvent = InterstitialFailEvent = null;
        InitializationStartEvent = BannerDisplayEvent = BackFromBackgroundEvent = FbInitComplete = null;
        ResetStartState();
    }

    private void LoadLocalConfiguration()
    {
        var resource = Resources.LoadText(LocalConfigurationResource);
        if (resource is null)
        {
            Log.Info("NorvaSDK::LoadConfiguration :: no local configuration " + LocalConfigurationResource);
            return;
        }

        var root = PropertyListReader.Read(resource.Text, out var error);
        if (root is Dictionary<string, object?> dictionary)
        {
            configuration = dictionary;
            return;
        }

        // Only the reason: the file holds the services' keys.
        EngineLog.Error($"NorvaSDK::LoadConfiguration :: {LocalConfigurationResource} is not a dictionary property list ({error ?? "root of another kind"}); local parameters read as empty.");
    }
}
