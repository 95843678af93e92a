/*
 * Holds a cast's result and looks up the body and transform from the collider at each read.
 */
using System.Numerics;

namespace Loom;

/// <summary>One answer of a ray or sphere cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    /// <summary>
    /// The body's transform wins, so a hit on a child collider yields the body's; null without a
    /// collider.
    /// </summary>
    public readonly Transform? Transform => Collider is null ? null : Collider.AttachedRigidbody?.Transform ?? Collider.Transform;
}
