/*
 * Solve measures the gap between the anchors once per step and turns what lies outside the limits
 * into a single impulse along the line joining them. Setters go through Collider.TrySet with a
 * minimum of zero.
 */
namespace Loom;

/// <summary>
/// Pulls the two anchors together like elastic: no force while their distance is within [min, max], a spring and
/// damper outside it.
/// </summary>
public sealed class SpringJoint : Joint
{
    [SerializeField] private float spring = 10f;
    [SerializeField] private float damper = 0.2f;
    [SerializeField] private float minDistance;
    [SerializeField] private float maxDistance;

    public float Spring
    {
        get => spring;
        set => Collider.TrySet(ref spring, value, "spring", this, min: 0f);
    }

    public float Damper
    {
        get => damper;
        set => Collider.TrySet(ref damper, value, "damper", this, min: 0f);
    }

    public float MinDistance
    {
        get => minDistance;
        set => Collider.TrySet(ref minDistance, value, "minimum distance", this, min: 0f);
    }

    public float MaxDistance
    {
        get => maxDistance;
        set => Collider.TrySet(ref maxDistance, value, "maximum distance", this, min: 0f);
    }

    internal override void Solve(Rigidbody a, Rigidbody? b, float dt)
    {
        var pa = WorldAnchor;
        var pb = WorldConnectedAnchor;
        var d = pb - pa;
        var length = d.Length();
        // Coincident anchors give no direction to push along, and the division below would fail.
        if (length < 1e-6f)
        {
            return;
        }

        var n = d / length;
        // The limits are set independently, so either may be the larger.
        var lo = Math.Min(minDistance, maxDistance);
        var hi = Math.Max(minDistance, maxDistance);
        // Signed: with limits 1 and 3, length 5 gives 2 and length 0.4 gives -0.6, which reverses
        // the spring's pull.
        var stretch = length > hi ? length - hi : length < lo ? length - lo : 0f;
        if (stretch == 0f)
        {
            return;
        }

        var ra = pa - Com(a, pa);
        var rb = pb - Com(b, pb);
        var w = InverseMassAlong(a, ra, b, rb, n);
        if (w <= 0f)
        {
            return;
        }

        var vRel = SeparationSpeed(a, ra, b, rb, n);

        // Implicit spring-damper: stable for any stiffness at the fixed step.
        var impulse = (spring * stretch + damper * vRel) * dt / (1f + w * (damper * dt + spring * dt * dt));
        // With spring 10, stretch 2, no damping, dt 0.02 and w 1, impulse is 0.4 / 1.004, about
        // 0.398.
        PushPair(a, ra, b, rb, n * impulse);
    }
}
