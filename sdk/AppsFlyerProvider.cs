/*
 * Drives the native attribution class through NativeCalls.Try and gets its answers back as
 * messages, addressed to this component's Name and to the on... methods by their names. Consent
 * has to be set before Initialize, which reads it to choose between a customer id and anonymizing,
 * then starts the SDK and a timeout. Success, failure and timeout all set HasConversionData first
 * and raise ReceivedConversionData after it, so a listener finds the flag already true.
 */
using System.Collections;
using Kestrane.Native;
using Loom;
using Log = Vantrel.Norva.Utils.Log;

namespace Vantrel.Norva;

/// <summary>
/// The install-attribution wrapper: starts the SDK, learns whether the install came from a campaign, reports the
/// source as an analytics user property and stores it, and says when the conversion data arrived, or did not arrive
/// within 10 seconds of real time. The SDK answers this component's object by messages.
/// </summary>
public class AppsFlyerProvider : Component
{
    public const string ObjectName = "AppsFlyerProvider";
    public const string NativeClass = "com.vantrel.sdk.attribution.AttributionSdk";
    public const string AdSourceKey = "NORVASDK_ad_source";
    public const float ConversionDataTimeoutSeconds = 10f;

    /// <summary>
    /// Within this class only Initialize reads it; a change after that sends nothing to the SDK.
    /// </summary>
    public bool hasGdprConsent;

    /// <summary>
    /// Can be raised more than once: an SDK answer that comes after the timeout still runs its
    /// handler and raises it again.
    /// </summary>
    public event Action? ReceivedConversionData;

    public bool HasConversionData { get; set; }

    /// <summary>The SDK's identifier of this device; the empty text when the SDK is missing.</summary>
    public static string GetAttributionId() =>
        NativeCalls.Try(NativeClass, c => c.CallStatic<string>("getAttributionId"), string.Empty) ?? string.Empty;

    public void Initialize(string appId, string devKey)
    {
        Log.Info("START APPS FLYER INITIALIZE ");
        NativeCalls.Try(NativeClass, sdk =>
        {
            // Goes first because it names the object that receives the answers; the identity calls
            // below come before startSDK, so they are in place when the SDK starts.
            sdk.CallStatic("initSDK", devKey, appId, Name);
            if (hasGdprConsent)
            {
                var appInstanceId = FirebaseBinding.GetAppInstanceId();
                if (!string.IsNullOrEmpty(appInstanceId))
                {
                    sdk.CallStatic("setCustomerUserId", appInstanceId);
                }
            }
            else
            {
                sdk.CallStatic("anonymizeUser", true);
            }

            sdk.CallStatic("startSDK");
            sdk.CallStatic("startAdRevenue");
        });

        // Also without the SDK: the facade's ad start must not wait for data that cannot come.
        StartRoutine(ConversionDataTimeout());
        // A token already known is sent at once, otherwise when the messaging service raises
        // TokenReceived. Without consent neither happens.
        if (hasGdprConsent && global::Core.GetService<IFirebaseMessagingService>() is { } messaging)
        {
            if (!string.IsNullOrEmpty(messaging.PushToken))
            {
                SetUninstallToken(messaging.PushToken);
            }
            else
            {
                messaging.TokenReceived += SetUninstallToken;
            }
        }

        Log.Info("END APPS FLYER INITIALIZE ");
    }

    public void SetConsent(bool hasConsent) => hasGdprConsent = hasConsent;

    public void ChangeConsent(bool changeConsent) => hasGdprConsent = changeConsent;

    /// <summary>Records a cross-promotion click and opens the promoted game's store page.</summary>
    public void AttributeAndOpenStore(string appId, string campaign, Dictionary<string, string> parameters)
    {
        NativeCalls.Try(NativeClass, sdk =>
        {
            using var map = AndroidUtils.CreateJavaMapFromDictionary(parameters.ToDictionary(p => p.Key, p => (object?)p.Value));
            sdk.CallStatic("attributeAndOpenStore", appId, campaign, map, Name);
        });
    }

    public void SetUninstallToken(string token) => NativeCalls.Try(NativeClass, sdk => sdk.CallStatic("updateServerUninstallToken", token));

    /// <summary>
    /// Reached by message under this exact name, so renaming it cuts off the answer.
    /// </summary>
    public void onConversionDataSuccess(string conversionData)
    {
        var data = JsonText.ReadObject(conversionData);
        if (data is null)
        {
            EngineLog.Warning("AppsFlyerProvider :: the conversion data cannot be read; the source stays as it was.");
        }
        else
        {
            if (data.TryGetValue("af_status", out var status) && status is not null)
            {
                // "Non-organic" with media_source "x" gives "x"; "Non-organic" without a
                // media_source, or any other status, gives "organic". With no af_status at all,
                // neither the property nor the stored source is touched.
                var source = JsonText.PlainText(status) == "Non-organic" && data.TryGetValue("media_source", out var media) && media is not null
                    ? JsonText.PlainText(media)
                    : "organic";
                FirebaseBinding.SetProperty("ad_network", source);
                Prefs.SetString(AdSourceKey, source);
            }

            if (data.TryGetValue("campaign", out var campaign) && campaign is not null)
            {
                FirebaseBinding.SetProperty("campaign", JsonText.PlainText(campaign));
            }
        }

        // Set after unreadable data too: an answer came, so the timeout must not report a failure
        // on top.
        HasConversionData = true;
        OnReceivedConversionData();
    }

    /// <summary>
    /// Also called by the timeout. Only the analytics property becomes "unknown"; the source stored
    /// under AdSourceKey keeps its earlier value.
    /// </summary>
    public void onConversionDataFail(string error)
    {
        Log.Info("onConversionDataFail: " + error);
        FirebaseBinding.SetProperty("ad_network", "unknown");
        HasConversionData = true;
        OnReceivedConversionData();
    }

    public void onAppOpenAttribution(string attributionData)
    {
        // Keys only: attribution data identifies the player's campaign click.
        Log.Info("onAppOpenAttribution: " + JsonText.KeysOf(attributionData));
        _ = JsonText.ReadObject(attributionData);
    }

    public void onAppOpenAttributionFailure(string error) => Log.Info("onAppOpenAttributionFailure: " + error);

    public void onInviteLinkGenerated(string link) => Log.Info("onInviteLinkGenerated: " + link);

    public void onInviteLinkGeneratedFailure(string error) => Log.Info("onInviteLinkGeneratedFailure: " + error);

    public void onOpenStoreLinkGenerated(string link) => Log.Info("onOpenStoreLinkGenerated: " + link);

    protected virtual void OnReceivedConversionData() => ReceivedConversionData?.Invoke();

    private IEnumerator ConversionDataTimeout()
    {
        yield return new WaitForSecondsRealtime(ConversionDataTimeoutSeconds);
        // An answer does not stop this routine, it only makes this check fail: after an answer at
        // 1.5 s the routine still wakes at 10 s and ends silently.
        if (!HasConversionData)
        {
            onConversionDataFail("no conversion data within " + ConversionDataTimeoutSeconds + " s");
        }
    }
}
