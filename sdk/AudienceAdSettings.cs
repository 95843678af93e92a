using Loom.Java;

namespace Vantrel.Norva;

/// <summary>
/// The social network's audience SDK, which the mediation's networks include: before personalised ads it is told to
/// limit nothing, with an empty data-processing option list through the Java bridge.
/// </summary>
internal static class AudienceAdSettings
{
    public const string NativeClass = "com.facebook.ads.AdSettings";

    /// <summary>
    /// Sends the empty option list. A build without the audience SDK lacks its class: the call is skipped with one log
    /// line and the caller's start goes on.
    /// </summary>
    public static void SendEmptyDataProcessingOptions()
    {
        try
        {
            using var stringClass = new JavaClass("java.lang.String");
            using var arrays = new JavaClass("java.lang.reflect.Array");
            using var options = arrays.CallStatic<JavaObject>("newInstance", stringClass, 0);
            using var adSettings = new JavaClass(NativeClass);
            adSettings.CallStatic("setDataProcessingOptions", options, 0, 0);
        }
        catch (JavaException e)
        {
            NativeCalls.Report(NativeClass, e);
        }
    }
}
