using Platform.Maths;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>
/// Many casts against one reading of the scene: the transforms are read once when the batch begins,
/// not before every cast as <see cref="PhysicsWorld.SphereCast(Vector3, float, Vector3, out RaycastHit, float, int, TriggerPolicy)"/>
/// does, so a path traced in hundreds of short casts pays for the scene once. A transform moved after
/// the batch began is not seen by it; begin a new batch after moving things. Casting allocates nothing.
/// </summary>
public readonly struct PhysicsQueryBatch
{
    private readonly PhysicsSystem? _system;

    private PhysicsQueryBatch(PhysicsSystem system) => _system = system;

    /// <summary>A batch over the current world's scene as it stands now.</summary>
    public static PhysicsQueryBatch Begin() => Begin(World.Current);

    public static PhysicsQueryBatch Begin(World world)
    {
        var system = PhysicsSystem.Of(world);
        system.SyncFromScene();
        return new PhysicsQueryBatch(system);
    }

    /// <summary>The first collider a sphere moving from the origin along the direction meets, as <see cref="PhysicsWorld.SphereCast(Vector3, float, Vector3, out RaycastHit, float, int, TriggerPolicy)"/> finds it.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance,
        int layerMask = PhysicsWorld.AllLayers, TriggerPolicy triggers = TriggerPolicy.Ignore)
    {
        var system = _system ?? throw new InvalidOperationException("This query batch was not begun; use PhysicsQueryBatch.Begin.");
        if (float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "A cast's distance must be zero or more.");
        }

        if (!float.IsFinite(origin.x) || !float.IsFinite(origin.y) || !float.IsFinite(origin.z)
            || !float.IsFinite(direction.x) || !float.IsFinite(direction.y) || !float.IsFinite(direction.z))
        {
            throw new ArgumentException("A cast needs a finite origin and direction.", nameof(origin));
        }

        if (system.Simulation.SphereCast(origin, radius, direction, maxDistance, layerMask, triggers, out QueryHit q))
        {
            hit = new RaycastHit((Collider)q.Collider.Owner!, q.Point, q.Normal, q.Distance);
            return true;
        }

        hit = default;
        return false;
    }
}
