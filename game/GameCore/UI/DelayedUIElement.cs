/*
 * Fades a canvas group in by sampling a curve for its alpha. Enabling the component calls
 * PlayFade, Update advances the clock, and CompleteFade runs once the last key's time is reached.
 * CompleteFade is public, so other code can also cut the fade short.
 */
using Loom;
using Loom.UI;

namespace GameCore.UI
{
    /// <summary>Fades its canvas group in along a curve when enabled, optionally holding input until done.</summary>
    public sealed class DelayedUIElement : Component
    {
        public Curve animCurve = Curve.Linear(0f, 0f, 0.5f, 1f);
        public bool blockInput;

        [NonSerializedField] private bool isAnimating;
        [NonSerializedField] private float animationCounter;
        [NonSerializedField] private float animationDuration;
        [NonSerializedField] private CanvasGroup? _canvsGroup;

        public CanvasGroup CanvsGroup => _canvsGroup ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

        public bool IsAnimating => isAnimating;

        protected override void OnEnable() => PlayFade();

        public void PlayFade()
        {
            // A fade interrupted by disabling keeps its flag and counter, so the next enable goes
            // on from there instead of starting over.
            if (isAnimating)
            {
                return;
            }

            animationCounter = 0f;
            // The last key's time is the length: a last key at 0.5 means half a second. A curve
            // without keys gives 0, so the first Update completes the fade.
            animationDuration = animCurve.Length > 0 ? animCurve.Keys[^1].Time : 0f;
            CanvsGroup.alpha = animCurve.Evaluate(0f);
            isAnimating = true;
            if (blockInput)
            {
                CanvsGroup.Interactable = false;
            }
        }

        protected override void Update()
        {
            if (!isAnimating)
            {
                return;
            }

            animationCounter += Time.DeltaTime;
            CanvsGroup.alpha = animCurve.Evaluate(animationCounter);
            if (animationCounter >= animationDuration)
            {
                CompleteFade();
            }
        }

        public void CompleteFade()
        {
            isAnimating = false;
            // Input is switched on whether or not blockInput had switched it off.
            CanvsGroup.Interactable = true;
            // Sampled at the exact end, so a long last frame or an early call still lands on the
            // curve's final value.
            CanvsGroup.alpha = animCurve.Evaluate(animationDuration);
        }
    }
}
