using Loom;
using Vantrel.Norva;
using Vantrel.Norva.Desktop;
using Vantrel.Norva.Mediation;

namespace Norva.Tests.Ads;

/// <summary>
/// A run with the second mediation provider on the facade's object over the desktop stand-in, set to answer quickly:
/// the SDK starts after 0.1 s, loads take 0.2 s, videos run 1 s. The provider is made and started at once.
/// </summary>
internal sealed class MoPubRun : IDisposable
{
    public const string RewardedId = "mp-rw-5f1c2a";
    public const string InterstitialId = "mp-in-77ab31";
    public const string BannerId = "mp-bn-90de44";
    public const string Placement = "level_end";

    public MoPubRun(Action<MediationSettings>? mediation = null, string? remoteTable = null, Dictionary<string, string>? local = null,
        bool relay = false, bool consent = false, bool autoCaching = true, string[]? ids = null, Action<DesktopPluginSettings>? settings = null)
    {
        var plugins = new DesktopPluginSettings();
        var m = plugins.Mediation;
        m.InitDelaySeconds = 0.1f;
        m.Interstitial.LoadDelaySeconds = m.Rewarded.LoadDelaySeconds = m.Banner.LoadDelaySeconds = 0.2f;
        m.Interstitial.DurationSeconds = 1f;
        m.Interstitial.CloseAfterSeconds = 0.3f;
        m.Rewarded.DurationSeconds = 1f;
        m.Rewarded.CloseEarlyAfterSeconds = 0.4f;
        m.Interstitial.Outcomes = [AdShowOutcome.ClosedEarly];
        m.Rewarded.Outcomes = [AdShowOutcome.Watched];
        mediation?.Invoke(m);
        settings?.Invoke(plugins);
        Host = new SdkHost(plugins, localConfiguration: local);
        try
        {
            Mediation = DesktopPlugins.Mediation!;
            (Relay, Provider, Journal) = Start(remoteTable, relay, consent, autoCaching, ids);
        }
        catch
        {
            // A start that throws must not leave its host running for the next test.
            Host.Dispose();
            throw;
        }
    }

    private (MoPubRelay?, MoPubProvider, ProviderJournal) Start(string? remoteTable, bool relay, bool consent, bool autoCaching, string[]? ids)
    {
        if (remoteTable is not null)
        {
            Host.WriteContent("Configs/RemoteConfig.json", remoteTable);
            FirebaseRemoteConfig.StartBridge(NorvaSDK.Instance!.Transform);
            Assert.True(Host.FramesUntilWithinSeconds(() => FirebaseRemoteConfig.FirebaseConfigFetched), "no remote fetch outcome");
        }

        MoPubRelay? relayed = null;
        if (relay)
        {
            relayed = new MoPubRelay(Mediation.MoPub);
            MediationSdks.Install(Mediation.IronSource, relayed);
        }

        var providerObject = new SceneObject(MoPubProvider.ObjectName);
        providerObject.Transform.SetParent(NorvaSDK.Instance!.Transform, worldPositionStays: false);
        var provider = providerObject.AddComponent<MoPubProvider>();
        provider.SetConsent(consent);
        var journal = new ProviderJournal(provider);
        provider.Initialize(ids ?? [RewardedId, InterstitialId, BannerId], autoCaching);
        return (relayed, provider, journal);
    }

    public SdkHost Host { get; }
    public DesktopMediation Mediation { get; }
    public DesktopMoPub Sdk => Mediation.MoPub;
    public MoPubRelay? Relay { get; }
    public MoPubProvider Provider { get; }
    public ProviderJournal Journal { get; }

    public static float Now => Time.RealtimeSinceStartup;

    public int Calls(string name) => Mediation.CallsOf(DesktopMoPub.FaceName, name).Count();

    public void Seconds(float seconds) => Host.Frames((int)MathF.Ceiling(seconds / TestHost.FrameTime));

    public void Until(Func<bool> condition, string what, int maxFrames = TestHost.DefaultMaxFrames) =>
        Assert.True(Host.FramesUntil(condition, maxFrames), what + " did not come; events: " + Journal);

    /// <summary>Until the SDK has started and has a rewarded video and (with auto-caching) an interstitial loaded.</summary>
    public void UntilReady(bool interstitial = true, bool video = true)
    {
        Until(() => Sdk.IsSdkInitialized, "the SDK's start");
        if (interstitial)
        {
            Until(() => Sdk.IsInterstitialReady(InterstitialId), "a loaded interstitial");
        }

        if (video)
        {
            Until(() => Sdk.HasRewardedVideo(RewardedId), "a loaded rewarded video");
        }

        Host.Frames(2);
    }

    public void Dispose() => Host.Dispose();
}
