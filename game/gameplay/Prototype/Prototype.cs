/*
 * Runs a small jumping prototype in which aiming slows the animators and walkers around the frog.
 * The frog turns a pointer drag into PredictedVelocity in Update, draws the matching arc in
 * FixedUpdate, and gives that velocity to its rigid body on release. While the aim lasts it pushes
 * a falling scale into TimeManager, which steps its animators by hand at that scale, and
 * pedestrians read the same scale to set their WalkAgent's speed. Contact callbacks decide when
 * the frog may jump again, collects an item or dies. The hand image and the progress fill work on
 * their own and do not read the scale.
 */
using System.Numerics;
using GamePlay.Cameras;
using Loom;
using Loom.UI;

namespace DefaultNamespace
{
    /// <summary>The prototype's frog: dragged to aim with slow motion and a dotted trajectory, released to jump.</summary>
    public class Frog : Component
    {
        public float MinSpeed = 0.2f;
        public float changeSpeed = 3f;
        public LayerMask inputMask;
        public LayerMask groundMask;
        public LayerMask obstacleMask;
        public LayerMask collectableMask;
        public Camera? camera;
        public Rigidbody? rigidBody;
        public Animator? frog;
        public string jump = "Jump";
        public string land = "Land";
        public float velocityMultiplier = 1f;
        public float landDuration = 0.2f;
        public ParticleSystem? dotsParticles;
        public float timeCounter = 1f;
        public float simulationLength = 2f;
        public float segmentScale = 1f;
        public int segmentCount = 20;
        public bool canJump = true;

        private bool slowingDown;
        private bool isJumping;
        private bool died;
        private bool foundRayHit;
        private Vector3 startInput;
        private Vector3 PredictedVelocity;
        private float jumpCounter;
        /// <summary>
        /// Flight time in seconds up to the last dot before an obstruction. FixedUpdate writes it
        /// during the aim and Update counts against it to time the landing animation.
        /// </summary>
        private float jumpDuration;
        private Particle[] dots = [];

        public Vector3 Predicted => PredictedVelocity;

        public bool IsAiming => slowingDown;

        protected override void Update()
        {
            // Checked before the death test, because reloading the scene is how a dead frog gets
            // playable again; died is not cleared here.
            if (Input.GetKeyDown(Key.Q))
            {
                SceneManager.LoadScene(SceneManager.ActiveScene.Name);
                return;
            }

            if (died)
            {
                return;
            }

            if (isJumping)
            {
                jumpCounter += Time.DeltaTime;
                // Starts the landing animation landDuration before the predicted touchdown, not on
                // contact. With a jumpDuration of 1.5 and a landDuration of 0.2 it plays once
                // jumpCounter passes 1.3.
                if (landDuration > jumpDuration - jumpCounter)
                {
                    isJumping = false;
                    frog?.Play(land);
                }
            }

            if (canJump)
            {
                HandleInput();
            }

            // Ramps the scale down during an aim and back up after it, within MinSpeed and 1. At a
            // changeSpeed of 3 the way from 1 to 0.2 takes about 0.27 seconds.
            timeCounter = Math.Clamp(timeCounter + Time.DeltaTime * changeSpeed * (slowingDown ? -1f : 1f), MinSpeed, 1f);
            if (TimeManager.Instance is { } tm)
            {
                tm.GameplayTimeScale = timeCounter;
            }
        }

        private void HandleInput()
        {
            if (Input.PointerPressed)
            {
                if (PointerHit(out var hit))
                {
                    startInput = hit;
                    // Set only when the press hits something on inputMask, so a press that misses
                    // starts no aim and its later hold and release are ignored.
                    slowingDown = true;
                }
            }
            else if (Input.PointerReleased && slowingDown)
            {
                slowingDown = false;
                if (rigidBody is not null)
                {
                    // Replaces the body's velocity instead of adding to it, so the launch matches
                    // the velocity the dots were drawn with.
                    rigidBody.Velocity = PredictedVelocity;
                }

                // Height is dropped so that the frog turns without pitching up, and the length
                // test keeps a straight upward jump from asking for a rotation towards a zero
                // vector.
                var flat = new Vector3(PredictedVelocity.X, 0f, PredictedVelocity.Z);
                if (flat.LengthSquared() > 1e-6f)
                {
                    Transform.Rotation = Mathx.LookRotation(flat);
                }

                frog?.Play(jump);
                jumpCounter = 0f;
                isJumping = true;
                dotsParticles?.Stop(true);
                // Blocks a new aim in the air; OnCollisionStay gives the permission back on
                // contact with a groundMask layer.
                canJump = false;
            }
            else if (Input.PointerHeld && slowingDown && PointerHit(out var h))
            {
                var d = Vector3.Distance(startInput, h);
                // Points opposite to the drag and adds its length as upward speed. Dragging from
                // (0, 0, 0) to (0, 0, -3) gives d = 3 and a velocity of (0, 3, 3) before the
                // multiplier, a 45 degree launch.
                PredictedVelocity = (startInput - (h + new Vector3(0f, -d, 0f))) * velocityMultiplier;
            }
        }

