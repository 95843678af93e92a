namespace Kestrane.CrossPromo;

/// <summary>
/// A campaign shown in the native web-view interstitial. The native view closes on its own and reports it hidden;
/// the ad is then disposed and forgotten.
/// </summary>
public class Interstitial : WebViewAd
{
    public const string ClassName = "com.vantrel.crosspromotion.WebViewInterstitial";

    public Interstitial(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo info)
        : base(identifier, localHostAssetUrl, localContentAssetUrl, info)
    {
    }

    protected override AdUnit Unit => AdUnit.Interstitial;

    protected override string NativeClassName => ClassName;

    protected override string ShowMethod => "ShowInterstitial";

    protected override string KindName => "interstitial";

    /// <summary>There is no native hide: the view closes on its own and reports it.</summary>
    public override void Hide()
    {
        RaiseHidden();
        isDestroyed = true;
    }

    public override void Destroy() => isDestroyed = true;

    public void OnAdExecuted(bool success) => OnExecuted(success);

    /// <summary>The native view closed.</summary>
    public void OnAdHidden()
    {
        RaiseHidden();
        isDestroyed = true;
    }
}
