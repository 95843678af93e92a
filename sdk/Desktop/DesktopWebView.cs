using Loom;
using Loom.Java;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// What the cross-promotion plug-in's desktop web views share: the campaign picture read for a show (or the
/// failed-to-show answer), the answers to their receiver object on a later frame, and pointer input for their views.
/// </summary>
internal abstract class DesktopWebView(string className, string kind, string receiverObjectName, string failedToShowMessage,
    WebViewFailure failure, string failureSetting) : JavaClassPlugin(className)
{
    private SceneObject? _eventSystem;

    protected void Answer(string message, string identifier) => JavaPlugins.Answer(receiverObjectName, message, identifier);

    protected void Log(string identifier, string what) => EngineLog.Info($"Cross-promotion {kind} {identifier}: {what}.");

    /// <summary>The picture the content names; null, with the failed-to-show answer on its way, when there is none to show.</summary>
    protected WebViewPicture? PictureToShow(string identifier, string? content)
    {
        var error = $"crossPromotion.{failureSetting} is \"show\"";
        var picture = failure == WebViewFailure.Show ? null : WebViewContent.Read(content, out error);
        if (picture is not null)
        {
            return picture;
        }

        EngineLog.Warning($"Cross-promotion {kind} {identifier}: not shown, {error}.");
        Answer(failedToShowMessage, identifier);
        return null;
    }

    protected void LogShowing(string identifier, WebViewPicture picture, string? hostPage) =>
        Log(identifier, $"showing {picture.File} ({picture.Texture.Width} x {picture.Texture.Height}" +
                        (picture.Title is null ? ")" : $", \"{picture.Title}\")") +
                        $"; the host page {hostPage} is not drawn, the desktop has no web engine");

    /// <summary>The scene's event system takes the views' clicks; without one the view brings its own.</summary>
    protected void NeedPointerInput() => _eventSystem ??= WebViewUi.EventSystemIfMissing("Cross Promotion Event System");

    protected void ReleasePointerInput()
    {
        WebViewUi.Destroy(_eventSystem);
        _eventSystem = null;
    }

    protected static string Identifier(object?[] args) =>
        Arg<string?>(args, 0) ?? throw new JavaException("java.lang.NullPointerException", "the ad identifier is null");
}
