/*
 * Passes ad calls and event subscriptions on to the static NorvaSDK through virtual members, so
 * that a subclass put in Current can answer in its place. VideoAdConfig reads Current at each use:
 * it asks IsRewardedReady, subscribes to the four video events and only then calls ShowRewarded.
 * The instance keeps no handlers itself; they are held by the static SDK and stay there until
 * removed, whatever happens to the instance.
 */
using Vantrel.Norva;

namespace GamePlay.Monetization;

/// <summary>
/// The facade's operations and events as the ad pacing and the rewarded placements use them. Everything goes to
/// <see cref="NorvaSDK"/>; tests put a recording one in its place to play the ad layer's part.
/// </summary>
internal class AdsSdk
{
    /// <summary>
    /// Swap it only while nothing is subscribed: handlers added through the earlier instance do not
    /// move to the new one, and a later removal would go to the new one.
    /// </summary>
    internal static AdsSdk Current { get; set; } = new();

    /// <summary>
    /// The delegate is passed on as it is, so a removal works only with the same method on the same
    /// target as the addition.
    /// </summary>
    public virtual event Action? InterstitialDisplayEvent
    {
        add => NorvaSDK.InterstitialDisplayEvent += value;
        remove => NorvaSDK.InterstitialDisplayEvent -= value;
    }

    public virtual event Action? InterstitialCloseEvent
    {
        add => NorvaSDK.InterstitialCloseEvent += value;
        remove => NorvaSDK.InterstitialCloseEvent -= value;
    }

    public virtual event Action? InterstitialFailEvent
    {
        add => NorvaSDK.InterstitialFailEvent += value;
        remove => NorvaSDK.InterstitialFailEvent -= value;
    }

    public virtual event Action? VideoDisplayEvent
    {
        add => NorvaSDK.VideoDisplayEvent += value;
        remove => NorvaSDK.VideoDisplayEvent -= value;
    }

    public virtual event Action? VideoSuccessEvent
    {
        add => NorvaSDK.VideoSuccessEvent += value;
        remove => NorvaSDK.VideoSuccessEvent -= value;
    }

    public virtual event Action? VideoCancelEvent
    {
        add => NorvaSDK.VideoCancelEvent += value;
        remove => NorvaSDK.VideoCancelEvent -= value;
    }

    public virtual event Action? VideoFailEvent
    {
        add => NorvaSDK.VideoFailEvent += value;
        remove => NorvaSDK.VideoFailEvent -= value;
    }

    public virtual bool NoAds => NorvaSDK.NoAds;

    public virtual void ShowBanner() => NorvaSDK.ShowBanner();

    public virtual void HideBanner() => NorvaSDK.HideBanner();

    public virtual void ShowInterstitial(string placement) => NorvaSDK.ShowInterstitial(placement);

    public virtual bool IsRewardedReady(string placement) => NorvaSDK.IsRewardedReady(placement);

    public virtual void ShowRewarded(string placement) => NorvaSDK.ShowRewarded(placement);
}
