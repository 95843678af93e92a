namespace Kestrane.CrossPromo;

/// <summary>Takes part in every click dispatch, by descending priority; needs a constructor without arguments.</summary>
public interface IClickTarget
{
    int Priority { get; }

    void Initialize();

    void Deinitialize();

    /// <summary>True: the click was handled and the dispatch ends.</summary>
    Task<bool> ExecuteClick(AdUnit unit, DisplayedAdInfo info);
}
