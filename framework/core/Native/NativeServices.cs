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

/// <summary>Crash reports: custom keys, log lines, the user id, exceptions and the collection switch.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/firebaseCrashlyticsServiceType")]
public interface IFirebaseCrashlyticsService : IAsyncCoreService
{
    void SetCustomKey(string key, string value);

    void SetCustomKey(string key, int value);

    void SetCustomKey(string key, float value);

    void SetCustomKey(string key, bool value);

    void LogMessage(string message);

    void SetUserId(string userId);

    void LogException(Exception exception);

    void SetCrashlyticsCollectionEnabled(bool enabled);

    void CrashlyticsCrash();
}
