/*
 * Moves a traffic vehicle along a BezierPath by steering, not by placing it. InitElement finds the
 * path, the starting time, the direction and the loop time; each FixedUpdate then advances the
 * timer, turns towards a point slightly ahead and sets the velocity along the forward axis. A
 * collision with the Car or Obstacle layer ends the steering until ResetElement puts the vehicle
 * back at its start.
 */
using System.Numerics;
using GamePlay.Cameras;
using GamePlay.Roads;
using Levels;
using Levels.Elements;
using Loom;

namespace GamePlay.Props
{
    /// <summary>Traffic: drives along its path, changes model, and is knocked off its path by the vehicle.</summary>
    public class RoadFallowingObject : Component, IElement
    {
        public BezierPath? splinePath;
        public float speed = 10f;
        public List<SceneObject> cars = new();
        public Vector3 offset;
        public Transform? _offsetTransform;
        public SceneObject? activeCar;
        public int dir = 1;
        /// <summary>
        /// Path time as a fraction of the length, kept between -1 and 1. Negative values occur when
        /// driving backwards, and GetPointAtTime wraps them: -0.25 is the point at 0.75.
        /// </summary>
        public float timer;
        /// <summary>
        /// Seconds for the whole path: a length of 200 at speed 10 gives 20. It stays 0 when
        /// InitElement finds no valid path, which keeps FixedUpdate idle.
        /// </summary>
        public float loopTime;
        public Vector3 orginalPosition;
        public Rigidbody? rb;
        public bool moving = true;

        public bool IsMoving => moving;

        public void InitElement(LevelBase level)
        {
            rb ??= GetComponent<Rigidbody>();
            // Searched from the parent, so the path may be a sibling of this object.
            splinePath ??= Transform.Parent?.GetComponentInChildren<BezierPath>();
            if (splinePath is null || !splinePath.IsValid)
            {
                EngineLog.Error($"RoadFallowingObject '{SceneObject.Name}': no path with points to follow; it stands still.");
                moving = false;
                return;
            }

            // Must come before SetDirection, which compares against it.
            timer = splinePath.GetClosestTimeOnPath(Transform.Position);
            SetDirection();
            orginalPosition = Transform.Position;
            SwitchCar();
            // The floor of 0.01 prevents a division by zero: a length of 50 at speed 0 gives 5000
            // seconds.
            loopTime = splinePath.Length / Math.Max(0.01f, speed);
        }

        public void SetDirection()
        {
            if (splinePath is null)
            {
                return;
            }

            // Compares the path time one step ahead of the nose with the current one: 0.39 ahead
            // against 0.40 here means facing backwards, so -1. Equal times give 1.
            dir = splinePath.GetClosestTimeOnPath(Transform.Position + Transform.Forward) < timer ? -1 : 1;
        }

        public void SwitchCar()
        {
            if (cars.Count == 0)
            {
                return;
            }

            foreach (var c in cars)
            {
                c.SetActive(false);
            }

            var pick = Random.Shared.Next(cars.Count);
            // Draws again while the pick is the model already shown, at most 99 times, so a list
            // with a single model ends and keeps it. The first call has no active model and takes
            // its first draw.
            for (var i = 1; activeCar is not null && ReferenceEquals(cars[pick], activeCar) && i < 100; i++)
            {
                pick = Random.Shared.Next(cars.Count);
            }

            activeCar = cars[pick];
            activeCar.SetActive(true);
        }

        public void StartElement()
        {
        }

        public void StopElement()
        {
        }

        public void ResetElement()
        {
            if (splinePath is null || !splinePath.IsValid)
            {
                return;
            }

            // The body sleeps while its pose is rewritten and is woken only at the end, when it
            // faces along the path again.
            rb?.Sleep();
            if (rb is not null)
            {
                // Puts constraints back on the body after a collision has removed them all.
                rb.Constraints = (RigidbodyConstraints)80;
                rb.Position = orginalPosition;
            }

            Transform.Position = orginalPosition;
            _offsetTransform?.SetLocalPositionAndRotation(offset, Quaternion.Identity);
            // Position first, then timer, then LookAlong, which uses both. The direction is kept
            // from InitElement.
            timer = splinePath.GetClosestTimeOnPath(Transform.Position);
            LookAlong();
            moving = true;
            rb?.WakeUp();
        }

        public void UpdateTime(float time)
        {
        }

        protected override void OnTriggerEnter(Collider other)
        {
            // Matched by object name, so each entry into an object with this name changes the
            // model.
            if (other.SceneObject.Name == "CarTrigger")
            {
                SwitchCar();
            }
        }

        protected override void FixedUpdate()
        {
            if (splinePath is null || loopTime <= 0f)
            {
                return;
            }

            // With a step of 0.02 seconds and a loop of 20, the timer moves by 0.001 per step.
            timer += Time.FixedDeltaTime * dir / loopTime;
            // Subtracts a whole turn instead of setting zero, so the excess is kept: 1.001 becomes
            // 0.001.
            if (timer > 1f)
            {
                timer -= 1f;
            }
            else if (timer < -1f)
            {
                timer += 1f;
            }

            // Tested after the timer has moved on, so the timer runs even while knocked off;
            // ResetElement computes it afresh.
            if (!moving)
            {
                return;
            }

            LookAlong();
            if (rb is not null)
            {
                rb.Velocity = speed * Transform.Forward;
            }

            if (_offsetTransform is not null)
            {
                // Pinned at each step, so the child cannot drift from its place beside the path.
                _offsetTransform.LocalPosition = offset;
            }
        }

        protected override void OnCollisionEnter(Collision collision)
        {
            var layer = collision.SceneObject?.Layer ?? -1;
            // Once knocked off, further contacts are ignored, so the push below is given only once
            // per reset.
            if (!moving || (layer != LayerNames.Car && layer != LayerNames.Obstacle))
            {
                return;
            }

            if (rb is not null)
            {
                // Without constraints the body can tumble. Its driving speed is cleared before the
                // small upward push, and with moving false FixedUpdate no longer overwrites the
                // velocity.
                rb.Constraints = RigidbodyConstraints.None;
                rb.Velocity = Vector3.Zero;
                rb.AddForce(new Vector3(0f, 5f, 0f));
            }

            moving = false;
        }

        /// <summary>
        /// Aims 0.01 of path time ahead in the driving direction, which is 2 units on a path of
        /// 200.
        /// </summary>
        private void LookAlong()
        {
            if (splinePath is null)
            {
                return;
            }

            // Looking at the point itself, height and all: the velocity follows the forward, so a sloped path is climbed.
            var target = splinePath.GetPointAtTime(timer + dir * 0.01f);
            var to = target - Transform.Position;
            // A target closer than about 0.001 gives no usable direction, so the present rotation
            // stays.
            if (to.LengthSquared() > 1e-6f)
            {
                var rotation = Mathx.LookRotation(to);
                Transform.Rotation = rotation;
                if (rb is not null)
                {
                    rb.Rotation = rotation;
                }
            }
        }
    }
}
