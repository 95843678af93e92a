using Kestrane.CrossPromo;
using Loom;
using Vantrel.Norva;

namespace Norva.Tests.Ads;

/// <summary>
/// The facade started without the framework (so no consent and no ad start), its two mechanisms handed a fake
/// provider, cross-promotion ads handed out as fakes while <see cref="CrossPromoAvailable"/> says so, and the remote
/// table set by the test.
/// </summary>
public sealed class MechanismRun : IDisposable
{
    private FirebaseRemoteConfig? remote;

    public MechanismRun(string? remoteTable = null, Dictionary<string, string>? local = null)
    {
        Run = new SdkHost(localConfiguration: local);
        BannerMechanism.CrossPromoAds = unit =>
        {
            if (!CrossPromoAvailable)
            {
                return null;
            }

            var ad = new FakeAd(unit, Ads.Count(a => a.Unit == unit) + 1);
            Ads.Add(ad);
            return ad;
        };
        if (remoteTable is not null)
        {
            Remote(remoteTable);
        }

        NorvaSDK.StartNorvaSDK();
        Banner = BannerMechanism.Instance ?? throw new InvalidOperationException("no banner mechanism");
        Interstitials = NorvaSDK.Instance!.Interstitials ?? throw new InvalidOperationException("no interstitial mechanism");
        Banner.AdsProvider = Provider;
        Interstitials.AdsProvider = Provider;
    }

    public SdkHost Run { get; }

    public FakeAdsProvider Provider { get; } = new();

    public BannerMechanism Banner { get; }

    public InterstitialMechanism Interstitials { get; }

    public bool CrossPromoAvailable { get; set; } = true;

    /// <summary>Every cross-promotion ad handed out, in order.</summary>
    public List<FakeAd> Ads { get; } = new();

    public IEnumerable<FakeAd> Banners => Ads.Where(a => a.Unit == AdUnit.Banner);

    public IEnumerable<FakeAd> PromoInterstitials => Ads.Where(a => a.Unit == AdUnit.Interstitial);

    /// <summary>Replaces the remote table, as a successful fetch does (and raises the fetch's success).</summary>
    public void Remote(string json)
    {
        remote ??= new SceneObject(FirebaseRemoteConfig.ObjectName).AddComponent<FirebaseRemoteConfig>();
        remote.ConfigJsonReceiver(json);
    }

    /// <summary>Runs whole seconds of real time, one frame a second.</summary>
    public void Seconds(int seconds) => Run.Frames(seconds, 1f);

    public void Dispose() => Run.Dispose();
}
