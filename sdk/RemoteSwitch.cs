using Log = Vantrel.Norva.Utils.Log;

namespace Vantrel.Norva;

/// <summary>
/// An on/off value of the remote table: on only for "TRUE". A value that is neither "TRUE", "FALSE" nor empty (a
/// JSON true arrives as "True", a number as its digits) counts as off and is told once per key and value.
/// </summary>
internal static class RemoteSwitch
{
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    public static bool IsOn(string key, string caller)
    {
        var value = NorvaSDK.GetRemoteParameter(key);
        if (value == "TRUE")
        {
            return true;
        }

        if (value.Length > 0 && value != "FALSE" && Reported.Add(key + "=" + value))
        {
            Log.Info($"{caller} :: the remote value of {key} is \"{Shortened(value)}\", not TRUE or FALSE; it counts as FALSE.");
        }

        return false;
    }

    internal static void ResetState() => Reported.Clear();

    private static string Shortened(string value) => value.Length <= 40 ? value : value[..40] + "...";
}
