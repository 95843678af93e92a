namespace Kestrane.Native;

/// <summary>In-app messages: trigger events, suppression, data collection and the custom data of the last message.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/firebaseInAppMessagingServiceType")]
public interface IFirebaseInAppMessagingService : IAsyncCoreService
{
    event Action MessageReceived;

    event Action MessageReceivedAfterClicked;

    bool HasData { get; }

    IReadOnlyDictionary<string, string> GetData();

    void TriggerEvent(string eventName);

    void SetMessagesSuppressed(bool suppressed);

    void SetAutomaticDataCollectionEnabled(bool enabled);
}
