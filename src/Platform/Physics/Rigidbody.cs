using Platform.Maths;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>
/// Makes its object a moving body: dynamic (gravity, forces and contacts move it) or kinematic
/// (only its owner moves it). Colliders on the object and below it (up to another body) move with it.
/// Setting the transform, <see cref="Position"/> or <see cref="Rotation"/> teleports: no velocity
/// comes of it. <see cref="MovePosition"/> and <see cref="MoveRotation"/> move a kinematic body at the
/// next step with the velocity that takes, which contacts feel.
/// </summary>
public sealed class Rigidbody : PhysicsComponent
{
    [Setting]
    private float _mass = 1f;

    [Setting]
    private float _drag;

    [Setting]
    private float _angularDrag = 0.05f;

    [Setting]
    private bool _useGravity = true;

    [Setting]
    private bool _isKinematic;

    [Setting]
    private FreezeAxes _freeze;

    [Setting]
    private float _maxAngularVelocity = 7f;

    [Setting]
    private float _sleepThreshold = 0.005f;

    private SimBody? _sim;

    internal Vector3 PublishedPosition;
    internal Quaternion PublishedRotation;
    internal Vector3 SimPosition;
    internal Quaternion SimRotation;

    internal SimBody Sim => _sim ??= new SimBody(InstanceId, this)
    {
        Mass = _mass,
        Drag = _drag,
        AngularDrag = _angularDrag,
        UseGravity = _useGravity,
        IsKinematic = _isKinematic,
        Freeze = _freeze,
        MaxAngularVelocity = _maxAngularVelocity,
        SleepThreshold = _sleepThreshold,
    };

    public float Mass
    {
        get => Get(_mass);
        set
        {
            ThrowIfDestroyed();
            Sim.Mass = value;
            _mass = value;
        }
    }

    /// <summary>Linear damping per second (0: none).</summary>
    public float Drag
    {
        get => Get(_drag);
        set
        {
            ThrowIfDestroyed();
            CheckNotNegative(value, nameof(Drag));
            _drag = value;
            Sim.Drag = value;
        }
    }

    public float AngularDrag
    {
        get => Get(_angularDrag);
        set
        {
            ThrowIfDestroyed();
            CheckNotNegative(value, nameof(AngularDrag));
            _angularDrag = value;
            Sim.AngularDrag = value;
        }
    }

    public bool UseGravity
    {
        get => Get(_useGravity);
        set
        {
            ThrowIfDestroyed();
            _useGravity = value;
            Sim.UseGravity = value;
            Sim.WakeUp();
        }
    }

    public bool IsKinematic
    {
        get => Get(_isKinematic);
        set
        {
            ThrowIfDestroyed();
            _isKinematic = value;
            Sim.IsKinematic = value;
        }
    }

    /// <summary>World axes the body may not move along or turn about; may change at any time.</summary>
    public FreezeAxes Freeze
    {
        get => Get(_freeze);
        set
        {
            ThrowIfDestroyed();
            _freeze = value;
            Sim.Freeze = value;
        }
    }

    /// <summary>Turning speed cap in radians per second.</summary>
    public float MaxAngularVelocity
    {
        get => Get(_maxAngularVelocity);
        set
        {
            ThrowIfDestroyed();
            CheckNotNegative(value, nameof(MaxAngularVelocity));
            _maxAngularVelocity = value;
            Sim.MaxAngularVelocity = value;
        }
    }

    /// <summary>Kinetic energy per unit mass below which the body falls asleep after a short while; 0 never sleeps.</summary>
    public float SleepThreshold
    {
        get => Get(_sleepThreshold);
        set
        {
            ThrowIfDestroyed();
            CheckNotNegative(value, nameof(SleepThreshold));
            _sleepThreshold = value;
            Sim.SleepThreshold = value;
        }
    }

    /// <summary>
    /// Velocity of the centre of mass. Setting it acts at once and wakes the body; for a kinematic
    /// body it reads the velocity of its last move and cannot be set.
    /// </summary>
    public Vector3 Velocity
    {
        get
        {
            ThrowIfDestroyed();
            return Sim.Sleeping ? Vector3.zero : Sim.Velocity;
        }
        set
        {
            ThrowIfDestroyed();
            if (Sim.IsKinematic)
            {
                return;
            }
            Sim.Velocity = value;
            Sim.WakeUp();
        }
    }

