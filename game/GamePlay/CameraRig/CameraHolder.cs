/*
 * Moves, turns, zooms and shakes the camera rig through separate transforms: position on its own,
 * rotation on RotatorContainer, zoom on ScaleContainer and quake on MainContainer. The Set methods
 * and the Animate methods share one stored Tween per channel and kill it before they write, so the
 * last caller on a channel wins while the other channels run on. The string overloads parse
 * comma-separated numbers and pass them to the typed methods. Other code reaches the rig through
 * INSTANCE, which OnEnable and OnDisable keep up to date.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Loom;
using Loom.Tweens;

namespace GamePlay.CameraRig
{
    /// <summary>
    /// The rig the main camera hangs under, with four channels (position, rotation, zoom, quake); each channel runs
    /// at most one tween, and anything started on a channel first kills that channel's tween.
    /// </summary>
    public class CameraHolder : Component
    {
        private static CameraHolder? instance;

        /// <summary>
        /// While false, AnimateLocalPos returns at once unless forced, and its onComplete is not
        /// called; SetPos and SetLocalPos still move the rig.
        /// </summary>
        public static bool UsePosAnimation = true;

        public float fieldBoundX = 2.5f;
        public SceneObject? MainContainer;
        public SceneObject? ScaleContainer;
        public SceneObject? RotatorContainer;
        public Camera? mainCam;
        public Camera? preRenderCam;

        private Tween localPosTween;
        private Tween rotTween;
        private Tween scaleTween;
        private Tween quakeAnimation;
        private static readonly Random Random = new();

        /// <summary>
        /// Searches the scene only while no rig is registered, which serves callers that run before
        /// OnEnable; null when the search finds none.
        /// </summary>
        public static CameraHolder? INSTANCE
        {
            get
            {
                if (instance == null)
                {
                    instance = FindFirst<CameraHolder>();
                }

                return instance == null ? null : instance;
            }
        }

        public float quakePower { get; set; }

        /// <summary>
        /// Without a container the zoom reads as one and writes are dropped; a non-finite value is
        /// dropped too, so the last good zoom stays.
        /// </summary>
        public Vector3 Scale
        {
            get => ScaleContainer?.Transform.LocalScale ?? Vector3.One;
            set
            {
                if (ScaleContainer is not null && Mathx.IsFinite(value))
                {
                    ScaleContainer.Transform.LocalScale = value;
                }
            }
        }

        /// <summary>
        /// Widens with the zoom: a fieldBoundX of 2.5 at a Z scale of 2 gives 5.
        /// </summary>
        public float FieldBoundX => fieldBoundX * Scale.Z;

        /// <summary>
        /// The quake is left out, so a rig that only shakes reads as not playing.
        /// </summary>
        public bool IsPlaying => localPosTween.IsPlaying || scaleTween.IsPlaying || rotTween.IsPlaying;

        /// <summary>
        /// Without a container, rotation falls to the rig's own transform, which position uses as
        /// well; the two keep separate tweens.
        /// </summary>
        private Transform Rotator => RotatorContainer?.Transform ?? Transform;

        public Vector3 Forward => Rotator.Forward;

        public Vector3 Right => Rotator.Right;

        public Vector3 Up => Rotator.Up;

        public Camera? MainCamera => mainCam;

        protected override void OnEnable() => instance = this;

        protected override void OnDisable()
        {
            // A rig disabled after another was enabled must not clear the newer one's
            // registration.
            if (ReferenceEquals(instance, this))
            {
                instance = null;
            }
        }

        protected override void OnDestroy()
        {
            localPosTween.Kill();
            rotTween.Kill();
            scaleTween.Kill();
            quakeAnimation.Kill();
        }

        // Direct setters.

        public void SetPos(Vector3 p)
        {
            // The tween is killed even when p is refused below, so a non-finite position stops the
            // rig where it is.
            Kill(ref localPosTween);
            if (Mathx.IsFinite(p))
            {
                Transform.Position = p;
            }
        }

        public void SetLocalPos(Vector3 p)
        {
            Kill(ref localPosTween);
            if (Mathx.IsFinite(p))
            {
                Transform.LocalPosition = p;
            }
        }

        /// <summary>
        /// Goes through SetPos, so a step also ends a running position tween.
        /// </summary>
        public void MoveTowards(Vector3 p, float maxStep) => SetPos(Mathx.MoveTowards(Transform.Position, p, maxStep));

        public void SetRotation(Quaternion q)
        {
            Kill(ref rotTween);
            if (Mathx.IsFinite(q))
            {
                Rotator.Rotation = Mathx.NormalizeSafe(q);
            }
        }

        /// <summary>
        /// t is the share of the way from the present rotation, held to 0..1. Repeated calls close
        /// in by shares of what is left: with t at 0.25, about 25 percent after one call and 44
        /// after two.
        /// </summary>
        public void SetRotation(Vector3 euler, float t) =>
            SetRotation(Mathx.NormalizeSafe(Quaternion.Lerp(GetRotation(), Mathx.Euler(euler), Mathx.Clamp01(t))));

        public Quaternion GetRotation() => Rotator.Rotation;

        public void SetScale(Vector3 s)
        {
            Kill(ref scaleTween);
            Scale = s;
        }

        // Tweens.

        public void AnimateLocalPos(Vector3 p, float duration, Ease ease, bool force, Action? onComplete, float delay)
        {
            if (!UsePosAnimation && !force)
            {
                return;
            }

            Kill(ref localPosTween);
            var t = Transform;
            localPosTween = Start(t.TweenLocalPosition(p, SafeDuration(duration)), ease, delay, () =>
            {
                // The handle is emptied before onComplete runs; the other way round, a position
                // tween started by the callback would be killed here.
                Kill(ref localPosTween);
                onComplete?.Invoke();
            });
        }

        public void AnimateScale(Vector3 s, float duration, Ease ease, float delay, Action? onComplete)
        {
            Kill(ref scaleTween);
            // With nothing to scale, the callback still runs at once, so a caller waiting for the
            // end of the zoom goes on.
            if (ScaleContainer is null)
            {
                onComplete?.Invoke();
                return;
            }

            scaleTween = Start(ScaleContainer.Transform.TweenScale(s, SafeDuration(duration)), ease, delay, () =>
            {
                Kill(ref scaleTween);
                onComplete?.Invoke();
            });
        }

        public void AnimateLocalRotation(Vector3 euler, float duration, RotateMode rotateMode, Ease ease, float delay)
        {
            Kill(ref rotTween);
            rotTween = Start(Rotator.TweenLocalRotation(euler, SafeDuration(duration), rotateMode), ease, delay, () => Kill(ref rotTween));
        }

        public void AnimateRotation(Quaternion q, float duration, Ease ease, float delay)
        {
            Kill(ref rotTween);
            rotTween = Start(Rotator.TweenRotation(Mathx.NormalizeSafe(q), SafeDuration(duration)), ease, delay, () => Kill(ref rotTween));
        }

        public void AnimateQuake(float power, float duration)
        {
            Kill(ref quakeAnimation);
            // Half the duration goes up and half comes back: a power of 0.4 over 2 seconds climbs
            // to 0.4 in the first second and returns to the starting value in the second, while
            // QuakeStep turns the current power into an offset.
            quakeAnimation = Tween.To(() => quakePower, v => quakePower = v, power, SafeDuration(duration) * 0.5f)
                .SetEase(Ease.Linear)
                .SetLoops(2, LoopType.Yoyo)
                .OnUpdate(QuakeStep)
                .OnComplete(() =>
                {
                    Kill(ref quakeAnimation);
                    // The last QuakeStep leaves a random offset behind, so the container is put
                    // back at its origin.
                    if (MainContainer is not null)
                    {
                        MainContainer.Transform.LocalPosition = Vector3.Zero;
                    }
                });
        }

        /// <summary>
        /// Adds to the container's present offset, by up to half of force either way on each axis,
        /// so a force of 1 gives -0.5 to 0.5. The offset remains after the call; the end of a quake
        /// or ResetTransform puts it back to zero.
        /// </summary>
        public void Shake(float force)
        {
            if (MainContainer is null || !float.IsFinite(force))
            {
                return;
            }

            var t = MainContainer.Transform;
            t.LocalPosition += new Vector3(
                ((float)Random.NextDouble() - 0.5f) * force,
                ((float)Random.NextDouble() - 0.5f) * force,
                ((float)Random.NextDouble() - 0.5f) * force);
        }

        /// <summary>
        /// Each channel's tween is killed before its value is reset, or a running tween would write
        /// over the reset on its next update.
        /// </summary>
        public void ResetTransform()
        {
            Kill(ref localPosTween);
            Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            Kill(ref scaleTween);
            Scale = Vector3.One;
            Kill(ref rotTween);
            Rotator.Rotation = Quaternion.Identity;
            Kill(ref quakeAnimation);
            if (MainContainer is not null)
            {
                MainContainer.Transform.LocalPosition = Vector3.Zero;
            }
        }

        public void PreRenderScene(Action? onCompleted)
        {
            if (preRenderCam is null)
            {
                onCompleted?.Invoke();
                return;
            }

            StartRoutine(PreRender(onCompleted));
        }

        /// <summary>
        /// Keeps the camera's object active across five yields and turns it off before reporting.
        /// PreRenderScene has already ruled out a null camera.
        /// </summary>
        private IEnumerator PreRender(Action? onCompleted)
        {
            preRenderCam!.SceneObject.SetActive(true);
            for (var i = 0; i < 5; i++)
            {
                yield return null;
            }

            preRenderCam.SceneObject.SetActive(false);
            onCompleted?.Invoke();
        }

        // Text forms for authored animation events.

        public void AnimateLocalPos(string text)
        {
            // Reads x, y, z and the duration: "0,2,-5,1.5" moves to (0, 2, -5) in 1.5 seconds. The
            // move is not forced, so UsePosAnimation still applies.
            if (Parse(text, 4) is { } v)
            {
                AnimateLocalPos(new Vector3(v[0], v[1], v[2]), v[3], Ease.InOutSine, false, null, -1f);
            }
        }

        public void AnimateLocalPosInSine(string text) => AnimateLocalPos(text);

        public void AnimateScale(string text)
        {
            if (Parse(text, 4) is { } v)
            {
                AnimateScale(new Vector3(v[0], v[1], v[2]), v[3], Ease.InOutSine, -1f, null);
            }
        }

        public void AnimateRotation(string text)
        {
            if (Parse(text, 4) is { } v)
            {
                AnimateLocalRotation(new Vector3(v[0], v[1], v[2]), v[3], RotateMode.Shortest, Ease.InOutSine, -1f);
            }
        }

        public void AnimateRotationBeyond360(string text)
        {
            if (Parse(text, 4) is { } v)
            {
                // Differs from AnimateRotation only in passing FullTurns in place of Shortest.
                AnimateLocalRotation(new Vector3(v[0], v[1], v[2]), v[3], RotateMode.FullTurns, Ease.InOutSine, -1f);
            }
        }

        public void AnimateQuake(string text)
        {
            // Two numbers, power and then duration.
            if (Parse(text, 2) is { } v)
            {
                AnimateQuake(v[0], v[1]);
            }
        }

        /// <summary>The comma-separated numbers of a text form, read the same on every device; none when the count differs or a part is no number.</summary>
        internal static float[]? Parse(string? text, int count)
        {
            if (text is null)
            {
                return null;
            }

            var parts = text.Split(',');
            // A wrong count is dropped without a log entry; a part that fails to parse is logged
            // below.
            if (parts.Length != count)
            {
                return null;
            }

            var values = new float[count];
            for (var i = 0; i < count; i++)
            {
                // The finite test is needed because TryParse accepts NaN and Infinity as numbers.
                if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
                {
                    EngineLog.Error($"CameraHolder: \"{text}\" is not a list of {count} numbers; nothing is animated.");
                    return null;
                }
            }

            return values;
        }

        private void QuakeStep()
        {
            if (MainContainer is null)
            {
                return;
            }

            var p = quakePower;
            // Sets a fresh offset between 0 and p on each axis instead of adding to the last one,
            // so a quake does not drift.
            MainContainer.Transform.LocalPosition = new Vector3((float)Random.NextDouble() * p, (float)Random.NextDouble() * p, (float)Random.NextDouble() * p);
        }

        private static Tween Start(Tween tween, Ease ease, float delay, Action onComplete)
        {
            tween = tween.SetEase(ease);
            // Zero or a negative delay means none, which is why the text forms can pass -1.
            if (delay > 0f)
            {
                tween = tween.SetDelay(delay);
            }

            return tween.OnComplete(onComplete);
        }

        /// <summary>
        /// Emptying the handle keeps later IsPlaying and Kill calls away from the old tween. It
        /// also runs on channels that never had a tween, so a default Tween must accept Kill.
        /// </summary>
        private static void Kill(ref Tween tween)
        {
            tween.Kill();
            tween = default;
        }

        // A negative or non-finite duration jumps to the end rather than being refused.
        private static float SafeDuration(float duration) => float.IsFinite(duration) && duration > 0f ? duration : 0f;
    }
}
