/*
 * Passes in-app messages from the native plug-in to the attached service, and drops them when none
 * is attached.
 */
using Loom;
using Vantrel.Norva;
using Log = Vantrel.Norva.Utils.Log;

namespace VTSDK.FirebaseInAppMessaging.Android;

/// <summary>The in-app plug-in's receiver object.</summary>
public sealed class AndroidFirebaseInAppMessagingComponent : Component, INativeReceiver<AndroidFirebaseInAppMessagingService>
{
    public AndroidFirebaseInAppMessagingService? Service { get; set; }

    public void OnMessageReceived(string json)
    {
        Log.InfoFormat("{0}::OnMessageReceived", GetType().Name);
        Log.InfoFormat("Message JSON:\n{0}", JsonText.KeysOf(json));
        Service?.OnMessageReceived(json);
    }

    protected override void OnDestroy()
    {
        // The service hears of the destruction before the link is cut; reversed, the null check
        // would skip the call.
        Service?.OnReceiverDestroyed();
        Service = null;
    }
}
