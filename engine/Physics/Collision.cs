using System.Numerics;

namespace Loom;

/// <summary>What a collision message tells its receiver about the other side.</summary>
public sealed class Collision
{
    private readonly ContactPoint[] _contacts;

    internal Collision(Collider collider, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        _contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other body, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The other body's object, or the other collider's object when it has no body.</summary>
    public SceneObject SceneObject => (Rigidbody?.SceneObject) ?? Collider.SceneObject;

    public Transform Transform => SceneObject.Transform;

    /// <summary>The layer of the other collider's object.</summary>
    public int Layer => Collider.SceneObject.Layer;

    /// <summary>Velocity of this side relative to the other at the moment of the message.</summary>
    public Vector3 RelativeVelocity { get; }

    public IReadOnlyList<ContactPoint> Contacts => _contacts;

    public int ContactCount => _contacts.Length;

    public ContactPoint GetContact(int index) => _contacts[index];
}
