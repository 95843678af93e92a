namespace Kestrane.CrossPromo;

/// <summary>The waterfalls of one ad unit, one per placement, and the ads made from them.</summary>
public interface IAdUnitController
{
    bool IsAvailable { get; }

    void Initialize();

    void Deinitialize();

    IAd? GetAdForPlacement(string placement);

    /// <summary>Replaces the unit's waterfalls; may be called from any thread.</summary>
    void SetWaterfallsData(IReadOnlyList<WaterfallEntry> entries);

    bool IsAdAvailableForPlacement(string placement);

    void AdvanceQueue(string placement);
}
