/*
 * Each frame turns the object towards destination and moves it there in a straight line over the
 * XZ plane, keeping its own height.
 */
using System.Numerics;
using Loom;

namespace DefaultNamespace
{
    /// <summary>The walker a pedestrian steers: straight towards its destination at its speed.</summary>
    public class WalkAgent : Component
    {
        public float speed = 1.5f;
        public Vector3 destination;

        public void SetDestination(Vector3 point) => destination = point;

        protected override void Update()
        {
            var to = destination - Transform.Position;
            to.Y = 0f;
            // Within 0.001 units (1e-6 is squared) it counts as arrived, which also keeps a zero
            // direction out of LookRotation.
            if (to.LengthSquared() < 1e-6f)
            {
                return;
            }

            Transform.Rotation = Mathx.LookRotation(to);
            Transform.Position = Mathx.MoveTowards(Transform.Position, new Vector3(destination.X, Transform.Position.Y, destination.Z), speed * Time.DeltaTime);
        }
    }
}
