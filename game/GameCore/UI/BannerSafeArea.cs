using System.Numerics;
using Loom;
using Loom.UI;

namespace GameCore.UI
{
    /// <summary>
    /// Keeps the interface inside it clear of a banner along the bottom of the window, by the band the platform's views
    /// cover there (in its canvas's units), and lets it back down when the banner goes. Put on a rect stretched over
    /// what must stay clear: its bottom edge rises, so what is anchored at its bottom moves up whole; with
    /// <see cref="shrinkToFit"/> it keeps its rect and shrinks what it holds towards its pivot (its top), so a tall
    /// column keeps its shape and its gaps in the room that is left.
    /// </summary>
    public sealed class BannerSafeArea : Component
    {
        public bool shrinkToFit;

        [NonSerializedField] private RectTransform? rect;
        [NonSerializedField] private Canvas? canvas;
        [NonSerializedField] private float authoredBottom;
        [NonSerializedField] private float applied;
        [NonSerializedField] private float appliedHeight;

        /// <summary>The band kept clear now, in the canvas's units.</summary>
        public float Inset => applied;

        protected override void Awake()
        {
            rect = Transform as RectTransform;
            authoredBottom = rect?.offsetMin.Y ?? 0f;
        }

        protected override void OnEnable() => Apply();

        // After the banner has laid itself out for this frame's window.
        protected override void LateUpdate() => Apply();

        internal void Apply()
        {
            if (rect is null)
            {
                return;
            }

            canvas ??= GetComponentInParent<Canvas>()?.RootCanvas;
            var scale = canvas is { ScaleFactor: > 0f } c ? c.ScaleFactor : 1f;
            var inset = PlatformViews.BottomCover / scale;
            if (!shrinkToFit)
            {
                if (inset != applied)
                {
                    applied = inset;
                    rect.offsetMin = new Vector2(rect.offsetMin.X, authoredBottom + inset);
                }

                return;
            }

            var height = rect.Rect.Height;
            if (inset == applied && height == appliedHeight)
            {
                return;
            }

            applied = inset;
            appliedHeight = height;
            var shrink = height > 0f ? Math.Clamp((height - inset) / height, 0.1f, 1f) : 1f;
            rect.LocalScale = new Vector3(shrink, shrink, 1f);
        }
    }
}
