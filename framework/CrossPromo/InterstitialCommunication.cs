/*
 * Relays the native view's answers to the InterstitialController between Initialize and
 * Deinitialize. Shown and failed-to-show both arrive there as OnAdExecuted, told apart by the
 * flag, while clicks and closings have their own calls. The controller, not this component, looks
 * up the ad.
 */
using Loom;

namespace Kestrane.CrossPromo;

/// <summary>The receiver of the web-view interstitial's answers; each carries the ad's identifier.</summary>
public class InterstitialCommunication : Component
{
    private InterstitialController? controller;

    public void Initialize(InterstitialController interstitialController) => controller = interstitialController;

    /// <summary>
    /// With the reference gone, a late answer is still logged but goes no further.
    /// </summary>
    public void Deinitialize() => controller = null;

    public void OnAdShown(string identifier)
    {
        Log.InfoFormat("[CP] Managed - OnAdShown `{0}`", identifier);
        controller?.OnAdExecuted(identifier, true);
    }

    public void OnAdFailedToShow(string identifier)
    {
        Log.InfoFormat("[CP] Managed - OnAdFailedToShow `{0}`", identifier);
        controller?.OnAdExecuted(identifier, false);
    }

    public void OnAdClicked(string identifier)
    {
        Log.InfoFormat("[CP] Managed - OnAdClicked `{0}`", identifier);
        controller?.OnAdClicked(identifier);
    }

    public void OnAdHidden(string identifier)
    {
        Log.InfoFormat("[CP] Managed - OnAdHidden `{0}`", identifier);
        controller?.OnAdHidden(identifier);
    }
}
