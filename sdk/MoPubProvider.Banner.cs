/*
 * Drives one bottom banner with three flags: isBannerCaching while a request is in flight,
 * isBannerCached once it has loaded, and bannerShowed for whether the game wants it. ShowBanner
 * and HideBanner record or apply that wish, and the SDK's load and failure reports, arriving on a
 * later frame, settle the request against it. Reports that IsOwn rejects change nothing.
 */
using Loom;
using Vantrel.Norva.Mediation;

namespace Vantrel.Norva;

public partial class MoPubProvider
{
    public void ShowBanner()
    {
        if (!IsSdkInitialized || isBannerCaching)
        {
            return;
        }

        bannerShowed = true;
        if (isBannerCached)
        {
            isBannerVisible = true;
            BannerShowEvent?.Invoke();
            sdk!.ShowBanner(bannerId, true);
        }
        else
        {
            LoadBanner();
        }
    }

    /// <summary>During a load the arriving banner is hidden at once; a loaded banner is hidden and stays wanted.</summary>
    public void HideBanner()
    {
        if (!IsSdkInitialized)
        {
            return;
        }

        if (isBannerCaching)
        {
            // Clearing the wish also stops OnBannerFailedEvent from asking again if this load
            // fails.
            bannerShowed = false;
        }
        else if (isBannerCached)
        {
            Hide();
        }
    }

    private void LoadBanner()
    {
        // Leaving before the flags change matters: a caching flag set without a request would make
        // ShowBanner return early from then on.
        if (!IsSdkInitialized || bannerId.Length == 0)
        {
            return;
        }

        isBannerCaching = true;
        isBannerCached = false;
        sdk!.RequestBanner(bannerId, MoPubAdPosition.BottomCenter, MoPubMaxAdSize.Width320Height50);
    }

    private void Hide()
    {
        isBannerVisible = false;
        sdk!.ShowBanner(bannerId, false);
        // Subscribers hear of the hide at the end of the frame, after the caller has finished.
        StartRoutine(AtEndOfFrame(() => BannerHideEvent?.Invoke()));
    }

    private void OnBannerLoadedEvent(string adUnitId, float height)
    {
        if (!IsOwn(adUnitId, bannerId, "OnBannerLoadedEvent"))
        {
            return;
        }

        BannerShowEvent?.Invoke();
        isBannerVisible = true;
        isBannerCached = true;
        isBannerCaching = false;
        // The SDK puts a loaded banner on screen by itself, so an unwanted one must be hidden
        // here.
        if (bannerShowed)
        {
            BannerShowEvent?.Invoke();
        }
        else
        {
            Hide();
        }
    }

    private void OnBannerFailedEvent(string adUnitId, MediationError error)
    {
        if (!IsOwn(adUnitId, bannerId, "OnBannerFailedEvent"))
        {
            return;
        }

        sdk!.DestroyBanner(adUnitId);
        isBannerVisible = false;
        isBannerCached = false;
        isBannerCaching = false;
        BannerIsNotShownEvent?.Invoke();
        if (bannerShowed)
        {
            // Each failure leads to another request while the banner is wanted.
            StartRoutine(AtEndOfFrame(LoadBanner));
        }
    }

    private void OnBannerClickedEvent(string adUnitId)
    {
        if (IsOwn(adUnitId, bannerId, "OnBannerClickedEvent"))
        {
            ClickOnBannerEvent?.Invoke(MediationName);
        }
    }
}
