using Platform.Maths;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>
/// Base of the collider shapes. A collider joins the world's physics while it is enabled and its
/// object is active; it belongs to the nearest rigid body on its object or above it, and is static
/// without one.
/// </summary>
public abstract class Collider : PhysicsComponent
{
    [Setting]
    private bool _enabled = true;

    [Setting]
    private bool _isTrigger;

    [Setting]
    private PhysicsMaterial? _material;

    private SimCollider? _sim;

    // What the last sync wrote into the simulation, to notice changes cheaply.
    internal Rigidbody? BoundBody;
    internal Vector3 SyncedPosition;
    internal Quaternion SyncedRotation;
    internal Vector3 SyncedScale;
    internal bool SyncedTrigger;
    internal int SyncVersion = -1;

    public bool Enabled
    {
        get
        {
            ThrowIfDestroyed();
            return _enabled;
        }
        set
        {
            ThrowIfDestroyed();
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            UpdateRegistration();
        }
    }

    /// <summary>A trigger reports overlaps and does not collide.</summary>
    public bool IsTrigger
    {
        get
        {
            ThrowIfDestroyed();
            return _isTrigger;
        }
        set
        {
            ThrowIfDestroyed();
            _isTrigger = value;
        }
    }

    /// <summary>The surface; null means the default (friction 0.6, no bounce). Swappable at run time.</summary>
    public PhysicsMaterial? Material
    {
        get
        {
            ThrowIfDestroyed();
            return _material;
        }
        set
        {
            ThrowIfDestroyed();
            _material = value;
            if (_sim is not null)
            {
                _sim.Material = value;
            }
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            ThrowIfDestroyed();
            return Registered ? BoundBody : null;
        }
    }

    /// <summary>World-space bounding box of the shape as it stands now.</summary>
    public Bounds Bounds
    {
        get
        {
            ThrowIfDestroyed();
            SimCollider sim = Sim;
            if (Registered)
            {
                System?.SyncFromScene();
            }
            else
            {
                PhysicsSystem.PlaceDetached(this, sim);
            }

            Aabb box = sim.Bounds;
            return new Bounds(box.Center, box.Max - box.Min);
        }
    }

    /// <summary>Whether the collider is taking part in the simulation now.</summary>
    public bool IsSimulated => !IsDestroyed && Registered;

    /// <summary>The simulation's view of this collider; made on first need.</summary>
    internal SimCollider Sim => _sim ??= new SimCollider(InstanceId, CreateShape() ?? new BoxShape(Vector3.zero), this) { Material = _material };

    /// <summary>Whether this kind of collider has a shape the simulation knows.</summary>
    internal virtual bool HasShape => false;

    /// <summary>The shape at world size for the given lossy scale.</summary>
    internal virtual Shape? CreateShape() => null;

    /// <summary>Brings the shape's size up to the component's settings and the scale.</summary>
    internal virtual void UpdateShape(Shape shape, Vector3 lossyScale)
    {
    }

    /// <summary>A replacement shape when resizing in place is not possible (meshes); null keeps the current one.</summary>
    internal virtual Shape? RebuildShape(Shape current, Vector3 lossyScale) => null;

    /// <summary>Offset and turn of the shape in the object's frame, before scale.</summary>
    internal virtual Vector3 ShapeCenter => Vector3.zero;

    internal virtual Quaternion ShapeRotation => Quaternion.identity;

    /// <summary>Bumped when a shape setting changes, so the next sync rebuilds the size.</summary>
    internal int ShapeVersion { get; private set; }

    protected void ShapeChanged() => ShapeVersion++;

    private protected override bool Joins => HasShape;

    private protected override bool Wanted => _enabled;

    private protected override void Prepare() => _ = Sim;

    private protected override void Register(PhysicsSystem system) => system.Register(this);

    private protected override void Unregister(PhysicsSystem system) => system.Unregister(this);
}
