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

internal sealed partial class PhysicsSimulation
{
    /// <summary>
    /// Candidate pairs: colliders whose swept bounds overlap. A uniform grid finds those with a side in
    /// motion (the moving ones' cells each step, against the cells of those at rest, kept until the rest
    /// set changes), a walk over the others finds those of colliders too large for the grid, and pairs
    /// of two colliders at rest are carried from the last step, as their bounds have not changed.
    /// </summary>
    // Each collider's shape by slot, as the broad phase found it: the later walks over bodies place
    // their colliders from the arrays alone.
    private Shape[] _shapes = [];

    private void BroadPhase()
    {
        float dt = _dt;
        bool rebuild = _sortedDirty || _allActive;
        bool leaving = false;
        _enteringCount = 0;
        _candidateCount = 0;
        _cellCount = 0;
        _largeCount = 0;
        _movingCount = 0;
        EnsureCapacity(ref _broad, _colliders.Count);
        EnsureCapacity(ref _atRest, _colliders.Count);
        EnsureCapacity(ref _shapes, _colliders.Count);
        if (_sortedDirty)
        {
            NumberColliders();
        }

        ColliderState[] states = _colliderStates.Live;
        for (int i = 0; i < _colliders.Count; i++)
        {
            SimCollider c = _colliders[i];
            ref ColliderState cs = ref states[i];
            if (cs.Moved)
            {
                Append(ref _movedColliders, _movedCount++, c);
            }

            bool posed = c.RefreshWorldPose(ref cs);
            SimBody? b = c.Body;
            bool rest = !_allActive && !cs.Moved && cs.Layer == cs.PairedLayer && cs.IsTrigger == cs.PairedTrigger;
            float reach = ContactOffset;
            bool dynamic = false;
            int bodySlot = -1;
            if (b is not null)
            {
                bodySlot = b.Slot;
                ref BodyState s = ref _states.Live[bodySlot];
                rest = rest && s.Sleeping && !s.Kinematic && !s.Teleported && !posed;
                dynamic = !s.Kinematic;
                if (!s.Sleeping)
                {
                    // Room for this step's motion, so contacts, sweeps and triggers all find their pairs here.
                    reach += (s.Velocity.magnitude + s.AngularVelocity.magnitude * cs.Bounds.Extents.magnitude) * dt;
                }
            }

            cs.SweptBounds = cs.Bounds.Expanded(reach);
            bool entering = false;
            if (rest != cs.AtRest)
            {
                if (rest)
                {
                    Append(ref _entering, _enteringCount++, c);
                    entering = true;
                }
                else
                {
                    leaving = true;
                }
            }
            else
            {
                rebuild |= rest && cs.Large != IsLarge(in cs);
            }

            cs.AtRest = rest;
            cs.PairedLayer = cs.Layer;
            cs.PairedTrigger = cs.IsTrigger;
            _shapes[i] = c.Shape;
            ref BroadEntry e = ref _broad[i];
            e.Bounds = cs.SweptBounds;
            e.Id = c.Id;
            e.Layer = cs.Layer;
            e.Body = bodySlot;
            e.Trigger = cs.IsTrigger;
            e.Dynamic = dynamic;
            e.AtRest = rest;
            _atRest[i] = rest;
            if (rebuild)
            {
                // the grid changes: its cells are made once the whole rest set is known
                continue;
            }

            // The grid stays as it is: this collider's cells and its place among the large ones now,
            // while it is in the cache (one that came to rest is judged as the rest cells will judge it).
            if (!rest || entering)
            {
                cs.Large = IsLarge(in cs);
            }

            if (!rest)
            {
                e.Large = cs.Large;
                Append(ref _moving, _movingCount++, i);
            }

            if (c.Large)
            {
                Append(ref _large, _largeCount++, c);
            }
            else if (!rest)
            {
                AddMovingCells(c);
            }
        }

        if (rebuild)
        {
            RebuildRestCells();
            _cellCount = 0;
            _largeCount = 0;
            _movingCount = 0;
            foreach (SimCollider c in _colliders)
            {
                if (!c.AtRest)
                {
                    c.Large = IsLarge(c);
                    _broad[c.Slot].Large = c.Large;
                    Append(ref _moving, _movingCount++, c.Slot);
                }

                if (c.Large)
                {
                    Append(ref _large, _largeCount++, c);
                }
                else if (!c.AtRest)
                {
                    AddMovingCells(c);
                }
            }
        }
        else if (_enteringCount > 0 || leaving)
        {
            UpdateRestCells();
        }

        Array.Clear(_entering, 0, _enteringCount);

        if (_movingCount > 0)
        {
            // the order within a cell finds the same pairs in another order, and pairs are sorted below
            SortMovingCells();
            PairInCells();
            PairLarge();
        }


        // Pair order is id order, whatever order they were found in; the pairs of two at rest stay as
        // they were, already in that order, and are merged in.
        Array.Sort(_candidateKeys, _candidates, 0, _candidateCount);
        MergeCarriedPairs();
        if (_bodyCollidersDirty)
        {
            IndexBodyColliders();
        }

        _allActive = false;
        _sortedDirty = false;
    }

