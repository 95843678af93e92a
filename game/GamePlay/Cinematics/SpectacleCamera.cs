/*
 * Takes the view from the main camera for one timed flight. A caller sets the target through
 * Follow or SetTarget, then calls MoveToTarget or MoveFromToTarget, which starts the Flight
 * routine. Flight moves the transform and sets the global time scale each frame, while LateUpdate
 * turns the camera towards the target. Finished is raised at the end of the flight, but the view
 * and the time scale stay as the flight left them until Restore hands them back.
 */
using System.Collections;
using System.Numerics;
using GamePlay.CameraRig;
using GamePlay.Cars;
using Loom;

namespace GamePlay.Cinematics
{
    /// <summary>
    /// A slow-motion shot: this camera takes over from the main camera, flies from a start transform to its own
    /// position while looking at the motorcycle, and bends the time scale by a curve. The flight runs on unscaled time.
    /// </summary>
    public class SpectacleCamera : Component
    {
        public Transform? target;
        public Camera? camera;
        public bool restoring;
        public float duration = 2f;
        public Curve lerpCurve = Curve.Linear(0f, 0f, 1f, 1f);
        public Curve timeScaleCurve = Curve.Constant(0f, 1f, 1f);
        /// <summary>
        /// The curve's latest value, kept after a flight; -1 means no flight has set it yet, and
        /// LateUpdate then skips the blend.
        /// </summary>
        public float lerpState = -1f;

        private bool follow;
        private Transform? _from;
        private Vector3 _destination;

        public event Action? Finished;

        public bool IsPlaying { get; private set; }

        public float Duration => duration;

        public bool Follow
        {
            get => follow;
            set
            {
                // An unchanged value returns early, so setting false while already false keeps a
                // target given through SetTarget.
                if (follow == value)
                {
                    return;
                }

                follow = value;
                target = value ? PlayerMotorcycle.Instance?.Transform : null;
            }
        }

        private static Camera? MainCamera => CameraHolder.INSTANCE?.MainCamera;

        protected override void Awake() => camera ??= GetComponent<Camera>();

        public void SetTarget(Transform? t) => target = t;

        public void MoveToTarget(float flightDuration)
        {
            if (MainCamera is { } main)
            {
                MoveFromToTarget(main.Transform, flightDuration);
            }
        }

        public void MoveFromToTarget(Transform from, float flightDuration)
        {
            // IsPlaying stays true after the flight ends until Stop clears it, so a second move
            // needs Stop or Restore first; a refused call raises no Finished.
            if (IsPlaying || target is null)
            {
                return;
            }

            IsPlaying = true;
            StopAllRoutines();
            _from = from;
            _destination = Transform.Position;
            StartRoutine(Flight(flightDuration));
        }

        /// <summary>
        /// Ends the shot but leaves the main camera and the time scale as they are, so another shot
        /// can take over directly; Restore resets both.
        /// </summary>
        public void Stop()
        {
            IsPlaying = false;
            if (camera is not null)
            {
                camera.Enabled = false;
            }

            if (follow)
            {
                Follow = false;
            }
        }

        public void Restore()
        {
            Stop();
            if (MainCamera is { } main)
            {
                main.Enabled = true;
            }

            Time.TimeScale = 1f;
        }

        protected override void LateUpdate()
        {
            if (target is null)
            {
                return;
            }

            var to = target.Position - Transform.Position;
            // Closer than 0.0001 units there is no usable direction, so the rotation stays as it
            // is.
            if (to.LengthSquared() < 1e-8f)
            {
                return;
            }

            var look = Mathx.LookRotation(to);
            Transform.Rotation = restoring && lerpState != -1f && MainCamera is { } main
                ? Quaternion.Slerp(main.Transform.Rotation, look, Mathx.Clamp01(lerpState))
                : look;
        }

        private IEnumerator Flight(float flightDuration)
        {
            if (MainCamera is { } main && camera is not null)
            {
                camera.CullingMask = main.CullingMask;
                camera.ClearFlags = main.ClearFlags;
                camera.BackgroundColor = main.BackgroundColor;
                camera.Enabled = true;
                main.Enabled = false;
            }

            var timer = 0f;
            var ratio = flightDuration > 0f ? 1f / flightDuration : 0f;
            // The timer grows before it is used, so the last pass can overshoot: with a duration
            // of 2, 1.99 + 0.02 gives u = 1.005, hence the snap to the destination after the loop.
            // A duration of 0 still gets a pass, with u = 1.
            while (timer <= flightDuration)
            {
                timer += Time.UnscaledDeltaTime;
                var u = flightDuration > 0f ? timer * ratio : 1f;
                var scale = timeScaleCurve.Evaluate(u);
                Time.TimeScale = float.IsFinite(scale) ? Math.Clamp(scale, 0f, 100f) : 1f;
                lerpState = lerpCurve.Evaluate(u);
                if (_from is not null)
                {
                    Transform.Position = Vector3.Lerp(_from.Position, _destination, lerpState);
                }

                yield return null;
            }

            Transform.Position = _destination;
            Finished?.Invoke();
        }
    }
}
