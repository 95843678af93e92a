using System.Numerics;

namespace Loom;

/// <summary>What a grounded wheel touches.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>Suspension force pushing the body up, in newtons.</summary>
    public float Force;
    public Collider? Collider;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    /// <summary>Longitudinal slip ratio: positive while the tyre spins faster than the ground passes.</summary>
    public float ForwardSlip;
    /// <summary>Sideways slip: the tyre's sideways speed over its rolling speed.</summary>
    public float SidewaysSlip;
}
