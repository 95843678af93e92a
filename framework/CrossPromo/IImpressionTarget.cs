namespace Kestrane.CrossPromo;

/// <summary>Takes part in every impression dispatch, by descending priority; needs a constructor without arguments.</summary>
public interface IImpressionTarget
{
    int Priority { get; }

    void Initialize();

    void Deinitialize();

    /// <summary>True: the impression was handled and the dispatch ends.</summary>
    Task<bool> ExecuteImpression(AdUnit unit, DisplayedAdInfo info);
}
