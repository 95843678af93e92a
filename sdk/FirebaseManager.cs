using Loom;

namespace Vantrel.Norva;

/// <summary>Receives and holds the analytics app-instance id; the native plug-in answers the object "FirebaseManager".</summary>
public sealed class FirebaseManager : Component
{
    public const string ObjectName = "FirebaseManager";

    /// <summary>None until the native answer arrives. An identifier of the player: never logged.</summary>
    public static string? AppInstanceId { get; private set; }

    public void AppInstanceIdReceived(string value) => AppInstanceId = value;

    internal static void ResetState() => AppInstanceId = null;
}
