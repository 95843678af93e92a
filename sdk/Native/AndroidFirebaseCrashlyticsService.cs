/*
 * Forwards crash-reporting calls to static methods of one native Java class, all through the
 * private Call helper. Initialize and Deinitialize touch only IsInitialized and the service
 * events, not the plug-in. The reporting methods do not look at IsInitialized, so they reach the
 * plug-in before a start and after a stop as well.
 */
using Kestrane.Native;
using Loom.Java;
using Vantrel.Norva;
using Log = Vantrel.Norva.Utils.Log;

namespace VTSDK.FirebaseCrashlytics.Android;

/// <summary>
/// Crash reports over the native plug-in, on every device: custom keys, log lines, the user id, exceptions and the
/// collection switch. Each call makes a fresh handle of the native class; a missing class skips the call.
/// </summary>
public class AndroidFirebaseCrashlyticsService : IFirebaseCrashlyticsService
{
    public const string NativeClass = "com.vantrel.sdk.firebase.FCrashlytics";

    public virtual event Action? WillInitialize;
    public virtual event Action? InitializationSucceeded;
    public virtual event Action? InitializationFailed;
    public virtual event Action? WillDeinitialize;
    public virtual event Action? Deinitialized;

    public virtual bool IsInitialized { get; protected set; }

    public virtual void SetCustomKey(string key, string value) => Call("setCustomKey", key, value);

    public virtual void SetCustomKey(string key, int value) => Call("setCustomKey", key, value);

    public virtual void SetCustomKey(string key, float value) => Call("setCustomKey", key, value);

    /// <summary>
    /// The flag is handed over as a java.lang.Boolean object, and its handle is released once the
    /// call has returned.
    /// </summary>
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

    public virtual void Initialize()
    {
        Log.InfoFormat("{0}::Initialize", GetType().Name);
        // A second start only warns; no event is raised again.
        if (IsInitialized)
        {
            Kestrane.Log.WarningFormat("Cannot initialize service of type '{0}'. It's already initialized.", GetType().FullName);
            return;
        }

        // Listeners of WillInitialize still see IsInitialized as false; those of
        // InitializationSucceeded see it as true.
        WillInitialize?.Invoke();
        IsInitialized = true;
        InitializationSucceeded?.Invoke();
    }

    public virtual void Deinitialize()
    {
        Log.InfoFormat("{0}::Deinitialize", GetType().Name);
        if (IsInitialized)
        {
            WillDeinitialize?.Invoke();
        }
        else
        {
            Kestrane.Log.WarningFormat("Cannot deinitialize service of type '{0}'. It is not initialized.", GetType().FullName);
        }

        // Runs without a prior start too: Deinitialized is then raised without WillDeinitialize
        // before it.
        IsInitialized = false;
        Deinitialized?.Invoke();
    }

    /// <summary>
    /// The arguments travel as one array. A null exception text still arrives as a single null
    /// argument rather than an empty list, because its static type is string.
    /// </summary>
    private static void Call(string method, params object?[] args) => NativeCalls.Try(NativeClass, c => c.CallStatic(method, args));
}
