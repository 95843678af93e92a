/*
 * Divides a level into a chain of checkpoints and decides when one is completed.
 * LevelChunksController gathers the LevelChunk components below it, links each to its successor
 * and sets up the one whose index is stored in the user data. Setup hands the chunk to the
 * slingshot and arms the MetaTrigger of the next chunk. When the game is about to enter GAME_OVER
 * with the vehicle marked as in the win zone, that finish calls ChunkCompleted, which raises the
 * stored index; the next ResetElement then sets up the following chunk. CarTrigger filters
 * contacts down to the player's vehicle during a run, while PhysicTrigger and LevelBounds react on
 * their own.
 */
using System.Numerics;
using GameCore.Ads;
using GamePlay;
using GameCore.Utils.UserData;
using GamePlay.Cars;
using GamePlay.SlingShot;
using GamePlay.Statistics;
using GamePlay.Worlds;
using Levels;
using Levels.Elements;
using Loom;
using Utils;

namespace GamePlay.Levels
{
    public delegate void LevelChunkSetupDelegate(LevelChunk chunk);

    /// <summary>One checkpoint of a level: where the slingshot stands, its course, and the next checkpoint whose finish it aims at.</summary>
    public class LevelChunk : Component
    {
        /// <summary>
        /// The chunk set up last, shared by the whole game. Setup replaces it, and OnDestroy clears
        /// it only if it still points to the chunk being destroyed.
        /// </summary>
        private static LevelChunk? _current;

        public float playerDetectionDistance = 20f;
        public SceneObject? content;
        public float CamLookAtSpeed;
        public float MotocycleCamSign = 1f;

        private LevelChunk? nextChunk;
        private MetaTrigger? metaTrigger;
        /// <summary>
        /// Tells "not searched yet" from "searched and found none", so a chunk without a finish is
        /// not searched again on each access.
        /// </summary>
        private bool metaLooked;

        public static event LevelChunkSetupDelegate? OnLevelChunkSetup;

        public static LevelChunk? CurrentChunk => _current == null ? null : _current;

        public float PlayerDetectionDistance => playerDetectionDistance;

        public LevelChunk? NextChunk => nextChunk;

        public bool HaveNext => nextChunk != null;

        public bool IsMeta => HaveNext;

        /// <summary>
        /// Straight-line distance in whole units, or -1 on the last chunk. DistanceToNextFromPos
        /// answers 0 in that case, so callers can't treat the two alike.
        /// </summary>
        public int DistanceToNext => nextChunk == null ? -1 : RoundEven(Vector3.Distance(Transform.Position, nextChunk.Transform.Position));

        /// <summary>
        /// Falls back step by step: the next chunk's finish, then the next chunk itself, then this
        /// chunk when it is the last.
        /// </summary>
        public Vector3 MetaPosition => nextChunk?.FinishTrigger?.Transform.Position ?? nextChunk?.Transform.Position ?? Transform.Position;

        /// <summary>The first finish on this checkpoint or among its active descendants, looked up once.</summary>
        public MetaTrigger? FinishTrigger
        {
            get
            {
                if (!metaLooked)
                {
                    metaLooked = true;
                    metaTrigger = GetComponent<MetaTrigger>() ?? GetComponentInChildren<MetaTrigger>();
                }

                return metaTrigger;
            }
        }

        public int DistanceToNextFromPos(Vector3 point) =>
            nextChunk == null ? 0 : RoundEven(Vector3.Distance(point, nextChunk.Transform.Position));

        /// <summary>
        /// Reading FinishTrigger here caches the finish while its object can still be active. The
        /// search covers active descendants only, so a first lookup after the deactivation could
        /// miss it.
        /// </summary>
        public void Init(LevelChunk? next)
        {
            nextChunk = next;
            FinishTrigger?.SceneObject.SetActive(false);
        }

        /// <summary>
        /// Makes this chunk the one being played. Its own finish goes off, since it served the
        /// chunk before, and the next chunk's finish goes on with the callback. The current chunk
        /// is stored before the event is raised, so listeners that read CurrentChunk already get
        /// this one.
        /// </summary>
        public void Setup(Action? onCompleted)
        {
            var input = CarInputManager.Instance;
            if (input is not null)
            {
                input.camLookAtSpeed = CamLookAtSpeed;
            }

            SlingShotController.Instance?.Setup(this);
            content?.SetActive(true);
            FinishTrigger?.SceneObject.SetActive(false);
            if (nextChunk != null)
            {
                LevelStatistics.IsLevelEnding = false;
                nextChunk.Activate(onCompleted);
            }
            else
            {
                // The last chunk has no finish to arm, so onCompleted is not handed on and the
                // stored index stays where it is.
                LevelStatistics.IsLevelEnding = true;
            }

            _current = this;
            OnLevelChunkSetup?.Invoke(this);
        }

        public void Activate(Action? onCompleted)
        {
            var finish = FinishTrigger;
            if (finish is null)
            {
                return;
            }

            // Assigned rather than added, so setting up the same chunk at each reset still
            // completes it once.
            finish.onCompleted = onCompleted;
            finish.SceneObject.SetActive(true);
        }

