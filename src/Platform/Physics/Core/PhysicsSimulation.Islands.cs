using Platform.Maths;

namespace Platform.Physics;

/// <summary>
/// Islands: dynamic bodies joined by touching contacts. An island goes to sleep when every body in
/// it has been slow for the sleep delay, and wakes whole when one of its bodies is woken (a push,
/// a move, a disturbing touch).
/// </summary>
internal sealed partial class PhysicsSimulation
{
    /// <summary>How far (m) and how much (rad) a body may wander over its rest window and still count as at rest.</summary>
    private const float RestDistance = 0.01f, RestAngle = 0.02f;

    private static readonly float RestCosHalfAngle = MathF.Cos(RestAngle / 2f);

    private int[] _islandParent = new int[64];
    private bool[] _islandFlag = new bool[64];

    /// <summary>Gives each body its slot, kept until bodies are added or removed.</summary>
    private void NumberBodies()
    {
        if (_islandParent.Length < _bodies.Count)
        {
            int size = Math.Max(_bodies.Count, _islandParent.Length * 2);
            _islandParent = new int[size];
            _islandFlag = new bool[size];
        }

        _states.Number(_bodies);
        _bodyCollidersDirty = true;

        EnsureCapacity(ref _movingBodies, _bodies.Count);
    }

