/*
 * Answers the messaging plug-in's calls by method name, reporting a token fetch to the receiver
 * object named in the settings and leaving unknown methods and fields to the base class.
 */
using Loom.Java;

namespace Vantrel.Norva.Desktop;

/// <summary>Push messaging: a token made once per installation; no pushed messages on the desktop.</summary>
internal sealed class DesktopMessaging(MessagingSettings settings) : JavaClassPlugin(ClassNameValue)
{
    public const string ClassNameValue = "com.vantrel.plugins.firebase.messaging.VTFirebaseMessagingService";

    public override object? Get(string field) => field == "receiverObjectName" ? settings.ReceiverObjectName : base.Get(field);

    public override object? Call(string method, object?[] args)
    {
        switch (method)
        {
            case "fetchToken":
                if (settings.FailTokenFetch)
                {
                    JavaPlugins.Answer(settings.ReceiverObjectName, "OnTokenFetchFailed", "the token service is unavailable");
                }
                else
                {
                    JavaPlugins.Answer(settings.ReceiverObjectName, "OnTokenFetchSucceeded", InstallationValue.Get(settings.TokenFile));
                }

                // Neither outcome is in the return value; the token or the failure reaches the
                // game only through the message sent to the receiver object.
                return null;
            case "clearNotifications":
                return null;
            default:
                return base.Call(method, args);
        }
    }
}
