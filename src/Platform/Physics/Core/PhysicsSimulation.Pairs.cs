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
        int axis = SweepAxis();
        int count = _colliders.Count;
        if (_sortedDirty || _sortedCount != count || axis != _sweepAxis)
        {
            if (_sorted.Length < count)
            {
                _sorted = new SimCollider[Math.Max(count, _sorted.Length * 2)];
            }
            else if (_sortedCount > count)
            {
                // No stale reference keeps a removed collider alive.
                Array.Clear(_sorted, count, _sortedCount - count);
            }

            _colliders.CopyTo(_sorted);
            _sortedCount = count;
            _sweepAxis = axis;
            _bySweepStart ??= CompareSweepStart;
            _sorted.AsSpan(0, count).Sort(_bySweepStart);
            _sortedDirty = false;
        }

        // Insertion sort: the order barely changes between steps.
        SimCollider[] s = _sorted;
        int n = _sortedCount;
        for (int i = 1; i < n; i++)
        {
            SimCollider item = s[i];
            float key = On(item.SweptBounds.Min, axis);
            int j = i - 1;
            while (j >= 0 && (On(s[j].SweptBounds.Min, axis) > key || (On(s[j].SweptBounds.Min, axis) == key && s[j].Id > item.Id)))
            {
                s[j + 1] = s[j];
                j--;
            }
            s[j + 1] = item;
        }
        _candidateCount = 0;
        for (int i = 0; i < n; i++)
        {
            SimCollider a = s[i];
            float max = On(a.SweptBounds.Max, axis);
            for (int j = i + 1; j < n; j++)
            {
                SimCollider b = s[j];
                if (On(b.SweptBounds.Min, axis) > max)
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

    private static float On(Vector3 v, int axis) => axis == 0 ? v.x : axis == 1 ? v.y : v.z;

    private int CompareSweepStart(SimCollider a, SimCollider b)
    {
        int c = On(a.SweptBounds.Min, _sweepAxis).CompareTo(On(b.SweptBounds.Min, _sweepAxis));
        return c != 0 ? c : a.Id.CompareTo(b.Id);
    }

    /// <summary>
    /// The axis along which the colliders' centres spread most, so that the sweep meets few
    /// neighbours whether a scene spreads over a floor or up a pile; a new axis must beat the
    /// current one clearly, so the order is not rebuilt back and forth.
    /// </summary>
    private int SweepAxis()
    {
        if (_colliders.Count < 2)
        {
            return _sweepAxis;
        }

        double sx = 0, sy = 0, sz = 0, qx = 0, qy = 0, qz = 0;
        foreach (SimCollider c in _colliders)
        {
            Vector3 m = (c.SweptBounds.Min + c.SweptBounds.Max) * 0.5f;
            sx += m.x;
            sy += m.y;
            sz += m.z;
            qx += (double)m.x * m.x;
            qy += (double)m.y * m.y;
            qz += (double)m.z * m.z;
        }

        double n = _colliders.Count;
        double x = qx - sx * sx / n, y = qy - sy * sy / n, z = qz - sz * sz / n;
        int best = y > x ? 1 : 0;
        double bestSpread = Math.Max(x, y);
        if (z > bestSpread)
        {
            best = 2;
            bestSpread = z;
        }

        double current = _sweepAxis == 0 ? x : _sweepAxis == 1 ? y : z;
        return bestSpread > current * 1.5 ? best : _sweepAxis;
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

    private readonly record struct Candidate(SimCollider A, SimCollider B);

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
}
