using Vantrel.Norva.Mediation;
using Log = Vantrel.Norva.Utils.Log;

namespace Vantrel.Norva;

/// <summary>
/// The second mediation SDK's start-up configuration: the ad unit it starts with, its log level and the ad networks
/// it mediates. A network goes in only when every one of its settings is given; their values are keys and never
/// reach the log, only the adapter's class name does.
/// </summary>
public static class MoPubConfigurator
{
    public const string LogLevelKey = "MP_LOG_LEVEL";
    public const string AdapterPackage = "com.mopub.mobileads.";

    /// <summary>Each network's adapter configuration class and its configuration keys with the SDK parameters they take.</summary>
    private static readonly (string AdapterClass, (string ConfigurationKey, string Parameter)[] Settings)[] Networks =
    [
        (AdapterPackage + "FyberAdapterConfiguration", [("KEY_FYBER_APP_ID", "Fyber_AppId")]),
        (AdapterPackage + "AdColonyAdapterConfiguration", [("appId", "AdColony_appId"), ("allZoneIds", "adColony_allZoneIds")]),
        (AdapterPackage + "AppLovinAdapterConfiguration", [("sdk_key", "AppLovin_id")]),
        (AdapterPackage + "ChartboostAdapterConfiguration", [("appId", "ChartBoost_id"), ("appSignature", "ChartBoost_signature")]),
        (AdapterPackage + "PangleAdapterConfiguration", [("app_id", "Pangle_id")]),
        (AdapterPackage + "TapjoyAdapterConfiguration", [("sdkKey", "Tapjoy_sdk_key")]),
        (AdapterPackage + "VungleAdapterConfiguration", [("appId", "Vungle_id")]),
        (AdapterPackage + "IronSourceAdapterConfiguration", [("applicationKey", "IronSource_id")]),
    ];

    /// <summary>The configuration the SDK starts with; <paramref name="rewardedId"/> is the ad unit it is given.</summary>
    public static MoPubSdkConfiguration GetSdkConfiguration(string rewardedId)
    {
        var networks = new List<MoPubMediatedNetwork>(Networks.Length);
        foreach (var (adapterClass, settings) in Networks)
        {
            if (adapterClass.EndsWith("AppLovinAdapterConfiguration", StringComparison.Ordinal))
            {
                Log.Info("MoPubConfiguration :: AddAppLovinIfPossible");
            }

            AddProividerIfPossible(networks, adapterClass, settings);
        }

        return new MoPubSdkConfiguration(rewardedId ?? string.Empty, GetLogLevel(), networks);
    }

    /// <summary>"Info" and "Debug" as written; anything else (also "info") leaves the SDK silent.</summary>
    public static MoPubLogLevel GetLogLevel()
    {
        var value = NorvaSDK.GetParameter(LogLevelKey);
        switch (value)
        {
            case "Info":
                return MoPubLogLevel.Info;
            case "Debug":
                return MoPubLogLevel.Debug;
            case "":
            case "None":
                return MoPubLogLevel.None;
            default:
                Log.Info($"MoPubConfiguration :: {LogLevelKey} \"{(value.Length <= 16 ? value : value[..16] + "...")}\" is not Info or Debug; the SDK logs nothing.");
                return MoPubLogLevel.None;
        }
    }

    // The Java bridge is this build's platform, so adapters go by their full Android class names.
    private static void AddProividerIfPossible(List<MoPubMediatedNetwork> networks, string adapterClass, (string ConfigurationKey, string Parameter)[] settings)
    {
        var configuration = new Dictionary<string, string>(settings.Length, StringComparer.Ordinal);
        foreach (var (configurationKey, parameter) in settings)
        {
            // A value of blanks is no key either; the network would only fail to start with it.
            var value = NorvaSDK.GetParameter(parameter);
            if (string.IsNullOrWhiteSpace(value))
            {
                return;
            }

            configuration[configurationKey] = value;
        }

        networks.Add(new MoPubMediatedNetwork(adapterClass, configuration));
        Log.Info("MoPubConfiguration :: AddProividerIfPossible :: " + adapterClass);
    }
}
