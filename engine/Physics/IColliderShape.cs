namespace Loom;

/// <summary>The owner of a shape in the world.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}
