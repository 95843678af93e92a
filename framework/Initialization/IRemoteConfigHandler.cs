namespace Kestrane.Initialization
{
    /// <summary>Supplies remote configuration to the host; each callback is called exactly once.</summary>
    public interface IRemoteConfigHandler
    {
        void Initialize(Action? configDownloadedCallback);
        void Deinitialize(Action? callback);
    }
}
