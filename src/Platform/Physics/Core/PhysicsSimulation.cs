using System.Runtime.CompilerServices;
using Platform.Maths;

namespace Platform.Physics;

internal enum PairEventKind : byte
{
    ContactBegin,
    ContactStay,
    ContactEnd,
    TriggerEnter,
    TriggerStay,
    TriggerExit,
}

/// <summary>
/// A contact or trigger change of one pair in one step, buffered for the frame loop to deliver
/// after the step. A is the collider with the lower id. A side left out of the simulation before
/// the step is marked skipped: it gets nothing, the other side still hears of the end.
/// </summary>
internal struct PairEvent
{
    public PairEventKind Kind;
    public SimCollider A;
    public SimCollider B;
    public bool SkipA;
    public bool SkipB;
    public int ContactStart;
    public int ContactCount;

    /// <summary>A's velocity minus B's, before the solve.</summary>
    public Vector3 RelativeVelocity;
}

/// <summary>What a ray or sphere cast met.</summary>
internal struct QueryHit
{
    public SimCollider Collider;
    public float Distance;
    public Vector3 Point;
    public Vector3 Normal;
}

/// <summary>
/// The rigid-body world: bodies, colliders, the layer matrix and ignore pairs, one fixed step in
/// named stages, buffered pair events and the queries. Knows nothing of scenes.
/// </summary>
internal sealed class PhysicsSimulation
{
    public Vector3 Gravity = new(0f, -9.81f, 0f);

    /// <summary>Shapes closer than this count as touching: contacts are made, events fire.</summary>
    public float ContactOffset = 0.01f;

    /// <summary>Overlap left alone by the position correction, so resting contacts do not jitter.</summary>
    public float PenetrationSlop = 0.002f;

    /// <summary>Share of the overlap beyond the slop removed per step.</summary>
    public float CorrectionRate = 0.4f;

    /// <summary>Approach speeds below this do not bounce.</summary>
    public float BounceThreshold = 0.5f;

    /// <summary>Seconds a body must stay below its sleep threshold before it sleeps.</summary>
    public float SleepDelay = 0.5f;

    public int VelocityIterations = 10;
    public int RestitutionIterations = 4;
    public int PositionIterations = 4;

    /// <summary>A sphere moving further than this share of its radius in one step is swept.</summary>
    public const float SweepFraction = 0.5f;

    private const float SweepSkin = 0.001f;
    private const float StaticFrictionSpeed = 0.01f;
    private const float WarmMatchDistance = 0.05f;

    private readonly List<SimBody> _bodies = new();
    private readonly List<SimCollider> _colliders = new();
    private SimCollider[] _sorted = Array.Empty<SimCollider>();
    private bool _sortedDirty;
    private readonly uint[] _layerMasks = new uint[32];
    private readonly HashSet<long> _ignored = new();
    private readonly SimBody _none = new(int.MinValue);

    private Candidate[] _candidates = new Candidate[256];
    private long[] _candidateKeys = new long[256];
    private int _candidateCount;
    private PairRecord[] _prev = new PairRecord[128];
    private int _prevCount;
    private PairRecord[] _curr = new PairRecord[128];
    private int _currCount;
    private readonly List<ManifoldPoint> _points = new(512);
    private Constraint[] _constraints = new Constraint[256];
    private int _constraintCount;
    private readonly List<PairEvent> _events = new(128);
    private readonly List<PairEvent> _pendingEvents = new();
    private readonly List<int> _scratch = new(64);
    private readonly List<ManifoldPoint> _scratchPoints = new(16);
    private float _dt;

    public PhysicsSimulation()
    {
        Array.Fill(_layerMasks, uint.MaxValue);
    }

    public IReadOnlyList<SimBody> Bodies => _bodies;

    public IReadOnlyList<SimCollider> Colliders => _colliders;

    /// <summary>Events of the last step, in pair order (ends of removed colliders first).</summary>
    public IReadOnlyList<PairEvent> Events => _events;

    /// <summary>Contact points the events refer to; valid until the next step.</summary>
    public IReadOnlyList<ManifoldPoint> EventContacts => _points;

    /// <summary>Number of pairs tracked after the last step (touching or close).</summary>
    public int PairCount => _prevCount;

    // ---- membership ------------------------------------------------------------------------

    public void AddBody(SimBody body)
    {
        if (body.InSimulation)
        {
            return;
        }
        InsertSorted(_bodies, body, body.Id, static b => b.Id);
        body.InSimulation = true;
        body.MassDirty = true;
        body.WakeUp();
    }

    /// <summary>Takes the body out, and its colliders with it.</summary>
    public void RemoveBody(SimBody body)
    {
        if (!body.InSimulation)
        {
            return;
        }
        for (int i = body.Colliders.Count - 1; i >= 0; i--)
        {
            RemoveCollider(body.Colliders[i]);
        }
        _bodies.Remove(body);
        body.InSimulation = false;
        body.ClearPushes();
    }

