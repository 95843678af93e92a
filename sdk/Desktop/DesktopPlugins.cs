using Loom;
using Loom.Java;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// Registers the desktop stand-ins of the ad layer's native plug-ins with the engine's plug-in host, so the layer's
/// bridges run unchanged off a phone. The app installs them before the first scene; tests install them with their own
/// settings.
/// </summary>
public static class DesktopPlugins
{
    [RunOnLoad(RunOnLoadTime.BeforeFirstScene)]
    public static void InstallFromContent() => Install(DesktopPluginSettings.Load());

    public static void Install(DesktopPluginSettings settings)
    {
        EngineApp.Identifier = settings.Device.ApplicationIdentifier;
        EngineApp.AdvertisingIdentifier = settings.Device.AdvertisingIdentifier;
        EngineApp.AdvertisingIdentifierFailure = settings.Device.AdvertisingIdentifierFailure;
        UrlOpener.StoreWebHost = settings.Device.StoreWebHost;
        if (HostActivity.Current is { } activity)
        {
            activity.Display = settings.Display.Readable
                ? (settings.Display.Xdpi, settings.Display.Ydpi, settings.Display.WidthPixels, settings.Display.HeightPixels)
                : null;
            activity.InstalledPackages.Clear();
            activity.InstalledPackages.UnionWith(settings.Device.InstalledPackages);
            activity.PackageQueriesFail = settings.Device.PackageQueriesFail;
        }

        JavaPlugins.Register(new DesktopDeviceUtility(settings.Device));
        JavaPlugins.Register(new DesktopRemoteConfig(settings.RemoteConfig));
        JavaPlugins.Register(new DesktopAnalytics(settings.Analytics));
        JavaPlugins.Register(new DesktopCrashReports(settings.CrashReports));
        JavaPlugins.Register(new DesktopMessaging(settings.Messaging));
        JavaPlugins.Register(new DesktopInAppMessaging(settings.Messaging));
        JavaPlugins.Register(new DesktopAttribution(settings.Attribution));
        Serve(DesktopWebViewBanner.ClassNameValue, settings.CrossPromotion.BannerFailure, () => new DesktopWebViewBanner(settings.CrossPromotion));
        Serve(DesktopWebViewInterstitial.ClassNameValue, settings.CrossPromotion.InterstitialFailure, () => new DesktopWebViewInterstitial(settings.CrossPromotion));
        InstallMediation(settings.Mediation);
        InstallSocial(settings.Social);
    }

    /// <summary>The mediation stand-in installed last: the SDKs' faces and the store plug-in; null before any.</summary>
    internal static DesktopMediation? Mediation { get; private set; }

    /// <summary>The social SDK stand-in installed last; null before any.</summary>
    internal static DesktopSocialSdk? Social { get; private set; }

    /// <summary>One mediation stand-in serves both mediation SDKs and the store's native ad plug-in.</summary>
    public static void InstallMediation(MediationSettings settings)
    {
        var mediation = new DesktopMediation(settings);
        Mediation = mediation;
        Vantrel.Norva.Mediation.MediationSdks.Install(mediation.IronSource, mediation.MoPub);
        JavaPlugins.Register(mediation.HuaweiAds);
    }

    /// <summary>The social SDK and, unless set missing, its audience-network class on the bridge.</summary>
    public static void InstallSocial(SocialSettings settings)
    {
        settings ??= new SocialSettings();
        var social = new DesktopSocialSdk(settings);
        Social = social;
        Vantrel.Norva.Social.SocialSdk.Install(social);
        if (settings.AudienceNetworkMissing)
        {
            JavaPlugins.Unregister(DesktopAudienceAdSettings.ClassNameValue);
            EngineLog.Info($"Desktop plug-ins: {DesktopAudienceAdSettings.ClassNameValue} is missing, as set in {DesktopPluginSettings.ResourcePath}.");
            return;
        }

        JavaPlugins.Register(new DesktopAudienceAdSettings());
    }

    // A web view set missing is not served at all, as on a build without the plug-in.
    private static void Serve(string className, WebViewFailure failure, Func<JavaClassPlugin> create)
    {
        if (failure == WebViewFailure.Missing)
        {
            JavaPlugins.Unregister(className);
            EngineLog.Info($"Desktop plug-ins: {className} is missing, as set in {DesktopPluginSettings.ResourcePath}.");
            return;
        }

        JavaPlugins.Register(create());
    }
}
