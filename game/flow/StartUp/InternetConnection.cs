/*
 * Probes whether a web page answers and shows the outcome as a loading, content or error pane.
 * InternetConnectionUI starts a probe when it awakes and when the scroller arrives at its page.
 * The coroutine in InternetConnection sends one request, waits for it and passes it on; Succeeded
 * turns it into the verdict that selects OnSuccess or OnFailed. The address comes from an assigned
 * override, the configuration or the default, in that order.
 */
using System.Collections;
using Kestrane;
using Kestrane.Config;
using Kestrane.Web;
using Loom;
using Loom.Tweens;
using Loom.UI;

namespace GamePlay.Monetization
{
    /// <summary>The "internetConnection" node of the core configuration: the address the probe asks.</summary>
    [Serializable]
    public class InternetConnectionConfigNode : ConfigNode
    {
        public const string ConfigKey = "internetConnection";

        public string testUrl = InternetConnection.DefaultTestUrl;

        public override string Key => ConfigKey;
    }

    /// <summary>A reachability probe: one GET of a well-known page with the web requests' time-out.</summary>
    public static class InternetConnection
    {
        public const string DefaultTestUrl = "https://www.example.com/";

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
                // A missing configuration, a missing node or a blank address ends in the default.
                // The result is not stored, so the next read consults the configuration again.
                return string.IsNullOrWhiteSpace(configured) ? DefaultTestUrl : configured;
            }
            set => testUrl = value;
        }

        /// <summary>
        /// The typed lambda parameter selects the overload that hands over the whole request, which
        /// Succeeded then reduces to a bool.
        /// </summary>
        public static IEnumerator CheckInternetConnection(Action<bool> onComplete) =>
            CheckInternetConnection((WebRequest request) => onComplete?.Invoke(Succeeded(request)));

        public static IEnumerator CheckInternetConnection(Action<WebRequest> onComplete)
        {
            var request = new WebRequest(TestUrl) { DispatchEventsInMainThread = true, Timeout = TimeoutMilliseconds };
            var done = false;
            // Subscribed before Send, so a request that finishes at once still sets the flag and
            // the loop below ends.
            request.Executed += () => done = true;
            request.Send();
            while (!done)
            {
                yield return null;
            }

            onComplete?.Invoke(request);
        }

        /// <summary>
        /// A missing response, a false success flag or any message text counts as failure: success
        /// true with the message "timeout" gives false.
        /// </summary>
        public static bool Succeeded(WebRequest request) => request.Response is { success: true } response && string.IsNullOrEmpty(response.message);

        internal static void ResetForTests()
        {
            testUrl = null;
            TimeoutMilliseconds = WebRequest.DefaultTimeout;
        }
    }

    /// <summary>A page of a paged scroller that shows a loading, content or error pane according to the probe.</summary>
    public class InternetConnectionUI : Component
    {
        public const float FadeDuration = 0.5f;

        public SceneEvent success = new();
        public int refreshOnPage;
        public CanvasGroup? loading;
        public CanvasGroup? content;
        public CanvasGroup? error;
        public int currentPageIndex;

        private Tween? loadingFade;
        private Tween? contentFade;
        private Tween? errorFade;
        private ScrollSnapRect? scrollSnapRect;

        protected override void Awake()
        {
            scrollSnapRect = GetComponentInParent<ScrollSnapRect>(includeInactive: true);
            // Replaces any authored value: the third sibling has index 2 and refreshes on page 2,
            // so sibling order must match page order.
            refreshOnPage = Transform.GetSiblingIndex();
            if (scrollSnapRect is not null)
            {
                scrollSnapRect.CurrentPageChanged += OnPageChanged;
            }

            Refresh();
        }

        protected override void OnDestroy()
        {
            if (scrollSnapRect is not null)
            {
                scrollSnapRect.CurrentPageChanged -= OnPageChanged;
            }

            loadingFade?.Kill();
            contentFade?.Kill();
            errorFade?.Kill();
            StopAllRoutines();
        }

        public void Refresh()
        {
            Set(content, 0f, false);
            Set(error, 0f, false);
            loadingFade = Fade(loading, loadingFade, 1f, false);
            // Ends the wait of an earlier probe, so its late answer cannot reach OnComplete. It
            // must precede StartRoutine, or it would stop the new probe too.
            StopAllRoutines();
            StartRoutine(InternetConnection.CheckInternetConnection(OnComplete));
        }

        public virtual void OnSuccess()
        {
            loadingFade = Fade(loading, loadingFade, 0f, false);
            contentFade = Fade(content, contentFade, 1f, true);
            // Raised as the fades begin, not when they finish.
            success.Invoke();
        }

        public virtual void OnFailed()
        {
            loadingFade = Fade(loading, loadingFade, 0f, false);
            errorFade = Fade(error, errorFade, 1f, false);
        }

        internal void OnPageChanged(int page)
        {
            // A repeated report of the same page starts no new probe. With refreshOnPage 2, the
            // pages 0, 2, 2, 1, 2 refresh twice.
            if (page == currentPageIndex)
            {
                return;
            }

            currentPageIndex = page;
            if (page == refreshOnPage)
            {
                Refresh();
            }
        }

        private void OnComplete(bool ok)
        {
            if (ok)
            {
                OnSuccess();
            }
            else
            {
                OnFailed();
            }
        }

        private static void Set(CanvasGroup? group, float alpha, bool interactive)
        {
            if (group == null)
            {
                return;
            }

            group.alpha = alpha;
            group.interactable = interactive;
            group.blocksRaycasts = interactive;
        }

        /// <summary>
        /// Kills the running fade first, so two tweens never drive one alpha; callers must store
        /// the returned tween for the next call to find it. Interactivity switches at once, ahead
        /// of the fade.
        /// </summary>
        private static Tween? Fade(CanvasGroup? group, Tween? running, float to, bool interactive)
        {
            running?.Kill();
            if (group == null)
            {
                return null;
            }

            group.interactable = interactive;
            group.blocksRaycasts = interactive;
            return group.TweenAlpha(to, FadeDuration).SetUnscaled();
        }
    }
}
