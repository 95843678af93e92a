/*
 * Receives the data-processing call that the two audience helpers send through the Java bridge,
 * checks the options argument, then records and logs it. A bad options argument throws a
 * JavaException, the type those helpers catch, before anything is added to the list.
 */
using Loom;
using Loom.Java;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// The social network's audience SDK class "com.facebook.ads.AdSettings" on the desktop: its static
/// <c>setDataProcessingOptions(String[], int country, int state)</c>, kept for tests.
/// </summary>
internal sealed class DesktopAudienceAdSettings() : JavaClassPlugin(ClassNameValue)
{
    public const string ClassNameValue = "com.facebook.ads.AdSettings";

    private readonly List<DesktopSocialSdk.DataProcessingCall> _calls = [];

    public IReadOnlyList<DesktopSocialSdk.DataProcessingCall> DataProcessingOptions => _calls;

    public override object? Call(string method, object?[] args)
    {
        if (method != "setDataProcessingOptions")
        {
            return base.Call(method, args);
        }

        // Accepts a bridge array or a plain string array; a null item in a bridge array becomes an
        // empty text. The helpers' zero-length array is valid and gives an empty list, while a
        // null array is refused.
        var options = args.Length > 0 ? args[0] switch
        {
            JavaArray array => array.Items.Select(i => JavaBox.Plain(i)?.ToString() ?? string.Empty).ToArray(),
            string[] texts => texts,
            null => throw new JavaException("java.lang.NullPointerException", "the options array is null"),
            _ => throw new JavaException("java.lang.IllegalArgumentException", "the options are not an array of texts"),
        } : throw new JavaException("java.lang.IllegalArgumentException", "argument 0 is missing");
        // A call with the options alone counts as country 0 and state 0.
        var country = args.Length > 1 ? Arg<int>(args, 1) : 0;
        var state = args.Length > 2 ? Arg<int>(args, 2) : 0;
        _calls.Add(new DesktopSocialSdk.DataProcessingCall(options, country, state, true));
        EngineLog.Info($"Audience SDK: data-processing options [{string.Join(", ", options)}], country {country}, state {state}.");
        return null;
    }
}
