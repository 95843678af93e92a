/*
 * Holds settable defaults for desktop messaging and checks none of them, so readers get whatever
 * was last assigned.
 */
namespace Vantrel.Norva.Desktop;

public sealed class MessagingSettings
{
    public string TokenFile { get; set; } = "Messaging/push_token";
    public string ReceiverObjectName { get; set; } = "FirebaseMessaging";
    public string InAppReceiverObjectName { get; set; } = "FirebaseInAppMessaging";
    public bool FailTokenFetch { get; set; }
}
