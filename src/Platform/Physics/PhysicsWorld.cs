using Platform.Maths;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>
/// The current world's physics: gravity, filters and queries. Casts and overlaps ignore trigger
/// colliders unless asked to include them, and a cast does not report a collider it already
/// touches or overlaps at its start (for a mesh: a triangle).
/// </summary>
public static class PhysicsWorld
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    private static PhysicsSystem System => PhysicsSystem.Of(World.Current);

    /// <summary>World gravity, m/s²; (0, -9.81, 0) by default.</summary>
    public static Vector3 Gravity
    {
        get => System.Gravity;
        set => System.Gravity = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerPolicy triggers = TriggerPolicy.Ignore) =>
        System.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerPolicy triggers = TriggerPolicy.Ignore) =>
        System.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerPolicy triggers = TriggerPolicy.Ignore) =>
        System.Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider on the ray, nearest first (one hit each).</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerPolicy triggers = TriggerPolicy.Ignore) =>
        RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, triggers);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerPolicy triggers = TriggerPolicy.Ignore)
    {
        var results = new List<RaycastHit>();
        System.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers);
        return results.ToArray();
    }

    /// <summary>The allocation-free form: fills results (cleared first) and returns the count.</summary>
    public static int RaycastAll(Ray ray, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerPolicy triggers = TriggerPolicy.Ignore) =>
        System.RaycastAll(ray.origin, ray.direction, results, maxDistance, layerMask, triggers);

    /// <summary>Moves a sphere along the direction and reports the first collider it meets.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, TriggerPolicy triggers = TriggerPolicy.Ignore) =>
        System.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, TriggerPolicy triggers = TriggerPolicy.Ignore) =>
        System.SphereCast(ray.origin, radius, ray.direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider touching or inside the sphere, one entry per collider, in creation order.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, TriggerPolicy triggers = TriggerPolicy.Ignore)
    {
        var results = new List<Collider>();
        System.OverlapSphere(center, radius, results, layerMask, triggers);
        return results.ToArray();
    }

    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        TriggerPolicy triggers = TriggerPolicy.Ignore) =>
        System.OverlapSphere(center, radius, results, layerMask, triggers);

    /// <summary>Stops contacts between the two colliders; their trigger reports go on. Cleared when either leaves the simulation.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => System.IgnoreCollision(a, b, ignore);

    public static bool GetIgnoreCollision(Collider a, Collider b) => System.GetIgnoreCollision(a, b);

    /// <summary>Whether colliders on the two layers pass through each other (no contacts, no trigger reports).</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => System.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => System.GetIgnoreLayerCollision(layerA, layerB);
}
