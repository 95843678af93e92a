/*
 * Switches a camera on or off as the game state changes, through a routine so that the switch can
 * wait. Each change first stops the pending switch, then starts a new one only if the camera is
 * not yet as the new state wants it.
 */
using Loom;

namespace GamePlay.Cameras
{
    /// <summary>Turns its camera off in the listed states and on in the others, each after its delay.</summary>
    public class CameraActivator : Component
    {
        public Camera? cam;
        /// <summary>
        /// When empty, no state is listed and each change turns the camera on.
        /// </summary>
        public GameState[] inValidGameStates = [];
        public float DisableTimeOffset;
        public float EnableTimeOffset;

        private GameController? _subscribed;

        protected override void Start()
        {
            cam ??= GetComponent<Camera>();
            _subscribed = GameController.Instance;
            if (_subscribed is not null)
            {
                _subscribed.OnGameStateChangedEvent += OnGameStateChanged;
            }
        }

        protected override void OnDestroy()
        {
            if (_subscribed is not null && !GameController.GameWasDestroyed)
            {
                _subscribed.OnGameStateChangedEvent -= OnGameStateChanged;
            }

            _subscribed = null;
        }

        private void OnGameStateChanged(GameState state, object[] args)
        {
            // A pending switch belongs to the state just left. With a DisableTimeOffset of 2,
            // going back to an unlisted state after 1 second cancels the switch-off, and the
            // camera simply stays on.
            StopAllRoutines();
            if (cam is null)
            {
                return;
            }

            var listed = Array.IndexOf(inValidGameStates, state) >= 0;
            if (listed && cam.Enabled)
            {
                StartRoutine(SwitchAfter(false, DisableTimeOffset));
            }
            else if (!listed && !cam.Enabled)
            {
                StartRoutine(SwitchAfter(true, EnableTimeOffset));
            }
        }

        private System.Collections.IEnumerator SwitchAfter(bool enable, float delay)
        {
            if (delay > 0f)
            {
                yield return new WaitForSeconds(delay);
            }

            // Tested again because cam may have been cleared during the wait.
            if (cam is not null)
            {
                cam.Enabled = enable;
            }
        }
    }
}
