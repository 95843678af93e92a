/*
 * Runs a colour tween on the image while the component is enabled. Each enable starts again from
 * startColor, and disabling kills the tween, leaving the colour where it was.
 */
using Loom;
using Loom.Tweens;
using Loom.UI;

namespace GameCore.UI
{
    /// <summary>A looping colour fade of the image on its object while enabled.</summary>
    public sealed class FadingImage : Component
    {
        public Color startColor = Color.White;
        public Color endColor = new(1f, 1f, 1f, 0f);
        public float duration = 1f;
        public Ease ease = Ease.InOutSine;
        public int loopCount = -1;
        public LoopType loopType = LoopType.Yoyo;

        [NonSerializedField] private Image? img;
        [NonSerializedField] private Tween tween;

        protected override void Awake() => img = GetComponent<Image>();

        protected override void OnEnable()
        {
            // Ends any earlier tween, so that two never write the same colour.
            tween.Kill();
            if (img is null)
            {
                return;
            }

            img.color = startColor;
            tween = img.TweenColor(endColor, duration).SetEase(ease).SetLoops(loopCount, loopType);
        }

        protected override void OnDisable() => tween.Kill();
    }
}
