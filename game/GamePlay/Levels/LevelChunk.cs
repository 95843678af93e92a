/*
 * Links checkpoints into a forward chain and prepares the one being played. Init stores the next
 * checkpoint and has to run before Setup, which reads that link to tell whether the level is
 * ending. Setup hands this checkpoint to the slingshot, shows its content and switches on the
 * finish that belongs to the next checkpoint, so the target of a run lies on its successor. The
 * checkpoint set up last is held in a static field and announced through an event.
 */
using System.Numerics;
using GamePlay.SlingShot;
using GamePlay.Statistics;
using Loom;

namespace GamePlay.Levels
{
    /// <summary>One checkpoint of a level: where the slingshot stands, its course, and the next checkpoint whose finish it aims at.</summary>
    public class LevelChunk : Component
    {
        private static LevelChunk? _current;

        public float playerDetectionDistance = 20f;
        public SceneObject? content;
        public float CamLookAtSpeed;
        public float MotocycleCamSign = 1f;

        private LevelChunk? nextChunk;
        private MetaTrigger? metaTrigger;
        private bool metaLooked;

        public static event LevelChunkSetupDelegate? OnLevelChunkSetup;

        public static LevelChunk? CurrentChunk => _current == null ? null : _current;

        public float PlayerDetectionDistance => playerDetectionDistance;

        public LevelChunk? NextChunk => nextChunk;

        public bool HaveNext => nextChunk != null;

        public bool IsMeta => HaveNext;

        /// <summary>
        /// The last checkpoint gives -1 here but 0 from DistanceToNextFromPos. Halves go to the
        /// even neighbour: 12.5 becomes 12 and 13.5 becomes 14.
        /// </summary>
        public int DistanceToNext => nextChunk == null ? -1 : RoundEven(Vector3.Distance(Transform.Position, nextChunk.Transform.Position));

        /// <summary>
        /// Falls back from the next checkpoint's finish to the next checkpoint itself, and at the
        /// end of the chain to this one.
        /// </summary>
        public Vector3 MetaPosition => nextChunk?.FinishTrigger?.Transform.Position ?? nextChunk?.Transform.Position ?? Transform.Position;

        /// <summary>The first finish on this checkpoint or among its active descendants, looked up once.</summary>
        public MetaTrigger? FinishTrigger
        {
            get
            {
                // The flag marks the search as done even when it found nothing, so a checkpoint
                // without a finish is not searched again.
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

        public void Init(LevelChunk? next)
        {
            nextChunk = next;
            // Reading the property first caches the finish while it is still active; a first
            // search made after the switch-off would miss it.
            FinishTrigger?.SceneObject.SetActive(false);
        }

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
                LevelStatistics.IsLevelEnding = true;
            }

            // Assigned before the event is raised, so handlers that read CurrentChunk already see
            // this checkpoint.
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

            finish.onCompleted = onCompleted;
            finish.SceneObject.SetActive(true);
        }

        public void HideContent() => content?.SetActive(false);

        protected override void OnDestroy()
        {
            // If another checkpoint has been set up since, its entry must survive the destruction
            // of this one.
            if (ReferenceEquals(_current, this))
            {
                _current = null;
            }
        }

        internal static int RoundEven(float value) => float.IsFinite(value) ? (int)MathF.Round(value, MidpointRounding.ToEven) : 0;
    }
}
