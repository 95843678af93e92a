/*
 * Yaws its own frame by the speed of the car's body and zooms it on request. Start adds it to the
 * level's elements; StartElement then picks the car and the side of the yaw for the run, and
 * StopElement halts the turning. Between the two, FixedUpdate eases the local rotation towards the
 * target, while AnimateScale touches only the scale and keeps its one running zoom in scaleTween.
 */
using System.Numerics;
using GamePlay.Cars;
using GamePlay.Levels;
using Levels;
using Levels.Elements;
using Loom;
using Loom.Tweens;
using Utils;

namespace GamePlay.CameraRig
{
    /// <summary>
    /// The gameplay camera's own frame in the rig: during a run it yaws with the motorcycle's speed, to the side the
    /// checkpoint asks for, and it carries a zoom of its own that the zoom zones along the course drive.
    /// </summary>
    public class MotocycleGamplayCamera : ComponentSingleton<MotocycleGamplayCamera>, IElement
    {
        public float rotationSpeed = 1f;
        public Curve velocityRotation = Curve.Constant(0f, 30f, 0f);
        public bool started;
        public PlayerCar? car;
        public float camSing = 1f;

        private Tween scaleTween;
        private LevelBase? level;

        public bool IsScaling => scaleTween.IsPlaying;

        // The frame hangs in the camera rig, outside the level's own objects, so it joins the level by itself.
        protected override void Start()
        {
            // Remembered so that OnDestroy leaves the same level that was joined here.
            level = LevelBase.instance;
            level?.AddElement([this]);
        }

        protected override void OnDestroy()
        {
            scaleTween.Kill();
            level?.RemoveElement([this]);
            base.OnDestroy();
        }

        public void AnimateScale(Vector3 s, float duration, Ease ease, float delay, Action? onComplete)
        {
            // Comes before the check, so a refused zoom also ends the running one, and onComplete
            // is not called for it.
            scaleTween.Kill();
            scaleTween = default;
            if (!Mathx.IsFinite(s))
            {
                EngineLog.Warning($"MotocycleGamplayCamera: the zoom {s} is not a number; the zoom stays.");
                return;
            }

            var tween = Transform.TweenScale(s, float.IsFinite(duration) && duration > 0f ? duration : 0f).SetEase(ease);
            if (delay > 0f)
            {
                tween = tween.SetDelay(delay);
            }

            scaleTween = tween.OnComplete(() =>
            {
                // Emptied before the callback, so a zoom started from onComplete is not killed by
                // this one's clean-up.
                scaleTween.Kill();
                scaleTween = default;
                onComplete?.Invoke();
            });
        }

        public void InitElement(LevelBase levelBase)
        {
        }

        public void StartElement()
        {
            // Without a current chunk the sign is 1; a sign of -1 mirrors the yaw, turning 20
            // degrees into -20.
            camSing = LevelChunk.CurrentChunk?.MotocycleCamSign ?? 1f;
            car = PlayerCarLoader.Instance?.PlayerCar;
            started = true;
        }

        public void StopElement() => started = false;

        public void ResetElement()
        {
            // A zoom still running would write over the scale reset below.
            scaleTween.Kill();
            scaleTween = default;
            Transform.LocalScale = Vector3.One;
            Transform.LocalRotation = Quaternion.Identity;
            Transform.LocalPosition = Vector3.Zero;
        }

        public void UpdateTime(float time)
        {
        }

        protected override void FixedUpdate()
        {
            if (!started || car?.Body is not { } body)
            {
                return;
            }

            var speed = body.Velocity.Length();
            var yaw = velocityRotation.Evaluate(speed) * camSing;
            if (!float.IsFinite(yaw))
            {
                return;
            }

            var target = Mathx.AngleAxis(yaw, Vector3.UnitY);
            // The share of the remaining turn made in one step: a step of 0.02 seconds at a
            // rotationSpeed of 1 covers 2 percent. The clamp keeps a large rotationSpeed from
            // overshooting the target.
            var k = Mathx.Clamp01(Time.FixedDeltaTime * rotationSpeed);
            Transform.LocalRotation = Mathx.NormalizeSafe(Quaternion.Lerp(Transform.LocalRotation, target, k));
        }
    }
}
