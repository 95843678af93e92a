namespace GameCore.UI;

/// <summary>
/// The loading overlay scenes change behind: showing it enters the loading state and keeps the cross-promotion square
/// view away until it has hidden again.
/// </summary>
public sealed class LoadingPage : OverlayPage<LoadingPage>
{
    public void ShowLoadingPage(Action? onShowEnd, bool showBackground, float duration) => ShowOverlay(onShowEnd, showBackground, duration, enterLoading: true);

    public void HideLoadingPage(Action? onHideEnd, float duration, float delay) => HideOverlay(onHideEnd, duration, delay);

    /// <summary>Finishes any hide at once, then shows.</summary>
    public void InterruptHideAndShow(Action? onShowEnd, bool showBackground, float duration)
    {
        HideLoadingPageEnd();
        ShowLoadingPage(onShowEnd, showBackground, duration);
    }

    public void HideLoadingPageEnd() => HideFinished();
}
