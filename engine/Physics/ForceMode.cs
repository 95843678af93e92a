namespace Loom;

/// <summary>How a force or torque passed to a rigid body is read.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, scaled by the step length and the mass.</summary>
    Force,
    /// <summary>A continuous acceleration, scaled by the step length, ignoring the mass.</summary>
    Acceleration,
    /// <summary>An instant impulse, divided by the mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity, ignoring the mass.</summary>
    VelocityChange,
}
