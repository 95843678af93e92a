namespace Kestrane.Privacy
{
    /// <summary>
    /// The platform's advertising-identifier request: it answers (identifier, tracking enabled, error) on the main thread
    /// and returns false when the platform has no such request. The desktop has no identifier; its tracking answer is the
    /// "consent" node's <c>advertisingIdentifierStatus</c> (Denied unless it says Granted), given on the next frame.
    /// </summary>
    public static class AdvertisingIdentifierPlatform
    {
        public static Func<Action<string, bool, string>, bool> Request { get; set; } = DesktopRequest;

        public static bool DesktopRequest(Action<string, bool, string> answer)
        {
            var node = Core.Config?.GetDeserializedPropertyTree<Configuration.ConsentConfigNode>(Configuration.ConsentConfigNode.ConfigKey);
            var setting = node?.advertisingIdentifierStatus;
            var tracking = string.Equals(setting, nameof(ConsentStatus.Granted), StringComparison.OrdinalIgnoreCase);
            if (!string.IsNullOrEmpty(setting) && !tracking && !string.Equals(setting, nameof(ConsentStatus.Denied), StringComparison.OrdinalIgnoreCase))
            {
                Log.WarningFormat("consent: advertisingIdentifierStatus '{0}' is neither Granted nor Denied; the advertising identifier counts as Denied.", setting);
            }

            void Answer() => answer(string.Empty, tracking, string.Empty);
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