        /// <summary>
        /// Casts the pointer onto inputMask within 1000 units. On a miss or without a camera the
        /// point is zero, so callers must use it only when the result is true.
        /// </summary>
        private bool PointerHit(out Vector3 point)
        {
            point = default;
            if (camera is null)
            {
                return false;
            }

            var ray = camera.ScreenPointToRay(Input.PointerPosition);
            if (Physics.Raycast(ray, out var hit, 1000f, inputMask.Value))
            {
                point = hit.Point;
                return true;
            }

            return false;
        }

        protected override void FixedUpdate()
        {
            if (!slowingDown || dotsParticles is null)
            {
                return;
            }

            // A stopped system or a changed segmentCount needs a fresh batch, since the loop below
            // moves existing particles and creates none.
            if (!dotsParticles.IsPlaying || dots.Length != segmentCount)
            {
                dotsParticles.Play();
                dots = new Particle[segmentCount];
                dotsParticles.Emit(segmentCount);
            }

            var count = dotsParticles.GetParticles(dots);
            if (count == 0)
            {
                return;
            }

            foundRayHit = false;
            // Dot 0 is left where the system emitted it and serves as the origin of the arc.
            var p0 = dots[0].Position;
            Vector3 hitPoint = default;
            for (var i = 1; i < count; i++)
            {
                // Time of this dot along the flight. With a segmentScale of 10 and a
                // simulationLength of 2, dot 5 stands at 1 second.
                var t = i / segmentScale * simulationLength;
                // Uses the ballistic formula p0 + v t + g t² / 2 until something is hit; after
                // that the remaining dots are stacked on the hit point.
                dots[i].Position = foundRayHit ? hitPoint : p0 + PredictedVelocity * t + 0.5f * Physics.Gravity * t * t;
                var from = dots[i - 1].Position;
                var to = dots[i].Position - from;
                var len = to.Length();
                // Sweeps a small sphere from the previous dot to this one so that thin obstacles
                // between two dots are found. Stacked dots have zero length and skip the cast,
                // which also avoids dividing by zero.
                if (len > 1e-5f && Physics.SphereCast(from, 0.1f, to / len, out var hit, len))
                {
                    dots[i].Position = hit.Point;
                    hitPoint = hit.Point;
                    foundRayHit = true;
                }
                else if (!foundRayHit)
                {
                    jumpDuration = t;
                }
            }

            dotsParticles.SetParticles(dots, count);
        }

        protected override void OnTriggerEnter(Collider other)
        {
            if (collectableMask.Contains(other.SceneObject.Layer) && other.GetComponent<Collectable>() is { } c)
            {
                c.Collect();
            }
        }

        protected override void OnCollisionStay(Collision collision)
        {
            if (collision.SceneObject is { } o && groundMask.Contains(o.Layer))
            {
                // Uses the lasting contact, not its start, so a frog that is already resting on
                // the ground regains its jump too.
                canJump = true;
            }
        }

        protected override void OnCollisionEnter(Collision collision)
        {
            if (collision.SceneObject is { } o && obstacleMask.Contains(o.Layer))
            {
                frog?.Play("Die");
                died = true;
                dotsParticles?.Stop(true);
            }
        }
    }

    /// <summary>The prototype's collectable.</summary>
    public class Collectable : Component
    {
        public SceneObject? parent;
        public ParticleSystem? collect;

        public void Collect()
        {
            // Hides the object assigned as parent, which need not be the one that carries this
            // component.
            parent?.SetActive(false);
            collect?.Play();
        }
    }

    /// <summary>Runs the animators under it at the gameplay time scale.</summary>
    public class TimeManager : Component
    {
        private static TimeManager? _instance;

        public float gameplayTimeScale = 1f;
        [NonSerializedField] public List<Animator> animators = new();

        /// <summary>
        /// Looks the manager up on first use, so callers that run before its Awake still find it.
        /// </summary>
        public static TimeManager? Instance => _instance ??= FindFirst<TimeManager>();

        public float GameplayTimeScale
        {
            get => gameplayTimeScale;
            set => gameplayTimeScale = value;
        }

        protected override void Awake()
        {
            _instance = this;
            animators.Clear();
            animators.AddRange(GetComponentsInChildren<Animator>(true));
            foreach (var a in animators)
            {
                // Turns off the animators' own updating, because Update below advances them with
                // scaled time and they would otherwise move twice a frame.
                a.Enabled = false;
            }
        }

        protected override void OnDestroy()
        {
            // Clears the shared reference only if it is still this object, so destroying an older
            // manager does not drop a newer one.
            if (ReferenceEquals(_instance, this))
            {
                _instance = null;
            }
        }

        protected override void Update()
        {
            foreach (var a in animators)
            {
                a.Update(Time.DeltaTime * gameplayTimeScale);
            }
        }
    }

    /// <summary>The walker a pedestrian steers: straight towards its destination at its speed.</summary>
    public class WalkAgent : Component
    {
        public float speed = 1.5f;
        public Vector3 destination;

        public void SetDestination(Vector3 point) => destination = point;

