using Loom;
using Loom.Java;
using Vantrel.Norva;

/// <summary>
/// The analytics bridge: events, once-only events, user properties, the consent switch and the app-instance id, sent
/// to the native analytics plug-in. Skipped on Huawei-only devices, but for the app-instance id request.
/// </summary>
public static class FirebaseBinding
{
    public const string NativeClass = "com.vantrel.sdk.firebase.core.Analytics";

    public static void LogEvent(string name)
    {
        if (!NativeCalls.IsHmsOnly())
        {
            NativeCalls.Try(NativeClass, c => c.CallStatic("logEvent", name));
        }
    }

    public static void LogEvent(string name, IReadOnlyDictionary<string, object?> parameters)
    {
        if (NativeCalls.IsHmsOnly())
        {
            return;
        }

        // The game's busiest call: no closure, one handle of the class and one bundle.
        try
        {
            using var analytics = new JavaClass(NativeClass);
            using var bundle = AndroidUtils.CreateAndroidBundleFromDictionary(parameters);
            analytics.CallStatic("logEvent", name, bundle);
        }
        catch (JavaException e)
        {
            NativeCalls.Report(NativeClass, e);
        }
    }

    /// <summary>Sends the event the first time on this installation only; the flag is kept even when the call is skipped.</summary>
    public static void LogEventOnce(string name)
    {
        var key = "event_" + name + "_tracked";
        if (Prefs.GetInt(key, 0) != 0)
        {
            return;
        }

        Prefs.SetInt(key, 1);
        LogEvent(name);
    }

    public static void SetProperty(string name, string value)
    {
        if (!NativeCalls.IsHmsOnly())
        {
            NativeCalls.Try(NativeClass, c => c.CallStatic("setUserProperty", name, value));
        }
    }

    public static void SetConsent(bool granted)
    {
        if (!NativeCalls.IsHmsOnly())
        {
            NativeCalls.Try(NativeClass, c => c.CallStatic("setConsent", granted));
        }
    }

    /// <summary>Asks for the id; it arrives later as a message to the object "FirebaseManager".</summary>
    public static void RequestAppInstanceId() => NativeCalls.Try(NativeClass, c => c.CallStatic("getAppInstanceId"));

    /// <summary>None until the native answer has arrived.</summary>
    public static string? GetAppInstanceId() => FirebaseManager.AppInstanceId;

    // No effect on this platform.
    public static void InitializeConfig(int seconds) { }

    public static void FetchConfig() { }

    public static void ManualRegisterNotification() { }
}
