namespace Kestrane.Native;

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
