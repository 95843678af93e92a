/*
 * Brings the camera rig to the pose of its own transform when the game is in a listed state.
 * OnEnable subscribes to GameController and, if the current state is already listed, can place the
 * rig at once through the setters. Later changes arrive in OnGameStateChanged, which tweens the
 * chosen channels instead, and Refresh runs that same path for the current state without a change.
 */
using Loom;
using Loom.Tweens;

namespace GamePlay.CameraRig
{
    /// <summary>A camera pose (its own transform) that the rig tweens to when the game enters one of its states.</summary>
    public class GameStateCameraController : Component
    {
        public bool AnimatePosition = true;
        public bool AnimateRotation = true;
        public bool AnimateScale;
        public List<GameState> states = new();
        public Ease tweenEase = Ease.InOutSine;
        public float duration = 1f;
        public float delay;
        public bool forceTransformOnEnable = true;

        private GameController? _subscribed;

        protected override void OnEnable()
        {
            // Kept so that OnDisable unsubscribes from the very object subscribed to here,
            // whatever Instance returns by then.
            _subscribed = GameController.Instance;
            if (_subscribed is null)
            {
                return;
            }

            _subscribed.OnGameStateChangedEvent += OnGameStateChanged;
            var rig = CameraHolder.INSTANCE;
            // The setters kill running tweens, so the pose takes hold without a blend.
            if (forceTransformOnEnable && rig is not null && states.Contains(_subscribed.CurrentGameState))
            {
                if (AnimateScale)
                {
                    rig.SetScale(Transform.LocalScale);
                }

                if (AnimatePosition)
                {
                    rig.SetPos(Transform.Position);
                }

                if (AnimateRotation)
                {
                    rig.SetRotation(Transform.Rotation);
                }
            }
        }

        protected override void OnDisable()
        {
            if (_subscribed is not null && !GameController.GameWasDestroyed)
            {
                _subscribed.OnGameStateChangedEvent -= OnGameStateChanged;
            }

            _subscribed = null;
        }

        public void Refresh() => Refresh(null);

        public void Refresh(CameraGameStateChangeSettings? settings)
        {
            if (GameController.Instance is { } gc)
            {
                // The settings travel in the argument array as they do in a real state change; an
                // empty array leaves the durations as authored.
                OnGameStateChanged(gc.CurrentGameState, settings is null ? [] : [settings]);
            }
        }

        private void OnGameStateChanged(GameState state, object[] args)
        {
            if (!states.Contains(state))
            {
                return;
            }

            var rig = CameraHolder.INSTANCE;
            if (rig is null)
            {
                return;
            }

            // The first settings object found decides: a duration of 2 with a multiplier of 0.5
            // gives 1 second. A multiplier of 0 makes the rig jump, since it turns durations that
            // are not positive into 0.
            var multiplier = 1f;
            foreach (var a in args)
            {
                if (a is CameraGameStateChangeSettings s)
                {
                    multiplier = s.CameraDurationChangeMultipler;
                    break;
                }
            }

            var d = duration * multiplier;
            if (AnimatePosition)
            {
                // Not forced, so switching UsePosAnimation off holds back the position while
                // rotation and zoom still run.
                rig.AnimateLocalPos(Transform.Position, d, tweenEase, false, null, delay);
            }

            if (AnimateRotation)
            {
                rig.AnimateLocalRotation(Mathx.ToEuler(Transform.Rotation), d, RotateMode.Shortest, Ease.InOutSine, delay);
            }

            if (AnimateScale)
            {
                rig.AnimateScale(Transform.LocalScale, d, Ease.InOutSine, delay, null);
            }
        }
    }
}
