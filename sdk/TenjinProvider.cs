/*
 * Drives a native attribution SDK through a Java object that is fetched on first use and then
 * kept. Initialize stores the key, sends the consent, counts the session and connects; these calls
 * pass through Native, which reports a Java failure instead of throwing it. Consent set before
 * Initialize is therefore what the SDK hears first.
 */
using Loom;
using Loom.Java;
using Log = Vantrel.Norva.Utils.Log;

namespace Vantrel.Norva;

/// <summary>The optional second attribution wrapper, switched on by the local configuration.</summary>
public class TenjinProvider : Component
{
    public const string ObjectName = "TenjinProvider";
    public const string NativeClass = "com.vantrel.sdk.attribution.SessionSdk";
    public const string SessionNumberKey = "norvasdk_tenjin_session_number";

    public bool hasGdprConsent;
    public string tenjinApiKey = string.Empty;
    private JavaObject? tenjinInstance;
    public float initializationTime;

    /// <summary>The SDK instance for the key, obtained from the SDK when absent.</summary>
    /// <exception cref="JavaException">The SDK is missing.</exception>
    public JavaObject TenjinInstance
    {
        get
        {
            if (tenjinInstance is null)
            {
                using var sdk = new JavaClass(NativeClass);
                // The key is read only here, so changing tenjinApiKey later leaves the held
                // instance as it is.
                tenjinInstance = sdk.CallStatic<JavaObject>("getInstance", tenjinApiKey);
            }

            return tenjinInstance;
        }
    }

    public void Initialize(string apiKey)
    {
        tenjinApiKey = apiKey;
        ChangeConsent(hasGdprConsent);
        // The stored count rises before connecting, so it grows from 0 to 1 on the first run even
        // when the SDK is missing.
        Prefs.SetInt(SessionNumberKey, Prefs.GetInt(SessionNumberKey, 0) + 1);
        initializationTime = Time.TimeSinceStart;
        Native(sdk => sdk.Call("connect"));
    }

    public void ChangeConsent(bool consent)
    {
        hasGdprConsent = consent;
        Native(sdk => sdk.Call(consent ? "optIn" : "optOut"));
    }

    /// <summary>
    /// Only remembers the choice; ChangeConsent also sends it.
    /// </summary>
    public void SetConsent(bool consent) => hasGdprConsent = consent;

    protected override void OnDestroy()
    {
        tenjinInstance?.Dispose();
        tenjinInstance = null;
    }

    private void Native(Action<JavaObject> call)
    {
        try
        {
            // The getter runs inside the try, so a failed lookup is caught like a failed call.
            call(TenjinInstance);
        }
        catch (JavaException e)
        {
            NativeCalls.Report(NativeClass, e);
            Log.Info("TenjinProvider :: the SDK is not available");
        }
    }
}
