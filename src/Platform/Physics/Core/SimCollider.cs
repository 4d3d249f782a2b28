using Platform.Maths;

namespace Platform.Physics;

/// <summary>A shape placed in the simulation; static when it has no body.</summary>
internal sealed class SimCollider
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

    /// <summary>Pose in the body's frame, or in the world for a static collider.</summary>
    public Pose LocalPose = Pose.Identity;

    public bool IsTrigger;

    public int Layer;

    public PhysicsMaterial? Material;

    internal bool InSimulation;

    /// <summary>A static collider (or a body's collider in its frame) was moved since the last step.</summary>
    internal bool Moved;

    internal Pose WorldPose = Pose.Identity;
    internal Aabb Bounds;
    internal Aabb SweptBounds;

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
    internal bool AtRest;

    /// <summary>Its place in the simulation's collider list this step.</summary>
    internal int Slot;

    /// <summary>Spans too many cells of the broad phase's grid: met by a walk over the others instead.</summary>
    internal bool Large;

    /// <summary>The grid cell holding its swept bounds' lowest corner.</summary>
    internal int CellX, CellY, CellZ;

    /// <summary>Layer and trigger flag as the pairs were last looked for: a change looks again.</summary>
    internal int PairedLayer = -1;
    internal bool PairedTrigger;

    private Vector3 _posedPosition;
    private Quaternion _posedRotation;
    private bool _posed;

    internal void UpdateWorldPose()
    {
        if (Body is null)
        {
            WorldPose = LocalPose;
        }
        else
        {
            ref BodyState s = ref Body.State;
            WorldPose = Pose.Multiply(new Pose(s.Position, s.Rotation), LocalPose);
            _posedPosition = s.Position;
            _posedRotation = s.Rotation;
        }

        Bounds = Shape.ComputeAabb(WorldPose);
        _posed = true;
    }

    /// <summary>The world pose and bounds brought up to date unless nothing they come from changed; true when they were.</summary>
    internal bool RefreshWorldPose()
    {
        if (_posed && !Moved && (Body is null || Unmoved(in Body.State)))
        {
            return false;
        }

        UpdateWorldPose();
        return true;
    }

    private bool Unmoved(in BodyState s) => s.Position == _posedPosition && s.Rotation == _posedRotation;

    internal PhysicsMaterialValues MaterialValues => Material?.Values ?? PhysicsMaterial.DefaultValues;

    public override string ToString() => $"collider {Id} ({Owner})";
}
