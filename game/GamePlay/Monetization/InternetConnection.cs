/*
 * Probes the network as a coroutine: the bool overload wraps its callback and runs the WebRequest
 * overload, which sends one request to TestUrl, waits frame by frame and hands the finished
 * request back for Succeeded to judge. Nothing is sent until the returned enumerator is first
 * advanced. The address override and the time-out are static, so they apply to all probes started
 * afterwards.
 */
using System.Collections;
using Kestrane.Web;

namespace GamePlay.Monetization
{

    /// <summary>A reachability probe: one GET of a well-known page with the web requests' time-out.</summary>
    public static class InternetConnection
    {
        public const string DefaultTestUrl = "https://www.example.com/";

        /// <summary>
        /// Null means no override, and the configuration is asked instead. Only null is tested, so
        /// an empty string counts as an override.
        /// </summary>
        private static string? testUrl;

        /// <summary>The web requests' own time-out; tests shorten it.</summary>
        internal static int TimeoutMilliseconds { get; set; } = WebRequest.DefaultTimeout;

        /// <summary>The probed address: the configured one, else the default.</summary>
        public static string TestUrl
        {
            get
            {
                if (testUrl is not null)
                {
                    return testUrl;
                }

                var configured = Core.Config?.GetDeserializedPropertyTree<InternetConnectionConfigNode>(InternetConnectionConfigNode.ConfigKey)?.testUrl;
                return string.IsNullOrWhiteSpace(configured) ? DefaultTestUrl : configured;
            }
            set => testUrl = value;
        }

        /// <summary>
        /// The explicit WebRequest parameter selects the other overload.
        /// </summary>
        public static IEnumerator CheckInternetConnection(Action<bool> onComplete) =>
            CheckInternetConnection((WebRequest request) => onComplete?.Invoke(Succeeded(request)));

        public static IEnumerator CheckInternetConnection(Action<WebRequest> onComplete)
        {
            var request = new WebRequest(TestUrl) { DispatchEventsInMainThread = true, Timeout = TimeoutMilliseconds };
            var done = false;
            // Attached before Send, so that a quick answer cannot be missed. The loop below has no
            // limit of its own and ends only through this handler.
            request.Executed += () => done = true;
            request.Send();
            while (!done)
            {
                yield return null;
            }

            onComplete?.Invoke(request);
        }

        /// <summary>
        /// Needs a response, its success flag and an empty message; a response flagged as
        /// successful that carries a message still counts as failed.
        /// </summary>
        public static bool Succeeded(WebRequest request) => request.Response is { success: true } response && string.IsNullOrEmpty(response.message);

        internal static void ResetForTests()
        {
            testUrl = null;
            TimeoutMilliseconds = WebRequest.DefaultTimeout;
        }
    }
}
