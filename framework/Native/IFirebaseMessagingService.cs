namespace Kestrane.Native;

// The native push, in-app messaging and crash-report services exist only when the core configuration names their class.

/// <summary>Push messaging: the device's push token and the data of the notification the game was opened with.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/firebaseMessagingServiceType")]
public interface IFirebaseMessagingService : IAsyncCoreService
{
    event Action MessageReceived;

    event Action<string> TokenReceived;

    bool HasData { get; }

    string? PushToken { get; }

    IReadOnlyDictionary<string, string> GetData();

    void ClearNotifications();
}
