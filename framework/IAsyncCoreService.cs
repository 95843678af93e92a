namespace Kestrane;

/// <summary>A service whose start and stop complete later, reported through its events.</summary>
public interface IAsyncCoreService : ICoreService
{
    event Action WillInitialize;
    event Action InitializationSucceeded;
    event Action InitializationFailed;
    event Action WillDeinitialize;
    event Action Deinitialized;
}