    public void AddCollider(SimCollider collider, SimBody? body)
    {
        if (collider.InSimulation)
        {
            return;
        }
        if (body is not null && !body.InSimulation)
        {
            throw new InvalidOperationException($"Cannot add {collider} to {body}: the body is not in the simulation.");
        }
        collider.Body = body;
        if (body is not null)
        {
            body.Colliders.Add(collider);
            body.MassDirty = true;
            body.WakeUp();
        }
        InsertSorted(_colliders, collider, collider.Id, static c => c.Id);
        collider.InSimulation = true;
        collider.Moved = true;
        collider.UpdateWorldPose();
        _sortedDirty = true;
    }

    /// <summary>
    /// Takes the collider out at once: its pairs are forgotten (so coming back never replays them),
    /// touching partners get an end event after the next step, and its ignore pairs are cleared.
    /// </summary>
    public void RemoveCollider(SimCollider collider)
    {
        if (!collider.InSimulation)
        {
            return;
        }
        int kept = 0;
        for (int i = 0; i < _prevCount; i++)
        {
            ref PairRecord r = ref _prev[i];
            if (r.A == collider || r.B == collider)
            {
                if (r.Touching)
                {
                    _pendingEvents.Add(new PairEvent
                    {
                        Kind = r.Trigger ? PairEventKind.TriggerExit : PairEventKind.ContactEnd,
                        A = r.A,
                        B = r.B,
                        SkipA = r.A == collider,
                        SkipB = r.B == collider,
                    });
                }
                SimCollider other = r.A == collider ? r.B : r.A;
                other.Body?.WakeUp();
                continue;
            }
            _prev[kept++] = r;
        }
        for (int i = kept; i < _prevCount; i++)
        {
            _prev[i] = default;
        }
        _prevCount = kept;
        if (_ignored.Count > 0)
        {
            int id = collider.Id;
            _ignored.RemoveWhere(k => (int)(k >> 32) == id || (int)k == id);
        }
        _colliders.Remove(collider);
        collider.InSimulation = false;
        if (collider.Body is not null)
        {
            collider.Body.Colliders.Remove(collider);
            collider.Body.MassDirty = true;
            collider.Body.WakeUp();
            collider.Body = null;
        }
        _sortedDirty = true;
    }

