/*
 * Runs one level by passing each phase to the elements below it and reporting the phase to
 * GameController. Awake initialises the elements and calls Restart, which stops and resets them
 * and waits in TAP_TO_PLAY. PlayLevel starts them, Update ticks them while the run is neither over
 * nor paused, and GameOver or StopLevel ends the run. The started flag, IsPaused and
 * gameOverTriggered decide which of these calls take effect. Objects that join later must be
 * registered through AddElement and AddPauseElement.
 */
using Levels.Elements;
using Loom;

namespace Levels
{
    public delegate void LevelBaseEvent();

    /// <summary>
    /// The level controller: collects the level elements under it, and initialises, starts, ticks, stops and resets them
    /// as runs begin and end, tied to the game-state machine.
    /// </summary>
    public class LevelBase : Component
    {
        private static LevelBase? _instance;

        public bool AutoPlayOnRestart;

        private readonly List<IElement> levelElements = new();
        private readonly List<IPausableElement> pausableElements = new();
        private float startTime;
        private bool started;
        /// <summary>
        /// Lets one GameOver through per run; PlayLevel, StopLevel and Restart clear it.
        /// </summary>
        private bool gameOverTriggered;
        /// <summary>
        /// The controller subscribed to in Start, kept so that OnDestroy unsubscribes from that
        /// same object.
        /// </summary>
        private GameController? _subscribed;

        public event LevelBaseEvent? OnLevelRestarted;

        public static LevelBase? instance
        {
            get
            {
                if (_instance == null)
                {
                    _instance = FindFirst<LevelBase>();
                }

                // Returns a real null whenever == null holds, because callers use ?., which
                // ignores an overloaded ==.
                return _instance == null ? null : _instance;
            }
        }

        public bool IsStarted => started;

        public bool CanPause => started;

        /// <summary>
        /// Assigning this directly stops or resumes the ticks but does not call the pausable
        /// elements; PauseLevel and ResumeLevel do both.
        /// </summary>
        public bool IsPaused { get; set; }

        /// <summary>
        /// A run started at 12 s reads 3.5 at 15.5 s, and 0 once it has ended.
        /// </summary>
        public float PlayTime => started ? Time.TimeSinceStart - startTime : 0f;

        internal IReadOnlyList<IElement> Elements => levelElements;

        protected override void Awake()
        {
            _instance = this;
            pausableElements.AddRange(GetComponentsInChildren<IPausableElement>());
            foreach (var element in GetComponentsInChildren<IElement>())
            {
                element.InitElement(this);
                levelElements.Add(element);
            }

            // Comes after the loop, so each element is initialised before any is stopped or reset.
            Restart();
        }

        protected override void Start()
        {
            _subscribed = GameController.Instance;
            if (_subscribed is null)
            {
                EngineLog.Warning("LevelBase: there is no game controller; application pauses do not reach the level.");
                return;
            }

            _subscribed.OnGamePaused += OnGamePaused;
            _subscribed.OnGameStateWillChange += OnGameStateWillChange;
        }

        protected override void Update()
        {
            if (!started || IsPaused)
            {
                return;
            }

            var dt = Time.DeltaTime;
            // An index loop lets an element call AddElement from its tick; a foreach would throw
            // once the list changed.
            for (var i = 0; i < levelElements.Count; i++)
            {
                levelElements[i].UpdateTime(dt);
            }
        }

        protected override void OnDestroy()
        {
            // A controller that is already destroyed is not touched.
            if (_subscribed is not null && !GameController.GameWasDestroyed)
            {
                _subscribed.OnGamePaused -= OnGamePaused;
                _subscribed.OnGameStateWillChange -= OnGameStateWillChange;
            }

            _subscribed = null;
            // Another level's Awake may have taken the static reference already; clearing it then
            // would lose the new level.
            if (ReferenceEquals(_instance, this))
            {
                _instance = null;
            }
        }

        public void PlayLevel()
        {
            if (started)
            {
                return;
            }

            startTime = Time.TimeSinceStart;
            // Set before the elements start, so one that reads IsStarted or PlayTime in
            // StartElement sees the new run.
            started = true;
            gameOverTriggered = false;
            for (var i = 0; i < levelElements.Count; i++)
            {
                levelElements[i].StartElement();
            }

            SetState(GameState.GAMEPLAY);
        }

