using Platform.Maths;

namespace Platform.Physics;

/// <summary>A moving body of the simulation: dynamic, or kinematic (moved only by its owner).</summary>
internal sealed class SimBody : ISlotted<BodyState>
{
    public SimBody(int id, object? owner = null)
    {
        Id = id;
        Owner = owner;
    }

    public int Id { get; }

    public object? Owner { get; }

    // The body's state lives in an array: the simulation's, at the body's slot, so a step's walks over
    // bodies read them in memory order; its own one-element array while it is out of a simulation.
    private StateSlot<BodyState> _states = new(BodyState.Fresh);

    ref StateSlot<BodyState> ISlotted<BodyState>.States => ref _states;

    int ISlotted<BodyState>.Slot { set => Slot = value; }

    internal ref BodyState State => ref _states.Value;

    /// <summary>Pose of the body's own frame (its scene object), not of its centre of mass.</summary>
    public ref Vector3 Position => ref _states.Value.Position;
    public ref Quaternion Rotation => ref _states.Value.Rotation;

    public ref Vector3 Velocity => ref _states.Value.Velocity;
    public ref Vector3 AngularVelocity => ref _states.Value.AngularVelocity;

    public ref float Drag => ref _states.Value.Drag;
    public ref float AngularDrag => ref _states.Value.AngularDrag;
    public ref float MaxAngularVelocity => ref _states.Value.MaxAngularVelocity;
    public ref bool UseGravity => ref _states.Value.UseGravity;
    public ref float SleepThreshold => ref _states.Value.SleepThreshold;

    // Room for a body's usual one or two colliders, so a pooled body's first activation adds without growing.
    public readonly List<SimCollider> Colliders = new(2);

    internal bool InSimulation;
    internal ref bool MassDirty => ref _states.Value.MassDirty;
    internal ref Vector3 LocalCenterOfMass => ref _states.Value.LocalCenterOfMass;
    internal ref Matrix3 LocalInertia => ref _states.Value.LocalInertia;
    internal ref Matrix3 LocalInverseInertia => ref _states.Value.LocalInverseInertia;

    // Pushes gathered since the last step (read only when the state says there were any, so they stay
    // out of the state array).
    internal Vector3 ForceSum, AccelerationSum, ImpulseSum, VelocityChangeSum;
    internal Vector3 TorqueSum, AngularAccelerationSum, AngularImpulseSum, AngularVelocityChangeSum;

    internal ref bool Sleeping => ref _states.Value.Sleeping;
    internal ref float SleepTimer => ref _states.Value.SleepTimer;

    // Where the current rest window began: a body that jitters but stays put there counts as at rest.
    internal ref Vector3 RestPosition => ref _states.Value.RestPosition;
    internal ref Quaternion RestRotation => ref _states.Value.RestRotation;
    internal ref bool RestAnchored => ref _states.Value.RestAnchored;

    /// <summary>Woken since the simulation last looked: its island wakes with it.</summary>
    internal ref bool Woken => ref _states.Value.Woken;

    /// <summary>The simulation it is in, told when it is woken, so a step need not look at every body for it.</summary>
    internal PhysicsSimulation? Simulation;

    /// <summary>Its place in the simulation's body list this step (the islands' numbering).</summary>
    internal int Slot;

    /// <summary>Set position this step (teleport): moved, but without velocity, and warm starts are stale.</summary>
    internal ref bool Teleported => ref _states.Value.Teleported;

    internal ref bool HasKinematicTarget => ref _states.Value.HasKinematicTarget;
    // read only when the state says there is a target
    internal Vector3 TargetPosition;
    internal Quaternion TargetRotation;

    // Step state, rebuilt each step.
    internal ref Vector3 StartPosition => ref _states.Value.StartPosition;
    internal ref Quaternion StartRotation => ref _states.Value.StartRotation;

    // The velocities at the start of the step, after its kicks and before its accelerations.
    internal ref Vector3 StartVelocity => ref _states.Value.StartVelocity;
    internal ref Vector3 StartAngularVelocity => ref _states.Value.StartAngularVelocity;
    internal ref bool Swept => ref _states.Value.Swept;

    /// <summary>The state back in its own array, as it leaves its simulation.</summary>
    internal void StateHome() => _states.Home();

    public float Mass
    {
        get => State.Mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A body's mass must be a positive finite number.");
            }
            State.Mass = value;
            MassDirty = true;
        }
    }

    public bool IsKinematic
    {
        get => State.Kinematic;
        set
        {
            if (State.Kinematic == value)
            {
                return;
            }
            State.Kinematic = value;
            HasKinematicTarget = false;
            WakeUp();
        }
    }

    public FreezeAxes Freeze
    {
        get => State.Freeze;
        set
        {
            State.Freeze = value;
            WakeUp();
        }
    }

    public bool IsSleeping => State.Sleeping;

    public bool IsDynamic => !State.Kinematic;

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
        if (!State.Kinematic)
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
        if (State.Kinematic)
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
        State.Pushed = true;
        if (value != Vector3.zero)
        {
            WakeUp();
        }
    }

    public void AddTorque(Vector3 value, ForceMode mode)
    {
        if (State.Kinematic)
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
        State.Pushed = true;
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
        if (!State.Pushed)
        {
            return;
        }

        ForceSum = AccelerationSum = ImpulseSum = VelocityChangeSum = Vector3.zero;
        TorqueSum = AngularAccelerationSum = AngularImpulseSum = AngularVelocityChangeSum = Vector3.zero;
        State.Pushed = false;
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
            float i = 0.1f * State.Mass;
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
                float m = State.Mass * c.Shape.Volume / volume;
                Matrix3 r = Matrix3.FromRotation(c.LocalPose.Rotation);
                inertia = inertia + (c.Shape.UnitInertia * m).Rotated(r) + Matrix3.PointMassOffset(c.LocalPose.Position - LocalCenterOfMass, m);
            }
            LocalInertia = inertia;
        }
        LocalInverseInertia = LocalInertia.Inverted();
    }

    public override string ToString() => $"body {Id} ({Owner})";
}

/// <summary>
/// What a step reads and writes of a body, kept in an array by slot. The fields a step visits for
/// every body (sleepers too) come first, the pushes and the rest window after them, then what only a
/// change of shape or mass reads.
/// </summary>
internal struct BodyState
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
    public Vector3 StartPosition;
    public Quaternion StartRotation;
    public Vector3 StartVelocity;
    public Vector3 StartAngularVelocity;
    public Vector3 LocalCenterOfMass;
    public float Mass;
    public float Drag;
    public float AngularDrag;
    public float MaxAngularVelocity;
    public float SleepThreshold;
    public float SleepTimer;
    public FreezeAxes Freeze;
    public bool Kinematic;
    public bool Sleeping;
    public bool Woken;
    public bool Teleported;
    public bool HasKinematicTarget;
    public bool Swept;
    public bool MassDirty;
    public bool UseGravity;
    public bool RestAnchored;

    // Pushed since the pushes were last cleared: without, the body's sums are all zero and neither read nor cleared.
    public bool Pushed;
    public Vector3 RestPosition;
    public Quaternion RestRotation;
    public Matrix3 LocalInverseInertia;
    public Matrix3 LocalInertia;

    /// <summary>A new body's state: at the origin, unturned, awake, of mass 1.</summary>
    public static BodyState Fresh => new()
    {
        Rotation = Quaternion.identity,
        RestRotation = Quaternion.identity,
        Mass = 1f,
        AngularDrag = 0.05f,
        MaxAngularVelocity = 7f,
        UseGravity = true,
        SleepThreshold = 0.005f,
        MassDirty = true,
    };
}
