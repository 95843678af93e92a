/*
 * Builds an ad provider on a test host and gives tests ways to wait on it. The constructor works
 * in a fixed order: the mediation run with its host, an optional remote table fetched to its
 * outcome, an optional replacement SDK, and last the provider with its event recorder. Tests then
 * run frames until a condition or a recorded event arrives, and dispose the mediation run when
 * done.
 */
using Loom;
using Norva.Tests.Mediation;
using Vantrel.Norva;
using Vantrel.Norva.Desktop;
using Vantrel.Norva.Mediation;

namespace Norva.Tests.Providers;

/// <summary>
/// The default provider as the facade makes it, over the desktop mediation with short waits: a component on
/// "IronSourceProvider" under the facade's object, its consent set, its events recorded, then started. A remote
/// table, when given, is fetched first.
/// </summary>
public sealed class IronSourceRun : IDisposable
{
    public const string AppKey = "is-app-key-SECRET-42";

    public IronSourceRun(Action<MediationSettings>? mediation = null, string? remoteTable = null, bool consent = false,
        bool autoCaching = false, bool start = true, Action<DesktopPluginSettings>? settings = null, IIronSourceSdk? sdk = null)
    {
        M = new MediationRun(mediation, all =>
        {
            // Set before the caller's delegate runs, so a test can still override the source.
            all.RemoteConfig.Source = "Configs/RemoteConfig.json";
            settings?.Invoke(all);
        });
        if (remoteTable is not null)
        {
            Run.WriteContent("Configs/RemoteConfig.json", remoteTable);
            FirebaseRemoteConfig.StartBridge(NorvaSDK.Instance!.Transform);
            Assert.True(Run.FramesUntilWithinSeconds(() => FirebaseRemoteConfig.FirebaseConfigFetched), "no fetch outcome arrived");
            Run.Frames(3);
        }

        // Installed before the component is added, so nothing the provider does on creation or
        // start can come ahead of it.
        if (sdk is not null)
        {
            MediationSdks.Install(sdk, M.MoPub);
        }

        var providerObject = new SceneObject(IronSourceProvider.ObjectName);
        providerObject.Transform.SetParent(NorvaSDK.Instance!.Transform, worldPositionStays: false);
        Provider = providerObject.AddComponent<IronSourceProvider>();
        Provider.SetConsent(consent);
        // Attached before Initialize, so events raised during the start are recorded too.
        Events = ProviderEvents.Of(Provider);
        if (start)
        {
            Provider.Initialize([AppKey], autoCaching);
        }
    }

    public MediationRun M { get; }
    public SdkHost Run => M.Run;
    public IronSourceProvider Provider { get; }
    public ProviderEvents Events { get; }

    /// <summary>The stand-in's default-SDK face, for what it was told.</summary>
    internal DesktopIronSource Face => M.Mediation.IronSource;

    public SdkReports Sdk => M.IronSourceReports;

    /// <summary>
    /// The failure text is built after the wait, so it lists what was heard during it.
    /// </summary>
    public void Until(Func<bool> condition, string what, int maxFrames = 600) =>
        Assert.True(Run.FramesUntil(condition, maxFrames), $"{what} never came; heard {string.Join(", ", Events.Names)}");

    /// <summary>
    /// An event recorded earlier ends the wait at once; clear Events first to wait for a new one.
    /// Names carry their arguments, as in "VideoSuccessEvent(True)".
    /// </summary>
    public void UntilEvent(string name, int maxFrames = 600) => Until(() => Events.Heard(name), name, maxFrames);

    public void UntilVideo() => UntilEvent("VideoCachedSuccessfulEvent");

    public void UntilInterstitial()
    {
        if (!Provider.IsInterstitialReady("level_end"))
        {
            UntilEvent("InterstitialCachedSuccessfulEvent");
        }
    }

    public int CallsTo(string name) => M.Mediation.CallsOf(DesktopIronSource.FaceName, name).Count();

    public void Dispose() => M.Dispose();
}
