using Platform.Maths;
using Platform.Scene;

namespace Platform.Physics;

/// <summary>
/// The world's physics: keeps the simulation in step with the scene's bodies and colliders, runs
/// one step per fixed step of the frame, writes the poses back and buffers the step's collision
/// and trigger events for the frame to deliver. Installed on a world the first time a body or
/// collider is added to it (or by <see cref="Of"/>).
/// </summary>
public sealed class PhysicsSystem : IPhysicsStage
{
    private const float PoseTolerance = 1e-6f;

    // Relative: a few float roundings of a matrix product, far below any scale a game sets.
    private const float ScaleTolerance = 1e-5f;

    private const int QueryRoom = 32;

    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<ConstantForce> _forces = new();

    // Room for a busy query's hits, so the first cast or overlap through a crowded spot grows nothing in play.
    private readonly List<QueryHit> _hits = new(QueryRoom);
    private readonly List<SimCollider> _overlaps = new(QueryRoom);
    private readonly Stack<Collision> _spareCollisions = new(SpareCollisions * 2);
    private bool _syncing;

    // Collisions waiting to be refilled: enough for a busy step, so play never makes new ones; a few,
    // and two more for each body made (each side of its first landing), as the bodies are made.
    private const int SpareCollisions = 8;
    private int _collisionsMade;

    private PhysicsSystem(World world)
    {
        _world = world;
        MakeCollisions(SpareCollisions);
    }

    private void MakeCollisions(int wanted)
    {
        for (; _collisionsMade < wanted; _collisionsMade++)
        {
            _spareCollisions.Push(new Collision(this));
        }
    }

    internal PhysicsSimulation Simulation { get; } = new();

