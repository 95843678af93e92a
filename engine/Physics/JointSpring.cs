namespace Loom;

/// <summary>A spring with damping and a rest point (0 = fully extended, 1 = fully compressed for a wheel).</summary>
[Serializable]
public struct JointSpring
{
    public float spring;
    public float damper;
    public float targetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        this.spring = spring;
        this.damper = damper;
        this.targetPosition = targetPosition;
    }

    public float Spring { readonly get => spring; set => spring = value; }
    public float Damper { readonly get => damper; set => damper = value; }
    public float TargetPosition { readonly get => targetPosition; set => targetPosition = value; }
}