    /// <summary>
    /// Joins the dynamic bodies of touching pairs. This step's pairs carry their bodies' slots; the
    /// last step's are read from the bodies, which may have been added, removed or made kinematic since.
    /// </summary>
    private void BuildIslands(PairRecord[] records, int count)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            _islandParent[i] = i;
        }

        bool stored = records == _curr;
        for (int r = 0; r < count; r++)
        {
            ref PairRecord rec = ref records[r];
            if (rec.Trigger || !rec.Touching)
            {
                continue;
            }

            int sa, sb;
            if (stored)
            {
                sa = rec.BodyA;
                sb = rec.BodyB;
            }
            else
            {
                sa = IslandSlot(rec.A);
                sb = IslandSlot(rec.B);
            }

            if (sa >= 0 && sb >= 0 && sa != sb)
            {
                int ra = Root(sa), rb = Root(sb);
                if (ra != rb)
                {
                    // the lower slot leads, whatever the pair order: the same islands every run
                    _islandParent[Math.Max(ra, rb)] = Math.Min(ra, rb);
                }
            }
        }
    }

    private int Root(int i)
    {
        while (_islandParent[i] != i)
        {
            _islandParent[i] = _islandParent[_islandParent[i]];
            i = _islandParent[i];
        }

        return i;
    }

    /// <summary>
    /// Wakes the islands (over the given pairs) of bodies woken since the last look, and with
    /// <paramref name="solving"/> gives the solver what it reads of each body woken since it was
    /// readied; false when none was woken.
    /// </summary>
    private bool WakeIslands(PairRecord[] records, int count, bool solving)
    {
        BuildIslands(records, count);
        int n = _bodies.Count;
        BodyState[] states = _states.Live;
        Array.Clear(_islandFlag, 0, n);
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            if (states[i].Woken)
            {
                _islandFlag[Root(i)] = true;
                any = true;
            }
        }

        if (!any)
        {
            return false;
        }

        int joined = 0;
        for (int i = 0; i < n; i++)
        {
            ref BodyState s = ref states[i];
            if (s.Sleeping && !s.Kinematic && _islandFlag[Root(i)])
            {
                _bodies[i].WakeUp();
            }

            if (solving && s.Woken)
            {
                SetSolverBody(in s, ref _solverBodies[i], WorldInverseInertia(in s));
                if (_asleep[i])
                {
                    // it moves this step after all: kept past the active ones, in slot order
                    _asleep[i] = false;
                    _activeSlots[_activeCount + joined++] = i;
                }
            }

            s.Woken = false;
        }

        if (joined > 0)
        {
            MergeJoined(joined);
        }

        return true;
    }

    /// <summary>
    /// The bodies that joined the active ones, each list in slot order, merged into one from the end:
    /// a handful of woken bodies moves the active ones past them once, where sorting all took longer
    /// the larger the scene and ran on most steps of a large one.
    /// </summary>
    private void MergeJoined(int joined)
    {
        int[] slots = _activeSlots;
        EnsureCapacity(ref _joinedSlots, joined);
        Array.Copy(slots, _activeCount, _joinedSlots, 0, joined);
        int a = _activeCount - 1, j = joined - 1, to = _activeCount + joined - 1;
        while (j >= 0)
        {
            slots[to--] = a >= 0 && slots[a] > _joinedSlots[j] ? slots[a--] : _joinedSlots[j--];
        }

        _activeCount += joined;
    }

    private int[] _joinedSlots = new int[16];

    /// <summary>
    /// Pairs carried over unchanged because both sides slept, one of which has just woken with its
    /// island: their contacts are found now, so the woken bodies do not sink into each other.
    /// </summary>
    private void RefreshWokenPairs()
    {
        for (int r = 0; r < _currCount; r++)
        {
            ref PairRecord rec = ref _curr[r];
            // a carried pair's colliders were both found inactive
            if (!rec.Carried || !(Woken(in _broad[rec.SlotA]) || Woken(in _broad[rec.SlotB])))
            {
                continue;
            }

            rec.Carried = false;
            if (rec.Trigger)
            {
                continue;
            }

            rec.PointStart = _points.Count;
            int count = Narrowphase.Collide(rec.A.Shape, rec.A.WorldPose, rec.B.Shape, rec.B.WorldPose, ContactOffset, _points, _scratch);
            rec.PointCount = count;
            rec.Touching = count > 0;
            rec.RelativeVelocity = VelocityOf(rec.A) - VelocityOf(rec.B);
        }
    }

    /// <summary>Moved less than <see cref="RestDistance"/> and turned less than <see cref="RestAngle"/> since its rest window began.</summary>
    private static bool Stayed(in BodyState b)
    {
        if ((b.Position - b.RestPosition).sqrMagnitude > RestDistance * RestDistance)
        {
            return false;
        }

        Quaternion q = b.Rotation, r = b.RestRotation;
        float dot = MathF.Abs(q.x * r.x + q.y * r.y + q.z * r.z + q.w * r.w);
        return dot >= RestCosHalfAngle;
    }

    /// <summary>
    /// A moving body's sleep timer, once it is placed for the step, and its island kept awake while
    /// the body is not ready to sleep. The islands are the solver's: no contact changed since.
    /// </summary>
    private void UpdateSleepTimer(ref BodyState b, int slot)
    {
        // at rest when slow, or when it has stayed where its window began however it jitters
        // there (a settled pile's boxes trade small impulses for ever without going anywhere)
        bool still = b.RestAnchored && Stayed(b);
        if (b.SleepThreshold > 0f && (still || Energy(b) < b.SleepThreshold))
        {
            b.SleepTimer += _dt;
        }
        else
        {
            b.SleepTimer = 0f;
        }

        if (!still)
        {
            b.RestPosition = b.Position;
            b.RestRotation = b.Rotation;
            b.RestAnchored = true;
        }

        if (b.SleepThreshold <= 0f || b.SleepTimer < SleepDelay)
        {
            _islandFlag[Root(slot)] = false;
        }
    }

    /// <summary>Whole islands to sleep once all their bodies have been slow enough for long enough; the step's one-off marks cleared.</summary>
    private void UpdateSleep()
    {
        for (int i = 0; i < _movingBodyCount; i++)
        {
            int slot = _movingBodies[i];
            if (_islandFlag[Root(slot)])
            {
                ref BodyState s = ref _states.Live[slot];
                s.Sleeping = true;
                s.Velocity = Vector3.zero;
                s.AngularVelocity = Vector3.zero;
            }
        }

        for (int i = 0; i < _markedCount; i++)
        {
            _markedBodies[i].Teleported = false;
            _markedBodies[i].HasKinematicTarget = false;
        }

        Array.Clear(_markedBodies, 0, _markedCount);
        _markedCount = 0;
    }
}
