using GameCore.Utils.UserData;
using GamePlay.Analytics;
using Loom;
using Utils;

namespace GamePlay.Boost
{
    /// <summary>The overlay that prompts the first boost; it may freeze time while it shows.</summary>
    public class BoostTutorial : ComponentSingleton<BoostTutorial>
    {
        public const string PauseKey = "pause_game_on_boost_tutorial";
        public const string ShownKey = "boostTutorialShown";

        public bool pauseGame;
        public Animator? animator;
        public SceneObject? overlay;
        public bool isShowed;

        private static bool _isPlaying;
        private GameController? _subscribed;

        public static bool IsPlaying => _isPlaying;

        public bool IsShowed => isShowed;

        /// <summary>Once the player has boosted, the prompt is not armed again.</summary>
        public static bool WasLearned => new UserDataBool(ShownKey, false).Value;

        protected override void Awake()
        {
            base.Awake();
            animator ??= GetComponentInChildren<Animator>(true);
            overlay ??= animator?.SceneObject;
            overlay?.SetActive(false);
            _subscribed = GameController.Instance;
            if (_subscribed is not null)
            {
                _subscribed.OnGameStateChangedEvent += OnGameStateChanged;
            }

            if (RemoteConfig.IsReady)
            {
                Apply();
            }
            else
            {
                RemoteConfig.RemoteConfigReady += OnRemoteReady;
            }
        }

        protected override void OnDestroy()
        {
            RemoteConfig.RemoteConfigReady -= OnRemoteReady;
            if (_subscribed is not null && !GameController.GameWasDestroyed)
            {
                _subscribed.OnGameStateChangedEvent -= OnGameStateChanged;
            }

            _subscribed = null;
            // A prompt armed in a level that is gone must not show in the next one.
            _isPlaying = false;
            if (isShowed)
            {
                Time.TimeScale = 1f;
            }

            base.OnDestroy();
        }

        public void Show()
        {
            if (isShowed)
            {
                return;
            }

            if (pauseGame)
            {
                Time.TimeScale = 0f;
            }

            overlay?.SetActive(true);
            animator?.Play(animator.GetCurrentStateName(), 0, 0f);
            isShowed = true;
        }

        public void Hide()
        {
            if (!isShowed)
            {
                return;
            }

            Time.TimeScale = 1f;
            overlay?.SetActive(false);
            animator?.Play(animator.GetCurrentStateName(), 0, 0f);
            isShowed = false;
            _isPlaying = false;
            new UserDataBool(ShownKey, false).Value = true;
        }

        public void Play() => _isPlaying = true;

        /// <summary>Disarms the prompt and takes it off the screen; the player has not learned to boost by this.</summary>
        public void Stop()
        {
            _isPlaying = false;
            if (!isShowed)
            {
                return;
            }

            Time.TimeScale = 1f;
            overlay?.SetActive(false);
            isShowed = false;
        }

        // The prompt belongs to a run in progress: a run that ends, is dropped or changes checkpoint takes it away.
        private void OnGameStateChanged(GameState state, object[] args)
        {
            if (state != GameState.GAMEPLAY)
            {
                Stop();
            }
        }

        private void OnRemoteReady()
        {
            RemoteConfig.RemoteConfigReady -= OnRemoteReady;
            Apply();
        }

        private void Apply() => pauseGame = string.Equals(RemoteConfig.GetRemoteValue(PauseKey).ToLowerInvariant(), "true", StringComparison.Ordinal);
    }
}
