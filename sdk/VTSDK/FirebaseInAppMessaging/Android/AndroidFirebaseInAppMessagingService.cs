/*
 * Sends in-app messaging commands to the native plug-in and keeps the fields of the last message
 * as text. The receiver component hands in the JSON of a received message, while clicked messages
 * enter through their own public method. Both paths refill the same dictionary before raising
 * their event, so handlers can read the new data at once.
 */
using Kestrane.Native;
using Vantrel.Norva;
using Log = Vantrel.Norva.Utils.Log;

namespace VTSDK.FirebaseInAppMessaging.Android;

/// <summary>In-app messages over the native plug-in: trigger events, suppression, data collection, the last message's data.</summary>
public class AndroidFirebaseInAppMessagingService()
    : NativeReceiverService<AndroidFirebaseInAppMessagingService, AndroidFirebaseInAppMessagingComponent>("FirebaseInAppMessaging"), IFirebaseInAppMessagingService
{
    public const string NativeClass = "com.vantrel.sdk.firebaseinappmessaging.NativeFirebaseInAppMessaging";

    private readonly Dictionary<string, string> customData = new(StringComparer.Ordinal);

    public virtual event Action? MessageReceived;
    public virtual event Action? MessageReceivedAfterClicked;

    public virtual bool HasData => customData.Count > 0;

    protected override string NativeClassName => NativeClass;

    protected override string StartMethod => "initialize";

    public virtual IReadOnlyDictionary<string, string> GetData()
    {
        Log.InfoFormat("{0}::GetData", GetType().Name);
        // This is the live dictionary, not a copy: the next message clears and refills it, so
        // callers who need the values longer must copy them.
        return customData;
    }

    public virtual void TriggerEvent(string eventName) => CallNative("triggerEvent", eventName);

    public virtual void SetMessagesSuppressed(bool suppressed) => CallNative("setMessagesSuppressed", suppressed);

    public virtual void SetAutomaticDataCollectionEnabled(bool enabled) => CallNative("setAutomaticDataCollectionEnabled", enabled);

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

    private bool StoreCustomData(string json)
    {
        // Cleared before parsing, so an unreadable message also removes the previous data, and no
        // event tells of it.
        customData.Clear();
        var message = JsonText.ReadObject(json);
        if (message is null)
        {
            return false;
        }

        foreach (var (key, value) in message)
        {
            Log.InfoFormat("Custom data {0}", key);
            customData[key] = JsonText.PlainText(value);
        }

        // An object without fields still counts as a message: the event is raised although HasData
        // is false.
        return true;
    }
}
