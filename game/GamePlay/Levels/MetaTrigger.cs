/*
 * Decides when a checkpoint counts as finished and reports it through onCompleted, which
 * LevelChunk.Activate sets. Contacts arrive through CarTrigger, which keeps the vehicle in car;
 * entering marks that vehicle as in the win zone and, during gameplay, brakes it. Completion waits
 * until the game state is about to become GAME_OVER. With touch-down win on, a single contact is
 * enough; with it off, leaving during gameplay takes the mark back.
 */
using GamePlay.Cars;
using Levels;
using Loom;

namespace GamePlay.Levels
{
    /// <summary>The finish zone of a checkpoint: a vehicle that comes to rest in it completes the checkpoint.</summary>
    public class MetaTrigger : CarTrigger
    {
        public const string TouchDownWinKey = "touch_down_win";

        public SceneEvent onTriggered = new();
        public Action? onCompleted;

        private bool isInGamePlay;
        private bool touchDownWin = true;
        private GameController? _subscribed;
        private bool _waitingForRemote;

        public bool TouchDownWin => touchDownWin;

        public override void InitElement(LevelBase level)
        {
            if (GamePlay.Analytics.RemoteConfig.IsReady)
            {
                ReadRemote();
            }
            else if (!_waitingForRemote)
            {
                // Keeps a repeated InitElement from subscribing a second time while the remote
                // values are still awaited.
                _waitingForRemote = true;
                GamePlay.Analytics.RemoteConfig.RemoteConfigReady += OnRemoteReady;
            }
        }

        private void OnRemoteReady()
        {
            GamePlay.Analytics.RemoteConfig.RemoteConfigReady -= OnRemoteReady;
            _waitingForRemote = false;
            ReadRemote();
        }

        // An absent or unreadable value keeps the touch-down win.
        private void ReadRemote()
        {
            var text = GamePlay.Analytics.RemoteConfig.GetRemoteValue(TouchDownWinKey);
            if (text.Length == 0)
            {
                touchDownWin = true;
                return;
            }

            if (bool.TryParse(text.Trim(), out var value))
            {
                touchDownWin = value;
            }
            else
            {
                touchDownWin = true;
                EngineLog.Warning($"Can't parse {TouchDownWinKey} with value {text}");
            }
        }

        protected override void OnEnable()
        {
            // Remembered so that OnDisable unsubscribes from the same controller it subscribed to
            // here.
            _subscribed = GameController.Instance;
            if (_subscribed is not null)
            {
                _subscribed.OnGameStateWillChange += OnGameStateWillChange;
            }
        }

        protected override void OnDisable()
        {
            if (_subscribed is not null && !GameController.GameWasDestroyed)
            {
                _subscribed.OnGameStateWillChange -= OnGameStateWillChange;
            }

            _subscribed = null;
        }

        protected override void OnDestroy()
        {
            // This subscription is released here and not in OnDisable, because a finish is
            // switched off while it waits its turn and still has to receive the remote value.
            if (_waitingForRemote)
            {
                GamePlay.Analytics.RemoteConfig.RemoteConfigReady -= OnRemoteReady;
            }
        }

        protected override void InternalTriggerEnter(PlayerCar playerCar, Collider other)
        {
            // Tested before the mark is set below, so further colliders of a vehicle already
            // marked do not raise the event again.
            if (touchDownWin && !playerCar.isInWinZone)
            {
                onTriggered.Invoke();
            }

            playerCar.isInWinZone = true;
            if (GameController.Instance?.CurrentGameState == GameState.GAMEPLAY)
            {
                playerCar.disableAutoSteering = true;
                playerCar.Brake();
            }
        }

        protected override void InternalTriggerExit()
        {
            // With touch-down win on, or outside gameplay, an exit leaves both the vehicle and its
            // mark in place.
            if (isInGamePlay && !touchDownWin && car is not null)
            {
                car.isInWinZone = false;
                car = null;
            }
        }

        private void OnGameStateWillChange(GameState current, GameState next, ref bool preventChange)
        {
            // Example: the vehicle touches the zone, bounces out during gameplay, and the run
            // ends. With touch-down win on, car and mark are still set and the checkpoint
            // completes; with it off, the exit has cleared both and nothing is reported.
            if (next == GameState.GAME_OVER && car is not null && car.isInWinZone)
            {
                onCompleted?.Invoke();
            }

            isInGamePlay = next == GameState.GAMEPLAY;
        }
    }
}
