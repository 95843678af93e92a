using System.Numerics;
using Loom;

namespace GamePlay.Cars
{
    /// <summary>
    /// The seat's joint as the rider's solver sees it: where the seat is pulled to and how fast the rider's body turns.
    /// </summary>
    public class IkJoint : Component
    {
        public Vector3 connectedAnchor;
        public Vector3 targetAngularVelocity;
    }
}