        protected override void Update()
        {
            var to = destination - Transform.Position;
            // Steers in the horizontal plane only; the walker keeps its own height whatever the
            // destination's height is.
            to.Y = 0f;
            // Within about a millimetre it counts as arrived, which also keeps a zero direction
            // out of LookRotation.
            if (to.LengthSquared() < 1e-6f)
            {
                return;
            }

            Transform.Rotation = Mathx.LookRotation(to);
            Transform.Position = Mathx.MoveTowards(Transform.Position, new Vector3(destination.X, Transform.Position.Y, destination.Z), speed * Time.DeltaTime);
        }
    }

    /// <summary>A pedestrian walking between two groups of waypoints.</summary>
    public class Pedestrian : Component
    {
        public Transform? leftPointsTransform;
        public Transform? rightPointsTransform;
        public WalkAgent? agent;
        /// <summary>
        /// Arrival radius measured in three dimensions. As WalkAgent does not change height, a
        /// waypoint must lie within this distance of the pedestrian's height to count as reached.
        /// </summary>
        public float distanceCheck = 0.1f;

        private readonly List<Transform> leftPoints = new();
        private readonly List<Transform> rightPoints = new();
        private Transform? actualPoint;
        private bool goingLeft;
        private float originSpeed;

        protected override void Awake()
        {
            agent ??= GetComponent<WalkAgent>();
            Collect(leftPointsTransform, leftPoints);
            Collect(rightPointsTransform, rightPoints);
            if (leftPointsTransform is not null && rightPointsTransform is not null)
            {
                // Heads for the farther group first, so a pedestrian placed beside one side sets
                // off across; at equal distances it goes right.
                goingLeft = Vector3.Distance(Transform.Position, leftPointsTransform.Position) > Vector3.Distance(Transform.Position, rightPointsTransform.Position);
            }

            // Taken once, before Update starts overwriting agent.speed. Scaling from the current
            // speed instead would shrink it further every frame.
            originSpeed = agent?.speed ?? 0f;
            PickDestination();
        }

        protected override void Update()
        {
            if (agent is null)
            {
                return;
            }

            if (actualPoint is not null && Vector3.Distance(Transform.Position, actualPoint.Position) < distanceCheck)
            {
                goingLeft = !goingLeft;
                PickDestination();
            }

            agent.speed = originSpeed * (TimeManager.Instance?.GameplayTimeScale ?? 1f);
        }

        /// <summary>
        /// Picks a random waypoint of the current side. If that side is empty the old waypoint
        /// stays, so a pedestrian standing on it flips sides again next frame and picks from the
        /// other group.
        /// </summary>
        private void PickDestination()
        {
            var group = goingLeft ? leftPoints : rightPoints;
            if (group.Count == 0 || agent is null)
            {
                return;
            }

            actualPoint = group[Random.Shared.Next(group.Count)];
            agent.SetDestination(actualPoint.Position);
        }

        private static void Collect(Transform? root, List<Transform> into)
        {
            if (root is null)
            {
                return;
            }

            foreach (var t in root.Children)
            {
                into.Add(t);
            }
        }
    }

    /// <summary>A hand image that follows the pointer while it is held.</summary>
    public class MouseHand : Component
    {
        public Image? image;
        public Vector3 startPos;

        protected override void Awake()
        {
            if (image is null)
            {
                return;
            }

            startPos = image.Transform.Position;
            // Keeps the hand from catching pointer hits meant for what lies under it.
            image.raycastTarget = false;
        }

        protected override void Update()
        {
            if (image is null)
            {
                return;
            }

            if (Input.PointerPressed)
            {
                image.SceneObject.SetActive(true);
                // Moves in the same frame it appears, so the hand does not show up at its last
                // position first.
                Move();
            }
            else if (Input.PointerReleased)
            {
                image.SceneObject.SetActive(false);
            }
            else if (Input.PointerHeld)
            {
                Move();
            }
        }

        private void Move()
        {
            // Through the holder's lookup: the authored field is left unset where the holder sits on its camera.
            var cam = CameraGUI.Instance?.CameraGui;
            if (cam is null || image is null)
            {
                return;
            }

            // Takes the view depth of the starting position, so the hand stays on that depth while
            // only its screen position follows the pointer.
            var depth = cam.WorldToScreenPoint(startPos).Z;
            var p = Input.PointerPosition;
            image.Transform.Position = cam.ScreenToWorldPoint(new Vector3(p.X, p.Y, depth));
        }
    }

    /// <summary>A fill that shows how far a target has come from the start towards the end.</summary>
    public class FillProgress : Component
    {
        public Image? img;
        public Transform? start;
        public Transform? end;
        public Transform? target;

        protected override void Update()
        {
            if (img is null || start is null || end is null || target is null)
            {
                return;
            }

            var total = Vector3.Distance(start.Position, end.Position);
            // Measures straight lines to the end, not the way travelled. With 100 units in total
            // and 25 left the fill is 0.75; a start and end at the same place count as complete.
            img.fillAmount = total > 1e-6f ? 1f - Vector3.Distance(target.Position, end.Position) / total : 1f;
        }
    }
}
