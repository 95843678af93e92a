namespace Kestrane;

/// <summary>What every framework service offers the service host.</summary>
public interface ICoreServiceBase
{
    bool IsInitialized { get; }

    void Initialize();

    void Deinitialize();
}
