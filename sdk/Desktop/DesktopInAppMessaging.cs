/*
 * Stands in for the in-app messaging plug-in by storing what the game tells it, so the state can
 * be read back through the properties. Calls arrive by method name over the Java bridge, and none
 * of them shows or sends anything.
 */
using Loom.Java;

namespace Vantrel.Norva.Desktop;

/// <summary>In-app messaging: keeps its switches; no messages on the desktop.</summary>
internal sealed class DesktopInAppMessaging(MessagingSettings settings) : JavaClassPlugin(ClassNameValue)
{
    public const string ClassNameValue = "com.vantrel.sdk.firebaseinappmessaging.NativeFirebaseInAppMessaging";

    public bool Suppressed { get; private set; }
    public bool DataCollectionEnabled { get; private set; }
    public List<string> TriggeredEvents { get; } = [];

    public override object? Get(string field) => field == "receiverObjectName" ? settings.InAppReceiverObjectName : base.Get(field);

    /// <summary>
    /// The handled calls return null; initialize is accepted without effect and is not required
    /// first. Repeated events are kept, in call order.
    /// </summary>
    public override object? Call(string method, object?[] args)
    {
        switch (method)
        {
            case "initialize":
                return null;
            case "triggerEvent":
                TriggeredEvents.Add(Arg<string>(args, 0));
                return null;
            case "setMessagesSuppressed":
                Suppressed = Arg<bool>(args, 0);
                return null;
            case "setAutomaticDataCollectionEnabled":
                DataCollectionEnabled = Arg<bool>(args, 0);
                return null;
            default:
                return base.Call(method, args);
        }
    }
}
