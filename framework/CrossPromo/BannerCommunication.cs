/*
 * Passes the native banner's answers on to the BannerController set through Initialize. Each
 * callback logs the identifier and forwards it unchanged, leaving the lookup of the banner to the
 * controller. While no controller is set, before Initialize or after Deinitialize, an answer is
 * logged and goes no further.
 */
using Loom;

namespace Kestrane.CrossPromo;

/// <summary>The receiver of the web-view banner's answers; each carries the banner's identifier.</summary>
public class BannerCommunication : Component
{
    private BannerController? controller;

    public void Initialize(BannerController bannerController) => controller = bannerController;

    /// <summary>
    /// The controller calls this before it removes the proxy, so an answer arriving in between no
    /// longer reaches it.
    /// </summary>
    public void Deinitialize() => controller = null;

    public void OnBannerShown(string identifier)
    {
        Log.InfoFormat("[CP] Managed - OnBannerShown `{0}`", identifier);
        controller?.OnBannerShown(identifier);
    }

    public void OnBannerFailedToShow(string identifier)
    {
        Log.InfoFormat("[CP] Managed - OnBannerFailedToShow `{0}`", identifier);
        controller?.OnBannerFailedToShow(identifier);
    }

    public void OnBannerClicked(string identifier)
    {
        Log.InfoFormat("[CP] Managed - OnBannerClicked `{0}`", identifier);
        controller?.OnBannerClicked(identifier);
    }

    public void OnBannerOverriden(string identifier)
    {
        Log.InfoFormat("[CP] Managed - OnBannerOverriden `{0}`", identifier);
        controller?.OnBannerOverriden(identifier);
    }

    public void OnBannerUnloaded(string identifier)
    {
        Log.InfoFormat("[CP] Managed - OnBannerUnloaded `{0}`", identifier);
        controller?.OnBannerUnloaded(identifier);
    }
}
