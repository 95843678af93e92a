/*
 * Creates interstitial ads and routes the native view's answers back to them. CreateAd records
 * each new ad in activeAds; the receiver component set up by Initialize passes answers in by
 * identifier, and FindAd turns them into the ad. A hidden answer removes the record, so later
 * answers for that identifier only log a warning. Access to activeAds is locked on the dictionary
 * itself.
 */
using Kestrane.Native;

namespace Kestrane.CrossPromo;

/// <summary>
/// The web-view interstitial unit: campaigns need their host page and content file. Its ads are recorded under their
/// identifiers, where the native answers to "core_CrossPromo_Interstitials" find them.
/// </summary>
public class InterstitialController : AdUnitController
{
    public const string ReceiverObjectName = "core_CrossPromo_Interstitials";

    protected InterstitialCommunication? platformProxy;
    protected readonly Dictionary<string, Interstitial> activeAds = new(StringComparer.Ordinal);

    public InterstitialController(CrossPromoService service) : base(service)
    {
    }

    protected override bool RequireHostContent => true;

    protected override bool RequireAssetContent => true;

    protected override bool StoresHostPage => true;

    protected override string FinishedLogLine => "[CP] Finished setting waterfalls data for Interstitialss";

    public int AdCount
    {
        get
        {
            lock (activeAds)
            {
                return activeAds.Count;
            }
        }
    }

    public override void Initialize()
    {
        platformProxy = NativeProxyUtility.GetOrAddNativeProxy<InterstitialCommunication>(ReceiverObjectName);
        platformProxy.Initialize(this);
    }

    public override void Deinitialize()
    {
        // The proxy lets go of this controller before its removal, so an answer arriving in
        // between is not forwarded.
        platformProxy?.Deinitialize();
        platformProxy = null;
        NativeProxyUtility.RemoveNativeProxy<InterstitialCommunication>(ReceiverObjectName);
    }

    public Interstitial? FindAd(string identifier)
    {
        lock (activeAds)
        {
            // A null key would make the dictionary throw; the empty string finds nothing, because
            // recorded keys are GUID texts.
            return activeAds.GetValueOrDefault(identifier ?? string.Empty);
        }
    }

    public void OnAdExecuted(string identifier, bool success)
    {
        if (FindAd(identifier) is { } ad)
        {
            ad.OnAdExecuted(success);
        }
        else
        {
            Log.Warning("Received an 'executed' event for interstitial which is no longer available.");
        }
    }

    public void OnAdClicked(string identifier)
    {
        if (FindAd(identifier) is { } ad)
        {
            ad.Click();
        }
        else
        {
            Log.Warning("Received a 'clicked' event for interstitial which is no longer available.");
        }
    }

    public void OnAdHidden(string identifier)
    {
        Interstitial? ad;
        lock (activeAds)
        {
            // Lookup and removal happen under one lock, so of two hidden answers for the same ad
            // only the first gets it.
            activeAds.Remove(identifier ?? string.Empty, out ad);
        }

        if (ad is null)
        {
            Log.Warning("Received a 'hidden' event for interstitial which is no longer available.");
            return;
        }

        // Called outside the lock, so listeners to the ad's Hidden event do not run while
        // activeAds is held.
        ad.OnAdHidden();
    }

    protected override IAd CreateAd(WaterfallElement element, DisplayedAdInfo info)
    {
        // The fresh GUID keeps two ads of the same campaign apart, and recording the ad before
        // returning it lets its first answer find it.
        var ad = new Interstitial(Guid.NewGuid().ToString(), element.localHostAssetUrl, element.localContentAssetUrl, info);
        lock (activeAds)
        {
            activeAds[ad.Identifier] = ad;
        }

        return ad;
    }
}