    /// <summary>The pairs of two colliders at rest, carried from the last step, merged into the pairs found.</summary>
    private void MergeCarriedPairs()
    {
        int found = _candidateCount;
        EnsureCapacity(ref _mergedCandidates, found + _prevCount);
        EnsureCapacity(ref _mergedKeys, found + _prevCount);
        int i = 0, n = 0;
        // the last step's slots hold unless colliders came or went
        bool slotsHold = !_sortedDirty;
        for (int r = 0; r < _prevCount; r++)
        {
            ref PairRecord rec = ref _prev[r];
            if (slotsHold ? !_broad[rec.SlotA].AtRest || !_broad[rec.SlotB].AtRest : !rec.A.AtRest || !rec.B.AtRest)
            {
                continue;
            }

            long key = rec.Key;
            while (i < found && _candidateKeys[i] < key)
            {
                _mergedKeys[n] = _candidateKeys[i];
                _mergedCandidates[n++] = _candidates[i++];
            }

            _mergedKeys[n] = key;
            _mergedCandidates[n++] = slotsHold ? new Candidate(rec.A, rec.B, rec.SlotA, rec.SlotB) : new Candidate(rec.A, rec.B, rec.A.Slot, rec.B.Slot);
        }

        if (n == 0)
        {
            return;
        }

        while (i < found)
        {
            _mergedKeys[n] = _candidateKeys[i];
            _mergedCandidates[n++] = _candidates[i++];
        }

        // no stale reference keeps a removed collider alive
        Array.Clear(_candidates, 0, found);
        (_candidates, _mergedCandidates) = (_mergedCandidates, _candidates);
        (_candidateKeys, _mergedKeys) = (_mergedKeys, _candidateKeys);
        _candidateCount = n;
    }

    private const int GridRange = 1 << 20;
    private const int LargeSpan = 4;

    private bool IsLarge(SimCollider c) => IsLarge(in c.State);

    private bool IsLarge(in ColliderState c)
    {
        Vector3 size = c.SweptBounds.Max - c.SweptBounds.Min;
        float most = MathF.Max(size.x, MathF.Max(size.y, size.z));
        return !(most <= _cellSize * LargeSpan) || !float.IsFinite(c.SweptBounds.Min.x + c.SweptBounds.Min.y + c.SweptBounds.Min.z);
    }

    private int CellOf(float v) => (int)Math.Clamp(MathF.Floor(v / _cellSize), -GridRange + 1, GridRange - 1);

    private static long CellKey(int x, int y, int z) =>
        ((long)(x + GridRange) << 42) | ((long)(y + GridRange) << 21) | (long)(z + GridRange);

