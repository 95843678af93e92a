using Loom;
using Loom.Java;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// The cross-promotion plug-in's interstitial web view on the desktop. <c>ShowInterstitial(identifier, host page,
/// content JSON)</c> opens a full-window panel with the content's picture, the promoted game's name (the "Title" text
/// the picture carries) and a close button; the host page is not drawn (the desktop has no web engine). Every answer
/// goes to "core_CrossPromo_Interstitials" on a later frame with the ad identifier: shown, or failed to show when the
/// picture cannot be read; clicked when the player clicks the panel; hidden when it closes, by its button or because
/// another interstitial is shown in its place.
/// </summary>
internal sealed class DesktopWebViewInterstitial(CrossPromotionSettings settings)
    : DesktopWebView(ClassNameValue, "interstitial", ReceiverObjectName, FailedToShowMessage, settings.InterstitialFailure, "interstitialFailure")
{
    public const string ClassNameValue = "com.vantrel.crosspromotion.WebViewInterstitial";
    public const string ReceiverObjectName = "core_CrossPromo_Interstitials";
    public const string ShownMessage = "OnAdShown";
    public const string FailedToShowMessage = "OnAdFailedToShow";
    public const string ClickedMessage = "OnAdClicked";
    public const string HiddenMessage = "OnAdHidden";

    private WebViewInterstitialView? _view;

    /// <summary>The identifier of the interstitial on screen; null when none is.</summary>
    public string? ShownIdentifier { get; private set; }

    public WebViewInterstitialView? View => _view is { IsDestroyed: false } ? _view : null;

    public override object? Call(string method, object?[] args)
    {
        if (method != "ShowInterstitial")
        {
            return base.Call(method, args);
        }

        Show(Identifier(args), Arg<string?>(args, 1), Arg<string?>(args, 2));
        return null;
    }

    /// <summary>What the close button does: the panel goes and the receiver hears of it on the next frame.</summary>
    public void Close()
    {
        var closed = ShownIdentifier;
        Remove();
        if (closed is not null)
        {
            Log(closed, "closed");
            Answer(HiddenMessage, closed);
        }
    }

    public override void Shutdown() => Remove();

    private void Show(string identifier, string? hostPage, string? content)
    {
        if (PictureToShow(identifier, content) is not { } picture)
        {
            return;
        }

        // One interstitial at a time: the one up closes as if the player had closed it.
        Close();
        NeedPointerInput();
        _view = WebViewInterstitialView.Create(picture, OnClicked, Close);
        ShownIdentifier = identifier;
        LogShowing(identifier, picture, hostPage);
        Answer(ShownMessage, identifier);
    }

    private void OnClicked()
    {
        if (ShownIdentifier is { } identifier)
        {
            Answer(ClickedMessage, identifier);
        }
    }

    private void Remove()
    {
        WebViewUi.Destroy(_view?.SceneObject);
        ReleasePointerInput();
        _view = null;
        ShownIdentifier = null;
    }
}
