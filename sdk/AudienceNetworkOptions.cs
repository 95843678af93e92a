using Loom.Java;
using Log = Vantrel.Norva.Utils.Log;

namespace Vantrel.Norva;

/// <summary>
/// The social network's audience SDK as the mediation providers reach it through the Java bridge: before they start
/// with consent, it is told to apply no data-processing limits.
/// </summary>
internal static class AudienceNetworkOptions
{
    public const string NativeClass = "com.facebook.ads.AdSettings";

    /// <summary>
    /// Sends an empty list of data-processing options. A build without the audience SDK (or one that refuses the call)
    /// is told in one line and the caller's start goes on: the mediation does not depend on it.
    /// </summary>
    public static bool SendNone(string caller)
    {
        try
        {
            using var stringClass = new JavaClass("java.lang.String");
            using var reflectArray = new JavaClass("java.lang.reflect.Array");
            using var options = reflectArray.CallStatic<JavaObject>("newInstance", stringClass, 0);
            using var adSettings = new JavaClass(NativeClass);
            adSettings.CallStatic("setDataProcessingOptions", options, 0, 0);
            return true;
        }
        catch (JavaException e)
        {
            Log.Info($"{caller} :: the audience SDK's data-processing options were not sent ({e.Message}); the start goes on without them.");
            return false;
        }
    }
}
