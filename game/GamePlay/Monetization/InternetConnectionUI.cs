/*
 * Drives three panes from one network probe. Awake subscribes to the parent scroller and calls
 * Refresh, which hides content and error, fades the loading pane in and starts the probe;
 * OnComplete then goes to OnSuccess or OnFailed, which fade loading out and their own pane in.
 * Coming back to this page probes again. Each tween field holds its pane's latest fade, so that
 * Fade can kill it before starting another.
 */
using Loom;
using Loom.Tweens;
using Loom.UI;

namespace GamePlay.Monetization
{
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
            // Replaces any authored value: the page number is this object's position among its
            // siblings, so the pages must lie in the scroller's order. It is read once, and a
            // later reordering is not followed.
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

            // The fades are killed with the page, so that they do not go on writing to its panes.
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
            // Ends a probe still waiting, so that its late answer cannot reach OnComplete after
            // the new probe has begun. Other routines of this component would be stopped as well.
            StopAllRoutines();
            StartRoutine(InternetConnection.CheckInternetConnection(OnComplete));
        }

        public virtual void OnSuccess()
        {
            loadingFade = Fade(loading, loadingFade, 0f, false);
            // Content is the only pane made interactive; loading and error let input through even
            // when fully visible.
            contentFade = Fade(content, contentFade, 1f, true);
            success.Invoke();
        }

        public virtual void OnFailed()
        {
            loadingFade = Fade(loading, loadingFade, 0f, false);
            errorFade = Fade(error, errorFade, 1f, false);
        }

        /// <summary>
        /// For a page with sibling index 2, a change from 0 to 2 probes, a repeated 2 is ignored, 1
        /// is only recorded, and the next 2 probes again.
        /// </summary>
        internal void OnPageChanged(int page)
        {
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
            group.Interactable = interactive;
            group.BlocksRaycasts = interactive;
        }

        /// <summary>
        /// Input flags switch at once, while the alpha takes FadeDuration. The running fade is
        /// killed even when the group is missing, and null is then returned for the caller to
        /// store.
        /// </summary>
        private static Tween? Fade(CanvasGroup? group, Tween? running, float to, bool interactive)
        {
            running?.Kill();
            if (group == null)
            {
                return null;
            }

            group.Interactable = interactive;
            group.BlocksRaycasts = interactive;
            // Unscaled time lets the fade run while the game's time scale is zero.
            return group.TweenAlpha(to, FadeDuration).SetUnscaled();
        }
    }
}
