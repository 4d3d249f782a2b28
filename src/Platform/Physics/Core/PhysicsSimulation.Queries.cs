using Platform.Maths;

namespace Platform.Physics;

/// <summary>What a ray or sphere cast met.</summary>
internal struct QueryHit
{
    public SimCollider Collider;
    public float Distance;
    public Vector3 Point;
    public Vector3 Normal;
}

internal sealed partial class PhysicsSimulation
{
    /// <summary>Brings every collider's world pose up to date with its body, for queries between steps.</summary>
    public void RefreshPoses()
    {
        foreach (SimCollider c in _colliders)
        {
            c.UpdateWorldPose();
        }
    }

    private static bool Passes(SimCollider c, int layerMask, TriggerPolicy triggers) =>
        (layerMask & (1 << c.Layer)) != 0 && (!c.IsTrigger || triggers == TriggerPolicy.Include);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, TriggerPolicy triggers, out QueryHit hit) =>
        SphereCast(origin, 0f, direction, maxDistance, layerMask, triggers, out hit);

    /// <summary>The first collider a sphere moving from origin along direction meets.</summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, TriggerPolicy triggers, out QueryHit hit)
    {
        hit = default;
        float len = direction.magnitude;
        if (len < 1e-12f || !(maxDistance >= 0f) || radius < 0f)
        {
            return false;
        }
        Vector3 dir = direction / len;
        float best = float.PositiveInfinity;
        foreach (SimCollider c in _colliders)
        {
            if (!Passes(c, layerMask, triggers) || !c.Bounds.Expanded(radius).RayOverlaps(origin, dir, MathF.Min(maxDistance, best)))
            {
                continue;
            }
            if (ShapeQueries.Cast(c.Shape, c.WorldPose, origin, dir, radius, maxDistance, _scratch, out float t, out Vector3 point, out Vector3 normal) && t < best)
            {
                best = t;
                hit = new QueryHit { Collider = c, Distance = t, Point = point, Normal = normal };
            }
        }
        return hit.Collider is not null;
    }

    /// <summary>Every collider the ray meets (its first hit on each), nearest first; ties by id.</summary>
    public void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, TriggerPolicy triggers, List<QueryHit> results)
    {
        results.Clear();
        float len = direction.magnitude;
        if (len < 1e-12f || !(maxDistance >= 0f))
        {
            return;
        }
        Vector3 dir = direction / len;
        foreach (SimCollider c in _colliders)
        {
            if (!Passes(c, layerMask, triggers) || !c.Bounds.RayOverlaps(origin, dir, maxDistance))
            {
                continue;
            }
            if (ShapeQueries.Cast(c.Shape, c.WorldPose, origin, dir, 0f, maxDistance, _scratch, out float t, out Vector3 point, out Vector3 normal))
            {
                results.Add(new QueryHit { Collider = c, Distance = t, Point = point, Normal = normal });
            }
        }
        results.Sort(_nearestFirst);
    }

    // Made with the simulation: a lambda's cached delegate (or a static field's, made when the type's
    // statics first are) came with the first cast, in play.
    private readonly Comparison<QueryHit> _nearestFirst = NearestFirst;

    private static int NearestFirst(QueryHit x, QueryHit y)
    {
        int d = x.Distance.CompareTo(y.Distance);
        return d != 0 ? d : x.Collider.Id.CompareTo(y.Collider.Id);
    }

    /// <summary>Every collider touching or inside the sphere, once each, in id order.</summary>
    public void OverlapSphere(Vector3 center, float radius, int layerMask, TriggerPolicy triggers, List<SimCollider> results)
    {
        results.Clear();
        if (!(radius >= 0f))
        {
            return;
        }
        Aabb probe = Aabb.FromCenterExtents(center, new Vector3(radius, radius, radius));
        foreach (SimCollider c in _colliders)
        {
            if (Passes(c, layerMask, triggers) && c.Bounds.Overlaps(probe) && ShapeQueries.OverlapsSphere(c.Shape, c.WorldPose, center, radius, _scratch))
            {
                results.Add(c);
            }
        }
    }
}
