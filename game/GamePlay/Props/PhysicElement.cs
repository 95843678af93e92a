/*
 * Stores its resting pose in InitElement and stays kinematic until a body carrying a PlayerCar
 * hits it, which frees it and sets IsKnocked. ResetElement only raises a flag; the next
 * FixedUpdate restores the pose and clears the flag.
 */
using System.Numerics;
using GamePlay.Cars;
using Levels;
using Levels.Elements;
using Loom;

namespace GamePlay.Props
{
    /// <summary>A course prop: still until the vehicle hits it, put back at each reset.</summary>
    public class PhysicElement : Component, IElement
    {
        /// <summary>
        /// The state given back after a reset. When false, vehicle hits do not mark the prop as
        /// knocked, because OnCollisionEnter reacts only to a kinematic body.
        /// </summary>
        public bool DefaultIsKinematic = true;
        public Vector3 initPos;
        public Quaternion initRot = Quaternion.Identity;
        public bool resetPhysics;

        private Rigidbody? _body;

        /// <summary>
        /// Looked up on first use, so callers need not wait for a start-up method; while none is
        /// found, each read looks again.
        /// </summary>
        public Rigidbody? Body => _body ??= GetComponent<Rigidbody>();

        /// <summary>Knocked over since the last reset.</summary>
        public bool IsKnocked { get; private set; }

        public void SetKinematic(bool flag)
        {
            if (Body is { } b)
            {
                b.IsKinematic = flag;
            }
        }

        public void InitElement(LevelBase level)
        {
            initPos = Body?.Position ?? Transform.Position;
            initRot = Body?.Rotation ?? Transform.Rotation;
        }

        public void StartElement()
        {
        }

        public void StopElement()
        {
        }

        public void ResetElement() => resetPhysics = true;

        public void UpdateTime(float time)
        {
        }

        protected override void FixedUpdate()
        {
            if (!resetPhysics || Body is not { } b)
            {
                return;
            }

            // Kinematic while being moved, so that physics does not act on the prop halfway. Body
            // and transform get the same pose and cannot disagree.
            b.IsKinematic = true;
            b.Position = initPos;
            b.Rotation = initRot;
            Transform.SetPositionAndRotation(initPos, initRot);
            b.IsKinematic = DefaultIsKinematic;
            resetPhysics = false;
            IsKnocked = false;
        }

        protected override void OnCollisionEnter(Collision collision)
        {
            // Only the first hit passes: the body is then no longer kinematic, so later contacts
            // do not overwrite its velocity.
            if (Body is not { IsKinematic: true } b || collision.Rigidbody?.GetComponent<PlayerCar>() is null)
            {
                return;
            }

            b.IsKinematic = false;
            b.Velocity = collision.RelativeVelocity;
            IsKnocked = true;
        }
    }
}