        public void HideContent() => content?.SetActive(false);

        protected override void OnDestroy()
        {
            if (ReferenceEquals(_current, this))
            {
                _current = null;
            }
        }

        /// <summary>
        /// Halves go to the even neighbour: 12.5 gives 12 and 13.5 gives 14. NaN and infinity
        /// become 0, because casting them to int has no dependable result.
        /// </summary>
        internal static int RoundEven(float value) => float.IsFinite(value) ? (int)MathF.Round(value, MidpointRounding.ToEven) : 0;
    }

    /// <summary>Builds the checkpoint chain, keeps the current checkpoint in the player's values and sets it up at every reset.</summary>
    public class LevelChunksController : ComponentSingleton<LevelChunksController>, IElement
    {
        public List<LevelChunk> chunks = new();

        private UserDataInt? currentChunkData;

        public IReadOnlyList<LevelChunk> Chunks => chunks;

        /// <summary>The stored index as stored.</summary>
        public int CurrentChunk => Data.Value;

        /// <summary>
        /// Created at first use, and the key is fixed at that moment. A later change of world is
        /// not noticed until ClearData builds a new entry.
        /// </summary>
        private UserDataInt Data => currentChunkData ??= new UserDataInt(DataKey, 0);

        /// <summary>The current world's data name, the scene's name and this object's name, joined.</summary>
        internal string DataKey => WorldDataName + (SceneObject.Scene?.Name ?? string.Empty) + Name;

        internal static string WorldDataName => WorldsConfigs.Instance.CurrentWorld?.DataName ?? string.Empty;

        public LevelChunk? GetCurrentChunk()
        {
            if (chunks.Count == 0)
            {
                return null;
            }

            var stored = Data.Value;
            // The stored index may not fit the chain. With three chunks a stored 5 becomes 2 and
            // is written back, so CurrentChunk, which reads the value unclamped, agrees from then
            // on.
            var index = Math.Clamp(stored, 0, chunks.Count - 1);
            if (index != stored)
            {
                Data.Value = index;
            }

            return chunks[index];
        }

        public void SetupCurrentChunk() => GetCurrentChunk()?.Setup(ChunkCompleted);

        /// <summary>
        /// Reached through the onCompleted of the next chunk's finish. The event goes out before
        /// the index is raised, so its listeners still read the completed checkpoint's index. No
        /// setup happens here; that waits for ResetElement.
        /// </summary>
        public void ChunkCompleted()
        {
            BranticGameEvents.CheckpointComplete();
            Data.Value = Data.Value + 1;
        }

        public void ClearData()
        {
            // Builds the key anew, so the zero is written for the world, scene and name that are
            // current now and not for those of the cached entry.
            currentChunkData = new UserDataInt(DataKey, 0);
            currentChunkData.Value = 0;
        }

        public void InitElement(LevelBase level)
        {
            chunks.Clear();
            GetComponentsInChildren(chunks);
            if (chunks.Count == 0)
            {
                var scene = SceneObject.Scene?.Name ?? "the level";
                EngineLog.Error($"{SceneManager.SceneFolder}/{scene}{SceneManager.SceneExtension}: the checkpoint controller '{Name}' has no checkpoint under it; no run can start.");
                return;
            }

            // Links neighbours in the order the search delivered them. With three chunks, 0 gets 1
            // and 1 gets 2; the line after the loop gives the last one null.
            for (var i = 1; i < chunks.Count; i++)
            {
                chunks[i - 1].Init(chunks[i]);
            }

            chunks[^1].Init(null);
            SetupCurrentChunk();
        }

        public void ResetElement()
        {
            // Hides the content of the whole chain first; the setup below then shows that of the
            // current chunk again.
            foreach (var chunk in chunks)
            {
                chunk.HideContent();
            }

            SetupCurrentChunk();
        }

        public void StartElement() => BranticGameEvents.CheckpointStart();

        public void StopElement()
        {
        }

        public void UpdateTime(float time)
        {
        }
    }

    /// <summary>A trigger that reacts only to the player's vehicle, and only while a run is in progress.</summary>
    public class CarTrigger : Component, IElement
    {
        /// <summary>
        /// The player's vehicle seen last by an enter or exit contact. The base class keeps it
        /// after an exit; only a reset or a subclass clears it.
        /// </summary>
        protected PlayerCar? car;
        protected bool isPlaying;

        public PlayerCar? Car => car;

        public virtual void InitElement(LevelBase level)
        {
        }

        public virtual void StartElement() => isPlaying = true;

        public virtual void StopElement() => isPlaying = false;

        public virtual void ResetElement()
        {
            // The exit hook runs while car is still set, because overrides read it. The field is
            // cleared next, and InternalReseted comes last.
            if (car is not null)
            {
                InternalTriggerExit();
            }

            car = null;
            InternalReseted();
        }

        public virtual void UpdateTime(float time)
        {
        }

        protected virtual void InternalTriggerEnter(PlayerCar playerCar, Collider other)
        {
        }

        protected virtual void InternalTriggerExit()
        {
        }

        protected virtual void InternalReseted()
        {
        }

