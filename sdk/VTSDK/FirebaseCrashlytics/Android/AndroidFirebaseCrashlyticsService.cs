using Kestrane.Native;
using Loom.Java;
using Vantrel.Norva;

namespace VTSDK.FirebaseCrashlytics.Android;

/// <summary>
/// Crash reports over the native plug-in, on every device: custom keys, log lines, the user id, exceptions and the
/// collection switch. Each call makes a fresh handle of the native class; a missing class skips the call.
/// </summary>
public class AndroidFirebaseCrashlyticsService : NativeServiceBase, IFirebaseCrashlyticsService
{
    public const string NativeClass = "com.vantrel.sdk.firebase.FCrashlytics";

    public virtual void SetCustomKey(string key, string value) => Call("setCustomKey", key, value);

    public virtual void SetCustomKey(string key, int value) => Call("setCustomKey", key, value);

    public virtual void SetCustomKey(string key, float value) => Call("setCustomKey", key, value);

    public virtual void SetCustomKey(string key, bool value)
    {
        using var boxed = new JavaObject("java.lang.Boolean", value);
        Call("setCustomKey", key, boxed);
    }

    public virtual void LogMessage(string message) => Call("logMessage", message);

    public virtual void SetUserId(string userId) => Call("setUserId", userId);

    /// <summary>The exception crosses as its full text: type, message and stack.</summary>
    public virtual void LogException(Exception exception) => Call("logException", exception?.ToString());

    public virtual void SetCrashlyticsCollectionEnabled(bool enabled)
    {
        using var boxed = new JavaObject("java.lang.Boolean", enabled);
        Call("setCrashlyticsCollectionEnabled", boxed);
    }

    public virtual void CrashlyticsCrash() => Call("crashTest");

    // No native start: the plug-in needs none.
    protected override void Start() => Succeed();

    private static void Call(string method, params object?[] args) => NativeCalls.Try(NativeClass, c => c.CallStatic(method, args));
}
