using System.Numerics;
using Loom;

namespace GamePlay.SlingShot
{
    /// <summary>One spring arm of the slingshot, drawn as a band from the post to where it holds the vehicle.</summary>
    public class SlingShotArm : Component
    {
        public SpringJoint? joint;
        public LineRenderer? line;

        private bool isConnected;

        public bool IsConnected => isConnected;

        // The level sets the arms up before their own creation step has run, so the parts are found on first use.
        private SpringJoint? Joint => joint ??= GetComponent<SpringJoint>();

        private LineRenderer? Line
        {
            get
            {
                if (line is null)
                {
                    line = GetComponent<LineRenderer>();
                }

                if (line is not null && line.PositionCount != 2)
                {
                    line.PositionCount = 2;
                }

                return line;
            }
        }

        public void Connect(Rigidbody body, Vector3 localPoint)
        {
            if (Joint is { } j)
            {
                j.ConnectedBody = body;
                j.ConnectedAnchor = localPoint;
            }

            isConnected = true;
        }

        public void Disconnect()
        {
            if (Joint is { } j)
            {
                j.ConnectedBody = null;
            }

            isConnected = false;
        }

        internal void SetSpring(float spring)
        {
            if (Joint is { } j && float.IsFinite(spring))
            {
                j.Spring = Math.Max(0f, spring);
            }
        }

        protected override void LateUpdate()
        {
            var band = Line;
            if (band is null)
            {
                return;
            }

            band.Enabled = isConnected;
            if (!isConnected || Joint is not { } j)
            {
                return;
            }

            band.Positions[0] = Transform.Position + j.Anchor;
            band.Positions[1] = j.WorldConnectedAnchor;
        }
    }
}