    /// <summary>Turning speed about the centre of mass, radians per second (world axes).</summary>
    public Vector3 AngularVelocity
    {
        get
        {
            ThrowIfDestroyed();
            return Sim.Sleeping ? Vector3.zero : Sim.AngularVelocity;
        }
        set
        {
            ThrowIfDestroyed();
            if (Sim.IsKinematic)
            {
                return;
            }
            float cap = Sim.MaxAngularVelocity;
            Sim.AngularVelocity = value.magnitude > cap ? value.normalized * cap : value;
            Sim.WakeUp();
        }
    }

    /// <summary>The body's position (its object's). Setting it teleports.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>The body's rotation (its object's). Setting it teleports.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>Centre of mass in the world, from the colliders' volumes.</summary>
    public Vector3 WorldCenterOfMass
    {
        get
        {
            ThrowIfDestroyed();
            System?.SyncFromScene();
            if (!Registered)
            {
                Sim.Position = Transform.Position;
                Sim.Rotation = Transform.Rotation;
            }
            return Sim.WorldCenterOfMass;
        }
    }

    public bool IsSleeping
    {
        get
        {
            ThrowIfDestroyed();
            return Sim.Sleeping;
        }
    }

    /// <summary>Whether the body is taking part in the simulation now (its object active).</summary>
    public bool IsSimulated => !IsDestroyed && Registered;

    public void Sleep()
    {
        ThrowIfDestroyed();
        Sim.Sleep();
    }

    public void WakeUp()
    {
        ThrowIfDestroyed();
        Sim.WakeUp();
    }

    /// <summary>
    /// Adds a push in world axes. Every mode is gathered until the next physics step, applied there
    /// (several calls add up) and then cleared; a kinematic body ignores pushes.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        ThrowIfDestroyed();
        CheckFinite(force, nameof(AddForce));
        Sim.AddForce(force, mode);
    }

    /// <summary>Like <see cref="AddForce"/>, in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Transform.Rotation * force, mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        ThrowIfDestroyed();
        CheckFinite(torque, nameof(AddTorque));
        Sim.AddTorque(torque, mode);
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Transform.Rotation * torque, mode);

    /// <summary>A push at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        ThrowIfDestroyed();
        CheckFinite(force, nameof(AddForceAtPosition));
        System?.SyncFromScene();
        Sim.AddForceAtPosition(force, position, mode);
    }

    /// <summary>Velocity of the body's material at a world point (spin included).</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        ThrowIfDestroyed();
        return Sim.Sleeping ? Vector3.zero : Sim.PointVelocity(worldPoint);
    }

    /// <summary>
    /// Kinematic bodies: reach this position at the next step, pushing what is in the way with the
    /// velocity of the move. On a dynamic body it is a teleport.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        ThrowIfDestroyed();
        if (!Sim.IsKinematic || !Registered)
        {
            Position = position;
            return;
        }
        Quaternion rotation = Sim.HasKinematicTarget ? Sim.TargetRotation : Sim.Rotation;
        System!.SyncFromScene();
        Sim.MoveTo(position, rotation);
    }

    /// <summary>Kinematic bodies: reach this rotation at the next step (see <see cref="MovePosition"/>).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        ThrowIfDestroyed();
        if (!Sim.IsKinematic || !Registered)
        {
            Rotation = rotation;
            return;
        }
        System!.SyncFromScene();
        Vector3 position = Sim.HasKinematicTarget ? Sim.TargetPosition : Sim.Position;
        Sim.MoveTo(position, rotation);
    }

    private protected override void Prepare() => _ = Sim;

    private protected override void Register(PhysicsSystem system) => system.Register(this);

    private protected override void Unregister(PhysicsSystem system) => system.Unregister(this);

    private T Get<T>(T value)
    {
        ThrowIfDestroyed();
        return value;
    }

    private void CheckNotNegative(float value, string what)
    {
        if (!(value >= 0f))
        {
            throw new ArgumentOutOfRangeException(what, value, $"{what} of the rigid body on '{Name}' must be zero or more.");
        }
    }

    private void CheckFinite(Vector3 v, string what)
    {
        if (!float.IsFinite(v.x) || !float.IsFinite(v.y) || !float.IsFinite(v.z))
        {
            throw new ArgumentException($"{what} on the rigid body of '{Name}' was given {v}.", what);
        }
    }
}
