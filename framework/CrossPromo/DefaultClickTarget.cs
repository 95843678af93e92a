/*
 * Hands the click address to the platform once it passes the web-address check and answers true
 * only then, so an empty or refused address leaves the click unhandled.
 */
namespace Kestrane.CrossPromo;

/// <summary>The last resort of every click: opens the campaign's click address as it stands.</summary>
public class DefaultClickTarget : IClickTarget
{
    /// <summary>
    /// Targets are sorted by descending priority, so one at 0 comes before this one.
    /// </summary>
    public int Priority => -1000;

    public void Initialize()
    {
    }

    public void Deinitialize()
    {
    }

    public Task<bool> ExecuteClick(AdUnit unit, DisplayedAdInfo info)
    {
        var address = info.clickTrackingUrl;
        if (string.IsNullOrEmpty(address))
        {
            return Task.FromResult(false);
        }

        if (!CampaignAddress.IsWebAddress(address, out _))
        {
            Log.WarningFormat("[cp] Refused to open the click address \"{0}\" of {1}: only http and https addresses are opened.",
                CampaignAddress.ForLog(address), info.promotedAppId);
            return Task.FromResult(false);
        }

        CrossPromoPlatform.OpenUrl(address);
        return Task.FromResult(true);
    }
}
