/*
 * Relays the native messaging plug-in's callbacks, a fetched token, a failed fetch or a message,
 * to the attached service. Without a service they are only logged. Destruction is reported to the
 * service before the link is dropped.
 */
using Loom;
using Vantrel.Norva;
using Log = Vantrel.Norva.Utils.Log;

namespace VTSDK.FirebaseMessaging.Android;

/// <summary>The messaging plug-in's receiver object: forwards its answers and the return from a pause to the service.</summary>
public sealed class AndroidFirebaseMessagingComponent : Component, INativeReceiver<AndroidFirebaseMessagingService>
{
    public AndroidFirebaseMessagingService? Service { get; set; }

    public void OnTokenFetchSucceeded(string token)
    {
        Log.InfoFormat("{0}::OnTokenFetchSucceeded", GetType().Name);
        Service?.OnTokenFetchSucceeded(token);
    }

    public void OnTokenFetchFailed(string error)
    {
        Log.InfoFormat("{0}::OnTokenFetchFailed", GetType().Name);
        Service?.OnTokenFetchFailed(error);
    }

    public void OnMessageReceived(string json)
    {
        Log.InfoFormat("{0}::OnMessageReceived", GetType().Name);
        Log.InfoFormat("Message JSON:\n{0}", JsonText.KeysOf(json));
        Service?.OnMessageReceived(json);
    }

    protected override void OnApplicationPause(bool paused)
    {
        // Only the return from a pause matters here: the service then processes the intent extras,
        // and going into the pause does nothing.
        if (!paused)
        {
            Service?.ProcessIntentExtras();
        }
    }

    protected override void OnDestroy()
    {
        Service?.OnReceiverDestroyed();
        Service = null;
    }
}
