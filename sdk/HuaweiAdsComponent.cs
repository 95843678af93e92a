/*
 * Carries the ad plug-in's messages from a scene object into HuaweiAdsService, which is a plain
 * object and no component. While connecting, the service gets or adds this component on the object
 * the plug-in names and sets Service. Each handler then passes its own name and a small action to
 * Forward, which logs and runs the action on the service. No ad state is kept here: whether an
 * answer fits a request is decided in the service.
 */
using Loom;
using Log = Vantrel.Norva.Utils.Log;

namespace Vantrel.Norva;

/// <summary>
/// The receiver of the store's native ad plug-in: one handler per message, each told in the log and forwarded to the
/// service, which also runs its reload waits here. Without a service (or once destroyed) it forwards nothing.
/// </summary>
public sealed class HuaweiAdsComponent : Component
{
    private const string ClassName = nameof(HuaweiAdsComponent);

    /// <summary>
    /// Set by the service once it has found the plug-in; until then a message is logged and goes no
    /// further.
    /// </summary>
    public HuaweiAdsService? Service;

    /// <summary>
    /// The method name is the message name, so renaming a handler cuts off that answer. The static
    /// lambda gets the service as its argument and captures nothing, which avoids a new closure per
    /// message.
    /// </summary>
    public void OnInterstitialLoadSucceeded(string message) => Forward(nameof(OnInterstitialLoadSucceeded), static s => s.OnInterstitialLoadSucceeded());

    public void OnInterstitialLoadFailed(string message) => Forward(nameof(OnInterstitialLoadFailed), static s => s.OnInterstitialLoadFailed());

    public void OnInterstitialOpened(string message) => Forward(nameof(OnInterstitialOpened), static s => s.OnInterstitialOpened());

    public void OnInterstitialClicked(string message) => Forward(nameof(OnInterstitialClicked), static s => s.OnInterstitialClicked());

    public void OnInterstitialClosed(string message) => Forward(nameof(OnInterstitialClosed), static s => s.OnInterstitialClosed());

    public void OnInterstitialFailed(string message) => Forward(nameof(OnInterstitialFailed), static s => s.OnInterstitialFailed());

    public void OnVideoLoadSucceeded(string message) => Forward(nameof(OnVideoLoadSucceeded), static s => s.OnVideoLoadSucceeded());

    public void OnVideoLoadFailed(string message) => Forward(nameof(OnVideoLoadFailed), static s => s.OnVideoLoadFailed());

    public void OnVideoOpened(string message) => Forward(nameof(OnVideoOpened), static s => s.OnVideoOpened());

    public void OnVideoClicked(string message) => Forward(nameof(OnVideoClicked), static s => s.OnVideoClicked());

    public void OnVideoRewarded(string message) => Forward(nameof(OnVideoRewarded), static s => s.OnVideoRewarded());

    public void OnVideoCancelled(string message) => Forward(nameof(OnVideoCancelled), static s => s.OnVideoCancelled());

    public void OnVideoClosed(string message) => Forward(nameof(OnVideoClosed), static s => s.OnVideoClosed());

    /// <summary>
    /// Forwarded like the others, but the service takes no action on it.
    /// </summary>
    public void OnVideoFinished(string message) => Forward(nameof(OnVideoFinished), static s => s.OnVideoFinished());

    public void OnVideoFailed(string message) => Forward(nameof(OnVideoFailed), static s => s.OnVideoFailed());

    public void OnBannerLoadSucceeded(string message) => Forward(nameof(OnBannerLoadSucceeded), static s => s.OnBannerLoadSucceeded());

    public void OnBannerLoadFailed(string message) => Forward(nameof(OnBannerLoadFailed), static s => s.OnBannerLoadFailed());

    public void OnBannerOpened(string message) => Forward(nameof(OnBannerOpened), static s => s.OnBannerOpened());

    public void OnBannerClicked(string message) => Forward(nameof(OnBannerClicked), static s => s.OnBannerClicked());

    public void OnBannerClosed(string message) => Forward(nameof(OnBannerClosed), static s => s.OnBannerClosed());

    public void OnBannerFailed(string message) => Forward(nameof(OnBannerFailed), static s => s.OnBannerFailed());

    protected override void OnDestroy() => Service = null;

    private void Forward(string handler, Action<HuaweiAdsService> effect)
    {
        // Logged before the service check, so a message without a service still leaves a trace,
        // such as "HuaweiAdsComponent::OnVideoOpened". The handler name becomes part of the format
        // string and must hold no braces, which nameof ensures.
        Log.InfoFormat("{0}::" + handler, ClassName);
        if (Service is { } service)
        {
            effect(service);
        }
    }
}
