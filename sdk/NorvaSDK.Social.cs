using Kestrane.Privacy;
using Vantrel.Norva.Social;

namespace Vantrel.Norva;

// The social platform's SDK: started at the first provider check whatever the answers, and told that no limited data
// use applies once the privacy policy is accepted.
public sealed partial class NorvaSDK
{
    public const string SocialLocale = "en_US";

    partial void CheckSocialSdk()
    {
        var social = SocialSdk.Current;
        if (!isFbInitStarted && !social.IsInitialized)
        {
            isFbInitStarted = true;
            social.Init(Local("Facebook_appId"), SocialLocale, OnSocialSdkInitialized, SocialSdkOptions.Default);
        }

        if (social.IsInitialized && !isFbCcpaSet && Status(ConsentType.PrivacyPolicy) == ConsentStatus.Granted)
        {
            social.SetDataProcessingOptions([]);
            isFbCcpaSet = true;
        }
    }

    private void OnSocialSdkInitialized()
    {
        FbInitComplete?.Invoke();
        if (this)
        {
            CheckAndInitProviders();
        }
    }
}
