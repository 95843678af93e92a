using System.Numerics;
using Loom;
using Loom.Java;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// The cross-promotion plug-in's banner web view on the desktop. <c>ShowBanner(identifier, host page, content JSON)</c>
/// draws the content's picture as a strip along the bottom of the window; the host page is kept by the caller but not
/// drawn (the desktop has no web engine). Every answer goes to "core_CrossPromo_banners" on a later frame with the ad
/// identifier: shown, or failed to show when the picture cannot be read; overridden, for the banner that was loaded,
/// when another one is shown over it; clicked when the player clicks the strip; unloaded after <c>UnloadBanner</c>.
/// </summary>
internal sealed class DesktopWebViewBanner(CrossPromotionSettings settings)
    : DesktopWebView(ClassNameValue, "banner", ReceiverObjectName, FailedToShowMessage, settings.BannerFailure, "bannerFailure")
{
    public const string ClassNameValue = "com.vantrel.crosspromotion.WebViewBanner";
    public const string ReceiverObjectName = "core_CrossPromo_banners";
    public const string ShownMessage = "OnBannerShown";
    public const string FailedToShowMessage = "OnBannerFailedToShow";
    public const string ClickedMessage = "OnBannerClicked";
    public const string OverriddenMessage = "OnBannerOverriden";
    public const string UnloadedMessage = "OnBannerUnloaded";

    private WebViewBannerView? _view;

    /// <summary>The identifier of the banner loaded (shown or hidden, not yet unloaded); null when none is.</summary>
    public string? LoadedIdentifier { get; private set; }

    /// <summary>The strip on screen; null while no banner is loaded.</summary>
    public WebViewBannerView? View => _view is { IsDestroyed: false } ? _view : null;

    public bool IsShown => View is { } view && view.SceneObject.ActiveInHierarchy;

    /// <summary>The banner's size in points; settings that are no size give the standard 320 x 50, with a log line.</summary>
    public Vector2 BannerSize { get; } = Size(settings);

    public override object? Call(string method, object?[] args)
    {
        switch (method)
        {
            case "ShowBanner":
                Show(Identifier(args), Arg<string?>(args, 1), Arg<string?>(args, 2));
                return null;
            case "HideBanner":
                Hide();
                return null;
            case "UnloadBanner":
                Unload();
                return null;
            default:
                return base.Call(method, args);
        }
    }

    public override void Shutdown() => Close();

    private void Show(string identifier, string? hostPage, string? content)
    {
        // A picture that cannot be shown leaves the banner that was up as it was.
        if (PictureToShow(identifier, content) is not { } picture)
        {
            return;
        }

        if (LoadedIdentifier is { } previous && previous != identifier)
        {
            Log(previous, $"overridden by {identifier}");
            Answer(OverriddenMessage, previous);
        }

        if (View is null)
        {
            NeedPointerInput();
            _view = WebViewBannerView.Create(BannerSize, OnClicked);
        }

        _view!.Show(picture);
        LoadedIdentifier = identifier;
        LogShowing(identifier, picture, hostPage);
        Answer(ShownMessage, identifier);
    }

    private void Hide()
    {
        if (View is { } view)
        {
            view.SceneObject.SetActive(false);
            Log(LoadedIdentifier!, "hidden");
        }
    }

    private void Unload()
    {
        var unloaded = LoadedIdentifier;
        Close();
        if (unloaded is not null)
        {
            Log(unloaded, "unloaded");
            Answer(UnloadedMessage, unloaded);
        }
    }

    private void OnClicked()
    {
        if (LoadedIdentifier is { } identifier && IsShown)
        {
            Answer(ClickedMessage, identifier);
        }
    }

    private void Close()
    {
        WebViewUi.Destroy(_view?.SceneObject);
        ReleasePointerInput();
        _view = null;
        LoadedIdentifier = null;
    }

    private static Vector2 Size(CrossPromotionSettings settings)
    {
        var (w, h) = (settings.BannerWidth, settings.BannerHeight);
        if (float.IsFinite(w) && float.IsFinite(h) && w >= 1f && h >= 1f && w <= 4096f && h <= 4096f)
        {
            return new Vector2(w, h);
        }

        EngineLog.Warning($"Desktop plug-ins: crossPromotion.bannerWidth and bannerHeight ({w} x {h}) are no banner size; " +
                          $"{CrossPromotionSettings.DefaultBannerWidth} x {CrossPromotionSettings.DefaultBannerHeight} applies.");
        return new Vector2(CrossPromotionSettings.DefaultBannerWidth, CrossPromotionSettings.DefaultBannerHeight);
    }
}
