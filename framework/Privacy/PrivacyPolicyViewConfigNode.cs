/*
 * Supplies the privacy popup with its settings, looked up in the config under ConfigKey. The
 * initializers are what the popup uses when no such node exists: both addresses then stay null,
 * the pause flag is true and the English texts are shown.
 */
namespace Kestrane.Privacy
{
    /// <summary>The "core.default_pp_screen" node: the popup's addresses and texts (each text may be a localization key).</summary>
    [Serializable]
    public class PrivacyPolicyViewConfigNode : Kestrane.Config.ConfigNode
    {
        public const string ConfigKey = "core.default_pp_screen";
        public const string DefaultAssetName = "Privacy Policy View Config Node";

        public string? termsOfServiceUrl;
        public string? privacyPolicyUrl;
        public bool pauseAppWhenDisplayingPopup = true;
        public string popupTitle = "Important Notice";
        public string popupContent = "I confirm I have read and accept the Privacy Policy and Terms of Service.";
        public string privacyPolicyButtonLabel = "Privacy Policy";
        public string termsOfServiceButtonLabel = "Terms of Service";
        public string acknowledgeButtonLabel = "Accept & Continue";

        public override string Key => ConfigKey;
    }
}
