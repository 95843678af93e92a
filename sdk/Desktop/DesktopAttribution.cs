/*
 * Plays the native side of AppsFlyerProvider: initSDK stores the receiver's name, startSDK
 * schedules the answer to it, and the other calls mostly record their arguments in properties. The
 * order matters, since Answer needs the receiver that initSDK has named. Messages carry the method
 * names the provider declares, so both classes must change together.
 */
using System.Text.Json;
using Loom;
using Loom.Java;

namespace Vantrel.Norva.Desktop;

/// <summary>
/// The install-attribution SDK on the desktop: after its start it reports an organic install, or a failure, to the
/// receiver object after a configurable delay of real time, or never answers at all.
/// </summary>
internal sealed class DesktopAttribution(AttributionSettings settings) : JavaClassPlugin(AppsFlyerProvider.NativeClass)
{
    /// <summary>
    /// Null until initSDK; Answer sends nothing while it is null.
    /// </summary>
    private string? _receiver;

    public bool Started { get; private set; }
    public bool Anonymized { get; private set; }
    public string? CustomerUserId { get; private set; }
    public string? UninstallToken { get; private set; }
    public Dictionary<object, object?> AdditionalData { get; } = new();

    public override object? Call(string method, object?[] args)
    {
        switch (method)
        {
            case "initSDK":
                _receiver = Arg<string>(args, 2);
                return null;
            case "setCustomerUserId":
                CustomerUserId = Arg<string>(args, 0);
                return null;
            case "anonymizeUser":
                Anonymized = Arg<bool>(args, 0);
                return null;
            case "startSDK":
                Started = true;
                Answer();
                return null;
            case "startAdRevenue":
                return null;
            case "setAdditionalData":
                // Merges into what earlier calls left: a repeated key takes the new value, and
                // other keys stay.
                foreach (var (key, value) in Arg<JavaMap>(args, 0).Entries)
                {
                    AdditionalData[key] = value;
                }

                return null;
            case "updateServerUninstallToken":
                UninstallToken = Arg<string>(args, 0);
                return null;
            case "attributeAndOpenStore":
                // Only reports the link to the object named in the fourth argument; the campaign
                // and its parameter map are not used here.
                JavaPlugins.Answer(Arg<string>(args, 3), "onOpenStoreLinkGenerated", "https://play.google.com/store/apps/details?id=" + Arg<string>(args, 0));
                return null;
            case "getAttributionId":
                // Returned directly, unlike the conversion data, because the provider's
                // GetAttributionId waits for a result.
                return InstallationValue.Get(settings.DeviceIdFile);
            default:
                return base.Call(method, args);
        }
    }

    private void Answer()
    {
        if (_receiver is null)
        {
            EngineLog.Warning("Attribution: started before initSDK named its receiver; nothing will answer.");
            return;
        }

        // Any other setting sends nothing, so the provider's own 10-second timeout reports the
        // failure. A DelaySeconds above 10 has that timeout report first and this answer arrive
        // later.
        switch (settings.Answer)
        {
            case AttributionAnswer.Organic:
                // The provider reads this af_status and stores the source "organic".
                var data = JsonSerializer.Serialize(new Dictionary<string, object> { ["af_status"] = "Organic", ["is_first_launch"] = true });
                JavaPlugins.Answer(_receiver, "onConversionDataSuccess", data, settings.DelaySeconds);
                break;
            case AttributionAnswer.Fail:
                JavaPlugins.Answer(_receiver, "onConversionDataFail", "conversion data unavailable", settings.DelaySeconds);
                break;
        }
    }
}
