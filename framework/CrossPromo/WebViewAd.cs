using Kestrane.Serialization.Json;
using Loom.Java;

namespace Kestrane.CrossPromo;

/// <summary>
/// What the banner and the interstitial share: one campaign shown in a native web view of the maker's plug-in, keyed
/// by an identifier that the plug-in's answers carry; the impression is dispatched on the first successful show only.
/// </summary>
public abstract class WebViewAd : AdBase
{
    public const string DisposedMessage = "This ad is disposed and should no longer be used. Request new ad through the service.";

    /// <summary>The one member of the content JSON, which the web view's host page fills with the content file.</summary>
    public const string AssetPathKey = "$asset_path_0$";

    protected bool isDestroyed;
    protected readonly string identifier;
    protected readonly string localHostAssetUrl;
    protected readonly string localContentAssetUrl;
    protected bool impressionTracked;
    protected DisplayedAdInfo currentlyDisplayedAdInfo;

    protected WebViewAd(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo info)
    {
        this.identifier = identifier;
        this.localHostAssetUrl = localHostAssetUrl;
        this.localContentAssetUrl = localContentAssetUrl;
        currentlyDisplayedAdInfo = info;
    }

    public string Identifier => identifier;

    public string LocalHostAssetUrl => localHostAssetUrl;

    public string LocalContentAssetUrl => localContentAssetUrl;

    public DisplayedAdInfo DisplayedAdInfo => currentlyDisplayedAdInfo;

    public bool IsDestroyed => isDestroyed;

    protected abstract AdUnit Unit { get; }

    /// <summary>The plug-in class and its show method.</summary>
    protected abstract string NativeClassName { get; }

    protected abstract string ShowMethod { get; }

    /// <summary>"banner" or "interstitial", for the show's log line.</summary>
    protected abstract string KindName { get; }

    public override void Show()
    {
        if (!CanBeUsed(isDestroyed))
        {
            return;
        }

        var content = ContentJson(localContentAssetUrl);
        Log.Info("[CP] Show " + KindName + " with id " + identifier + ".\nHost asset " + localHostAssetUrl + "\nContents:" + content);
        if (!CallStatic(NativeClassName, ShowMethod, identifier, localHostAssetUrl, content))
        {
            // No web view to answer: the holder hears the failure at once.
            RaiseShowFailed();
        }
    }

    /// <summary>Dispatches the click (also after disposal: the native side may report a late one), then raises <see cref="Clicked"/>.</summary>
    public override void Click()
    {
        Core.GetService<CrossPromoService>()?.ExecuteClick(Unit, currentlyDisplayedAdInfo);
        RaiseClicked();
    }

    public override void Impress()
    {
        if (impressionTracked)
        {
            return;
        }

        impressionTracked = true;
        Core.GetService<CrossPromoService>()?.ExecuteImpression(Unit, currentlyDisplayedAdInfo);
    }

    /// <summary>The native side's answer to a show: the impression (once) and <see cref="Shown"/>, or <see cref="ShowFailed"/>.</summary>
    public void OnExecuted(bool success)
    {
        if (success)
        {
            Impress();
            RaiseShown();
        }
        else
        {
            RaiseShowFailed();
        }
    }

    /// <summary>The disposed test of every ad: false, after reporting the misuse, while the ad is disposed.</summary>
    internal static bool CanBeUsed(bool isDestroyed)
    {
        if (!isDestroyed)
        {
            return true;
        }

        Exceptions.Throw(new InvalidOperationException(DisposedMessage));
        return false;
    }

    internal static string ContentJson(string? localContentAssetUrl) =>
        Json.SerializeToString(new Dictionary<string, string> { [AssetPathKey] = localContentAssetUrl ?? string.Empty });

    /// <summary>A static call of the web-view plug-in; false (with a log line) when the class or method is missing or fails.</summary>
    internal static bool CallStatic(string className, string method, params object?[] args)
    {
        try
        {
            using var plugin = new JavaClass(className);
            plugin.CallStatic(method, args);
            return true;
        }
        catch (JavaException e)
        {
            Log.ErrorFormat("[CP] {0}.{1} failed: {2}", className, method, e.Message);
            return false;
        }
    }
}
