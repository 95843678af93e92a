/*
 * Connects the in-app messaging plug-in to the framework in both directions. Initialize opens the
 * Java class, puts a receiver component on the scene object the plug-in names, and starts the
 * plug-in. Messages then reach that component as JSON and pass to the service, which stores their
 * fields in customData before it raises an event, so listeners can read GetData from their
 * handlers. Outgoing calls go through CallNative and need javaClass, which is null before a start,
 * after a stop and on Huawei-only devices.
 */
using Kestrane.Native;
using Loom;
using Loom.Java;
using Vantrel.Norva;
using Log = Vantrel.Norva.Utils.Log;

namespace VTSDK.FirebaseInAppMessaging.Android;

/// <summary>In-app messages over the native plug-in: trigger events, suppression, data collection, the last message's data.</summary>
public class AndroidFirebaseInAppMessagingService : IFirebaseInAppMessagingService
{
    public const string NativeClass = "com.vantrel.sdk.firebaseinappmessaging.NativeFirebaseInAppMessaging";
    public const string ReceiverNameField = "receiverObjectName";

    private JavaClass? javaClass;
    /// <summary>
    /// Used when the plug-in names no receiver object. Deinitialize looks the receiver up by this
    /// same name, so it must not change while the service runs.
    /// </summary>
    private string sceneObjectName = "FirebaseInAppMessaging";
    /// <summary>
    /// Fields of the latest message only; StoreCustomData empties it for each new one.
    /// </summary>
    private readonly Dictionary<string, string> customData = new(StringComparer.Ordinal);

    public virtual event Action? MessageReceived;
    public virtual event Action? MessageReceivedAfterClicked;
    public virtual event Action? WillInitialize;
    public virtual event Action? InitializationSucceeded;
    public virtual event Action? InitializationFailed;
    public virtual event Action? WillDeinitialize;
    public virtual event Action? Deinitialized;

    public virtual bool HasData => customData.Count > 0;

    public virtual bool IsInitialized { get; protected set; }

    /// <summary>
    /// Hands out the live dictionary, not a copy. The next message clears it, so a caller that
    /// wants to keep the values has to copy them.
    /// </summary>
    public virtual IReadOnlyDictionary<string, string> GetData()
    {
        Log.InfoFormat("{0}::GetData", GetType().Name);
        return customData;
    }

    public virtual void TriggerEvent(string eventName) => CallNative("triggerEvent", eventName);

    public virtual void SetMessagesSuppressed(bool suppressed) => CallNative("setMessagesSuppressed", suppressed);

    public virtual void SetAutomaticDataCollectionEnabled(bool enabled) => CallNative("setAutomaticDataCollectionEnabled", enabled);

    public virtual void Initialize()
    {
        Log.InfoFormat("{0}::Initialize", GetType().Name);
        if (IsInitialized)
        {
            Kestrane.Log.WarningFormat("Cannot initialize service of type '{0}'. It's already initialized.", GetType().FullName);
            return;
        }

        WillInitialize?.Invoke();
        // The service counts as started here without a Java class, so callers go on normally and
        // CallNative drops their calls.
        if (NativeCalls.IsHmsOnly())
        {
            Succeed();
            return;
        }

        try
        {
            javaClass = new JavaClass(NativeClass);
            var named = javaClass.GetStatic<string>(ReceiverNameField);
            if (!string.IsNullOrEmpty(named))
            {
                sceneObjectName = named;
            }

            // The receiver and its Service are in place before the plug-in starts, so a message
            // sent during the start finds its listener.
            var receiver = NativeProxyUtility.GetOrAddNativeProxy<AndroidFirebaseInAppMessagingComponent>(sceneObjectName);
            receiver.Service = this;
            javaClass.CallStatic("initialize");
        }
        catch (JavaException e)
        {
            EngineLog.Error($"{GetType().Name}::Initialize :: the in-app messaging plug-in is not available: {e.Message}");
            // With javaClass back at null, CallNative does nothing; IsInitialized is still false,
            // so Initialize may be called again.
            javaClass?.Dispose();
            javaClass = null;
            InitializationFailed?.Invoke();
            return;
        }

        Succeed();
    }

