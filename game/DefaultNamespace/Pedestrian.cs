/*
 * Sends a walking agent back and forth between two groups of points, choosing a random point of
 * the target group each time. Awake gathers the points and picks the first destination; Update
 * detects arrival, switches sides and rescales the speed.
 */
using System.Numerics;
using Loom;

namespace DefaultNamespace
{
    /// <summary>A pedestrian walking between two groups of waypoints.</summary>
    public class Pedestrian : Component
    {
        public Transform? leftPointsTransform;
        public Transform? rightPointsTransform;
        public WalkAgent? agent;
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
                // Heads first for the farther group: 8 from the left root and 3 from the right
                // gives true.
                goingLeft = Vector3.Distance(Transform.Position, leftPointsTransform.Position) > Vector3.Distance(Transform.Position, rightPointsTransform.Position);
            }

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

            // Scaled from the speed stored in Awake, so the factor does not compound over frames.
            // Frog lowers this same time scale while aiming, which slows pedestrians too.
            agent.speed = originSpeed * (TimeManager.Instance?.GameplayTimeScale ?? 1f);
        }

        private void PickDestination()
        {
            var group = goingLeft ? leftPoints : rightPoints;
            // With an empty group the previous point and destination stay as they are.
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

            // Only direct children become waypoints; the root itself is not one.
            foreach (var t in root.Children)
            {
                into.Add(t);
            }
        }
    }
}
