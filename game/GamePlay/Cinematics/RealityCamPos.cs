/*
 * Flies the camera rig into and out of the level while the fog changes over the same time. PlayIn
 * and PlayOut choose the fog's two ends, start zoom, position and rotation on CameraHolder, then
 * call Play, after which Update moves the fog. The caller's callback hangs on the zoom and is
 * guarded by _flight, which a new flight or Stop advances. Awake records the scene's fog, the
 * clear end of both directions, so it must run before a flight.
 */
using System.Numerics;
using GamePlay.CameraRig;
using GamePlay.Cameras;
using GamePlay.Cars;
using GamePlay.SlingShot;
using Loom;
using Loom.Tweens;

namespace GamePlay.Cinematics
{
    /// <summary>The level's anchor of the transition: the in and out poses of the rig and the fog they fly through.</summary>
    public class RealityCamPos : Component
    {
        private static RealityCamPos? _instance;

        public Transform? inCam;
        public Transform? outCam;
        public Transform? content;
        public float realityFogStart = 2f;
        public float realityFogEnd = 12f;
        public float originFogStart;
        public float originFogEnd;
        public bool animation;
        public float animationCounter;
        public float animationProgress;
        public float animationDuration;
        public float fogStartDistanceAnimationStart;
        public float fogStartDistanceAnimationEnd;
        public float fogEndDistanceAnimationStart;
        public float fogEndDistanceAnimationEnd;

        // Counts the flights: a flight's zoom completion reports only while no later one (or a stop) has replaced it.
        private int _flight;

        public static RealityCamPos? Instance => _instance ??= FindFirst<RealityCamPos>();

        protected override void Awake()
        {
            _instance = this;
            originFogStart = RenderSettings.FogStartDistance;
            originFogEnd = RenderSettings.FogEndDistance;
        }

        protected override void OnDestroy()
        {
            // The rig's zoom may finish after this object is gone; advancing the counter keeps its
            // callback from reporting.
            Stop();
            if (ReferenceEquals(_instance, this))
            {
                _instance = null;
            }
        }

        public void Stop()
        {
            // Cancels the report and the fog; the rig's own animations are not stopped here.
            _flight++;
            animation = false;
        }

        // The flight runs on the rig's own channels (position, rotator, zoom), so anything else started on a channel
        // takes it over; the position tweens follow the rig's position-animation switch.
        public void PlayIn(float duration, Action onCompleted)
        {
            SetFog(realityFogStart, realityFogEnd, originFogStart, originFogEnd);
            var rig = CameraHolder.INSTANCE;
            var rest = SlingShotController.Instance?.carPos;
            // The callback still runs when there is nothing to fly, so a caller waiting for it is
            // not left hanging. The fog is then not animated.
            if (rig is null || inCam is null)
            {
                onCompleted();
                return;
            }

            var done = Completion(onCompleted);
            rig.SetScale(inCam.LocalScale);
            rig.AnimateScale(Vector3.One, duration, Ease.InSine, -1f, done);
            rig.SetPos(inCam.Position);
            rig.SetRotation(inCam.Rotation);
            // Without a rest pose the camera stays at inCam while zoom and fog still run.
            if (rest is not null)
            {
                rig.AnimateLocalPos(rest.Position, duration, Ease.InSine, false, null, -1f);
                rig.AnimateRotation(rest.Rotation, duration, Ease.InSine, -1f);
            }

            Play(duration);
        }

        public void PlayOut(float duration, Action onCompleted)
        {
            SetFog(originFogStart, originFogEnd, realityFogStart, realityFogEnd);
            // Reading PlayerCar creates the vehicle if none has been loaded yet.
            var car = PlayerCarLoader.Instance?.PlayerCar;
            if (content is not null && car is not null)
            {
                content.Position = car.Transform.Position;
                var mask = LayerConfig.Instance?.GroundLayer.Value ?? 0;
                // Starts 1 unit above the vehicle and reaches 19 below it, so a vehicle resting on
                // or slightly in the ground still finds it. Without a hit the content stays at the
                // vehicle's height.
                if (Physics.Raycast(content.Position + Vector3.UnitY, -Vector3.UnitY, out var hit, 20f, mask))
                {
                    content.Position = hit.Point;
                }
            }

            var rig = CameraHolder.INSTANCE;
            if (rig is null || outCam is null)
            {
                onCompleted();
                return;
            }

            rig.AnimateScale(outCam.LocalScale, duration, Ease.OutSine, -1f, Completion(onCompleted));
            rig.AnimateLocalPos(outCam.Position, duration, Ease.OutSine, false, null, -1f);
            rig.AnimateRotation(outCam.Rotation, duration, Ease.OutSine, -1f);
            if (car?.Body is { } body)
            {
                // Holds the vehicle in place during the flight; the early return above leaves it
                // movable.
                body.IsKinematic = true;
            }

            Play(duration);
        }

        private Action Completion(Action onCompleted)
        {
            // Each flight keeps its own number: if flight 2 starts before the zoom of flight 1
            // ends, the first callback compares 1 with 2 and stays silent.
            var flight = ++_flight;
            return () =>
            {
                if (flight == _flight)
                {
                    onCompleted();
                }
            };
        }

        /// <summary>Restarts the fog animation with the current end values.</summary>
        public void Play(float duration)
        {
            animationDuration = duration;
            animationCounter = 0f;
            animationProgress = 0f;
            animation = true;
        }

        protected override void Update()
        {
            if (!animation)
            {
                return;
            }

            animationCounter += Time.DeltaTime;
            // A duration of 0 or less counts as complete, which avoids the division and gives the
            // fog its end values in the next update.
            animationProgress = animationDuration > 0f ? animationCounter / animationDuration : 1f;
            RenderSettings.FogStartDistance = Mathx.Lerp(fogStartDistanceAnimationStart, fogStartDistanceAnimationEnd, animationProgress);
            RenderSettings.FogEndDistance = Mathx.Lerp(fogEndDistanceAnimationStart, fogEndDistanceAnimationEnd, animationProgress);
            // Checked after the fog is written, so the last frame of the animation still sets it.
            if (animationProgress > 1f)
            {
                animation = false;
            }
        }

        private void SetFog(float startFrom, float endFrom, float startTo, float endTo)
        {
            // Arguments come as a start and end distance to leave from, then the pair to reach;
            // swapping the pairs reverses the fade.
            fogStartDistanceAnimationStart = startFrom;
            fogEndDistanceAnimationStart = endFrom;
            fogStartDistanceAnimationEnd = startTo;
            fogEndDistanceAnimationEnd = endTo;
        }
    }
}