        protected override void OnTriggerEnter(Collider other) => HandleEnter(other);

        protected override void OnTriggerExit(Collider other) => HandleExit(other);

        // Only the player's vehicle replaces the vehicle seen last: a prop passing through must not make the
        // finish forget a vehicle that is resting in it.
        internal void HandleEnter(Collider other)
        {
            // Contacts outside StartElement and StopElement are dropped, so a vehicle that is
            // already inside when the run starts is not recorded by that earlier contact.
            if (!isPlaying || PlayerCarOf(other) is not { } found)
            {
                return;
            }

            car = found;
            InternalTriggerEnter(found, other);
        }

        internal void HandleExit(Collider other)
        {
            if (!isPlaying || PlayerCarOf(other) is not { } found)
            {
                return;
            }

            car = found;
            InternalTriggerExit();
        }

        internal static PlayerCar? PlayerCarOf(Collider other)
        {
            // Goes through the rigidbody rather than the collider's own object, so a collider on a
            // child part of the vehicle still leads to its PlayerCar. A collider without a body
            // yields null.
            var body = other.AttachedRigidbody;
            return body is null ? null : body.GetComponent<PlayerCar>();
        }
    }

    /// <summary>Hands the contacts of a trigger volume on a child object to the trigger it belongs to.</summary>
    public sealed class CarTriggerRelay : Component
    {
        internal CarTrigger? owner;

        protected override void OnTriggerEnter(Collider other) => owner?.HandleEnter(other);

        protected override void OnTriggerExit(Collider other) => owner?.HandleExit(other);
    }

    /// <summary>The finish zone of a checkpoint: a vehicle that comes to rest in it completes the checkpoint.</summary>
    public class MetaTrigger : CarTrigger
    {
        public const string TouchDownWinKey = "touch_down_win";

        public SceneEvent onTriggered = new();
        public Action? onCompleted;

        /// <summary>
        /// Follows the state being entered, not the one being left. It keeps an exit contact
        /// outside GAMEPLAY from taking the win back.
        /// </summary>
        private bool isInGamePlay;
        /// <summary>
        /// When true, touching the zone is enough, even if the vehicle rolls out again. When false,
        /// leaving during play withdraws the win, so the vehicle must be inside as the run ends.
        /// </summary>
        private bool touchDownWin = true;
        private GameController? _subscribed;
        /// <summary>
        /// Keeps a repeated InitElement from adding the handler to the event twice.
        /// </summary>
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

            // Accepts "true" and "false" in any letter case. Text such as "1" fails to parse and
            // takes the warning branch.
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
            // Chunks switch finishes by activating their objects, so a finish that is switched off
            // is unsubscribed and can't complete a checkpoint. The controller is kept so that
            // OnDisable leaves the same one.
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
            if (_waitingForRemote)
            {
                GamePlay.Analytics.RemoteConfig.RemoteConfigReady -= OnRemoteReady;
            }
        }

        protected override void InternalTriggerEnter(PlayerCar playerCar, Collider other)
        {
            // Tested before the flag is set below, so further colliders of the same vehicle don't
            // raise the event again.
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
            if (isInGamePlay && !touchDownWin && car is not null)
            {
                car.isInWinZone = false;
                car = null;
            }
        }

        private void OnGameStateWillChange(GameState current, GameState next, ref bool preventChange)
        {
            // Runs before the change takes effect. Only a run heading for GAME_OVER with the
            // vehicle still marked completes the checkpoint; leaving play for another state does
            // not.
            if (next == GameState.GAME_OVER && car is not null && car.isInWinZone)
            {
                onCompleted?.Invoke();
            }

            isInGamePlay = next == GameState.GAMEPLAY;
        }
    }

    /// <summary>Fires once per run on any contact, or when the vehicle's forward probe reaches it.</summary>
    public class PhysicTrigger : Component, IElement
    {
        public SceneEvent onTriggered = new();

        private bool triggered;

        public bool Triggered => triggered;

        public void Fire()
        {
            if (triggered)
            {
                return;
            }

            // Set before the listeners run, so a contact caused by one of them can't fire the
            // trigger a second time. ResetElement arms it again.
            triggered = true;
            onTriggered.Invoke();
        }

        protected override void OnTriggerEnter(Collider other) => Fire();

        public void InitElement(LevelBase level)
        {
        }

        public void StartElement()
        {
        }

        public void StopElement()
        {
        }

        public virtual void ResetElement() => triggered = false;

        public void UpdateTime(float time)
        {
        }
    }

    /// <summary>The out-of-bounds volume: a vehicle entering it ends the run at once.</summary>
    public class LevelBounds : Component
    {
        protected override void Awake()
        {
            // Turns each collider on this object into a trigger, so the volume reports vehicles
            // instead of stopping them.
            foreach (var c in GetComponents<Collider>())
            {
                c.IsTrigger = true;
            }
        }

        protected override void OnTriggerEnter(Collider other)
        {
            if (CarTrigger.PlayerCarOf(other) is { } car)
            {
                car.Brake();
                car.ForceGameOver(1f, true);
            }
        }
    }
}