    private static void InsertSorted<T>(List<T> list, T item, int id, Func<T, int> idOf)
    {
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (idOf(list[mid]) < id)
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

    // ---- filters ---------------------------------------------------------------------------

    public bool GetLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_layerMasks[layerA] & (1u << layerB)) != 0;
    }

    /// <summary>Whether colliders on the two layers meet at all (contacts and triggers).</summary>
    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (collide)
        {
            _layerMasks[layerA] |= 1u << layerB;
            _layerMasks[layerB] |= 1u << layerA;
        }
        else
        {
            _layerMasks[layerA] &= ~(1u << layerB);
            _layerMasks[layerB] &= ~(1u << layerA);
        }
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are numbered 0 to 31.");
        }
    }

    /// <summary>Stops (or restarts) contacts between two colliders; their trigger reports go on.</summary>
    public void SetIgnored(SimCollider a, SimCollider b, bool ignore)
    {
        long key = PairKey(a, b);
        if (ignore)
        {
            _ignored.Add(key);
        }
        else if (_ignored.Remove(key))
        {
            a.Body?.WakeUp();
            b.Body?.WakeUp();
        }
    }

    public bool IsIgnored(SimCollider a, SimCollider b) => _ignored.Count > 0 && _ignored.Contains(PairKey(a, b));

    /// <summary>The pair's order: by the lower id, then the higher.</summary>
    private static long PairKey(SimCollider a, SimCollider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    public int IgnoredPairCount => _ignored.Count;

    // ---- the step --------------------------------------------------------------------------

    public void Step(float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }
        _dt = dt;
        _events.Clear();
        _events.AddRange(_pendingEvents);
        _pendingEvents.Clear();
        _points.Clear();

        PrepareBodies();
        IntegrateVelocities();
        BroadPhase();
        NarrowPhase();
        Solve();
        ApplyRestitution();
        IntegratePositions();
        SweepFastSpheres();
        DetectTriggers();
        DiffPairs();
        UpdateSleep();
        FinishStep();
    }

    private void PrepareBodies()
    {
        foreach (SimBody b in _bodies)
        {
            b.EnsureMassProperties();
            b.StartPosition = b.Position;
            b.StartRotation = b.Rotation;
            b.Swept = false;
            if (b.IsKinematic)
            {
                if (b.HasKinematicTarget)
                {
                    b.Velocity = (b.TargetPosition - b.Position) / _dt;
                    b.AngularVelocity = AngularVelocityBetween(b.Rotation, b.TargetRotation, _dt);
                }
                else
                {
                    b.Velocity = Vector3.zero;
                    b.AngularVelocity = Vector3.zero;
                }
                b.ClearPushes();
            }
            else if (b.Sleeping)
            {
                b.Velocity = Vector3.zero;
                b.AngularVelocity = Vector3.zero;
            }
        }
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        Quaternion delta = to * Pose.Conjugate(from);
        if (delta.w < 0f)
        {
            delta = new Quaternion(-delta.x, -delta.y, -delta.z, -delta.w);
        }
        var v = new Vector3(delta.x, delta.y, delta.z);
        float s = v.magnitude;
        if (s < 1e-9f)
        {
            return Vector3.zero;
        }
        float angle = 2f * MathF.Atan2(s, delta.w);
        return v / s * (angle / dt);
    }

    private void IntegrateVelocities()
    {
        float dt = _dt;
        foreach (SimBody b in _bodies)
        {
            if (b.IsKinematic || b.Sleeping)
            {
                continue;
            }
            float invMass = 1f / b.Mass;
            Vector3 v = b.Velocity
                + (b.ForceSum * invMass + b.AccelerationSum) * dt
                + b.ImpulseSum * invMass + b.VelocityChangeSum;
            if (b.UseGravity)
            {
                v += Gravity * dt;
            }
            Matrix3 invI = WorldInverseInertia(b);
            Vector3 w = b.AngularVelocity
                + invI * (b.TorqueSum * dt + b.AngularImpulseSum)
                + b.AngularAccelerationSum * dt + b.AngularVelocityChangeSum;
            v *= 1f / (1f + b.Drag * dt);
            w *= 1f / (1f + b.AngularDrag * dt);
            b.Velocity = ApplyFreeze(v, b.Freeze, 0);
            w = ApplyFreeze(w, b.Freeze, 3);
            float wMag = w.magnitude;
            if (wMag > b.MaxAngularVelocity && wMag > 0f)
            {
                w *= b.MaxAngularVelocity / wMag;
            }
            b.AngularVelocity = w;
            b.ClearPushes();
        }
    }

    private static Vector3 ApplyFreeze(Vector3 v, FreezeAxes freeze, int shift)
    {
        int f = (int)freeze >> shift;
        if ((f & 1) != 0)
        {
            v.x = 0f;
        }
        if ((f & 2) != 0)
        {
            v.y = 0f;
        }
        if ((f & 4) != 0)
        {
            v.z = 0f;
        }
        return v;
    }

    private static Matrix3 WorldInverseInertia(SimBody b)
    {
        Matrix3 r = Matrix3.FromRotation(b.Rotation);
        Matrix3 inv = b.LocalInverseInertia.Rotated(r);
        int f = (int)b.Freeze >> 3;
        for (int axis = 0; axis < 3; axis++)
        {
            if ((f & (1 << axis)) == 0)
            {
                continue;
            }
            inv.Row0[axis] = 0f;
            inv.Row1[axis] = 0f;
            inv.Row2[axis] = 0f;
            switch (axis)
            {
                case 0: inv.Row0 = Vector3.zero; break;
                case 1: inv.Row1 = Vector3.zero; break;
                default: inv.Row2 = Vector3.zero; break;
            }
        }
        return inv;
    }

    private void BroadPhase()
    {
        float dt = _dt;
        foreach (SimCollider c in _colliders)
        {
            c.UpdateWorldPose();
            float reach = ContactOffset;
            SimBody? b = c.Body;
            if (b is not null && !b.Sleeping)
            {
                // Room for this step's motion, so contacts, sweeps and triggers all find their pairs here.
                reach += (b.Velocity.magnitude + b.AngularVelocity.magnitude * c.Bounds.Extents.magnitude) * dt;
            }
            c.SweptBounds = c.Bounds.Expanded(reach);
        }
        if (_sortedDirty || _sorted.Length != _colliders.Count)
        {
            _sorted = _colliders.ToArray();
            _sortedDirty = false;
        }
        // Insertion sort: the order barely changes between steps.
        SimCollider[] s = _sorted;
        for (int i = 1; i < s.Length; i++)
        {
            SimCollider item = s[i];
            float key = item.SweptBounds.Min.x;
            int j = i - 1;
            while (j >= 0 && (s[j].SweptBounds.Min.x > key || (s[j].SweptBounds.Min.x == key && s[j].Id > item.Id)))
            {
                s[j + 1] = s[j];
                j--;
            }
            s[j + 1] = item;
        }
        _candidateCount = 0;
        for (int i = 0; i < s.Length; i++)
        {
            SimCollider a = s[i];
            float maxX = a.SweptBounds.Max.x;
            for (int j = i + 1; j < s.Length; j++)
            {
                SimCollider b = s[j];
                if (b.SweptBounds.Min.x > maxX)
                {
                    break;
                }
                if ((a.Body is null && b.Body is null) || !a.SweptBounds.Overlaps(b.SweptBounds) || !ShouldPair(a, b))
                {
                    continue;
                }
                if (_candidateCount == _candidates.Length)
                {
                    Array.Resize(ref _candidates, _candidateCount * 2);
                    Array.Resize(ref _candidateKeys, _candidateCount * 2);
                }
                _candidates[_candidateCount] = a.Id < b.Id ? new Candidate(a, b) : new Candidate(b, a);
                _candidateKeys[_candidateCount++] = PairKey(a, b);
            }
        }
        // Pair order is id order, whatever order the sweep found them in.
        Array.Sort(_candidateKeys, _candidates, 0, _candidateCount);
    }

    private bool ShouldPair(SimCollider a, SimCollider b)
    {
        if (a.Body is not null && a.Body == b.Body)
        {
            return false;
        }
        if ((_layerMasks[a.Layer] & (1u << b.Layer)) == 0)
        {
            return false;
        }
        if (a.IsTrigger || b.IsTrigger)
        {
            return true;
        }
        bool aDynamic = a.Body is not null && a.Body.IsDynamic;
        bool bDynamic = b.Body is not null && b.Body.IsDynamic;
        return (aDynamic || bDynamic) && !IsIgnored(a, b);
    }

    private static bool IsActive(SimCollider c)
    {
        SimBody? b = c.Body;
        if (b is null)
        {
            return c.Moved;
        }
        if (c.Moved || b.Teleported)
        {
            return true;
        }
        if (b.IsKinematic)
        {
            return b.HasKinematicTarget;
        }
        return !b.Sleeping;
    }

    private static bool Disturbs(SimCollider c)
    {
        SimBody? b = c.Body;
        if (b is null)
        {
            return c.Moved;
        }
        if (b.Teleported || c.Moved)
        {
            return true;
        }
        if (b.IsKinematic)
        {
            return b.HasKinematicTarget;
        }
        return !b.Sleeping && Energy(b) > b.SleepThreshold;
    }

    private static float Energy(SimBody b)
    {
        Vector3 w = b.AngularVelocity;
        Vector3 iw = Matrix3.FromRotation(b.Rotation) * (b.LocalInertia * (Pose.Conjugate(b.Rotation) * w));
        return 0.5f * (b.Velocity.sqrMagnitude + Vector3.Dot(w, iw) / b.Mass);
    }

    private void NarrowPhase()
    {
        EnsureCapacity(ref _curr, _candidateCount);
        _currCount = 0;
        int prevIndex = 0;
        for (int ci = 0; ci < _candidateCount; ci++)
        {
            Candidate cand = _candidates[ci];
            while (prevIndex < _prevCount && Compare(_prev[prevIndex].A, _prev[prevIndex].B, cand.A, cand.B) < 0)
            {
                prevIndex++;
            }
            bool hasPrev = prevIndex < _prevCount && _prev[prevIndex].A == cand.A && _prev[prevIndex].B == cand.B;
            ref PairRecord rec = ref _curr[_currCount++];
            rec = default;
            rec.A = cand.A;
            rec.B = cand.B;
            rec.Trigger = cand.A.IsTrigger || cand.B.IsTrigger;
            rec.PointStart = _points.Count;
            bool active = IsActive(cand.A) || IsActive(cand.B);
            if (!active && hasPrev)
            {
                // Nothing moved: keep what the pair was.
                rec.Touching = _prev[prevIndex].Touching;
                rec.Carried = true;
                rec.Warm = _prev[prevIndex].Warm;
                rec.WarmCount = _prev[prevIndex].WarmCount;
                continue;
            }
            if (rec.Trigger)
            {
                continue;
            }
            int count = Narrowphase.Collide(cand.A.Shape, cand.A.WorldPose, cand.B.Shape, cand.B.WorldPose, ContactOffset, _points, _scratch);
            rec.PointCount = count;
            rec.Touching = count > 0;
            rec.RelativeVelocity = VelocityOf(cand.A) - VelocityOf(cand.B);
            if (hasPrev && !Forgets(cand.A) && !Forgets(cand.B))
            {
                rec.Warm = _prev[prevIndex].Warm;
                rec.WarmCount = _prev[prevIndex].WarmCount;
            }
            if (count > 0)
            {
                WakeIfDisturbed(cand.A, cand.B);
                WakeIfDisturbed(cand.B, cand.A);
            }
        }
    }

    private static bool Forgets(SimCollider c) => c.Body is not null && c.Body.Teleported;

    private static Vector3 VelocityOf(SimCollider c) => c.Body is null || c.Body.Sleeping ? Vector3.zero : c.Body.Velocity;

    private static void WakeIfDisturbed(SimCollider sleeper, SimCollider other)
    {
        if (sleeper.Body is { Sleeping: true, IsKinematic: false } && Disturbs(other))
        {
            sleeper.Body.WakeUp();
        }
    }

    private static int Compare(SimCollider a1, SimCollider b1, SimCollider a2, SimCollider b2)
    {
        int c = a1.Id.CompareTo(a2.Id);
        return c != 0 ? c : b1.Id.CompareTo(b2.Id);
    }

    private static void EnsureCapacity<T>(ref T[] array, int count)
    {
        if (array.Length < count)
        {
            Array.Resize(ref array, Math.Max(count, array.Length * 2));
        }
    }

    private SimBody SolverBody(SimCollider c) => c.Body ?? _none;

    private void PrepareSolverBodies()
    {
        foreach (SimBody b in _bodies)
        {
            b.PseudoVelocity = Vector3.zero;
            b.PseudoAngularVelocity = Vector3.zero;
            if (b.IsKinematic || b.Sleeping)
            {
                b.InvMassAxes = Vector3.zero;
                b.InvInertiaWorld = Matrix3.Zero;
                continue;
            }
            float inv = 1f / b.Mass;
            b.InvMassAxes = ApplyFreeze(new Vector3(inv, inv, inv), b.Freeze, 0);
            b.InvInertiaWorld = WorldInverseInertia(b);
        }
        _none.InvMassAxes = Vector3.zero;
        _none.InvInertiaWorld = Matrix3.Zero;
        _none.Velocity = Vector3.zero;
        _none.AngularVelocity = Vector3.zero;
        _none.PseudoVelocity = Vector3.zero;
        _none.PseudoAngularVelocity = Vector3.zero;
    }

    private void Solve()
    {
        PrepareSolverBodies();
        _constraintCount = 0;
        for (int r = 0; r < _currCount; r++)
        {
            ref PairRecord rec = ref _curr[r];
            if (rec.Trigger || rec.Carried || rec.PointCount == 0)
            {
                continue;
            }
            SimBody a = SolverBody(rec.A);
            SimBody b = SolverBody(rec.B);
            if (a.InvMassAxes == Vector3.zero && b.InvMassAxes == Vector3.zero
                && IsZero(a.InvInertiaWorld) && IsZero(b.InvInertiaWorld))
            {
                continue;
            }
            PhysicsMaterialValues ma = rec.A.MaterialValues;
            PhysicsMaterialValues mb = rec.B.MaterialValues;
            float dynamicFriction = PhysicsMaterial.Combine(ma.DynamicFriction, ma.FrictionCombine, mb.DynamicFriction, mb.FrictionCombine);
            float staticFriction = PhysicsMaterial.Combine(ma.StaticFriction, ma.FrictionCombine, mb.StaticFriction, mb.FrictionCombine);
            float bounce = PhysicsMaterial.Combine(ma.Bounciness, ma.BounceCombine, mb.Bounciness, mb.BounceCombine);
            Vector3 comA = a == _none ? Vector3.zero : a.WorldCenterOfMass;
            Vector3 comB = b == _none ? Vector3.zero : b.WorldCenterOfMass;
            for (int i = 0; i < rec.PointCount; i++)
            {
                ManifoldPoint p = _points[rec.PointStart + i];
                EnsureCapacity(ref _constraints, _constraintCount + 1);
                ref Constraint c = ref _constraints[_constraintCount++];
                c = default;
                c.A = a;
                c.B = b;
                c.Record = r;
                c.Index = i;
                c.Point = p.Point;
                c.RA = a == _none ? Vector3.zero : p.Point - comA;
                c.RB = b == _none ? Vector3.zero : p.Point - comB;
                c.Normal = p.Normal;
                c.Separation = p.Separation;
                Vector3 vRel = RelativeVelocity(ref c);
                float vn = Vector3.Dot(vRel, c.Normal);
                Vector3 vt = vRel - c.Normal * vn;
                float vtLen = vt.magnitude;
                c.T1 = vtLen > 1e-4f ? vt / vtLen : Vector3.AnyPerpendicular(c.Normal);
                c.T2 = Vector3.Cross(c.Normal, c.T1);
                c.NormalMass = InverseOrZero(EffectiveMass(ref c, c.Normal));
                c.T1Mass = InverseOrZero(EffectiveMass(ref c, c.T1));
                c.T2Mass = InverseOrZero(EffectiveMass(ref c, c.T2));
                c.Friction = vtLen < StaticFrictionSpeed ? staticFriction : dynamicFriction;
                c.Restitution = bounce;
                c.Approach = vn;
                c.Bias = p.Separation > 0f ? -p.Separation / _dt : 0f;
                WarmStart(ref rec, ref c);
            }
        }
        for (int it = 0; it < VelocityIterations; it++)
        {
            for (int i = 0; i < _constraintCount; i++)
            {
                ref Constraint c = ref _constraints[i];
                SolveFriction(ref c);
                SolveNormal(ref c);
            }
        }
        StoreWarmStarts();
    }

    private static bool IsZero(in Matrix3 m) => m.Row0 == Vector3.zero && m.Row1 == Vector3.zero && m.Row2 == Vector3.zero;

    private static float InverseOrZero(float k) => k > 1e-12f ? 1f / k : 0f;

    private static float EffectiveMass(ref Constraint c, Vector3 dir)
    {
        Vector3 ra = Vector3.Cross(c.RA, dir);
        Vector3 rb = Vector3.Cross(c.RB, dir);
        return Vector3.Dot(dir * dir, c.A.InvMassAxes) + Vector3.Dot(dir * dir, c.B.InvMassAxes)
            + Vector3.Dot(ra, c.A.InvInertiaWorld * ra) + Vector3.Dot(rb, c.B.InvInertiaWorld * rb);
    }

    private static Vector3 RelativeVelocity(ref Constraint c) =>
        c.B.Velocity + Vector3.Cross(c.B.AngularVelocity, c.RB) - c.A.Velocity - Vector3.Cross(c.A.AngularVelocity, c.RA);

    private static void ApplyImpulse(ref Constraint c, Vector3 impulse)
    {
        SimBody a = c.A, b = c.B;
        a.Velocity -= a.InvMassAxes * impulse;
        a.AngularVelocity -= a.InvInertiaWorld * Vector3.Cross(c.RA, impulse);
        b.Velocity += b.InvMassAxes * impulse;
        b.AngularVelocity += b.InvInertiaWorld * Vector3.Cross(c.RB, impulse);
    }

    private void WarmStart(ref PairRecord rec, ref Constraint c)
    {
        int best = -1;
        float bestDist = WarmMatchDistance * WarmMatchDistance;
        for (int k = 0; k < rec.WarmCount; k++)
        {
            float d = (rec.Warm[k].Point - c.Point).sqrMagnitude;
            if (d < bestDist)
            {
                bestDist = d;
                best = k;
            }
        }
        if (best < 0)
        {
            return;
        }
        WarmPoint w = rec.Warm[best];
        rec.Warm[best].Point = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue); // used once
        c.NormalImpulse = w.NormalImpulse;
        c.T1Impulse = Vector3.Dot(w.TangentImpulse, c.T1);
        c.T2Impulse = Vector3.Dot(w.TangentImpulse, c.T2);
        ApplyImpulse(ref c, c.Normal * c.NormalImpulse + c.T1 * c.T1Impulse + c.T2 * c.T2Impulse);
    }

    private void StoreWarmStarts()
    {
        for (int r = 0; r < _currCount; r++)
        {
            ref PairRecord rec = ref _curr[r];
            if (!rec.Carried)
            {
                rec.WarmCount = 0;
            }
        }
        for (int i = 0; i < _constraintCount; i++)
        {
            ref Constraint c = ref _constraints[i];
            ref PairRecord rec = ref _curr[c.Record];
            if (rec.WarmCount >= Narrowphase.MaxPointsPerPair)
            {
                continue;
            }
            rec.Warm[rec.WarmCount++] = new WarmPoint
            {
                Point = c.Point,
                NormalImpulse = c.NormalImpulse,
                TangentImpulse = c.T1 * c.T1Impulse + c.T2 * c.T2Impulse,
            };
        }
    }

    private static void SolveFriction(ref Constraint c)
    {
        Vector3 vRel = RelativeVelocity(ref c);
        float l1 = c.T1Impulse - Vector3.Dot(vRel, c.T1) * c.T1Mass;
        float l2 = c.T2Impulse - Vector3.Dot(vRel, c.T2) * c.T2Mass;
        float max = c.Friction * c.NormalImpulse;
        float len2 = l1 * l1 + l2 * l2;
        if (len2 > max * max)
        {
            float s = len2 > 0f ? max / MathF.Sqrt(len2) : 0f;
            l1 *= s;
            l2 *= s;
        }
        Vector3 impulse = c.T1 * (l1 - c.T1Impulse) + c.T2 * (l2 - c.T2Impulse);
        c.T1Impulse = l1;
        c.T2Impulse = l2;
        ApplyImpulse(ref c, impulse);
    }

    private static void SolveNormal(ref Constraint c)
    {
        float vn = Vector3.Dot(RelativeVelocity(ref c), c.Normal);
        float total = MathF.Max(c.NormalImpulse - (vn - c.Bias) * c.NormalMass, 0f);
        float delta = total - c.NormalImpulse;
        c.NormalImpulse = total;
        ApplyImpulse(ref c, c.Normal * delta);
    }

    /// <summary>
    /// Bounce, once the contacts hold: each pressed point that approached faster than the
    /// threshold is given back the bounciness times its approach speed.
    /// </summary>
    private void ApplyRestitution()
    {
        bool any = false;
        for (int i = 0; i < _constraintCount; i++)
        {
            ref Constraint c = ref _constraints[i];
            c.Bounces = c.Restitution > 0f && c.NormalImpulse > 0f && c.Approach < -BounceThreshold;
            any |= c.Bounces;
        }
        if (!any)
        {
            return;
        }
        for (int it = 0; it < RestitutionIterations; it++)
        {
            for (int i = 0; i < _constraintCount; i++)
            {
                ref Constraint c = ref _constraints[i];
                if (!c.Bounces)
                {
                    continue;
                }
                float target = -c.Restitution * c.Approach;
                float vn = Vector3.Dot(RelativeVelocity(ref c), c.Normal);
                float total = MathF.Max(c.BounceImpulse + (target - vn) * c.NormalMass, 0f);
                float delta = total - c.BounceImpulse;
                c.BounceImpulse = total;
                ApplyImpulse(ref c, c.Normal * delta);
            }
        }
    }

    private void SolvePositions()
    {
        for (int it = 0; it < PositionIterations; it++)
        {
            for (int i = 0; i < _constraintCount; i++)
            {
                ref Constraint c = ref _constraints[i];
                float depth = -c.Separation - PenetrationSlop;
                if (depth <= 0f)
                {
                    continue;
                }
                SimBody a = c.A, b = c.B;
                Vector3 v = b.PseudoVelocity + Vector3.Cross(b.PseudoAngularVelocity, c.RB)
                    - a.PseudoVelocity - Vector3.Cross(a.PseudoAngularVelocity, c.RA);
                float target = CorrectionRate * depth / _dt;
                float total = MathF.Max(c.PseudoImpulse + (target - Vector3.Dot(v, c.Normal)) * c.NormalMass, 0f);
                Vector3 impulse = c.Normal * (total - c.PseudoImpulse);
                c.PseudoImpulse = total;
                a.PseudoVelocity -= a.InvMassAxes * impulse;
                a.PseudoAngularVelocity -= a.InvInertiaWorld * Vector3.Cross(c.RA, impulse);
                b.PseudoVelocity += b.InvMassAxes * impulse;
                b.PseudoAngularVelocity += b.InvInertiaWorld * Vector3.Cross(c.RB, impulse);
            }
        }
    }

    private void IntegratePositions()
    {
        SolvePositions();
        float dt = _dt;
        foreach (SimBody b in _bodies)
        {
            if (b.IsKinematic)
            {
                if (b.HasKinematicTarget)
                {
                    b.Position = b.TargetPosition;
                    b.Rotation = b.TargetRotation;
                }
                continue;
            }
            if (b.Sleeping)
            {
                continue;
            }
            b.Velocity = ApplyFreeze(b.Velocity, b.Freeze, 0);
            b.AngularVelocity = ApplyFreeze(b.AngularVelocity, b.Freeze, 3);
            Vector3 v = b.Velocity + ApplyFreeze(b.PseudoVelocity, b.Freeze, 0);
            Vector3 w = b.AngularVelocity + ApplyFreeze(b.PseudoAngularVelocity, b.Freeze, 3);
            Vector3 com = b.Position + b.Rotation * b.LocalCenterOfMass + v * dt;
            Quaternion q = b.Rotation;
            if (w != Vector3.zero)
            {
                var spin = new Quaternion(w.x, w.y, w.z, 0f) * q;
                float h = 0.5f * dt;
                q = Quaternion.Normalize(new Quaternion(q.x + spin.x * h, q.y + spin.y * h, q.z + spin.z * h, q.w + spin.w * h));
            }
            b.Rotation = q;
            Vector3 position = com - q * b.LocalCenterOfMass;
            // Keep frozen axes exactly where they were, free of rounding drift.
            int f = (int)b.Freeze;
            if ((f & 1) != 0)
            {
                position.x = b.StartPosition.x;
            }
            if ((f & 2) != 0)
            {
                position.y = b.StartPosition.y;
            }
            if ((f & 4) != 0)
            {
                position.z = b.StartPosition.z;
            }
            b.Position = position;
        }
        UpdateBodyColliderPoses();
    }

    private void UpdateBodyColliderPoses()
    {
        foreach (SimCollider c in _colliders)
        {
            if (c.Body is not null)
            {
                c.UpdateWorldPose();
            }
        }
    }

    private Vector3 StartCentre(SimCollider c)
    {
        SimBody b = c.Body!;
        return b.StartPosition + b.StartRotation * c.LocalPose.Position;
    }

    /// <summary>
    /// Continuous collision: a sphere that moved far this step is swept from where it started
    /// against the static and kinematic solids it may have crossed, and stopped just short of the
    /// first one; the contact then bounces it in the next step.
    /// </summary>
    private void SweepFastSpheres()
    {
        foreach (SimBody body in _bodies)
        {
            if (body.IsKinematic || body.Sleeping)
            {
                continue;
            }
            float bestFraction = float.PositiveInfinity;
            Vector3 correction = Vector3.zero;
            foreach (SimCollider c in body.Colliders)
            {
                if (c.Shape is not SphereShape sphere)
                {
                    continue;
                }
                Vector3 c0 = StartCentre(c);
                Vector3 c1 = c.WorldPose.Position;
                Vector3 d = c1 - c0;
                float len = d.magnitude;
                if (len <= sphere.Radius * SweepFraction)
                {
                    continue;
                }
                body.Swept = true;
                if (c.IsTrigger)
                {
                    continue;
                }
                Vector3 dir = d / len;
                for (int r = 0; r < _currCount; r++)
                {
                    ref PairRecord rec = ref _curr[r];
                    if (rec.Trigger || (rec.A != c && rec.B != c))
                    {
                        continue;
                    }
                    SimCollider other = rec.A == c ? rec.B : rec.A;
                    if (other.Body is { IsKinematic: false, Sleeping: false })
                    {
                        continue;
                    }
                    if (ShapeQueries.Cast(other.Shape, other.WorldPose, c0, dir, sphere.Radius, len, _scratch, out float t, out _, out _))
                    {
                        float fraction = t / len;
                        if (fraction < bestFraction)
                        {
                            bestFraction = fraction;
                            correction = c0 + dir * MathF.Max(0f, t - SweepSkin) - c1;
                        }
                    }
                }
            }
            if (!float.IsPositiveInfinity(bestFraction))
            {
                body.Position += ApplyFreeze(correction, body.Freeze, 0);
                foreach (SimCollider c in body.Colliders)
                {
                    c.UpdateWorldPose();
                }
            }
        }
    }

    /// <summary>Trigger overlaps at the step's end poses; swept spheres count what they passed through.</summary>
    private void DetectTriggers()
    {
        for (int r = 0; r < _currCount; r++)
        {
            ref PairRecord rec = ref _curr[r];
            if (!rec.Trigger || rec.Carried)
            {
                continue;
            }
            _scratchPoints.Clear();
            bool overlap = Narrowphase.Collide(rec.A.Shape, rec.A.WorldPose, rec.B.Shape, rec.B.WorldPose, 0f, _scratchPoints, _scratch) > 0;
            if (!overlap)
            {
                overlap = SweptThrough(rec.A, rec.B) || SweptThrough(rec.B, rec.A);
            }
            rec.Touching = overlap;
            rec.RelativeVelocity = VelocityOf(rec.A) - VelocityOf(rec.B);
        }
    }

    private bool SweptThrough(SimCollider mover, SimCollider other)
    {
        if (mover.Body is not { Swept: true } || mover.Shape is not SphereShape sphere)
        {
            return false;
        }
        Vector3 c0 = StartCentre(mover);
        Vector3 d = mover.WorldPose.Position - c0;
        float len = d.magnitude;
        if (len <= 0f)
        {
            return false;
        }
        return ShapeQueries.Cast(other.Shape, other.WorldPose, c0, d / len, sphere.Radius, len, _scratch, out _, out _, out _);
    }

    private void DiffPairs()
    {
        int i = 0, j = 0;
        while (i < _prevCount || j < _currCount)
        {
            int order = i >= _prevCount ? 1 : j >= _currCount ? -1 : Compare(_prev[i].A, _prev[i].B, _curr[j].A, _curr[j].B);
            if (order < 0)
            {
                ref PairRecord p = ref _prev[i++];
                if (p.Touching)
                {
                    Emit(p.Trigger ? PairEventKind.TriggerExit : PairEventKind.ContactEnd, ref p, false);
                }
            }
            else if (order > 0)
            {
                ref PairRecord c = ref _curr[j++];
                if (c.Touching)
                {
                    Emit(c.Trigger ? PairEventKind.TriggerEnter : PairEventKind.ContactBegin, ref c, true);
                }
            }
            else
            {
                ref PairRecord p = ref _prev[i++];
                ref PairRecord c = ref _curr[j++];
                if (p.Trigger != c.Trigger)
                {
                    if (p.Touching)
                    {
                        Emit(p.Trigger ? PairEventKind.TriggerExit : PairEventKind.ContactEnd, ref p, false);
                    }
                    if (c.Touching)
                    {
                        Emit(c.Trigger ? PairEventKind.TriggerEnter : PairEventKind.ContactBegin, ref c, true);
                    }
                }
                else if (p.Touching && c.Touching)
                {
                    if (!c.Carried)
                    {
                        Emit(c.Trigger ? PairEventKind.TriggerStay : PairEventKind.ContactStay, ref c, true);
                    }
                }
                else if (p.Touching)
                {
                    Emit(c.Trigger ? PairEventKind.TriggerExit : PairEventKind.ContactEnd, ref c, false);
                }
                else if (c.Touching)
                {
                    Emit(c.Trigger ? PairEventKind.TriggerEnter : PairEventKind.ContactBegin, ref c, true);
                }
            }
        }
    }

    private void Emit(PairEventKind kind, ref PairRecord rec, bool withContacts)
    {
        _events.Add(new PairEvent
        {
            Kind = kind,
            A = rec.A,
            B = rec.B,
            ContactStart = rec.PointStart,
            ContactCount = withContacts && !rec.Trigger ? rec.PointCount : 0,
            RelativeVelocity = rec.RelativeVelocity,
        });
    }

    private void UpdateSleep()
    {
        foreach (SimBody b in _bodies)
        {
            if (b.IsKinematic || b.Sleeping)
            {
                continue;
            }
            if (b.SleepThreshold > 0f && Energy(b) < b.SleepThreshold)
            {
                b.SleepTimer += _dt;
                if (b.SleepTimer >= SleepDelay)
                {
                    b.Sleeping = true;
                    b.Velocity = Vector3.zero;
                    b.AngularVelocity = Vector3.zero;
                }
            }
            else
            {
                b.SleepTimer = 0f;
            }
        }
    }

    private void FinishStep()
    {
        foreach (SimBody b in _bodies)
        {
            b.Teleported = false;
            b.HasKinematicTarget = false;
        }
        foreach (SimCollider c in _colliders)
        {
            c.Moved = false;
        }
        (_prev, _curr) = (_curr, _prev);
        (_prevCount, _currCount) = (_currCount, _prevCount);
        Array.Clear(_curr, 0, _currCount);
        _currCount = 0;
    }

    // ---- queries ---------------------------------------------------------------------------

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
        results.Sort(static (x, y) =>
        {
            int d = x.Distance.CompareTo(y.Distance);
            return d != 0 ? d : x.Collider.Id.CompareTo(y.Collider.Id);
        });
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

    // ---- step data -------------------------------------------------------------------------

    private readonly record struct Candidate(SimCollider A, SimCollider B);

    private struct WarmPoint
    {
        public Vector3 Point;
        public float NormalImpulse;
        public Vector3 TangentImpulse;
    }

    [InlineArray(Narrowphase.MaxPointsPerPair)]
    private struct WarmPoints
    {
        private WarmPoint _element;
    }

    private struct PairRecord
    {
        public SimCollider A;
        public SimCollider B;
        public bool Trigger;
        public bool Touching;
        public bool Carried;
        public int PointStart;
        public int PointCount;
        public Vector3 RelativeVelocity;
        public WarmPoints Warm;
        public int WarmCount;
    }

    private struct Constraint
    {
        public SimBody A;
        public SimBody B;
        public int Record;
        public int Index;
        public Vector3 Point;
        public Vector3 RA;
        public Vector3 RB;
        public Vector3 Normal;
        public Vector3 T1;
        public Vector3 T2;
        public float NormalMass;
        public float T1Mass;
        public float T2Mass;
        public float Friction;
        public float Restitution;
        public float Separation;
        public float Approach;
        public float Bias;
        public float NormalImpulse;
        public float T1Impulse;
        public float T2Impulse;
        public float BounceImpulse;
        public float PseudoImpulse;
        public bool Bounces;
    }
}
