/*
 * Wraps one PhysicsSimulation so that a test can build a world in a few calls and step it. The
 * helpers create colliders and bodies, number them from a shared counter and register them with
 * Sim. Static colliders are added with no body, while Ball and Box build on Body and then Attach.
 * Step advances the simulation and gathers its events in Log, which Count searches, so steps taken
 * directly on Sim leave no trace there.
 */
using Platform.Maths;
using Platform.Physics;

namespace Platform.Tests.Physics;

/// <summary>A simulation with helpers to place shapes, for tests of the core without a scene.</summary>
internal sealed class SimFixture
{
    /// <summary>
    /// Bodies and colliders draw from the same counter, so no two objects made here share an id.
    /// </summary>
    private int _nextId = 1;

    public PhysicsSimulation Sim { get; } = new();

    /// <summary>
    /// Read at each step, so a test may change it between steps; 0.02 gives 50 steps a second.
    /// </summary>
    public float Dt { get; set; } = 0.02f;

    public SimCollider Ground(float y = 0f, PhysicsMaterial? material = null)
    {
        var c = new SimCollider(_nextId++, new PlaneShape()) { Material = material };
        // With no body to follow, the local pose is the place in the world. It is set before the
        // collider is added.
        c.SetLocalPose(new Pose(new Vector3(0f, y, 0f), Quaternion.identity));
        Sim.AddCollider(c, null);
        return c;
    }

    public SimCollider StaticBox(Vector3 center, Vector3 halfExtents, Quaternion? rotation = null, bool trigger = false, PhysicsMaterial? material = null, int layer = 0)
    {
        var c = new SimCollider(_nextId++, new BoxShape(halfExtents)) { IsTrigger = trigger, Material = material, Layer = layer };
        c.SetLocalPose(new Pose(center, rotation ?? Quaternion.identity));
        Sim.AddCollider(c, null);
        return c;
    }

    public SimCollider StaticSphere(Vector3 center, float radius, bool trigger = false, int layer = 0)
    {
        var c = new SimCollider(_nextId++, new SphereShape(radius)) { IsTrigger = trigger, Layer = layer };
        c.SetLocalPose(new Pose(center, Quaternion.identity));
        Sim.AddCollider(c, null);
        return c;
    }

    /// <summary>
    /// The body has no shape until Attach is called, and so nothing to collide with.
    /// </summary>
    public SimBody Body(Vector3 position, float mass = 1f, bool kinematic = false)
    {
        var b = new SimBody(_nextId++) { Mass = mass, IsKinematic = kinematic };
        b.Position = position;
        Sim.AddBody(b);
        return b;
    }

    /// <summary>
    /// Without an offset the shape is centred on the body's position.
    /// </summary>
    public SimCollider Attach(SimBody body, Shape shape, Vector3? offset = null, bool trigger = false, PhysicsMaterial? material = null, int layer = 0)
    {
        var c = new SimCollider(_nextId++, shape) { IsTrigger = trigger, Material = material, Layer = layer };
        c.LocalPose = new Pose(offset ?? Vector3.zero, Quaternion.identity);
        Sim.AddCollider(c, body);
        return c;
    }

    /// <summary>
    /// The sphere is the body's first collider, so tests reach it as Colliders[0].
    /// </summary>
    public SimBody Ball(Vector3 position, float radius = 0.1f, float mass = 1f, PhysicsMaterial? material = null, int layer = 0)
    {
        SimBody b = Body(position, mass);
        Attach(b, new SphereShape(radius), material: material, layer: layer);
        return b;
    }

    public SimBody Box(Vector3 position, Vector3 halfExtents, float mass = 1f, PhysicsMaterial? material = null)
    {
        SimBody b = Body(position, mass);
        Attach(b, new BoxShape(halfExtents), material: material);
        return b;
    }

    /// <summary>
    /// Grows over the fixture's whole life in step order, so counts cover all steps so far and
    /// indices can be compared to tell which event came first.
    /// </summary>
    public readonly List<PairEvent> Log = new();

    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++)
        {
            Sim.Step(Dt);
            // Gathered after each single step, which relies on Events holding just the latest
            // step's events; otherwise an enter would be counted again later.
            Log.AddRange(Sim.Events);
        }
    }

    /// <summary>
    /// Matches the pair in either order, so callers need not know which collider the simulation
    /// puts first.
    /// </summary>
    public int Count(PairEventKind kind, SimCollider a, SimCollider b) =>
        Log.Count(e => e.Kind == kind && ((e.A == a && e.B == b) || (e.A == b && e.B == a)));

    /// <summary>
    /// One friction value serves for both static and dynamic friction, which keeps stopping
    /// distances easy to work out.
    /// </summary>
    public static PhysicsMaterial Surface(float bounciness = 0f, float friction = 0.6f,
        MaterialCombine bounceCombine = MaterialCombine.Average, MaterialCombine frictionCombine = MaterialCombine.Average) =>
        new()
        {
            Bounciness = bounciness,
            DynamicFriction = friction,
            StaticFriction = friction,
            BounceCombine = bounceCombine,
            FrictionCombine = frictionCombine,
        };
}