    /// <summary>An entry for each cell the collider's swept bounds touch.</summary>
    private void AddCells(SimCollider c, ref long[] keys, ref int[] items, ref int count)
    {
        Vector3 min = c.SweptBounds.Min, max = c.SweptBounds.Max;
        int x0 = CellOf(min.x), y0 = CellOf(min.y), z0 = CellOf(min.z);
        int x1 = CellOf(max.x), y1 = CellOf(max.y), z1 = CellOf(max.z);
        ref BroadEntry e = ref _broad[c.Slot];
        e.CellX = x0;
        e.CellY = y0;
        e.CellZ = z0;
        int needed = count + (x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1);
        if (keys.Length < needed)
        {
            int size = Math.Max(needed, keys.Length * 2);
            Array.Resize(ref keys, size);
            Array.Resize(ref items, size);
        }

        for (int x = x0; x <= x1; x++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int z = z0; z <= z1; z++)
                {
                    keys[count] = CellKey(x, y, z);
                    items[count++] = c.Slot;
                }
            }
        }
    }

    private long[] _sortedCellKeys = new long[256];
    private int[] _sortedCellItems = new int[256];
    private uint[] _ranks = new uint[256];
    private uint[] _sortedRanks = new uint[256];
    private readonly int[] _digitCounts = new int[1 << RadixBits];
    private const int RadixBits = 11;

    /// <summary>
    /// The moving colliders' cell entries in cell order. The cells they span are numbered in that order
    /// (x, then y, then z) and sorted by number a digit at a time, which unlike a comparison sort grows
    /// with the entries alone; a span too wide to number in 32 bits is sorted by comparison.
    /// </summary>
    private void SortMovingCells()
    {
        int n = _cellCount;
        const long field = (1L << 21) - 1;
        long minX = long.MaxValue, minY = long.MaxValue, minZ = long.MaxValue, maxX = long.MinValue, maxY = long.MinValue, maxZ = long.MinValue;
        for (int i = 0; i < n; i++)
        {
            long k = _cellKeys[i];
            long x = k >> 42, y = (k >> 21) & field, z = k & field;
            minX = Math.Min(minX, x);
            maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y);
            maxY = Math.Max(maxY, y);
            minZ = Math.Min(minZ, z);
            maxZ = Math.Max(maxZ, z);
        }

        long spanY = maxY - minY + 1, spanZ = maxZ - minZ + 1;
        long cells = (maxX - minX + 1) * spanY * spanZ;
        if (n < 256 || cells > uint.MaxValue)
        {
            Array.Sort(_cellKeys, _cellItems, 0, n);
            return;
        }

        EnsureCapacity(ref _ranks, n);
        EnsureCapacity(ref _sortedRanks, n);
        EnsureCapacity(ref _sortedCellKeys, n);
        EnsureCapacity(ref _sortedCellItems, n);
        for (int i = 0; i < n; i++)
        {
            long k = _cellKeys[i];
            _ranks[i] = (uint)((((k >> 42) - minX) * spanY + ((k >> 21) & field) - minY) * spanZ + (k & field) - minZ);
        }

        int bits = 64 - System.Numerics.BitOperations.LeadingZeroCount((ulong)(cells - 1));
        for (int shift = 0; shift < bits; shift += RadixBits)
        {
            Array.Clear(_digitCounts);
            for (int i = 0; i < n; i++)
            {
                _digitCounts[(_ranks[i] >> shift) & ((1 << RadixBits) - 1)]++;
            }

            for (int d = 0, sum = 0; d < _digitCounts.Length; d++)
            {
                int c = _digitCounts[d];
                _digitCounts[d] = sum;
                sum += c;
            }

            for (int i = 0; i < n; i++)
            {
                int to = _digitCounts[(_ranks[i] >> shift) & ((1 << RadixBits) - 1)]++;
                _sortedRanks[to] = _ranks[i];
                _sortedCellKeys[to] = _cellKeys[i];
                _sortedCellItems[to] = _cellItems[i];
            }

            (_ranks, _sortedRanks) = (_sortedRanks, _ranks);
            (_cellKeys, _sortedCellKeys) = (_sortedCellKeys, _cellKeys);
            (_cellItems, _sortedCellItems) = (_sortedCellItems, _cellItems);
        }
    }

    /// <summary>An entry for each cell a moving collider's swept bounds touch, by its slot.</summary>
    private void AddMovingCells(SimCollider c) => AddCells(c, ref _cellKeys, ref _cellItems, ref _cellCount);

    /// <summary>
    /// The cells of the colliders at rest, and the grid's cell size: twice the median size of all
    /// bounds, so that most colliders touch at most eight cells.
    /// </summary>
    private void RebuildRestCells()
    {
        int n = _colliders.Count;
        EnsureCapacity(ref _sizes, n);
        for (int i = 0; i < n; i++)
        {
            Vector3 size = _colliders[i].SweptBounds.Max - _colliders[i].SweptBounds.Min;
            float most = MathF.Max(size.x, MathF.Max(size.y, size.z));
            _sizes[i] = float.IsFinite(most) ? most : float.MaxValue;
        }

        if (n > 0)
        {
            Array.Sort(_sizes, 0, n);
            _cellSize = MathF.Max(2f * _sizes[n / 2], 0.05f);
            if (!float.IsFinite(_cellSize))
            {
                _cellSize = 1f;
            }
        }

        _restCount = 0;
        foreach (SimCollider c in _colliders)
        {
            c.Large = IsLarge(c);
            if (c.AtRest && !c.Large)
            {
                AddCells(c, ref _restKeys, ref _restItems, ref _restCount);
            }
        }

        Array.Sort(_restKeys, _restItems, 0, _restCount);
    }

    /// <summary>
    /// The rest cells brought up to date without sorting them again: those that left rest dropped,
    /// the cells of those that came to rest merged in. In a large scene some body settles or wakes on
    /// most steps, and a rebuild each time grew faster than the scene.
    /// </summary>
    private void UpdateRestCells()
    {
        int added = 0;
        for (int e = 0; e < _enteringCount; e++)
        {
            SimCollider c = _entering[e];
            c.Large = IsLarge(c);
            if (!c.Large)
            {
                AddCells(c, ref _addKeys, ref _addItems, ref added);
            }
        }

        Array.Sort(_addKeys, _addItems, 0, added);
        EnsureCapacity(ref _spareKeys, _restCount + added);
        EnsureCapacity(ref _spareItems, _restCount + added);
        int i = 0, j = 0, n = 0;
        while (i < _restCount || j < added)
        {
            if (i < _restCount && !_atRest[_restItems[i]])
            {
                i++;
                continue;
            }

            if (j >= added || (i < _restCount && _restKeys[i] <= _addKeys[j]))
            {
                _spareKeys[n] = _restKeys[i];
                _spareItems[n++] = _restItems[i++];
            }
            else
            {
                _spareKeys[n] = _addKeys[j];
                _spareItems[n++] = _addItems[j++];
            }
        }

        (_restKeys, _spareKeys) = (_spareKeys, _restKeys);
        (_restItems, _spareItems) = (_spareItems, _restItems);
        _restCount = n;
    }

    /// <summary>Pairs sharing a cell, one side in motion: each pair taken only in the cell of its bounds' common lowest corner.</summary>
    private void PairInCells()
    {
        int j = 0;
        for (int i = 0; i < _cellCount;)
        {
            long key = _cellKeys[i];
            int end = i + 1;
            while (end < _cellCount && _cellKeys[end] == key)
            {
                end++;
            }

            // the first rest entry of the cell: both lists run in cell order, so it lies a few entries
            // on; found by strides doubling from there, then halving the last stride
            int lo = j, hi = j;
            for (int stride = 1; hi < _restCount && _restKeys[hi] < key; stride <<= 1)
            {
                lo = hi + 1;
                hi = Math.Min(_restCount, hi + stride);
            }

            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (_restKeys[mid] < key)
                {
                    lo = mid + 1;
                }
                else
                {
                    hi = mid;
                }
            }

            j = lo;
            int restEnd = j;
            while (restEnd < _restCount && _restKeys[restEnd] == key)
            {
                restEnd++;
            }

            for (int p = i; p < end; p++)
            {
                int a = _cellItems[p];
                for (int q = p + 1; q < end; q++)
                {
                    Consider(a, _cellItems[q], key);
                }

                for (int q = j; q < restEnd; q++)
                {
                    Consider(a, _restItems[q], key);
                }
            }

            i = end;
            j = restEnd;
        }
    }

    /// <summary>Two colliders sharing a grid cell, taken only in the cell of their bounds' common lowest corner.</summary>
    private void Consider(int a, int b, long key)
    {
        ref BroadEntry ea = ref _broad[a];
        ref BroadEntry eb = ref _broad[b];
        if (CellKey(Math.Max(ea.CellX, eb.CellX), Math.Max(ea.CellY, eb.CellY), Math.Max(ea.CellZ, eb.CellZ)) == key)
        {
            Consider(a, b);
        }
    }

    /// <summary>The large colliders against every other (two at rest excepted: they are carried).</summary>
    private void PairLarge()
    {
        for (int l = 0; l < _largeCount; l++)
        {
            SimCollider big = _large[l];
            if (big.AtRest)
            {
                // at rest, it meets only those in motion (read from their entries)
                int bigSlot = big.Slot, bigId = big.Id;
                for (int m = 0; m < _movingCount; m++)
                {
                    int slot = _moving[m];
                    ref BroadEntry e = ref _broad[slot];
                    if (!(e.Large && e.Id < bigId))
                    {
                        Consider(bigSlot, slot);
                    }
                }

                continue;
            }

            foreach (SimCollider c in _colliders)
            {
                if (c == big || (c.Large && c.Id < big.Id))
                {
                    continue;
                }

                Consider(big.Slot, c.Slot);
            }
        }
    }

    /// <summary>A candidate pair when the swept bounds overlap and the pair may meet: read from the entries alone.</summary>
    private void Consider(int a, int b)
    {
        ref BroadEntry ea = ref _broad[a];
        ref BroadEntry eb = ref _broad[b];
        if ((ea.Body < 0 && eb.Body < 0) || !ea.Bounds.Overlaps(eb.Bounds))
        {
            return;
        }

        // one body's own colliders never meet; the layer matrix; triggers report all; solids need a dynamic side
        if ((ea.Body >= 0 && ea.Body == eb.Body) || (_layerMasks[ea.Layer] & (1u << eb.Layer)) == 0)
        {
            return;
        }

        if (!ea.Trigger && !eb.Trigger
            && (!(ea.Dynamic || eb.Dynamic) || (_ignored.Count > 0 && _ignored.Contains(ea.Id < eb.Id ? ((long)ea.Id << 32) | (uint)eb.Id : ((long)eb.Id << 32) | (uint)ea.Id))))
        {
            return;
        }

        if (_candidateCount == _candidates.Length)
        {
            Array.Resize(ref _candidates, _candidateCount * 2);
            Array.Resize(ref _candidateKeys, _candidateCount * 2);
        }

        // the lower id first
        if (ea.Id < eb.Id)
        {
            _candidates[_candidateCount] = new Candidate(_colliders[a], _colliders[b], a, b);
            _candidateKeys[_candidateCount++] = ((long)ea.Id << 32) | (uint)eb.Id;
        }
        else
        {
            _candidates[_candidateCount] = new Candidate(_colliders[b], _colliders[a], b, a);
            _candidateKeys[_candidateCount++] = ((long)eb.Id << 32) | (uint)ea.Id;
        }
    }

    private static void Append<T>(ref T[] array, int index, T c)
    {
        if (index == array.Length)
        {
            Array.Resize(ref array, Math.Max(8, array.Length * 2));
        }

        array[index] = c;
    }

    /// <summary>Whether a collider in contact wakes a sleeper, read from its entry, its state and its body's.</summary>
    private static bool Disturbs(in BroadEntry e, in ColliderState c, BodyState[] states)
    {
        if (e.Body < 0)
        {
            return c.Moved;
        }

        ref BodyState b = ref states[e.Body];
        if (b.Teleported || c.Moved)
        {
            return true;
        }

        return b.Kinematic ? b.HasKinematicTarget : !b.Sleeping && Energy(in b) > b.SleepThreshold;
    }

    private static float Energy(in BodyState b)
    {
        Vector3 w = b.AngularVelocity;
        Vector3 iw = Matrix3.FromRotation(b.Rotation) * (b.LocalInertia * (Pose.Conjugate(b.Rotation) * w));
        return 0.5f * (b.Velocity.sqrMagnitude + Vector3.Dot(w, iw) / b.Mass);
    }

    private void NarrowPhase()
    {
        EnsureCapacity(ref _curr, _candidateCount);
        EnsureCapacity(ref _currWarm, _candidateCount);
        _currCount = 0;
        int prevIndex = 0;

        // what a pair reads of its colliders and bodies comes from the arrays by slot, not through the
        // objects: the pairs come in collider order, and so do the arrays
        BodyState[] states = _states.Live;
        ColliderState[] colliders = _colliderStates.Live;
        for (int ci = 0; ci < _candidateCount; ci++)
        {
            Candidate cand = _candidates[ci];
            long key = _candidateKeys[ci];
            while (prevIndex < _prevCount && _prev[prevIndex].Key < key)
            {
                prevIndex++;
            }
            bool hasPrev = prevIndex < _prevCount && _prev[prevIndex].A == cand.A && _prev[prevIndex].B == cand.B;
            ref WarmRecord warm = ref _currWarm[_currCount];
            warm.Count = 0;
            ref PairRecord rec = ref _curr[_currCount++];
            rec = default;
            rec.A = cand.A;
            rec.B = cand.B;
            rec.Key = key;
            ref BroadEntry ea = ref _broad[cand.SlotA];
            ref BroadEntry eb = ref _broad[cand.SlotB];
            rec.SlotA = cand.SlotA;
            rec.SlotB = cand.SlotB;
            rec.BodyA = ea.Dynamic ? ea.Body : -1;
            rec.BodyB = eb.Dynamic ? eb.Body : -1;
            rec.Trigger = ea.Trigger || eb.Trigger;
            rec.PointStart = _points.Count;
            // two at rest stay inactive until a body wakes (colliders at rest were inactive when judged)
            ref ColliderState ca = ref colliders[cand.SlotA];
            ref ColliderState cb = ref colliders[cand.SlotB];
            bool active = ea.AtRest && eb.AtRest
                ? BodyWoken && (Woken(in ea) || Woken(in eb))
                : IsActive(in ea, in ca, states) || IsActive(in eb, in cb, states);
            if (!active && hasPrev)
            {
                // Nothing moved: keep what the pair was.
                rec.Touching = _prev[prevIndex].Touching;
                rec.Carried = true;
                warm = _prevWarm[prevIndex];
                continue;
            }
            if (rec.Trigger)
            {
                continue;
            }
            int count = Narrowphase.Collide(cand.A.Shape, ca.WorldPose, cand.B.Shape, cb.WorldPose, ContactOffset, _points, _scratch);
            rec.PointCount = count;
            rec.Touching = count > 0;
            rec.RelativeVelocity = VelocityOf(in ea, states) - VelocityOf(in eb, states);
            if (hasPrev && !Forgets(in ea, states) && !Forgets(in eb, states))
            {
                warm = _prevWarm[prevIndex];
            }
            if (count > 0)
            {
                WakeIfDisturbed(in ea, in eb, in cb, states);
                WakeIfDisturbed(in eb, in ea, in ca, states);
            }
        }
    }

    /// <summary>
    /// Whether a collider found inactive this step (as all at rest are) has become active: only its
    /// dynamic body's waking can make it so, as nothing moves, teleports or targets it during the
    /// step; read from its entry and the body's state alone.
    /// </summary>
    private bool Woken(in BroadEntry e) => e.Dynamic && !_states.Live[e.Body].Sleeping;

    /// <summary>
    /// Whether a collider takes part in this step's contacts anew (moved, teleported, kinematic and
    /// moved to a target, or awake), read from its entry, its state and its body's.
    /// </summary>
    private static bool IsActive(in BroadEntry e, in ColliderState c, BodyState[] states)
    {
        if (e.Body < 0)
        {
            return c.Moved;
        }

        ref BodyState b = ref states[e.Body];
        if (c.Moved || b.Teleported)
        {
            return true;
        }

        return b.Kinematic ? b.HasKinematicTarget : !b.Sleeping;
    }

    private static Vector3 VelocityOf(in BroadEntry e, BodyState[] states) =>
        e.Body < 0 || states[e.Body].Sleeping ? Vector3.zero : states[e.Body].Velocity;

    private static bool Forgets(in BroadEntry e, BodyState[] states) => e.Body >= 0 && states[e.Body].Teleported;

    private static Vector3 VelocityOf(SimCollider c) => c.Body is null || c.Body.Sleeping ? Vector3.zero : c.Body.Velocity;

    private void WakeIfDisturbed(in BroadEntry sleeper, in BroadEntry other, in ColliderState otherState, BodyState[] states)
    {
        if (sleeper.Body < 0)
        {
            return;
        }

        ref BodyState s = ref states[sleeper.Body];
        if (s.Sleeping && !s.Kinematic && Disturbs(in other, in otherState, states))
        {
            _bodies[sleeper.Body].WakeUp();
        }
    }

    /// <summary>The slot of the collider's body when it is dynamic (islands join only those), else -1.</summary>
    private static int IslandSlot(SimCollider c) => c.Body is { IsKinematic: false } b ? b.Slot : -1;

    private static void EnsureCapacity<T>(ref T[] array, int count)
    {
        if (array.Length < count)
        {
            Array.Resize(ref array, Math.Max(count, array.Length * 2));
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

    private void DiffPairs()
    {
        int i = 0, j = 0;
        while (i < _prevCount || j < _currCount)
        {
            int order = i >= _prevCount ? 1 : j >= _currCount ? -1 : _prev[i].Key.CompareTo(_curr[j].Key);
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

    private readonly record struct Candidate(SimCollider A, SimCollider B, int SlotA, int SlotB);

    private struct BroadEntry
    {
        public Aabb Bounds;
        public int CellX, CellY, CellZ;
        public int Id;
        public int Layer;
        // the body's slot, or -1 when static
        public int Body;
        public bool Trigger;
        public bool Dynamic;
        public bool AtRest;
        // spans too many cells: set for the colliders in motion this step
        public bool Large;
    }

    private struct PairRecord
    {
        public SimCollider A;
        public SimCollider B;
        // the pair's order, its colliders' slots, and the slots of their dynamic bodies (or -1), this step
        public long Key;
        public int SlotA;
        public int SlotB;
        public int BodyA;
        public int BodyB;
        public bool Trigger;
        public bool Touching;
        public bool Carried;
        public int PointStart;
        public int PointCount;
        public Vector3 RelativeVelocity;
    }
}
