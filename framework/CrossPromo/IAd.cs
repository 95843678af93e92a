namespace Kestrane.CrossPromo;

/// <summary>
/// One campaign handed out by the service. It reports its impression once and every click back to the service; once
/// disposed it refuses further use and the holder asks the service for a new one.
/// </summary>
public interface IAd
{
    event Action Shown;
    event Action Hidden;
    event Action ShowFailed;
    event Action Clicked;

    void Show();

    void Click();

    void Hide();

    void Destroy();

    void Impress();
}
