namespace Loom;

/// <summary>Friction and bounciness of a collider's surface; the two sides of a contact are averaged.</summary>
[Serializable]
public sealed class PhysicsMaterial
{
    public float friction = 0.6f;
    public float bounciness;

    public PhysicsMaterial() { }

    public PhysicsMaterial(float friction, float bounciness)
    {
        this.friction = friction;
        this.bounciness = bounciness;
    }

    public float Friction { get => friction; set => friction = float.IsFinite(value) ? Math.Max(0f, value) : friction; }
    public float Bounciness { get => bounciness; set => bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : bounciness; }
}
