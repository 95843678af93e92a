using Loom.Java;
using Vantrel.Norva.Desktop;
using Vantrel.Norva.Mediation;

namespace Norva.Tests.Mediation;

/// <summary>
/// A run with the desktop mediation installed from settings that keep its waits short, and the three SDK faces at
/// hand: the two mediation SDKs and the store plug-in on the bridge, each with the reports it sent.
/// </summary>
public sealed class MediationRun : IDisposable
{
    public const string HuaweiClass = "com.vantrel.plugins.huawei.ads.HuaweiAds";

    public MediationRun(Action<MediationSettings>? change = null, Action<DesktopPluginSettings>? changeAll = null)
    {
        var settings = new DesktopPluginSettings { Mediation = Quick() };
        change?.Invoke(settings.Mediation);
        changeAll?.Invoke(settings);
        Run = new SdkHost(settings);
        IronSourceReports = SdkReports.Of(MediationSdks.IronSource);
        MoPubReports = SdkReports.Of(MediationSdks.MoPub);
        HuaweiReports = SdkReports.OfHuaweiReceiver(Mediation.Settings.HuaweiReceiverObjectName);
    }

    public SdkHost Run { get; }
    public SdkReports IronSourceReports { get; }
    public SdkReports MoPubReports { get; }
    public SdkReports HuaweiReports { get; }

    internal DesktopMediation Mediation => DesktopPlugins.Mediation!;

    public IIronSourceSdk IronSource => MediationSdks.IronSource;

    public IMoPubSdk MoPub => MediationSdks.MoPub;

    /// <summary>Short waits, so a test needs few frames: loads 0.2 s, shows 1 s, an interstitial closable after 0.5 s.</summary>
    public static MediationSettings Quick() => new()
    {
        InitDelaySeconds = 0.1f,
        Interstitial = new MediationInterstitialSettings { LoadDelaySeconds = 0.2f, DurationSeconds = 1f, CloseAfterSeconds = 0.5f },
        Rewarded = new MediationRewardedSettings { LoadDelaySeconds = 0.2f, DurationSeconds = 1f, CloseEarlyAfterSeconds = 0.4f },
        Banner = new MediationBannerSettings { LoadDelaySeconds = 0.2f },
    };

    /// <summary>Runs frames until the reports hold <paramref name="name"/>; fails the test when they never do.</summary>
    public void Until(SdkReports reports, string name, int maxFrames = 600) =>
        Assert.True(Run.FramesUntil(() => reports.Heard(name), maxFrames), $"never heard {name}; heard {string.Join(", ", reports.Names)}");

    /// <summary>The default SDK started, its first rewarded video in (when it fills).</summary>
    public void StartIronSource(bool waitForVideo = true)
    {
        IronSource.SetClientSideCallbacks(true);
        IronSource.Init("is-app-key-1234");
        if (waitForVideo)
        {
            Until(IronSourceReports, "RewardedVideoAvailabilityChanged(True)");
        }
    }

    public void StartMoPub(params string[] adUnits)
    {
        MoPub.RegisterInterstitialPlugin([adUnits.Length > 0 ? adUnits[0] : "mp-interstitial"]);
        MoPub.RegisterRewardedVideoPlugin([adUnits.Length > 1 ? adUnits[1] : "mp-rewarded"]);
        MoPub.RegisterBannerPlugin([adUnits.Length > 2 ? adUnits[2] : "mp-banner"]);
        MoPub.InitializeSdk(new MoPubSdkConfiguration("mp-rewarded", MoPubLogLevel.None, []));
        Until(MoPubReports, "SdkInitialized");
    }

    /// <summary>The store plug-in's singleton, as its provider reaches it.</summary>
    public static JavaObject Huawei()
    {
        using var type = new JavaClass(HuaweiClass);
        return type.CallStatic<JavaObject>("getInstance");
    }

    public static void CallHuawei(string method, params object?[] args)
    {
        using var huawei = Huawei();
        huawei.Call(method, args);
    }

    public static T AskHuawei<T>(string method)
    {
        using var huawei = Huawei();
        return huawei.Call<T>(method);
    }

    public void StartHuawei() => CallHuawei("initialize", "hw-interstitial-id", "hw-video-id", "hw-banner-id");

    public void Dispose() => Run.Dispose();
}
