using Platform.Maths;

namespace Platform.Physics;

/// <summary>A moving body of the simulation: dynamic, or kinematic (moved only by its owner).</summary>
internal sealed class SimBody
{
    public SimBody(int id, object? owner = null)
    {
        Id = id;
        Owner = owner;
    }

    public int Id { get; }

    public object? Owner { get; }

    /// <summary>Pose of the body's own frame (its scene object), not of its centre of mass.</summary>
    public Vector3 Position = Vector3.zero;
    public Quaternion Rotation = Quaternion.identity;

    public Vector3 Velocity;
    public Vector3 AngularVelocity;

    public float Drag;
    public float AngularDrag = 0.05f;
    public float MaxAngularVelocity = 7f;
    public bool UseGravity = true;
    public float SleepThreshold = 0.005f;

    // Room for a body's usual one or two colliders, so a pooled body's first activation adds without growing.
    public readonly List<SimCollider> Colliders = new(2);

    private float _mass = 1f;
    private bool _kinematic;
    private FreezeAxes _freeze;

    internal bool InSimulation;
    internal bool MassDirty = true;
    internal Vector3 LocalCenterOfMass;
    internal Matrix3 LocalInertia;
    internal Matrix3 LocalInverseInertia;

    // Pushes gathered since the last step.
    internal Vector3 ForceSum, AccelerationSum, ImpulseSum, VelocityChangeSum;
    internal Vector3 TorqueSum, AngularAccelerationSum, AngularImpulseSum, AngularVelocityChangeSum;

    internal bool Sleeping;
    internal float SleepTimer;

    // Where the current rest window began: a body that jitters but stays put there counts as at rest.
    internal Vector3 RestPosition;
    internal Quaternion RestRotation = Quaternion.identity;
    internal bool RestAnchored;

    /// <summary>Woken since the simulation last looked: its island wakes with it.</summary>
    internal bool Woken;

    /// <summary>The simulation it is in, told when it is woken, so a step need not look at every body for it.</summary>
    internal PhysicsSimulation? Simulation;

    /// <summary>Its place in the simulation's body list this step (the islands' numbering).</summary>
    internal int Slot;

    /// <summary>Set position this step (teleport): moved, but without velocity, and warm starts are stale.</summary>
    internal bool Teleported;

    internal bool HasKinematicTarget;
    internal Vector3 TargetPosition;
    internal Quaternion TargetRotation;

    // Step state, rebuilt each step.
    internal Vector3 StartPosition;
    internal Quaternion StartRotation;

    // The velocities at the start of the step, after its kicks and before its accelerations.
    internal Vector3 StartVelocity, StartAngularVelocity;
    internal bool Swept;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be a positive finite number.");
            }
            _mass = value;
            MassDirty = true;
        }
    }

    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value)
            {
                return;
            }
            _kinematic = value;
            HasKinematicTarget = false;
            WakeUp();
        }
    }

    public FreezeAxes Freeze
    {
        get => _freeze;
        set
        {
            _freeze = value;
            WakeUp();
        }
    }

    public bool IsSleeping => Sleeping;

    public bool IsDynamic => !_kinematic;

    public Vector3 WorldCenterOfMass
    {
        get
        {
            EnsureMassProperties();
            return Position + Rotation * LocalCenterOfMass;
        }
    }

    public void WakeUp()
    {
        if (Sleeping)
        {
            Woken = true;
            if (Simulation is not null)
            {
                Simulation.BodyWoken = true;
            }
        }

        Sleeping = false;
        SleepTimer = 0f;
        RestAnchored = false;
    }

    public void Sleep()
    {
        Sleeping = true;
        Woken = false;
        Velocity = Vector3.zero;
        AngularVelocity = Vector3.zero;
        ClearPushes();
    }

    /// <summary>Moves the body at once: no velocity comes of it, and contact memory for the solver is dropped.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = Quaternion.Normalize(rotation);
        Teleported = true;
        HasKinematicTarget = false;
        WakeUp();
    }

    /// <summary>For kinematic bodies: reach this pose at the next step, moving contacts with the velocity that takes.</summary>
    public void MoveTo(Vector3 position, Quaternion rotation)
    {
        if (!_kinematic)
        {
            Teleport(position, rotation);
            return;
        }
        HasKinematicTarget = true;
        TargetPosition = position;
        TargetRotation = Quaternion.Normalize(rotation);
        WakeUp();
    }

    public void AddForce(Vector3 value, ForceMode mode)
    {
        if (_kinematic)
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force: ForceSum += value; break;
            case ForceMode.Acceleration: AccelerationSum += value; break;
            case ForceMode.Impulse: ImpulseSum += value; break;
            default: VelocityChangeSum += value; break;
        }
        if (value != Vector3.zero)
        {
            WakeUp();
        }
    }

    public void AddTorque(Vector3 value, ForceMode mode)
    {
        if (_kinematic)
        {
            return;
        }
        switch (mode)
        {
            case ForceMode.Force: TorqueSum += value; break;
            case ForceMode.Acceleration: AngularAccelerationSum += value; break;
            case ForceMode.Impulse: AngularImpulseSum += value; break;
            default: AngularVelocityChangeSum += value; break;
        }
        if (value != Vector3.zero)
        {
            WakeUp();
        }
    }

    /// <summary>A push at a world point: the force through the centre of mass plus the torque about it.</summary>
    public void AddForceAtPosition(Vector3 value, Vector3 point, ForceMode mode)
    {
        AddForce(value, mode);
        AddTorque(Vector3.Cross(point - WorldCenterOfMass, value), mode);
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 PointVelocity(Vector3 point) => Velocity + Vector3.Cross(AngularVelocity, point - WorldCenterOfMass);

    internal void ClearPushes()
    {
        ForceSum = AccelerationSum = ImpulseSum = VelocityChangeSum = Vector3.zero;
        TorqueSum = AngularAccelerationSum = AngularImpulseSum = AngularVelocityChangeSum = Vector3.zero;
    }

    /// <summary>
    /// Centre of mass and inertia from the colliders, with the mass spread evenly through their
    /// volume; a body without solid shapes is taken as a ball of half a metre.
    /// </summary>
    internal void EnsureMassProperties()
    {
        if (!MassDirty)
        {
            return;
        }
        MassDirty = false;
        float volume = 0f;
        Vector3 centre = Vector3.zero;
        foreach (SimCollider c in Colliders)
        {
            if (c.IsTrigger || !c.InSimulation)
            {
                continue;
            }
            float v = c.Shape.Volume;
            volume += v;
            centre += c.LocalPose.Position * v;
        }
        if (volume <= 0f)
        {
            LocalCenterOfMass = Vector3.zero;
            float i = 0.1f * _mass;
            LocalInertia = Matrix3.Diagonal(new Vector3(i, i, i));
        }
        else
        {
            LocalCenterOfMass = centre / volume;
            Matrix3 inertia = Matrix3.Zero;
            foreach (SimCollider c in Colliders)
            {
                if (c.IsTrigger || !c.InSimulation || c.Shape.Volume <= 0f)
                {
                    continue;
                }
                float m = _mass * c.Shape.Volume / volume;
                Matrix3 r = Matrix3.FromRotation(c.LocalPose.Rotation);
                inertia = inertia + (c.Shape.UnitInertia * m).Rotated(r) + Matrix3.PointMassOffset(c.LocalPose.Position - LocalCenterOfMass, m);
            }
            LocalInertia = inertia;
        }
        LocalInverseInertia = LocalInertia.Inverted();
    }

    public override string ToString() => $"body {Id} ({Owner})";
}
