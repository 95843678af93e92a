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

/// <summary>A second overlay with the loading overlay's operations that leaves the game state alone.</summary>
public sealed class WaitingScreen : OverlayPage<WaitingScreen>
{
    public void Show(Action? onShowEnd, bool showBackground, float duration) => ShowOverlay(onShowEnd, showBackground, duration, enterLoading: false);

    public void Hide(Action? onHideEnd, float duration, float delay) => HideOverlay(onHideEnd, duration, delay);

    public void ShowEnd() => ShowFinished();

    public void HideEnd() => HideFinished();

    public void InterruptHideAndShow(Action? onShowEnd, bool showBackground, float duration)
    {
        HideEnd();
        Show(onShowEnd, showBackground, duration);
    }
}
