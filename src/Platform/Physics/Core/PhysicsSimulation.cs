using Platform.Maths;

namespace Platform.Physics;

/// <summary>
/// The rigid-body world: bodies, colliders, the layer matrix and ignore pairs, one fixed step in
/// named stages, buffered pair events and the queries. Knows nothing of scenes.
/// </summary>
internal sealed partial class PhysicsSimulation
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

    private readonly SlotStates<BodyState> _states = new();
    private readonly List<SimCollider> _colliders = new();

    private readonly SlotStates<ColliderState> _colliderStates = new();
    // The broad phase's grid: the cells of the moving colliders (made each step) and of those at rest
    // (made when the rest set changes), the large ones walked instead. Arrays keep their room, so a
    // pooled object's colliders leaving and coming back allocate nothing.
    private long[] _cellKeys = new long[256];
    private int[] _cellItems = new int[256];
    private int _cellCount;
    private long[] _restKeys = new long[256];
    private int[] _restItems = new int[256];
    private int _restCount;
    // colliders come to rest this step, their cells, and the buffer the rest cells are merged into
    private SimCollider[] _entering = new SimCollider[64];
    private int _enteringCount;
    private long[] _addKeys = new long[256];
    private int[] _addItems = new int[256];
    private long[] _spareKeys = new long[256];
    private int[] _spareItems = new int[256];
    // what the pairing reads of each collider, by slot, side by side: the objects lie spread over the heap
    private BroadEntry[] _broad = new BroadEntry[64];

    // the entries' rest flags again, packed: the rest cells, in cell order, read them in no order
    private bool[] _atRest = new bool[64];
    private SimCollider[] _large = new SimCollider[8];
    private int _largeCount;
    // the colliders not at rest this step, in collider order
    // the slots of the colliders in motion this step
    private int[] _moving = new int[64];
    private int _movingCount;
    private float[] _sizes = new float[64];
    private float _cellSize = 1f;
    private bool _sortedDirty;

    // Filters changed since the last step: every pair is looked for again, at rest or not.
    private bool _allActive;
    private readonly uint[] _layerMasks = new uint[32];
    private readonly HashSet<long> _ignored = new();

    private Candidate[] _candidates = new Candidate[256];
    private long[] _candidateKeys = new long[256];
    private int _candidateCount;
    private Candidate[] _mergedCandidates = new Candidate[256];
    private long[] _mergedKeys = new long[256];
    private PairRecord[] _prev = new PairRecord[128];
    private int _prevCount;
    private PairRecord[] _curr = new PairRecord[128];
    // the pairs' warm starts, beside them (index for index), so the pair lists stay small to walk
    private WarmRecord[] _prevWarm = new WarmRecord[128];
    private WarmRecord[] _currWarm = new WarmRecord[128];
    private int _currCount;
    private readonly List<ManifoldPoint> _points = new(512);
    private Constraint[] _constraints = new Constraint[256];
    private int _constraintCount;
    private readonly List<PairEvent> _events = new(128);
    private readonly List<PairEvent> _pendingEvents = new(16);
    private readonly List<int> _scratch = new(64);
    private readonly List<ManifoldPoint> _scratchPoints = new(16);
    private float _dt;

    /// <summary>A body was woken since the last look at the flags (its island wakes with it).</summary>
    internal bool BodyWoken;

    // bodies added or removed since their slots were given
    private bool _bodiesChanged = true;
    // this step's moving bodies, those teleported or moved to a target, and the colliders moved, in list order
    // the slots of the bodies that moved this step
    private int[] _movingBodies = new int[64];
    private int _movingBodyCount;
    private SimBody[] _markedBodies = new SimBody[16];
    private int _markedCount;
    // the bodies that may move this step by slot, in slot order, and those asleep when the step began
    private int[] _activeSlots = new int[64];
    private int _activeCount;
    private bool[] _asleep = new bool[64];
    private SimCollider[] _movedColliders = new SimCollider[16];
    private int _movedCount;

    public PhysicsSimulation()
    {
        Array.Fill(_layerMasks, uint.MaxValue);
        _touchesRemoved = k => (int)(k >> 32) == _removedId || (int)k == _removedId;
        SortsReady.Touch();
    }

    public IReadOnlyList<SimBody> Bodies => _bodies;

    public IReadOnlyList<SimCollider> Colliders => _colliders;

    /// <summary>Events of the last step, in pair order (ends of removed colliders first).</summary>
    public IReadOnlyList<PairEvent> Events => _events;

    /// <summary>Contact points the events refer to; valid until the next step.</summary>
    public IReadOnlyList<ManifoldPoint> EventContacts => _points;

    /// <summary>Number of pairs tracked after the last step (touching or close).</summary>
    public int PairCount => _prevCount;

    /// <summary>The colliders of a pair tracked after the last step, in pair order.</summary>
    internal (SimCollider A, SimCollider B) PairAt(int index) => (_prev[index].A, _prev[index].B);

    // ---- membership ------------------------------------------------------------------------

    /// <summary>Room for this many bodies and colliders, so they join later without growing storage.</summary>
    public void Reserve(int bodies, int colliders)
    {
        _bodies.EnsureCapacity(bodies);
        _colliders.EnsureCapacity(colliders);
        // most colliders touch at most eight cells
        if (_cellKeys.Length < colliders * 8)
        {
            Array.Resize(ref _cellKeys, colliders * 8);
            Array.Resize(ref _cellItems, colliders * 8);
        }

        if (_restKeys.Length < colliders * 8)
        {
            Array.Resize(ref _restKeys, colliders * 8);
            Array.Resize(ref _restItems, colliders * 8);
            Array.Resize(ref _spareKeys, colliders * 8);
            Array.Resize(ref _spareItems, colliders * 8);
        }

        EnsureCapacity(ref _sizes, colliders);
        EnsureCapacity(ref _entering, colliders);
        EnsureCapacity(ref _moving, colliders);
        EnsureCapacity(ref _broad, colliders);
        EnsureCapacity(ref _atRest, colliders);
        EnsureCapacity(ref _shapes, colliders);
        EnsureCapacity(ref _movedColliders, colliders);
        EnsureCapacity(ref _movingBodies, bodies);
        EnsureCapacity(ref _bodyColliderStart, bodies + 1);
        EnsureCapacity(ref _bodyColliderSlots, colliders);
        EnsureCapacity(ref _markedBodies, bodies);
        EnsureCapacity(ref _activeSlots, bodies);
        EnsureCapacity(ref _joinedSlots, bodies);
        EnsureCapacity(ref _asleep, bodies);
        EnsureCapacity(ref _ranks, colliders * 8);
        EnsureCapacity(ref _sortedRanks, colliders * 8);
        EnsureCapacity(ref _sortedCellKeys, colliders * 8);
        EnsureCapacity(ref _sortedCellItems, colliders * 8);
        EnsureCapacity(ref _solverBodies, bodies + 1);
        EnsureCapacity(ref _islandStart, bodies + 1);
        EnsureCapacity(ref _islandRunEnds, bodies);
        EnsureCapacity(ref _addKeys, colliders * 8);
        EnsureCapacity(ref _addItems, colliders * 8);
        // the fast spheres' index of each collider's pairs, made at their first sweep
        EnsureCapacity(ref _pairStart, colliders + 1);
        _states.Reserve(_bodies, bodies);
        _colliderStates.Reserve(_colliders, colliders);
    }

    // each body's colliders' slots, by body slot (a run of the list from its start), made again when
    // bodies or colliders are numbered
    private int[] _bodyColliderStart = new int[65];
    private int[] _bodyColliderSlots = new int[64];
    private bool _bodyCollidersDirty = true;

    private void IndexBodyColliders()
    {
        int n = _bodies.Count;
        EnsureCapacity(ref _bodyColliderStart, n + 1);
        EnsureCapacity(ref _bodyColliderSlots, _colliders.Count);
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            _bodyColliderStart[i] = k;
            foreach (SimCollider c in _bodies[i].Colliders)
            {
                _bodyColliderSlots[k++] = c.Slot;
            }
        }

        _bodyColliderStart[n] = k;
        _bodyCollidersDirty = false;
    }

    /// <summary>Gives each collider its slot, kept until colliders are added or removed, and its state the slot's place.</summary>
    private void NumberColliders()
    {
        _colliderStates.Number(_colliders);
        _bodyCollidersDirty = true;
    }

    public void AddBody(SimBody body)
    {
        if (body.InSimulation)
        {
            return;
        }
        InsertSorted(_bodies, body, body.Id, static b => b.Id);
        body.InSimulation = true;
        body.Simulation = this;
        body.MassDirty = true;
        _bodiesChanged = true;
        BodyWoken |= body.Woken;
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
        body.StateHome();
        body.InSimulation = false;
        body.Simulation = null;
        _bodiesChanged = true;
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
            _prevWarm[kept] = _prevWarm[i];
            _prev[kept++] = r;
        }
        for (int i = kept; i < _prevCount; i++)
        {
            _prev[i] = default;
        }
        _prevCount = kept;
        if (_ignored.Count > 0)
        {
            _removedId = collider.Id;
            _ignored.RemoveWhere(_touchesRemoved);
        }
        _colliders.Remove(collider);
        collider.StateHome();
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

    // the ignore pairs of a collider taken out, found by one kept test rather than a closure a removal
    private readonly Predicate<long> _touchesRemoved;
    private int _removedId;

    /// <summary>
    /// The runtime makes each kind of sort's helper on its first use; the simulation's kinds are made
    /// with the first simulation, while its scene loads, and no step's sort allocates.
    /// </summary>
    private static class SortsReady
    {
        static SortsReady()
        {
            Array.Sort(new long[] { 1, 0 }, new Candidate[2]);
            Array.Sort(new long[] { 1, 0 }, new int[2]);
            Array.Sort(new float[] { 1f, 0f });
            Array.Sort(new int[] { 1, 0 });
        }

        internal static void Touch()
        {
        }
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
        _allActive = true;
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
        _allActive = true;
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

        if (_bodiesChanged)
        {
            NumberBodies();
            _bodiesChanged = false;
        }

        if (BodyWoken)
        {
            WakeIslands(_prev, _prevCount, false);
            // the islands' own wakes are seen
            BodyWoken = false;
        }

        PrepareBodies();
        BroadPhase();
        NarrowPhase();
        if (BodyWoken)
        {
            if (WakeIslands(_curr, _currCount, true))
            {
                RefreshWokenPairs();
            }

            // the islands' own wakes are seen
            BodyWoken = false;
        }

        Solve();
        IntegratePositions();
        SweepFastSpheres();
        DetectTriggers();
        DiffPairs();
        UpdateSleep();
        FinishStep();
    }

    /// <summary>
    /// Each body readied for the step in one visit: its start state, its velocities integrated, and
    /// what the solver reads of it. Bodies lie spread over the heap, so every walk over them costs a
    /// cache miss each in a large scene, and the step keeps its walks few.
    /// </summary>
    private void PrepareBodies()
    {
        int n = _bodies.Count;
        EnsureCapacity(ref _solverBodies, n + 1);
        EnsureCapacity(ref _activeSlots, n);
        EnsureCapacity(ref _asleep, n);
        SolverBody[] solver = _solverBodies;
        BodyState[] states = _states.Live;
        _activeCount = 0;
        for (int i = 0; i < n; i++)
        {
            ref BodyState s = ref states[i];
            bool asleep = s.Sleeping && !s.Kinematic;
            _asleep[i] = asleep;
            if (!asleep)
            {
                _activeSlots[_activeCount++] = i;
            }

            if (s.MassDirty)
            {
                _bodies[i].EnsureMassProperties();
            }

            s.StartPosition = s.Position;
            s.StartRotation = s.Rotation;
            s.Swept = false;
            if (s.Kinematic)
            {
                if (s.HasKinematicTarget)
                {
                    SimBody b = _bodies[i];
                    s.Velocity = (b.TargetPosition - s.Position) / _dt;
                    s.AngularVelocity = AngularVelocityBetween(s.Rotation, b.TargetRotation, _dt);
                }
                else
                {
                    s.Velocity = Vector3.zero;
                    s.AngularVelocity = Vector3.zero;
                }
                if (s.Pushed)
                {
                    _bodies[i].ClearPushes();
                }
            }
            else if (s.Sleeping)
            {
                s.Velocity = Vector3.zero;
                s.AngularVelocity = Vector3.zero;
            }
            s.StartVelocity = s.Velocity;
            s.StartAngularVelocity = s.AngularVelocity;
            if (s.Teleported || s.HasKinematicTarget)
            {
                Append(ref _markedBodies, _markedCount++, _bodies[i]);
            }

            if (s.Kinematic || s.Sleeping)
            {
                SetSolverBody(in s, ref solver[i], Matrix3.Zero);
                continue;
            }

            Matrix3 invI = WorldInverseInertia(in s);
            IntegrateVelocity(ref s, _bodies[i], invI);
            SetSolverBody(in s, ref solver[i], invI);
        }

        solver[n] = default;
    }

    private void IntegrateVelocity(ref BodyState b, SimBody body, in Matrix3 invI)
    {
        float dt = _dt;
        float invMass = 1f / b.Mass;
        // an unpushed body's sums are all zero: the same numbers without reading them
        bool pushed = b.Pushed;
        Vector3 zero = Vector3.zero;
        Vector3 kicked = b.Velocity + (pushed ? body.ImpulseSum : zero) * invMass + (pushed ? body.VelocityChangeSum : zero);
        Vector3 v = kicked + ((pushed ? body.ForceSum : zero) * invMass + (pushed ? body.AccelerationSum : zero)) * dt;
        if (b.UseGravity)
        {
            v += Gravity * dt;
        }
        Vector3 spun = b.AngularVelocity + invI * (pushed ? body.AngularImpulseSum : zero) + (pushed ? body.AngularVelocityChangeSum : zero);
        Vector3 w = spun + (invI * (pushed ? body.TorqueSum : zero) + (pushed ? body.AngularAccelerationSum : zero)) * dt;
        b.StartVelocity = ApplyFreeze(kicked, b.Freeze, 0);
        b.StartAngularVelocity = ApplyFreeze(spun, b.Freeze, 3);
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
        if (pushed)
        {
            body.ClearPushes();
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

    private static Matrix3 WorldInverseInertia(in BodyState b)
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

    /// <summary>
    /// The solved velocities back to the bodies and the bodies moved by them, their colliders placed,
    /// and the sleep timers of those that need no sweep (the swept ones are timed once placed).
    /// </summary>
    private void IntegratePositions()
    {
        SolverBody[] solved = _solverBodies;
        int n = _bodies.Count;
        Array.Fill(_islandFlag, true, 0, n);
        _sweepingCount = 0;
        _movingBodyCount = 0;
        BodyState[] states = _states.Live;
        ColliderState[] colliderStates = _colliderStates.Live;
        for (int a = 0; a < _activeCount; a++)
        {
            int i = _activeSlots[a];
            ref BodyState s = ref states[i];
            s.Velocity = solved[i].Velocity;
            s.AngularVelocity = solved[i].AngularVelocity;
            bool moving = !s.Kinematic && !s.Sleeping;
            if (s.Kinematic)
            {
                if (s.HasKinematicTarget)
                {
                    s.Position = _bodies[i].TargetPosition;
                    s.Rotation = _bodies[i].TargetRotation;
                }
            }
            else if (moving)
            {
                IntegratePosition(ref s, ref solved[i]);
            }

            // the body's colliders placed, from their states; a sphere that moved far is swept
            bool sweep = false;
            for (int k = _bodyColliderStart[i], end = _bodyColliderStart[i + 1]; k < end; k++)
            {
                int slot = _bodyColliderSlots[k];
                ref ColliderState cs = ref colliderStates[slot];
                Shape shape = _shapes[slot];
                SimCollider.RefreshWorldPose(ref cs, in s, shape);
                sweep = sweep || (moving && NeedsSweep(shape, in cs, in s));
            }

            if (moving)
            {
                _movingBodies[_movingBodyCount++] = i;
                if (sweep)
                {
                    Append(ref _sweeping, _sweepingCount++, _bodies[i]);
                }
                else
                {
                    UpdateSleepTimer(ref s, i);
                }
            }
        }

        // A sleeper neither moves nor is moved by the solver, and its colliders were placed by the broad
        // phase; only a velocity the solver made anyway (a non-finite push) is handed on, as to any body.
        for (int i = 0; i < n; i++)
        {
            if (_asleep[i] && (solved[i].Velocity != Vector3.zero || solved[i].AngularVelocity != Vector3.zero))
            {
                states[i].Velocity = solved[i].Velocity;
                states[i].AngularVelocity = solved[i].AngularVelocity;
            }
        }
    }

    private void IntegratePosition(ref BodyState b, ref SolverBody solved)
    {
        float dt = _dt;
        b.Velocity = ApplyFreeze(b.Velocity, b.Freeze, 0);
        b.AngularVelocity = ApplyFreeze(b.AngularVelocity, b.Freeze, 3);
        Vector3 v = b.Velocity + ApplyFreeze(solved.PseudoVelocity, b.Freeze, 0);
        Vector3 w = b.AngularVelocity + ApplyFreeze(solved.PseudoAngularVelocity, b.Freeze, 3);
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

    private void FinishStep()
    {
        for (int i = 0; i < _movedCount; i++)
        {
            _movedColliders[i].Moved = false;
        }

        Array.Clear(_movedColliders, 0, _movedCount);
        _movedCount = 0;
        (_prev, _curr) = (_curr, _prev);
        (_prevWarm, _currWarm) = (_currWarm, _prevWarm);
        (_prevCount, _currCount) = (_currCount, _prevCount);
        Array.Clear(_curr, 0, _currCount);
        _currCount = 0;
    }
}
