/*
 * Shows one native popup and turns its closing into granted consents. Show creates a completion
 * source, subscribes to the proxy component, sends the configured texts to the native class and
 * then waits. When the proxy raises PopupClosed, OnPopupClosed tears the proxy down and completes
 * the source, which lets Show build its result. The source and the controller are the state shared
 * by the two methods.
 */
using Kestrane.Native;
using Loom;

namespace Kestrane.Privacy
{
    /// <summary>
    /// Shows the privacy-policy and terms-of-service popup through the native privacy class; acknowledging it grants
    /// every type it was shown for. It answers everything but the advertising identifier.
    /// </summary>
    public class PrivacyPolicyView : IConsentView
    {
        public const string ProxyObjectName = "core_default_pp_tos_view";
        public const string NativeClassName = "com.vantrel.privacy.PrivacyPopup";

        /// <summary>
        /// Non-null from the start of a show until its wait has ended, which is what marks a popup
        /// as open.
        /// </summary>
        private TaskCompletionSource<bool>? taskCompletionSource;
        private PrivacyPolicyViewController? controller;

        public PrivacyPolicyView()
        {
            SupportedConsentTypes = ConsentType.PrivacyPolicy | ConsentType.Analytics | ConsentType.Profiling | ConsentType.Over16YearsOld;
        }

        public virtual ConsentType SupportedConsentTypes { get; }

        public virtual async Task<ConsentViewResult> Show(IReadOnlyList<ConsentPair> consentsStatuses)
        {
            // A second call during an open popup gets an error result at once and leaves the
            // running show's source and subscription untouched.
            if (taskCompletionSource is not null)
            {
                return new ConsentViewResult("Can't show multiple consent screens at once");
            }

            var signal = new TaskCompletionSource<bool>();
            taskCompletionSource = signal;
            controller = NativeProxyUtility.GetOrAddNativeProxy<PrivacyPolicyViewController>(ProxyObjectName);
            controller.PopupClosed += OnPopupClosed;
            // Without a config, or without this node in it, a fresh node supplies the default
            // texts.
            var node = Core.Config?.GetDeserializedPropertyTree<PrivacyPolicyViewConfigNode>(PrivacyPolicyViewConfigNode.ConfigKey) ?? new PrivacyPolicyViewConfigNode();
            NativeBridge.CallStatic(NativeClassName, "ConfigureTosAndPrivacyPolicyPopup", node.pauseAppWhenDisplayingPopup);
            NativeBridge.CallStatic(NativeClassName, "ShowTosAndPrivacyPolicyPopup",
                Translate(node.popupTitle), Translate(node.popupContent), Translate(node.termsOfServiceButtonLabel),
                Translate(node.privacyPolicyButtonLabel), Translate(node.acknowledgeButtonLabel), node.termsOfServiceUrl, node.privacyPolicyUrl);
            await signal.Task.Inline();
            taskCompletionSource = null;
            return new ConsentViewResult(consentsStatuses.Select(p => new ConsentPair(p.ConsentType, ConsentStatus.Granted)).ToList().AsReadOnly());
        }

        /// <summary>A configured text that is a known key becomes its translation; anything else is passed as it stands.</summary>
        protected virtual string Translate(string text) =>
            Core.Localization is { } localization && !string.IsNullOrEmpty(text) && localization.TryGetString(text, out var translated) ? translated : text;

        private void OnPopupClosed()
        {
            if (controller is not null)
            {
                controller.PopupClosed -= OnPopupClosed;
                controller = null;
            }

            NativeProxyUtility.RemoveNativeProxy<PrivacyPolicyViewController>(ProxyObjectName);
            // Comes last because completing the source can run the rest of Show inside this call,
            // and by then the handler and proxy must be gone.
            taskCompletionSource?.TrySetResult(true);
        }
    }
}
