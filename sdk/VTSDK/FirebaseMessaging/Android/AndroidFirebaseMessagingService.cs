/*
 * Keeps the push token and the data of the latest notification for the game, raising events when
 * either arrives. Notification data comes by two routes: ProcessIntentExtras reads the extras of
 * the intent that opened the activity, and OnMessageReceived parses the JSON of a pushed message.
 * Both write notificationData, which HasData and GetData expose, and both end in MessageReceived.
 * The token callbacks also settle the initialization: the first answer to the token fetch decides
 * whether the service succeeds or fails.
 */
using Kestrane.Native;
using Loom;
using Loom.Java;
using Vantrel.Norva;
using Log = Vantrel.Norva.Utils.Log;

namespace VTSDK.FirebaseMessaging.Android;

/// <summary>
/// Push messaging over the native messaging plug-in: the push token, and the data of the notification the game was
/// opened with. Pushed messages and token answers arrive through the receiver component.
/// </summary>
public class AndroidFirebaseMessagingService()
    : NativeReceiverService<AndroidFirebaseMessagingService, AndroidFirebaseMessagingComponent>("FirebaseMessaging"), IFirebaseMessagingService
{
    public const string INTENT_EXTRAS_MESSAGE_ID = "google.message_id";
    public const string NativeClass = "com.vantrel.plugins.firebase.messaging.VTFirebaseMessagingService";
    public const string NotificationKeyPrefix = "vantrel.";

    private string? pushToken;
    /// <summary>
    /// GetData hands out this very dictionary. Both routes clear it in place, so a result kept by a
    /// caller can empty or change later; copy it to keep it.
    /// </summary>
    private Dictionary<string, string> notificationData = new(StringComparer.Ordinal);
    /// <summary>
    /// Ids announced from launch intents. Pushed messages do not pass through this set.
    /// </summary>
    private readonly HashSet<string> processedNotifications = new(StringComparer.Ordinal);

    public virtual event Action? MessageReceived;
    public virtual event Action<string>? TokenReceived;

    public virtual bool HasData => notificationData.Count > 0;

    public virtual string? PushToken => pushToken;

    protected override string NativeClassName => NativeClass;

    protected override string StartMethod => "fetchToken";

    public virtual IReadOnlyDictionary<string, string> GetData()
    {
        Log.InfoFormat("{0}::GetData", GetType().Name);
        return notificationData;
    }

    public virtual void ClearNotifications()
    {
        Log.InfoFormat("{0}::ClearNotifications", GetType().Name);
        CallNative("clearNotifications");
    }

    protected override void AfterStart() => ProcessIntentExtras();

    /// <summary>Reads the launch intent's extras; a notification's id is announced once per process.</summary>
    public virtual void ProcessIntentExtras()
    {
        Log.InfoFormat("{0}::ProcessIntentExtras", GetType().Name);
        notificationData.Clear();
        try
        {
            using var activityClass = new JavaClass(HostActivity.ClassNameValue);
            using var activity = activityClass.GetStatic<JavaObject>("currentActivity");
            using var extras = activity?.Call<JavaObject>("getIntentExtras");
            if (extras is null)
            {
                Log.Info("Intent extras null");
                return;
            }

            using var keys = extras.Call<JavaObject>("keySet");
            var size = keys.Call<int>("size");
            Log.InfoFormat("Intent extras size: {0}", size);
            string? messageId = null;
            // Collected aside and stored only once a message id is found, so an ordinary launch,
            // or a bridge error halfway, leaves the data empty.
            var data = new Dictionary<string, string>(StringComparer.Ordinal);
            for (var i = 0; i < size; i++)
            {
                var key = keys.Call<string>("get", i) ?? string.Empty;
                // The invariant culture keeps numbers the same on every device: 1.5 becomes "1.5"
                // even where the locale writes a comma. A null value becomes an empty string.
                var value = Convert.ToString(JavaBox.Plain(extras.Call<object>("get", key)), System.Globalization.CultureInfo.InvariantCulture) ?? string.Empty;
                if (key == INTENT_EXTRAS_MESSAGE_ID)
                {
                    messageId = value;
                }
                else if (key.StartsWith(NotificationKeyPrefix, StringComparison.Ordinal))
                {
                    // The key keeps its prefix, so "vantrel.level" is stored under that whole
                    // name. Extras without the prefix are logged but not stored.
                    data[key] = value;
                }

                // Keys only: the values may identify the player.
                Log.InfoFormat("Intent extras {0}", key);
            }

            if (messageId is null)
            {
                return;
            }

            Log.Info("Intent extras contain message, storing data");
            notificationData = data;
            // Add returns false for an id seen before. Reading the same intent again therefore
            // restores its data but raises no second event.
            if (processedNotifications.Add(messageId))
            {
                Log.Info("Intent extras contain new message, sending event");
                MessageReceived?.Invoke();
            }
        }
        catch (JavaException e)
        {
            EngineLog.Error($"{GetType().Name}::ProcessIntentExtras :: {e.Message}");
        }
    }

    internal void OnTokenFetchSucceeded(string token)
    {
        // The first token completes the initialization. Later ones only replace the stored token
        // and raise the event.
        if (!IsInitialized)
        {
            Succeed();
        }

        pushToken = token;
        TokenReceived?.Invoke(token);
    }

    internal void OnTokenFetchFailed(string error)
    {
        // Once the service is initialized a failed fetch changes nothing, and the earlier token
        // stays in use.
        if (!IsInitialized)
        {
            EngineLog.Warning($"{GetType().Name} :: the push token could not be fetched: {error}");
            Fail();
        }
    }

    internal void OnMessageReceived(string json)
    {
        // Cleared before parsing, so a message whose "data" is missing or not an object leaves
        // HasData false and raises no event.
        notificationData.Clear();
        var message = JsonText.ReadObject(json);
        if (message?.GetValueOrDefault("data") is not Dictionary<string, object?> data)
        {
            return;
        }

        foreach (var (key, value) in data)
        {
            Log.InfoFormat("Notification data {0}", key);
            // Keys are taken as they come, without the prefix filter used on the launch intent.
            notificationData[key] = JsonText.PlainText(value);
        }

        MessageReceived?.Invoke();
    }
}
