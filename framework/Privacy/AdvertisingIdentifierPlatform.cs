using Loom;

namespace Kestrane.Privacy
{
    /// <summary>
    /// The platform's advertising-identifier request: it answers (identifier, tracking enabled, error) on the main thread
    /// and returns false when the platform has no such request. The desktop's identifier is the one its plug-in settings
    /// give (none by default) and they may make the request fail; its tracking answer is the "consent" node's
    /// <c>advertisingIdentifierStatus</c> (Denied unless it says Granted), given on the next frame.
    /// </summary>
    public static class AdvertisingIdentifierPlatform
    {
        public static Func<Action<string, bool, string>, bool> Request { get; set; } = DesktopRequest;

        public const string DesktopErrorText = "The advertising identifier is not available on this device.";

        public static bool DesktopRequest(Action<string, bool, string> answer)
        {
            var failure = EngineApp.AdvertisingIdentifierFailure;
            if (failure == AdvertisingIdentifierFailure.Unsupported)
            {
                return false;
            }

            var node = Core.Config?.GetDeserializedPropertyTree<Configuration.ConsentConfigNode>(Configuration.ConsentConfigNode.ConfigKey);
            var setting = node?.advertisingIdentifierStatus;
            var tracking = string.Equals(setting, nameof(ConsentStatus.Granted), StringComparison.OrdinalIgnoreCase);
            if (!string.IsNullOrEmpty(setting) && !tracking && !string.Equals(setting, nameof(ConsentStatus.Denied), StringComparison.OrdinalIgnoreCase))
            {
                Log.WarningFormat("consent: advertisingIdentifierStatus '{0}' is neither Granted nor Denied; the advertising identifier counts as Denied.", setting);
            }

            // A failed request answers no identifier and no tracking, as a device does.
            var failed = failure == AdvertisingIdentifierFailure.Error;
            var identifier = failed ? string.Empty : EngineApp.AdvertisingIdentifier;
            var error = failed ? DesktopErrorText : string.Empty;
            void Answer() => answer(identifier, tracking && !failed, error);
            if (Core.ComponentHost is { } host)
            {
                host.InvokeAfterRealtime(Answer, 0f);
            }
            else
            {
                Answer();
            }

            return true;
        }
    }
}
