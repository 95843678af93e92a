/*
 * Brings up a MoPub ad provider on a desktop host for one test. The constructor passes settings to
 * the base class, whose Start runs the callback after the optional remote fetch; the callback
 * makes the provider, attaches the journal and initializes it. Tests then call UntilReady to step
 * frames, and read Journal for provider events or Calls for what reached the desktop SDK.
 */
using Loom;
using Vantrel.Norva;
using Vantrel.Norva.Desktop;
using Vantrel.Norva.Mediation;

namespace Norva.Tests.Ads;

/// <summary>The second mediation provider on the facade's object, made and started at once, optionally behind a <see cref="MoPubRelay"/>.</summary>
internal sealed class MoPubRun : ProviderRun
{
    public const string RewardedId = "mp-rw-5f1c2a";
    public const string InterstitialId = "mp-in-77ab31";
    public const string BannerId = "mp-bn-90de44";
    public const string Placement = "level_end";

    public MoPubRun(Action<MediationSettings>? mediation = null, string? remoteTable = null, Dictionary<string, string>? local = null,
        bool relay = false, bool consent = false, bool autoCaching = true, string[]? ids = null, Action<DesktopPluginSettings>? settings = null)
        : base(mediation, settings, local)
    {
        Start(remoteTable, () =>
        {
            if (relay)
            {
                // The relay wraps the desktop SDK and has to be installed before the provider is
                // made and initialized, while Sdk still returns the wrapped object itself.
                Relay = new MoPubRelay(Mediation.MoPub);
                MediationSdks.Install(Mediation.IronSource, Relay);
            }

            var providerObject = new SceneObject(MoPubProvider.ObjectName);
            providerObject.Transform.SetParent(NorvaSDK.Instance!.Transform, worldPositionStays: false);
            Provider = providerObject.AddComponent<MoPubProvider>();
            Provider.SetConsent(consent);
            // The journal subscribes before Initialize, so events raised during initialization are
            // recorded too.
            Journal = new ProviderJournal(Provider);
            Provider.Initialize(ids ?? [RewardedId, InterstitialId, BannerId], autoCaching);
        });
    }

    public DesktopMoPub Sdk => Mediation.MoPub;
    public MoPubRelay? Relay { get; private set; }
    public MoPubProvider Provider { get; private set; } = null!;

    public int Calls(string name) => Mediation.CallsOf(DesktopMoPub.FaceName, name).Count();

    /// <summary>Until the SDK has started and has a rewarded video and (when asked) an interstitial loaded.</summary>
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

        // The conditions above ask the SDK, not the provider, so two more frames run before the
        // test goes on.
        Host.Frames(2);
    }
}
