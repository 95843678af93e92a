namespace Loom;

/// <summary>One animated number on a component under the player's object.</summary>
internal struct AnimatedValue
{
    public Component Target;
    public PropertyAccessor Accessor;

    /// <summary>The value before any animation touched it; what a layer with no curve for it leaves.</summary>
    public float Default;

    /// <summary>Set once its setter threw: reported once, then left alone.</summary>
    public bool Broken;
}
