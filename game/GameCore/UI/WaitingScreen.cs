namespace GameCore.UI;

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