    /// <summary>The world's physics system, installed on first use.</summary>
    public static PhysicsSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        PhysicsSystem? system = world.GetService<PhysicsSystem>();
        if (system is null)
        {
            system = new PhysicsSystem(world);
            world.SetService(system);
            world.AddSystem(system);
        }
        return system;
    }

    public Vector3 Gravity
    {
        get => Simulation.Gravity;
        set
        {
            Simulation.Gravity = value;
            foreach (Rigidbody b in _bodies)
            {
                b.Sim.WakeUp();
            }
        }
    }

    /// <summary>Approach speeds below this (m/s) do not bounce.</summary>
    public float BounceThreshold
    {
        get => Simulation.BounceThreshold;
        set => Simulation.BounceThreshold = value;
    }

    /// <summary>Seconds a body stays below its sleep threshold before it sleeps.</summary>
    public float SleepDelay
    {
        get => Simulation.SleepDelay;
        set => Simulation.SleepDelay = value;
    }

    public int BodyCount => _bodies.Count;

    public int ColliderCount => _colliders.Count;

    // ---- the frame's physics stage ---------------------------------------------------------

    public void RunPhysicsStep(World world, float stepSeconds)
    {
        SyncFromScene(rebind: true);
        foreach (ConstantForce f in _forces)
        {
            f.Apply();
        }
        Simulation.Step(stepSeconds);
        PublishPoses();
        BufferEvents(world.PhysicsEvents);
    }

    // ---- registration ----------------------------------------------------------------------

    private int _attachedBodies;
    private int _attachedColliders;

    /// <summary>
    /// Counts the bodies and colliders made in the world, active or not, and keeps room for them all: a
    /// pooled one joining in play then adds without growing any list.
    /// </summary>
    internal void Attached(Component component, bool attached)
    {
        int change = attached ? 1 : -1;
        if (component is Rigidbody)
        {
            _attachedBodies += change;
        }
        else
        {
            _attachedColliders += change;
        }

        if (attached)
        {
            _bodies.EnsureCapacity(_attachedBodies);
            _colliders.EnsureCapacity(_attachedColliders);
            Simulation.Reserve(_attachedBodies, _attachedColliders);
            MakeCollisions(SpareCollisions + 2 * _attachedBodies);
        }
    }

    internal void Register(Rigidbody body)
    {
        Insert(_bodies, body);
        body.Registered = true;
        SimBody sim = body.Sim;
        Transform t = body.Transform;
        sim.Position = t.Position;
        sim.Rotation = t.Rotation;
        body.PublishedPosition = t.Position;
        body.PublishedRotation = t.Rotation;
        body.SimPosition = sim.Position;
        body.SimRotation = sim.Rotation;
        Simulation.AddBody(sim);
        Rebind();
    }

    internal void Unregister(Rigidbody body)
    {
        Simulation.RemoveBody(body.Sim);
        body.Registered = false;
        _bodies.Remove(body);
        Rebind();
    }

    internal void Register(Collider collider)
    {
        Insert(_colliders, collider);
        collider.Registered = true;
        Bind(collider, FindBody(collider));
    }

    internal void Unregister(Collider collider)
    {
        Simulation.RemoveCollider(collider.Sim);
        collider.Registered = false;
        collider.BoundBody = null;
        _colliders.Remove(collider);
    }

    internal void Register(ConstantForce force)
    {
        if (!_forces.Contains(force))
        {
            Insert(_forces, force);
        }
    }

    internal void Unregister(ConstantForce force) => _forces.Remove(force);

    private static void Insert<T>(List<T> list, T item)
        where T : Component
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (list[mid].InstanceId < item.InstanceId)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        list.Insert(lo, item);
    }

    /// <summary>The nearest simulated body on the collider's object or above it.</summary>
    private static Rigidbody? FindBody(Collider collider)
    {
        for (Transform? t = collider.Transform; t is not null; t = t.ParentUnchecked)
        {
            foreach (Component c in t.SceneObjectOrNull!.ComponentList)
            {
                if (c is Rigidbody { Registered: true } body)
                {
                    return body;
                }
            }
        }
        return null;
    }

    /// <summary>Moves colliders whose nearest body changed (a body came or went, the hierarchy moved).</summary>
    private void Rebind()
    {
        foreach (Collider c in _colliders)
        {
            if (!c.SceneObject.ActiveInHierarchyFlag)
            {
                // Deactivating with its body: it unregisters next, no need to come back static first.
                continue;
            }
            Rigidbody? body = FindBody(c);
            if (!ReferenceEquals(body, c.BoundBody) || !c.Sim.InSimulation)
            {
                Simulation.RemoveCollider(c.Sim);
                Bind(c, body);
            }
        }
    }

    private void Bind(Collider collider, Rigidbody? body)
    {
        collider.BoundBody = body;
        SimCollider sim = collider.Sim;
        sim.IsTrigger = collider.IsTrigger;
        collider.SyncedTrigger = sim.IsTrigger;
        SyncCollider(collider, force: true);
        Simulation.AddCollider(sim, body?.Sim);
    }

    // ---- scene to simulation ---------------------------------------------------------------

    /// <summary>
    /// Brings the simulation up to the scene's transforms, so queries see what the game just moved.
    /// Scale is left to the step's own sync: reading it costs a matrix product per collider, and
    /// casts come by the hundred in a frame.
    /// </summary>
    internal void SyncFromScene() => SyncFromScene(rebind: false);

    private void SyncFromScene(bool rebind)
    {
        if (_syncing)
        {
            return;
        }
        _syncing = true;
        try
        {
            if (rebind)
            {
                Rebind();
            }
            foreach (Rigidbody b in _bodies)
            {
                Transform t = b.Transform;
                Vector3 p = t.Position;
                Quaternion q = t.Rotation;
                if (p != b.PublishedPosition || q != b.PublishedRotation)
                {
                    // Set from outside: a teleport.
                    b.Sim.Teleport(p, q);
                    b.PublishedPosition = p;
                    b.PublishedRotation = q;
                    b.SimPosition = b.Sim.Position;
                    b.SimRotation = b.Sim.Rotation;
                    foreach (SimCollider c in b.Sim.Colliders)
                    {
                        c.UpdateWorldPose();
                    }
                }
            }
            foreach (Collider c in _colliders)
            {
                if (c.IsTrigger != c.SyncedTrigger)
                {
                    // A trigger and a solid are different pairs: start afresh.
                    Simulation.RemoveCollider(c.Sim);
                    Bind(c, c.BoundBody is { Registered: true } ? c.BoundBody : FindBody(c));
                    continue;
                }
                SyncCollider(c, force: false, readScale: rebind);
            }
        }
        finally
        {
            _syncing = false;
        }
    }

    private static void SyncCollider(Collider collider, bool force, bool readScale = true)
    {
        SimCollider sim = collider.Sim;
        SceneObject owner = collider.SceneObject;
        sim.Layer = owner.Layer;
        sim.Material = collider.Material;
        Transform t = owner.Transform;
        Vector3 scale = collider.SyncedScale;
        if (force || (readScale && !SameScale(t.LossyScale, scale)))
        {
            scale = t.LossyScale;
        }
        bool shapeChanged = force || scale != collider.SyncedScale || collider.ShapeVersion != collider.SyncVersion;
        if (shapeChanged)
        {
            Shape? rebuilt = collider.RebuildShape(sim.Shape, scale);
            if (rebuilt is not null)
            {
                sim.Shape = rebuilt;
            }
            collider.UpdateShape(sim.Shape, scale);
            collider.SyncedScale = scale;
            collider.SyncVersion = collider.ShapeVersion;
        }
        var shapeLocal = new Pose(Vector3.Scale(collider.ShapeCenter, scale), collider.ShapeRotation);
        Rigidbody? body = collider.BoundBody;
        Pose pose;
        bool exact = true;
        if (body is null)
        {
            pose = Pose.Multiply(new Pose(t.Position, t.Rotation), shapeLocal);
        }
        else if (ReferenceEquals(body.SceneObjectOrNull, owner))
        {
            pose = shapeLocal;
        }
        else
        {
            Transform bt = body.Transform;
            var bodyPose = new Pose(bt.Position, bt.Rotation);
            pose = Pose.Multiply(Pose.Multiply(bodyPose.Inverse(), new Pose(t.Position, t.Rotation)), shapeLocal);
            exact = false;
        }
        if (shapeChanged || !Same(pose, sim.LocalPose, exact))
        {
            sim.SetLocalPose(pose);
            sim.UpdateWorldPose();
        }
    }

    /// <summary>
    /// Whether a scale read from the transform is the one the shape was built for. A turned object's
    /// world matrix gives back its scale a rounding off (0.99999994 for 1), and a rebuilt shape
    /// counts as moved, which would wake its neighbours every step; a real change, however slow,
    /// comes past the tolerance against the scale last built for.
    /// </summary>
    private static bool SameScale(Vector3 read, Vector3 built) =>
        SameScale(read.x, built.x) && SameScale(read.y, built.y) && SameScale(read.z, built.z);

    private static bool SameScale(float read, float built) =>
        MathF.Abs(read - built) <= ScaleTolerance * MathF.Max(MathF.Abs(read), MathF.Abs(built));

    private static bool Same(in Pose a, in Pose b, bool exact)
    {
        if (exact)
        {
            return a.Position == b.Position && a.Rotation == b.Rotation;
        }
        return a.Position.ApproximatelyEqual(b.Position, PoseTolerance)
            && MathF.Abs(Quaternion.Dot(a.Rotation, b.Rotation)) > 1f - PoseTolerance;
    }

    /// <summary>Places a collider that is not simulated, so its bounds can still be read.</summary>
    internal static void PlaceDetached(Collider collider, SimCollider sim)
    {
        collider.BoundBody = null;
        SyncCollider(collider, force: true);
    }

    // ---- simulation to scene ---------------------------------------------------------------

    private void PublishPoses()
    {
        foreach (Rigidbody b in _bodies)
        {
            SimBody sim = b.Sim;
            if (sim.Position == b.SimPosition && sim.Rotation == b.SimRotation)
            {
                continue;
            }
            Transform t = b.Transform;
            t.SetPositionAndRotation(sim.Position, sim.Rotation);
            b.SimPosition = sim.Position;
            b.SimRotation = sim.Rotation;
            // Read back: the transform may round, and the next sync must not take that for a teleport.
            b.PublishedPosition = t.Position;
            b.PublishedRotation = t.Rotation;
        }
    }

    private void BufferEvents(PhysicsEventQueue queue)
    {
        IReadOnlyList<PairEvent> events = Simulation.Events;
        for (int i = 0; i < events.Count; i++)
        {
            PairEvent e = events[i];
            var a = (Collider)e.A.Owner!;
            var b = (Collider)e.B.Owner!;
            if (!e.SkipA)
            {
                Deliver(queue, e, a, b, -1f, -e.RelativeVelocity);
            }
            if (!e.SkipB)
            {
                Deliver(queue, e, b, a, 1f, e.RelativeVelocity);
            }
        }
    }

    private void Deliver(PhysicsEventQueue queue, in PairEvent e, Collider receiver, Collider other, float normalSign, Vector3 relativeVelocity)
    {
        if (receiver.IsDestroyed || other.IsDestroyed)
        {
            return;
        }
        SceneObject first = receiver.SceneObject;
        SceneObject? second = receiver.BoundBody?.SceneObjectOrNull;
        if (ReferenceEquals(second, first))
        {
            second = null;
        }
        (PhysicsEventKind kind, BehaviourHooks hook) = e.Kind switch
        {
            PairEventKind.ContactBegin => (PhysicsEventKind.CollisionBegin, BehaviourHooks.CollisionBegin),
            PairEventKind.ContactStay => (PhysicsEventKind.CollisionStay, BehaviourHooks.CollisionStay),
            PairEventKind.ContactEnd => (PhysicsEventKind.CollisionEnd, BehaviourHooks.CollisionEnd),
            PairEventKind.TriggerEnter => (PhysicsEventKind.TriggerEnter, BehaviourHooks.TriggerEnter),
            PairEventKind.TriggerStay => (PhysicsEventKind.TriggerStay, BehaviourHooks.TriggerStay),
            _ => (PhysicsEventKind.TriggerExit, BehaviourHooks.TriggerExit),
        };
        bool toFirst = Listens(first, hook);
        bool toSecond = second is not null && Listens(second, hook);
        if (!toFirst && !toSecond)
        {
            return;
        }
        if (kind >= PhysicsEventKind.TriggerEnter)
        {
            if (toFirst)
            {
                queue.EnqueueTrigger(first, kind, other);
            }
            if (toSecond)
            {
                queue.EnqueueTrigger(second!, kind, other);
            }
            return;
        }
        MakeCollisions(_collisionsMade + (_spareCollisions.Count > 0 ? 0 : 1));
        Collision collision = _spareCollisions.Pop();
        collision.Fill(other, relativeVelocity);
        IReadOnlyList<ManifoldPoint> points = Simulation.EventContacts;
        for (int i = 0; i < e.ContactCount; i++)
        {
            ManifoldPoint p = points[e.ContactStart + i];
            collision.AddContact(new ContactPoint(p.Point, p.Normal * normalSign, p.Separation));
        }
        if (toFirst)
        {
            queue.EnqueueCollision(first, kind, collision);
        }
        if (toSecond)
        {
            queue.EnqueueCollision(second!, kind, collision);
        }
    }

    /// <summary>A delivered collision comes back for the next event.</summary>
    internal void Recycle(Collision collision)
    {
        collision.Clear();
        _spareCollisions.Push(collision);
    }

    private static bool Listens(SceneObject receiver, BehaviourHooks hook)
    {
        foreach (Component c in receiver.ComponentList)
        {
            if (c is Behaviour b && (b.Hooks & hook) != 0)
            {
                return true;
            }
        }
        return false;
    }

    // ---- filters ---------------------------------------------------------------------------

    /// <summary>
    /// Stops contacts between two colliders (triggers still report). Lasts while both stay in the
    /// simulation: deactivating or disabling either one clears it.
    /// </summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (!a.IsSimulated || !b.IsSimulated)
        {
            _world.Log.Warning($"IgnoreCollision between '{a.LastName}' and '{b.LastName}' skipped: both colliders must be active and enabled.");
            return;
        }
        Simulation.SetIgnored(a.Sim, b.Sim, ignore);
    }

    public bool GetIgnoreCollision(Collider a, Collider b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        return a.IsSimulated && b.IsSimulated && Simulation.IsIgnored(a.Sim, b.Sim);
    }

    /// <summary>Whether colliders on the two layers meet at all: contacts and triggers alike.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        Simulation.SetLayerCollision(layerA, layerB, !ignore);

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => !Simulation.GetLayerCollision(layerA, layerB);

    // ---- queries ---------------------------------------------------------------------------

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, TriggerPolicy triggers) =>
        SphereCast(origin, 0f, direction, out hit, maxDistance, layerMask, triggers);

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, TriggerPolicy triggers)
    {
        CheckQuery(origin, direction, maxDistance);
        SyncFromScene();
        if (Simulation.SphereCast(origin, radius, direction, maxDistance, layerMask, triggers, out QueryHit q))
        {
            hit = ToHit(q);
            return true;
        }
        hit = default;
        return false;
    }

    /// <summary>Every collider on the ray (its first hit on each), nearest first, into results (cleared first).</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance, int layerMask, TriggerPolicy triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        CheckQuery(origin, direction, maxDistance);
        SyncFromScene();
        results.Clear();
        Simulation.RaycastAll(origin, direction, maxDistance, layerMask, triggers, _hits);
        foreach (QueryHit q in _hits)
        {
            results.Add(ToHit(q));
        }
        _hits.Clear();
        return results.Count;
    }

    /// <summary>Every collider touching or inside the sphere, one entry per collider, into results (cleared first).</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask, TriggerPolicy triggers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!float.IsFinite(radius) || radius < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "Overlap sphere radius must be zero or more.");
        }
        SyncFromScene();
        results.Clear();
        Simulation.OverlapSphere(center, radius, layerMask, triggers, _overlaps);
        foreach (SimCollider c in _overlaps)
        {
            results.Add((Collider)c.Owner!);
        }
        _overlaps.Clear();
        return results.Count;
    }

    private static RaycastHit ToHit(in QueryHit q) => new((Collider)q.Collider.Owner!, q.Point, q.Normal, q.Distance);

    private static void CheckQuery(Vector3 origin, Vector3 direction, float maxDistance)
    {
        if (float.IsNaN(maxDistance) || maxDistance < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(maxDistance), maxDistance, "A cast's distance must be zero or more.");
        }
        if (!float.IsFinite(origin.x) || !float.IsFinite(origin.y) || !float.IsFinite(origin.z)
            || !float.IsFinite(direction.x) || !float.IsFinite(direction.y) || !float.IsFinite(direction.z))
        {
            throw new ArgumentException($"A cast needs a finite origin and direction, not {origin} and {direction}.");
        }
    }
}
