namespace Kestrane.CrossPromo;

/// <summary>
/// A campaign shown in the native web-view banner. It may be hidden and shown again; its impression is dispatched on
/// the first successful show only. <see cref="Destroy"/> unloads it; the native side then reports it unloaded.
/// </summary>
public class Banner : WebViewAd
{
    public const string ClassName = "com.vantrel.crosspromotion.WebViewBanner";

    public Banner(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo info)
        : base(identifier, localHostAssetUrl, localContentAssetUrl, info)
    {
    }

    protected override AdUnit Unit => AdUnit.Banner;

    protected override string NativeClassName => ClassName;

    protected override string ShowMethod => "ShowBanner";

    protected override string KindName => "banner";

    /// <summary>Hides the native banner; this banner stays usable and may be shown again.</summary>
    public override void Hide()
    {
        Log.Info("[CP] Hide banner");
        CallStatic(ClassName, "HideBanner");
        RaiseHidden();
    }

    public override void Destroy()
    {
        isDestroyed = true;
        CallStatic(ClassName, "UnloadBanner");
    }

    public void OnBannerExecuted(bool success) => OnExecuted(success);

    /// <summary>Another banner took this one's place on the native side.</summary>
    public void MarkDisposed() => isDestroyed = true;
}
