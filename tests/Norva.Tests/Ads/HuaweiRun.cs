/*
 * Sets up a HuaweiAdsService over the desktop plug-in for one test, with a journal of the events
 * it raises. The constructor merges the unit ids into the local configuration, hands that to the
 * base run, and creates the service inside the base's Start callback. Tests then drive Service
 * directly, count plug-in calls with Calls, and use Answer to inject messages the plug-in did not
 * send.
 */
using Loom;
using Vantrel.Norva;
using Vantrel.Norva.Desktop;

namespace Norva.Tests.Ads;

/// <summary>The store-specific provider over the stand-in of the store's ad plug-in, with its unit ids in the local configuration.</summary>
internal sealed class HuaweiRun : ProviderRun
{
    public const string InterstitialId = "hw-in-4c2e19";
    public const string VideoId = "hw-rw-8b03f7";
    public const string BannerId = "hw-bn-1a6d52";

    public HuaweiRun(Action<MediationSettings>? mediation = null, Dictionary<string, string>? local = null, string? remoteTable = null,
        bool autoCaching = true, bool consent = false, Action<DesktopPluginSettings>? settings = null, bool start = true)
        : base(mediation, settings, UnitIds(local))
    {
        Start(remoteTable, () =>
        {
            Service = new HuaweiAdsService();
            Service.SetConsent(consent);
            // Attached before Initialize, so that no report raised during the start is missed.
            Journal = new ProviderJournal(Service);
            if (start)
            {
                // The id array is empty because the unit ids come from the configuration. With
                // start false, the test calls Initialize itself.
                Service.Initialize([], autoCaching);
            }
        });
    }

    public DesktopHuaweiAds Plugin => Mediation.HuaweiAds;
    public HuaweiAdsService Service { get; private set; } = null!;

    public int Calls(string name) => Mediation.CallsOf(DesktopHuaweiAds.FaceName, name).Count();

    /// <summary>Sends a message to the receiver as the plug-in would, and runs the frame that delivers it.</summary>
    public void Answer(string message)
    {
        MessageRouter.Send(Plugin.ReceiverObjectName, message, string.Empty);
        Host.Frames(1);
    }

    private static Dictionary<string, string> UnitIds(Dictionary<string, string>? local)
    {
        var configuration = new Dictionary<string, string>
        {
            [HuaweiAdsService.InterstitialIdKey] = InterstitialId,
            [HuaweiAdsService.VideoIdKey] = VideoId,
            [HuaweiAdsService.BannerIdKey] = BannerId,
        };
        foreach (var (key, value) in local ?? [])
        {
            // The test's entry replaces the default: an empty banner id overrides "hw-bn-1a6d52"
            // and leaves the other two ids alone.
            configuration[key] = value;
        }

        return configuration;
    }
}
