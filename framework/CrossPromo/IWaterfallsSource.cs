namespace Kestrane.CrossPromo;

/// <summary>
/// The provider of campaigns: it calls <see cref="IAdUnitController.SetWaterfallsData"/> on a unit's controller
/// whenever it has that unit's campaigns, possibly from a worker thread.
/// </summary>
public interface IWaterfallsSource
{
    void Initialize(Func<AdUnit, IAdUnitController?> getAdController);

    void Deinitialize();
}