    public virtual void Deinitialize()
    {
        Log.InfoFormat("{0}::Deinitialize", GetType().Name);
        if (IsInitialized)
        {
            WillDeinitialize?.Invoke();
            // After a start on a Huawei-only device there is no receiver or class to release.
            if (javaClass is not null)
            {
                // Detached before removal: otherwise the component's OnDestroy would call
                // OnReceiverDestroyed and Deinitialized would be raised twice for one stop.
                if (NativeProxyUtility.GetNativeProxy<AndroidFirebaseInAppMessagingComponent>(sceneObjectName) is { } receiver)
                {
                    receiver.Service = null;
                }

                NativeProxyUtility.RemoveNativeProxy<AndroidFirebaseInAppMessagingComponent>(sceneObjectName);
                javaClass.Dispose();
                javaClass = null;
            }
        }
        else
        {
            Kestrane.Log.WarningFormat("Cannot deinitialize service of type '{0}'. It is not initialized.", GetType().FullName);
        }

        IsInitialized = false;
        Deinitialized?.Invoke();
    }

    internal void OnMessageReceived(string json)
    {
        if (StoreCustomData(json))
        {
            MessageReceived?.Invoke();
        }
    }

    /// <summary>The same as a received message, for a message the player clicked.</summary>
    public void OnMessageReceivedAfterClicked(string json)
    {
        if (StoreCustomData(json))
        {
            MessageReceivedAfterClicked?.Invoke();
        }
    }

    /// <summary>
    /// Reached when the receiver is destroyed while still attached, not through Deinitialize;
    /// WillDeinitialize is not raised on this path.
    /// </summary>
    internal void OnReceiverDestroyed()
    {
        IsInitialized = false;
        Deinitialized?.Invoke();
    }

    /// <summary>
    /// Clearing comes first, so fields of two messages never mix: a message with "a" followed by
    /// one with "b" leaves only "b". If ReadObject gives null, the data stays empty, HasData is
    /// false and the callers raise no event.
    /// </summary>
    private bool StoreCustomData(string json)
    {
        customData.Clear();
        var message = JsonText.ReadObject(json);
        if (message is null)
        {
            return false;
        }

        foreach (var (key, value) in message)
        {
            // Only the key is logged, not the value.
            Log.InfoFormat("Custom data {0}", key);
            customData[key] = JsonText.PlainText(value);
        }

        return true;
    }

    /// <summary>
    /// A JavaException from the plug-in is passed to NativeCalls.Report and does not reach the
    /// caller.
    /// </summary>
    private void CallNative(string method, object value)
    {
        if (javaClass is null)
        {
            return;
        }

        try
        {
            javaClass.CallStatic(method, value);
        }
        catch (JavaException e)
        {
            NativeCalls.Report(NativeClass, e);
        }
    }

    private void Succeed()
    {
        IsInitialized = true;
        InitializationSucceeded?.Invoke();
    }
}

/// <summary>The in-app plug-in's receiver object.</summary>
public sealed class AndroidFirebaseInAppMessagingComponent : Component
{
    /// <summary>
    /// Null once the service has detached itself; messages that still arrive are then dropped.
    /// </summary>
    public AndroidFirebaseInAppMessagingService? Service { get; set; }

    public void OnMessageReceived(string json)
    {
        Log.InfoFormat("{0}::OnMessageReceived", GetType().Name);
        // Logs what KeysOf returns for the message instead of the JSON itself.
        Log.InfoFormat("Message JSON:\n{0}", JsonText.KeysOf(json));
        Service?.OnMessageReceived(json);
    }

    protected override void OnDestroy()
    {
        Service?.OnReceiverDestroyed();
        Service = null;
    }
}
