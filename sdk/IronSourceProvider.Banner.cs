/*
 * Drives the provider's banner through load, show, hide and retry. ShowBanner either displays a
 * loaded banner or starts a load, and the SDK's reports in OnBannerLoaded and OnBannerLoadFailed
 * end that load. One flag marks a running load, another a loaded banner, and bannerShowed holds
 * the wish that decides what happens when the load ends.
 */
using System.Collections;
using Loom;
using Vantrel.Norva.Mediation;
using Log = Vantrel.Norva.Utils.Log;

namespace Vantrel.Norva;

public partial class IronSourceProvider
{
    /// <summary>Shows the loaded banner, or loads one that shows when it arrives; nothing while a load runs.</summary>
    public void ShowBanner()
    {
        if (isBannerCaching || sdk is not { } s)
        {
            return;
        }

        bannerShowed = true;
        if (isBannerCached)
        {
            isBannerVisible = true;
            BannerShowEvent?.Invoke();
            s.DisplayBanner();
        }
        else
        {
            LoadBanner();
        }
    }

    /// <summary>Hides the banner; during a load the arriving banner is hidden at once.</summary>
    public void HideBanner()
    {
        if (isBannerCaching)
        {
            // No banner exists yet to hide, so only the wish changes; OnBannerLoaded reads it and
            // hides the arrival.
            bannerShowed = false;
            return;
        }

        if (isBannerCached)
        {
            Hide();
        }
    }

    private void LoadBanner()
    {
        isBannerCaching = true;
        isBannerCached = false;
        sdk!.LoadBanner(IronSourceBannerSize.Smart, IronSourceBannerPosition.Bottom);
    }

    private void Hide()
    {
        isBannerVisible = false;
        sdk!.HideBanner();
        // The hide event is put off to the end of the frame, so it comes after the caller's own
        // code has run.
        StartRoutine(BannerHidden());
    }

    private IEnumerator BannerHidden()
    {
        yield return new WaitForEndOfFrame();
        Log.Info("IronSourceProvider OnBannerHide");
        BannerHideEvent?.Invoke();
    }

    private void OnBannerLoaded()
    {
        BannerShowEvent?.Invoke();
        isBannerVisible = true;
        isBannerCached = true;
        isBannerCaching = false;
        if (bannerShowed)
        {
            BannerShowEvent?.Invoke();
        }
        else
        {
            Hide();
        }
    }

    private void OnBannerLoadFailed(MediationError error)
    {
        sdk!.DestroyBanner();
        isBannerVisible = false;
        isBannerCached = false;
        isBannerCaching = false;
        BannerIsNotShownEvent?.Invoke();
        // A wanted banner is loaded again after a failure. The wait for the end of the frame keeps
        // a load that fails at once from calling itself without end.
        if (bannerShowed)
        {
            StartRoutine(LoadBannerAtEndOfFrame());
        }
    }

    private IEnumerator LoadBannerAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        LoadBanner();
    }

    private void OnBannerClicked() => ClickOnBannerEvent?.Invoke(MediationName);
}
