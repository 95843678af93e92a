/*
 * Turns a pointer drag into a jump: Update reads the input and drives the gameplay time scale,
 * FixedUpdate draws the predicted path, and the collision callbacks decide what happens on
 * contact. HandleInput writes PredictedVelocity during the drag, and the same vector feeds both
 * the dots and the launch. FixedUpdate also measures jumpDuration, which Update later needs to
 * time the landing animation. A release clears canJump, and contact with the ground layer sets it
 * again.
 */
using System.Numerics;
using Loom;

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
        private float jumpDuration;
        private Particle[] dots = [];

        public Vector3 Predicted => PredictedVelocity;

        public bool IsAiming => slowingDown;

        protected override void Update()
        {
            if (Input.GetKeyDown(Key.Q))
            {
                SceneManager.LoadScene(SceneManager.ActiveScene.Name);
                return;
            }

            // After a fatal hit Update answers only the reload key; input, landing and time scale
            // are no longer processed.
            if (died)
            {
                return;
            }

            if (isJumping)
            {
                jumpCounter += Time.DeltaTime;
                // Starts the landing clip landDuration before the predicted end of the flight.
                // With jumpDuration 1.5 and landDuration 0.2 it plays once jumpCounter passes 1.3.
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

            // Moves gradually towards MinSpeed while aiming and back to 1 otherwise; at
            // changeSpeed 3 the way from 1 to 0.2 takes about 0.27 seconds of Time.DeltaTime.
            // MinSpeed must not exceed 1, or Math.Clamp throws.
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
                // A press that hits nothing on inputMask leaves slowingDown false, so the hold and
                // release branches ignore the rest of that drag.
                if (PointerHit(out var hit))
                {
                    startInput = hit;
                    slowingDown = true;
                }
            }
            else if (Input.PointerReleased && slowingDown)
            {
                slowingDown = false;
                if (rigidBody is not null)
                {
                    rigidBody.Velocity = PredictedVelocity;
                }

                var flat = new Vector3(PredictedVelocity.X, 0f, PredictedVelocity.Z);
                // A purely vertical launch has no heading to look along, so the rotation is kept.
                if (flat.LengthSquared() > 1e-6f)
                {
                    Transform.Rotation = Mathx.LookRotation(flat);
                }

                frog?.Play(jump);
                jumpCounter = 0f;
                isJumping = true;
                dotsParticles?.Stop(true);
                canJump = false;
            }
            else if (Input.PointerHeld && slowingDown && PointerHit(out var h))
            {
                var d = Vector3.Distance(startInput, h);
                // The launch points opposite to the drag, and the drag length becomes its upward
                // part. From (0, 0, 0) to (3, 0, -4) the length is 5, giving (-3, 5, 4) before the
                // multiplier. When the ray misses, the last prediction stays in force.
                PredictedVelocity = (startInput - (h + new Vector3(0f, -d, 0f))) * velocityMultiplier;
            }
        }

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

            // Emits a fresh set of dots when the system is stopped or segmentCount has changed;
            // otherwise the existing particles are just moved.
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
            // The first dot is never moved, and the whole path is computed from its position.
            var p0 = dots[0].Position;
            Vector3 hitPoint = default;
            for (var i = 1; i < count; i++)
            {
                // With the default values dot 1 lies at t = 2 and dot 2 at t = 4; a larger
                // segmentScale packs the dots closer in time.
                var t = i / segmentScale * simulationLength;
                // Constant-acceleration motion until a segment hits something; later dots all
                // collapse onto the hit point, where their zero length also skips the cast.
                dots[i].Position = foundRayHit ? hitPoint : p0 + PredictedVelocity * t + 0.5f * Physics.Gravity * t * t;
                var from = dots[i - 1].Position;
                var to = dots[i].Position - from;
                var len = to.Length();
                if (len > 1e-5f && Physics.SphereCast(from, 0.1f, to / len, out var hit, len))
                {
                    dots[i].Position = hit.Point;
                    hitPoint = hit.Point;
                    foundRayHit = true;
                }
                else if (!foundRayHit)
                {
                    // Ends up as the time of the last dot reached before a hit, which Update takes
                    // as the flight time.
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
}
