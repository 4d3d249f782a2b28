using Platform.Maths;

namespace Platform.Physics;

/// <summary>A shape placed in the simulation; static when it has no body.</summary>
internal sealed class SimCollider : ISlotted<ColliderState>
{
    public SimCollider(int id, Shape shape, object? owner = null)
    {
        Id = id;
        Shape = shape;
        Owner = owner;
    }

    /// <summary>Orders pairs and events; the scene gives its components' instance ids.</summary>
    public int Id { get; }

    public object? Owner { get; }

    public Shape Shape;

    public SimBody? Body { get; internal set; }

    public PhysicsMaterial? Material;

    internal bool InSimulation;

    // The collider's state lives in an array: the simulation's, at the collider's slot, so the broad
    // phase's walk reads them in memory order; its own one-element array while out of a simulation.
    private StateSlot<ColliderState> _states = new(ColliderState.Fresh);

    ref StateSlot<ColliderState> ISlotted<ColliderState>.States => ref _states;

    int ISlotted<ColliderState>.Slot { set => Slot = value; }

    internal ref ColliderState State => ref _states.Value;

    /// <summary>Pose in the body's frame, or in the world for a static collider.</summary>
    public ref Pose LocalPose => ref _states.Value.LocalPose;

    public ref bool IsTrigger => ref _states.Value.IsTrigger;

    public ref int Layer => ref _states.Value.Layer;

    /// <summary>A static collider (or a body's collider in its frame) was moved since the last step.</summary>
    internal ref bool Moved => ref _states.Value.Moved;

    internal ref Pose WorldPose => ref _states.Value.WorldPose;
    internal ref Aabb Bounds => ref _states.Value.Bounds;
    internal ref Aabb SweptBounds => ref _states.Value.SweptBounds;

    internal bool IsStatic => Body is null;

    /// <summary>Places the collider (in its body's frame, or in the world when static).</summary>
    public void SetLocalPose(Pose pose)
    {
        LocalPose = pose;
        Moved = true;
        if (Body is not null)
        {
            Body.MassDirty = true;
        }
    }

    // ---- the broad phase's record of it ----

    /// <summary>Static and unmoved, or on a sleeping body that stayed put: its pairs with others at rest are carried, not looked for.</summary>
    internal ref bool AtRest => ref _states.Value.AtRest;

    /// <summary>Its place in the simulation's collider list this step.</summary>
    internal int Slot;

    /// <summary>Spans too many cells of the broad phase's grid: met by a walk over the others instead.</summary>
    internal ref bool Large => ref _states.Value.Large;

    /// <summary>Layer and trigger flag as the pairs were last looked for: a change looks again.</summary>
    internal ref int PairedLayer => ref _states.Value.PairedLayer;
    internal ref bool PairedTrigger => ref _states.Value.PairedTrigger;

    /// <summary>The state back in its own array, as it leaves its simulation.</summary>
    internal void StateHome() => _states.Home();

    internal void UpdateWorldPose() => UpdateWorldPose(ref State);

    internal void UpdateWorldPose(ref ColliderState c)
    {
        if (Body is null)
        {
            c.WorldPose = c.LocalPose;
        }
        else
        {
            ref BodyState s = ref Body.State;
            c.WorldPose = Pose.Multiply(new Pose(s.Position, s.Rotation), c.LocalPose);
            c.PosedPosition = s.Position;
            c.PosedRotation = s.Rotation;
        }

        c.Bounds = Shape.ComputeAabb(c.WorldPose);
        c.Posed = true;
    }

    /// <summary>The world pose and bounds brought up to date unless nothing they come from changed; true when they were.</summary>
    internal bool RefreshWorldPose() => RefreshWorldPose(ref State);

    internal bool RefreshWorldPose(ref ColliderState c)
    {
        if (c.Posed && !c.Moved && (Body is null || Unmoved(in c, in Body.State)))
        {
            return false;
        }

        UpdateWorldPose(ref c);
        return true;
    }

    /// <summary>A body's collider placed from its state and the body's, as <see cref="RefreshWorldPose()"/> does.</summary>
    internal void RefreshWorldPose(ref ColliderState c, in BodyState s) => RefreshWorldPose(ref c, in s, Shape);

    /// <summary>The same for the collider of this shape, read without the collider object.</summary>
    internal static void RefreshWorldPose(ref ColliderState c, in BodyState s, Shape shape)
    {
        if (c.Posed && !c.Moved && Unmoved(in c, in s))
        {
            return;
        }

        c.WorldPose = Pose.Multiply(new Pose(s.Position, s.Rotation), c.LocalPose);
        c.PosedPosition = s.Position;
        c.PosedRotation = s.Rotation;
        c.Bounds = shape.ComputeAabb(c.WorldPose);
        c.Posed = true;
    }

    private static bool Unmoved(in ColliderState c, in BodyState s) => s.Position == c.PosedPosition && s.Rotation == c.PosedRotation;

    internal PhysicsMaterialValues MaterialValues => Material?.Values ?? PhysicsMaterial.DefaultValues;

    public override string ToString() => $"collider {Id} ({Owner})";
}

/// <summary>What the broad phase reads and writes of a collider, kept in an array by slot.</summary>
internal struct ColliderState
{
    public Pose WorldPose;
    public Aabb Bounds;
    public Aabb SweptBounds;
    public Vector3 PosedPosition;
    public Quaternion PosedRotation;
    public int Layer;
    public int PairedLayer;
    public bool IsTrigger;
    public bool PairedTrigger;
    public bool Moved;
    public bool Posed;
    public bool AtRest;
    public bool Large;
    public Pose LocalPose;

    /// <summary>A new collider's state: placed at its frame's origin, on layer 0, not yet paired.</summary>
    public static ColliderState Fresh => new()
    {
        WorldPose = Pose.Identity,
        LocalPose = Pose.Identity,
        PairedLayer = -1,
    };
}
