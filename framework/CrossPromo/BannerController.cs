/*
 * Hands out web-view banners and routes the native answers back to them. CreateAd records each
 * banner under a fresh GUID, the callbacks from BannerCommunication look it up by that identifier,
 * and the unloaded report drops it. Answers arrive only between Initialize and Deinitialize;
 * campaign selection stays in the base class.
 */
using System.Numerics;
using Kestrane.Native;

namespace Kestrane.CrossPromo;

/// <summary>
/// The web-view banner unit: campaigns need their host page and content file. Its banners are recorded under their
/// identifiers, where the native answers to "core_CrossPromo_banners" find them.
/// </summary>
public class BannerController : AdUnitController
{
    public const string ReceiverObjectName = "core_CrossPromo_banners";

    private static Vector2 supportedBannerSize;

    protected BannerCommunication? bannerCommunication;
    /// <summary>
    /// Doubles as its own lock, held just for the map access; banner methods run after it is
    /// released.
    /// </summary>
    protected readonly Dictionary<string, Banner> banners = new(StringComparer.Ordinal);

    public BannerController(CrossPromoService service) : base(service)
    {
    }

    protected override bool RequireHostContent => true;

    protected override bool RequireAssetContent => true;

    /// <summary>
    /// Has to be true while RequireHostContent is: otherwise SetWaterfallsData would store a null
    /// host address.
    /// </summary>
    protected override bool StoresHostPage => true;

    protected override string FinishedLogLine => "[CP] Finished setting waterfalls data for Banner";

    /// <summary>The banner size the web view supports: 320 by 50 unless set otherwise.</summary>
    public static Vector2 GetSupportedBannerSize()
    {
        // Zero means not set yet; the first call, normally from Initialize, fills in the default.
        if (supportedBannerSize == Vector2.Zero)
        {
            supportedBannerSize = new Vector2(320f, 50f);
        }

        return supportedBannerSize;
    }

    /// <summary>The banners handed out and not yet reported unloaded.</summary>
    public int BannerCount
    {
        get
        {
            lock (banners)
            {
                return banners.Count;
            }
        }
    }

    public override void Initialize()
    {
        GetSupportedBannerSize();
        bannerCommunication = NativeProxyUtility.GetOrAddNativeProxy<BannerCommunication>(ReceiverObjectName);
        bannerCommunication.Initialize(this);
    }

    public override void Deinitialize()
    {
        bannerCommunication?.Deinitialize();
        bannerCommunication = null;
        NativeProxyUtility.RemoveNativeProxy<BannerCommunication>(ReceiverObjectName);
    }

    public Banner? FindBanner(string identifier)
    {
        lock (banners)
        {
            // The dictionary throws on a null key, hence the fallback; an unknown identifier gives
            // null and its answer is ignored.
            return banners.GetValueOrDefault(identifier ?? string.Empty);
        }
    }

    public void OnBannerShown(string identifier) => FindBanner(identifier)?.OnBannerExecuted(true);

    public void OnBannerFailedToShow(string identifier) => FindBanner(identifier)?.OnBannerExecuted(false);

    public void OnBannerClicked(string identifier) => FindBanner(identifier)?.Click();

    public void OnBannerOverriden(string identifier)
    {
        Log.Warning("You've shown another banner w/o properly destroying previous banner.");
        // Only flags the banner as destroyed; its entry stays until the unloaded report.
        FindBanner(identifier)?.MarkDisposed();
    }

    public void OnBannerUnloaded(string identifier)
    {
        lock (banners)
        {
            banners.Remove(identifier ?? string.Empty);
        }
    }

    protected override IAd CreateAd(WaterfallElement element, DisplayedAdInfo info)
    {
        var banner = new Banner(Guid.NewGuid().ToString(), element.localHostAssetUrl, element.localContentAssetUrl, info);
        lock (banners)
        {
            // Recorded before the caller gets the banner, so an answer to its first show already
            // finds it.
            banners[banner.Identifier] = banner;
        }

        return banner;
    }
}
