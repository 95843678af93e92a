using System.Numerics;

namespace Loom;

/// <summary>One point where two colliders touch, seen from the collider receiving the message.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, Collider ThisCollider, Collider OtherCollider);
