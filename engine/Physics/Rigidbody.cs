using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Loom;

/// <summary>
/// Puts its object under physics. Its colliders are those on its object and children that have no nearer body.
/// The centre of mass is kept in body space apart from the transform's origin; the transform follows the body
/// after each step (dynamic) or the body follows the transform (kinematic).
/// </summary>
public sealed class Rigidbody : Component
{
    [SerializeField] private float mass = 1f;
    [SerializeField] private float drag;
    [SerializeField] private float angularDrag = 0.05f;
    [SerializeField] private bool useGravity = true;
    [SerializeField] private bool isKinematic;
    [SerializeField] private RigidbodyConstraints constraints;

    internal RigidBody? Body;
    internal readonly List<Collider> Colliders = new();
    internal readonly List<WheelCollider> Wheels = new();
    internal bool ShapesDirty = true;
    internal Vector3 SyncedPos;
    internal Quaternion SyncedRot = Quaternion.Identity;

    // Kept while the body is out of the world, and handed over when it enters.
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _centerOfMass;
    private bool _comSet;
    private JSymmetricMatrix _inertia = JSymmetricMatrix.Identity;
    private Vector3 _inertiaDiagonal = Vector3.One;
    private Quaternion _inertiaRotation = Quaternion.Identity;

    internal Vector3 PreStepVelocity;
    internal (float Linear, float Angular) AppliedDamping;
    internal Vector3 PendingDv;
    internal Vector3 PendingDw;
    internal Vector3? MoveTarget;
    internal Quaternion? RotateTarget;
    internal bool KinematicMoving;
    internal bool SleepRequested;

    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                EngineLog.Error($"Rigidbody '{Name}': refused a mass of {value}.");
                return;
            }

            mass = value;
            ShapesDirty = true;
        }
    }

    /// <summary>Linear drag: each step the velocity is divided by (1 + step x drag).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                EngineLog.Error($"Rigidbody '{Name}': refused a drag of {value}.");
                return;
            }

            drag = value;
        }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                EngineLog.Error($"Rigidbody '{Name}': refused an angular drag of {value}.");
                return;
            }

            angularDrag = value;
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body is not null)
            {
                Body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>A kinematic body is moved by code only; contacts, joints and wheels do not push it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }

            isKinematic = value;
            if (Body is not null)
            {
                var v = Body.Velocity;
                var w = Body.AngularVelocity;
                Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
                if (value)
                {
                    Body.Velocity = JVector.Zero;
                    Body.AngularVelocity = JVector.Zero;
                }
                else
                {
                    Body.Velocity = v;
                    Body.AngularVelocity = w;
                    Body.SetActivationState(true);
                }
            }
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (Body is not null)
            {
                Body.AllowedMotion = PhysicsSystem.Motion(value);
            }
        }
    }

    public bool FreezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public Vector3 Velocity
    {
        get => Body is null ? _velocity : J.V(Body.Velocity);
        set
        {
            if (KeepVelocity(ref _velocity, value, "velocity"))
            {
                Body!.Velocity = J.V(value);
                WakeFor(value);
            }
        }
    }

    /// <summary>Radians per second, world space.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is null ? _angularVelocity : J.V(Body.AngularVelocity);
        set
        {
            if (KeepVelocity(ref _angularVelocity, value, "angular velocity"))
            {
                Body!.AngularVelocity = J.V(value);
                WakeFor(value);
            }
        }
    }

    /// <summary>Centre of mass in the body's local space; computed from the colliders until it is set.</summary>
    public Vector3 CenterOfMass
    {
        get
        {
            if (!_comSet && ShapesDirty && Body is not null)
            {
                PhysicsSystem.Instance.SyncPending();
            }

            return _centerOfMass;
        }
        set
        {
            if (!Collider.Check(value, "centre of mass", this))
            {
                return;
            }

            _comSet = true;
            if (Body is null || ShapesDirty)
            {
                _centerOfMass = value;
                return;
            }

            PhysicsSystem.Instance.ShiftCenterOfMass(this, value);
        }
    }

    public Vector3 WorldCenterOfMass => Body is not null ? J.V(Body.Position) : Transform.TransformPoint(_centerOfMass);

    /// <summary>Principal moments of inertia (kg m^2) about the centre of mass.</summary>
    public Vector3 InertiaTensor
    {
        get
        {
            PhysicsSystem.Instance.SyncPending();
            return _inertiaDiagonal;
        }
    }

    /// <summary>Rotation of the principal axes relative to the body's local space.</summary>
    public Quaternion InertiaTensorRotation
    {
        get
        {
            PhysicsSystem.Instance.SyncPending();
            return _inertiaRotation;
        }
    }

    /// <summary>World position of the transform's origin.</summary>
    public Vector3 Position
    {
        get => Body is null ? Transform.Position : J.V(Body.Position) - Vector3.Transform(_centerOfMass, J.Q(Body.Orientation));
        set
        {
            if (!Collider.Check(value, "position", this))
            {
                return;
            }

            Transform.Position = value;
            PhysicsSystem.Instance.Teleport(this);
        }
    }

    public Quaternion Rotation
    {
        get => Body is null ? Transform.Rotation : J.Q(Body.Orientation);
        set
        {
            if (!Mathx.IsFinite(value))
            {
                EngineLog.Error($"Rigidbody '{Name}': refused a non-finite rotation {value}.");
                return;
            }

            Transform.Rotation = value;
            PhysicsSystem.Instance.Teleport(this);
        }
    }

    public bool IsSleeping => Body is not null && !Body.IsActive && !isKinematic;

    public void Sleep()
    {
        if (Body is not null && !isKinematic)
        {
            Body.Velocity = JVector.Zero;
            Body.AngularVelocity = JVector.Zero;
            Body.SetActivationState(false);
        }
    }

    public void WakeUp() => Body?.SetActivationState(true);

    /// <summary>Checks and keeps a velocity for when the body exists; true when it should also go to the body now.</summary>
    private bool KeepVelocity(ref Vector3 kept, Vector3 value, string what) =>
        Collider.TrySet(ref kept, value, what, this) && Body is not null && !isKinematic;

    /// <summary>A body set moving must not stay asleep.</summary>
    private void WakeFor(Vector3 velocity)
    {
        if (velocity != Vector3.Zero)
        {
            Body!.SetActivationState(true);
        }
    }

    /// <summary>Moves the body during the next step: kinematic bodies sweep there and push what they meet; dynamic ones are placed there.</summary>
    public void MovePosition(Vector3 position)
    {
        if (Collider.Check(position, "move position", this))
        {
            MoveTarget = position;
        }
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!Mathx.IsFinite(rotation))
        {
            EngineLog.Error($"Rigidbody '{Name}': refused a non-finite move rotation {rotation}.");
            return;
        }

        RotateTarget = Mathx.NormalizeSafe(rotation);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!Collider.Check(force, "force", this) || isKinematic)
        {
            return;
        }

        var dt = Time.FixedDeltaTime;
        PendingDv += mode switch
        {
            ForceMode.Force => force * dt / mass,
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / mass,
            _ => force,
        };
        WakeUp();
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Collider.Check(force, "force", this))
        {
            AddForce(Vector3.Transform(force, Rotation), mode);
        }
    }

    /// <summary>Torque in world space; with the mass-free modes it is an angular acceleration or velocity change.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!Collider.Check(torque, "torque", this) || isKinematic)
        {
            return;
        }

        var dt = Time.FixedDeltaTime;
        PendingDw += mode switch
        {
            ForceMode.Force => ApplyInverseInertia(torque) * dt,
            ForceMode.Acceleration => torque * dt,
            ForceMode.Impulse => ApplyInverseInertia(torque),
            _ => torque,
        };
        WakeUp();
    }

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!Collider.Check(force, "force", this) || !Collider.Check(position, "force position", this) || isKinematic)
        {
            return;
        }

        AddForce(force, mode);
        var torque = Vector3.Cross(position - WorldCenterOfMass, force);
        if (mode is ForceMode.Force or ForceMode.Impulse)
        {
            AddTorque(torque, mode);
        }
        else
        {
            // Mass-free modes scale the turning part by the mass as well, so both parts stay consistent.
            AddTorque(torque * mass, mode == ForceMode.Acceleration ? ForceMode.Force : ForceMode.Impulse);
        }
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    internal Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    internal Vector3 ApplyInverseInertia(Vector3 torque)
    {
        if (Body is null)
        {
            return torque / mass;
        }

        var inv = Body.Data.InverseInertiaWorld;
        var t = J.V(torque);
        return J.V(JVector.Transform(t, inv));
    }

    internal void StoreOutOfWorld()
    {
        if (Body is not null)
        {
            _velocity = J.V(Body.Velocity);
            _angularVelocity = J.V(Body.AngularVelocity);
        }
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;
    internal bool CenterOfMassSet => _comSet;
    internal Vector3 CenterOfMassRaw { get => _centerOfMass; set => _centerOfMass = value; }
    internal JSymmetricMatrix InertiaRaw => _inertia;

    internal void SetInertia(JSymmetricMatrix inertia)
    {
        _inertia = inertia;
        (_inertiaDiagonal, _inertiaRotation) = Inertia.Diagonalize(inertia);
    }

    protected internal override void OnEnable() => PhysicsSystem.Instance.AddBody(this);

    protected internal override void OnDisable() => PhysicsSystem.Instance.RemoveBody(this);
}
