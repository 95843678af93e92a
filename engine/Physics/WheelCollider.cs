using System.Numerics;

namespace Loom;

/// <summary>
/// A wheel on ray-cast suspension. It casts from its centre (fully compressed) down its object's up axis over the
/// suspension distance plus the radius, pushes the body up with a spring and damper, and turns the tyre's grip
/// (forward and sideways friction curves, motor and brake torque) into impulses at the contact point.
/// </summary>
public sealed class WheelCollider : Collider
{
    [SerializeField] private float radius = 0.5f;
    [SerializeField] private float mass = 20f;
    [SerializeField] private Vector3 center;
    [SerializeField] private float suspensionDistance = 0.3f;
    [SerializeField] private JointSpring suspensionSpring = new(35000f, 4500f, 0.5f);
    [SerializeField] private WheelFrictionCurve forwardFriction = WheelFrictionCurve.DefaultForward;
    [SerializeField] private WheelFrictionCurve sidewaysFriction = WheelFrictionCurve.DefaultSideways;

    private float _motorTorque;
    private float _brakeTorque;
    private float _steerAngle;

    // Solver state.
    internal float Spin;            // rad/s about the axle, positive rolling forward
    internal float SpinAngle;       // degrees, for the pose
    internal float Extension;       // metres from the fully compressed point
    internal float PreviousExtension;
    internal bool Grounded;
    internal WheelHit Hit;

    public float Radius
    {
        get => radius;
        set
        {
            if (Check(value, "radius", this) && value > 0f)
            {
                radius = value;
            }
        }
    }

    /// <summary>Mass of the wheel (kg): its spin inertia is that of a disc.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (Check(value, "mass", this) && value > 0f)
            {
                mass = value;
            }
        }
    }

    /// <summary>Wheel centre at full compression, in this object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set => TrySet(ref center, value, "center", this);
    }

    public float SuspensionDistance
    {
        get => suspensionDistance;
        set => TrySet(ref suspensionDistance, value, "suspension distance", this, min: 0f);
    }

    public JointSpring SuspensionSpring
    {
        get => suspensionSpring;
        set
        {
            if (Check(value.spring, "suspension spring", this) && Check(value.damper, "suspension damper", this) &&
                Check(value.targetPosition, "suspension target", this))
            {
                suspensionSpring = new JointSpring(Math.Max(0f, value.spring), Math.Max(0f, value.damper), Math.Clamp(value.targetPosition, 0f, 1f));
            }
        }
    }

    public WheelFrictionCurve ForwardFriction
    {
        get => forwardFriction;
        set
        {
            if (CheckCurve(value, "forward friction"))
            {
                forwardFriction = value;
            }
        }
    }

    public WheelFrictionCurve SidewaysFriction
    {
        get => sidewaysFriction;
        set
        {
            if (CheckCurve(value, "sideways friction"))
            {
                sidewaysFriction = value;
            }
        }
    }

    /// <summary>Drive torque on the axle (N m); negative drives backwards.</summary>
    public float MotorTorque
    {
        get => _motorTorque;
        set
        {
            if (TrySet(ref _motorTorque, value, "motor torque", this) && value != 0f)
            {
                AttachedRigidbody?.WakeUp();
            }
        }
    }

    /// <summary>Brake torque (N m, not negative); infinity locks the wheel.</summary>
    public float BrakeTorque
    {
        get => _brakeTorque;
        set
        {
            if (float.IsNaN(value) || float.IsNegativeInfinity(value))
            {
                EngineLog.Error($"WheelCollider '{Name}': refused a brake torque of {value}.");
                return;
            }

            _brakeTorque = Math.Max(0f, value);
            if (float.IsPositiveInfinity(value))
            {
                Spin = 0f;
            }
        }
    }

    /// <summary>Degrees about the mount's up axis; positive turns right.</summary>
    public float SteerAngle
    {
        get => _steerAngle;
        set => TrySet(ref _steerAngle, value, "steer angle", this);
    }

    /// <summary>Revolutions per minute, positive rolling forward.</summary>
    public float Rpm => Spin * 60f / (2f * MathF.PI);

    public bool IsGrounded => Grounded;

    /// <summary>Current suspension travel from full compression, in metres.</summary>
    internal float SuspensionExtension => Extension;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = Hit;
        return Grounded;
    }

    /// <summary>The wheel's world pose: centre moved down by the suspension travel, turned by steering and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var up = t.Up;
        position = t.TransformPoint(center) - up * Extension;
        rotation = t.Rotation * Mathx.Euler(0f, _steerAngle, 0f) * Mathx.Euler(SpinAngle, 0f, 0f);
    }

    internal override bool HasShapes => false;

    internal override bool ContributesMass => false;

    internal override void BuildShapes(List<Jitter2.Collision.Shapes.RigidBodyShape> into, Vector3 pos, Quaternion rot, Vector3 scale) { }

    protected internal override void Awake() => Extension = PreviousExtension = suspensionDistance;

    private bool CheckCurve(WheelFrictionCurve c, string what) =>
        Check(c.extremumSlip, what, this) && Check(c.extremumValue, what, this) && Check(c.asymptoteSlip, what, this) &&
        Check(c.asymptoteValue, what, this) && Check(c.stiffness, what, this);

    internal float Inertia => 0.5f * mass * radius * radius;
}