        public void GameOver()
        {
            if (gameOverTriggered)
            {
                return;
            }

            // Set before StopAll, so an element that calls GameOver while being stopped returns at
            // the guard above.
            gameOverTriggered = true;
            started = false;
            StopAll();
            SetState(GameState.GAME_OVER);
        }

        public void StopLevel()
        {
            // Ends the run without a change of game state, unlike GameOver.
            gameOverTriggered = false;
            started = false;
            StopAll();
        }

        public void Restart()
        {
            EngineApp.CollectGarbage();
            gameOverTriggered = false;
            started = false;
            // Elements are stopped here even if they never started or were stopped by GameOver, so
            // StopElement has to tolerate repeated calls.
            StopAll();
            for (var i = 0; i < levelElements.Count; i++)
            {
                levelElements[i].ResetElement();
            }

            SetState(GameState.TAP_TO_PLAY);
            IsPaused = false;
            // Listeners run after the reset and before a possible automatic start, so what they
            // prepare is in place for PlayLevel.
            OnLevelRestarted?.Invoke();
            if (AutoPlayOnRestart)
            {
                PlayLevel();
            }
        }

        public void PauseLevel()
        {
            if (!started || IsPaused)
            {
                return;
            }

            // Update skips its ticks from here on; only the elements in the pausable list get a
            // call of their own. The game state is not changed.
            IsPaused = true;
            foreach (var element in pausableElements)
            {
                element.PauseElement();
            }
        }

        public void ResumeLevel()
        {
            if (!IsPaused)
            {
                return;
            }

            IsPaused = false;
            // The state is requested before the elements resume, so they find the game already
            // asked to return to GAMEPLAY.
            SetState(GameState.GAMEPLAY);
            foreach (var element in pausableElements)
            {
                element.ResumeElement();
            }
        }

        public void AddElement(SceneObject? obj)
        {
            if (obj is not null && !obj.IsDestroyed)
            {
                AddElement(obj.GetComponentsInChildren<IElement>());
            }
        }

        public void AddElement(IElement[]? elements)
        {
            if (elements is null || elements.Length == 0)
            {
                return;
            }

            var added = new List<IElement>();
            foreach (var element in elements)
            {
                // An element already listed is skipped; listing it twice would tick it twice per
                // frame.
                if (element is null || levelElements.Contains(element))
                {
                    continue;
                }

                // Listed before InitElement, so a nested AddElement for the same element is
                // ignored.
                levelElements.Add(element);
                added.Add(element);
                element.InitElement(this);
            }

            // A second pass, so that all the new elements are initialised before the first reset.
            // StartElement is not called here; it comes with the next PlayLevel.
            foreach (var element in added)
            {
                element.ResetElement();
            }
        }

        public void RemoveElement(SceneObject? obj)
        {
            if (obj is not null && !obj.IsDestroyed)
            {
                RemoveElement(obj.GetComponentsInChildren<IElement>());
            }
        }

        public void RemoveElement(IElement[]? elements)
        {
            if (elements is null)
            {
                return;
            }

            foreach (var element in elements)
            {
                // Takes the element off the list without stopping or resetting it; one that is not
                // listed is ignored.
                levelElements.Remove(element);
            }
        }

        /// <summary>
        /// AddElement fills just the run list, so the pausable parts of a spawned object have to be
        /// passed here as well.
        /// </summary>
        public void AddPauseElement(IPausableElement[]? elements)
        {
            if (elements is null)
            {
                return;
            }

            foreach (var element in elements)
            {
                if (element is not null && !pausableElements.Contains(element))
                {
                    pausableElements.Add(element);
                }
            }
        }

        private void StopAll()
        {
            for (var i = 0; i < levelElements.Count; i++)
            {
                levelElements[i].StopElement();
            }
        }

        /// <summary>
        /// Without a game controller the request is dropped and the level runs on its own flags.
        /// </summary>
        private static void SetState(GameState state) => GameController.Instance?.SetGameState(state, []);

        private void OnGamePaused(bool paused)
        {
            if (paused)
            {
                SetState(GameState.PAUSE);
            }
        }

        private void OnGameStateWillChange(GameState current, GameState next, ref bool preventChange) => preventChange = next == GameState.PAUSE;
    }
}
