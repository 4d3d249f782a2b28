using System.Runtime.CompilerServices;
using Platform.Maths;

namespace Platform.Physics;

internal sealed partial class PhysicsSimulation
{
    // What the solver reads and writes of each body, side by side in body order (the last for the
    // static world): its iterations visit contacts in pair order, and bodies scattered over the heap
    // made a large scene's every visit a cache miss.
    private SolverBody[] _solverBodies = new SolverBody[64];
    private Constraint[] _grouped = new Constraint[256];
    private int[] _islandStart = new int[64];
    private int[] _islandRunEnds = new int[64];
    private int _islandRunCount;

    /// <summary>What the solver reads of a body; nothing moves it when kinematic or asleep.</summary>
    private static void SetSolverBody(in BodyState b, ref SolverBody s, in Matrix3 invInertiaWorld)
    {
        s.Velocity = b.Velocity;
        s.AngularVelocity = b.AngularVelocity;
        s.PseudoVelocity = Vector3.zero;
        s.PseudoAngularVelocity = Vector3.zero;
        s.CenterOfMass = b.Position + b.Rotation * b.LocalCenterOfMass;
        s.StartVelocity = b.StartVelocity;
        s.StartAngularVelocity = b.StartAngularVelocity;
        if (b.Kinematic || b.Sleeping)
        {
            s.InvMassAxes = Vector3.zero;
            s.InvInertiaWorld = Matrix3.Zero;
            return;
        }
        float inv = 1f / b.Mass;
        s.InvMassAxes = ApplyFreeze(new Vector3(inv, inv, inv), b.Freeze, 0);
        s.InvInertiaWorld = invInertiaWorld;
    }

    /// <summary>
    /// The contacts solved island by island, each island through every pass (velocities, warm starts
    /// kept, bounce, positions) while its contacts and bodies are in the cache: a pass over all
    /// contacts at a time read a large scene's contacts from memory once a pass. Islands share no body
    /// the solver moves, so this gives the very numbers the passes one after another over all would.
    /// </summary>
    private void Solve()
    {
        BuildIslands(_curr, _currCount);
        BuildConstraints();
        GroupByIsland();
        ClearWarmStarts();
        for (int k = 0, start = 0; k < _islandRunCount; start = _islandRunEnds[k++])
        {
            int end = _islandRunEnds[k];
            SolveVelocities(start, end);
            StoreWarmStarts(start, end);
            ApplyRestitution(start, end);
            SolvePositions(start, end);
        }
    }

    /// <summary>A constraint for each contact point of this step's touching pairs, warm-started from the last step's.</summary>
    private void BuildConstraints()
    {
        _constraintCount = 0;
        for (int r = 0; r < _currCount; r++)
        {
            ref PairRecord rec = ref _curr[r];
            if (rec.Trigger || rec.Carried || rec.PointCount == 0)
            {
                continue;
            }
            // the bodies' slots from the broad phase's entries (the static world's is the last)
            int bodyA = _broad[rec.SlotA].Body, bodyB = _broad[rec.SlotB].Body;
            int ia = bodyA < 0 ? _bodies.Count : bodyA, ib = bodyB < 0 ? _bodies.Count : bodyB;
            ref SolverBody sa = ref _solverBodies[ia];
            ref SolverBody sb = ref _solverBodies[ib];
            if (sa.InvMassAxes == Vector3.zero && sb.InvMassAxes == Vector3.zero
                && IsZero(sa.InvInertiaWorld) && IsZero(sb.InvInertiaWorld))
            {
                continue;
            }
            PhysicsMaterialValues ma = rec.A.MaterialValues;
            PhysicsMaterialValues mb = rec.B.MaterialValues;
            float dynamicFriction = PhysicsMaterial.Combine(ma.DynamicFriction, ma.FrictionCombine, mb.DynamicFriction, mb.FrictionCombine);
            float staticFriction = PhysicsMaterial.Combine(ma.StaticFriction, ma.FrictionCombine, mb.StaticFriction, mb.FrictionCombine);
            float bounce = PhysicsMaterial.Combine(ma.Bounciness, ma.BounceCombine, mb.Bounciness, mb.BounceCombine);
            Vector3 comA = sa.CenterOfMass;
            Vector3 comB = sb.CenterOfMass;
            for (int i = 0; i < rec.PointCount; i++)
            {
                ManifoldPoint p = _points[rec.PointStart + i];
                EnsureCapacity(ref _constraints, _constraintCount + 1);
                ref Constraint c = ref _constraints[_constraintCount++];
                c = default;
                c.A = ia;
                c.B = ib;
                c.Island = Root(rec.BodyA >= 0 ? rec.BodyA : Math.Max(bodyB, 0));
                c.Record = r;
                c.Index = i;
                c.Point = p.Point;
                c.RA = bodyA < 0 ? Vector3.zero : p.Point - comA;
                c.RB = bodyB < 0 ? Vector3.zero : p.Point - comB;
                c.Normal = p.Normal;
                c.Separation = p.Separation;
                Vector3 vRel = RelativeVelocity(ref c, ref sa, ref sb);
                float vn = Vector3.Dot(vRel, c.Normal);
                Vector3 vt = vRel - c.Normal * vn;
                float vtLen = vt.magnitude;
                c.T1 = vtLen > 1e-4f ? vt / vtLen : Vector3.AnyPerpendicular(c.Normal);
                c.T2 = Vector3.Cross(c.Normal, c.T1);
                c.NormalMass = InverseOrZero(EffectiveMass(ref c, ref sa, ref sb, c.Normal));
                c.T1Mass = InverseOrZero(EffectiveMass(ref c, ref sa, ref sb, c.T1));
                c.T2Mass = InverseOrZero(EffectiveMass(ref c, ref sa, ref sb, c.T2));
                c.Friction = vtLen < StaticFrictionSpeed ? staticFriction : dynamicFriction;
                c.Restitution = bounce;
                c.Approach = ImpactSpeed(ref c, ref sa, ref sb, vn);
                c.Bias = p.Separation > 0f ? -p.Separation / _dt : 0f;
                WarmStart(ref _currWarm[r], ref c, ref sa, ref sb);
            }
        }
    }

    /// <summary>An island's velocity iterations.</summary>
    private void SolveVelocities(int start, int end)
    {
        SolverBody[] bodies = _solverBodies;
        Constraint[] constraints = _constraints;
        for (int it = 0; it < VelocityIterations; it++)
        {
            for (int i = start; i < end; i++)
            {
                ref Constraint c = ref constraints[i];
                ref SolverBody sa = ref bodies[c.A];
                ref SolverBody sb = ref bodies[c.B];
                SolveFriction(ref c, ref sa, ref sb);
                SolveNormal(ref c, ref sa, ref sb);
            }
        }
    }

    /// <summary>
    /// The contacts of each island side by side (in their order within it), so all the iterations of
    /// one island run while its bodies and contacts are in the cache. Islands share no body the solver
    /// moves, so this gives the very numbers the contacts solved in pair order would.
    /// </summary>
    private void GroupByIsland()
    {
        int n = _bodies.Count;
        EnsureCapacity(ref _islandStart, n + 1);
        EnsureCapacity(ref _grouped, _constraintCount);
        int[] start = _islandStart;
        Array.Clear(start, 0, n + 1);
        for (int i = 0; i < _constraintCount; i++)
        {
            start[_constraints[i].Island + 1]++;
        }

        _islandRunCount = 0;
        for (int r = 0; r < n; r++)
        {
            if (start[r + 1] > 0)
            {
                _islandRunCount++;
            }

            start[r + 1] += start[r];
        }

        EnsureCapacity(ref _islandRunEnds, Math.Max(_islandRunCount, 1));
        if (_islandRunCount <= 1)
        {
            // one island (a pile): already in order
            _islandRunCount = 1;
            _islandRunEnds[0] = _constraintCount;
            return;
        }

        for (int i = 0; i < _constraintCount; i++)
        {
            _grouped[start[_constraints[i].Island]++] = _constraints[i];
        }

        // each island's start has moved on to its end
        int run = 0;
        for (int r = 0; r < n; r++)
        {
            if (start[r] > (r == 0 ? 0 : start[r - 1]))
            {
                _islandRunEnds[run++] = start[r];
            }
        }

        (_constraints, _grouped) = (_grouped, _constraints);
    }

    private static bool IsZero(in Matrix3 m) => m.Row0 == Vector3.zero && m.Row1 == Vector3.zero && m.Row2 == Vector3.zero;

    private static float InverseOrZero(float k) => k > 1e-12f ? 1f / k : 0f;

    private static float EffectiveMass(ref Constraint c, ref SolverBody a, ref SolverBody b, Vector3 dir)
    {
        Vector3 ra = Vector3.Cross(c.RA, dir);
        Vector3 rb = Vector3.Cross(c.RB, dir);
        return Vector3.Dot(dir * dir, a.InvMassAxes) + Vector3.Dot(dir * dir, b.InvMassAxes)
            + Vector3.Dot(ra, a.InvInertiaWorld * ra) + Vector3.Dot(rb, b.InvInertiaWorld * rb);
    }

    /// <summary>
    /// The approach at the moment of touching, for the bounce. The step's velocity holds a whole step of
    /// gravity, but a body that touches early in the step has gathered only part of it: counted whole,
    /// the bounce gives back more than the body brought and a ball never settles. A contact still a gap
    /// away closes it speeding up as the step's accelerations say; one already touching meets at the
    /// speed the step began with.
    /// </summary>
    private float ImpactSpeed(ref Constraint c, ref SolverBody a, ref SolverBody b, float vn)
    {
        if (vn >= 0f)
        {
            return vn;
        }
        Vector3 start = b.StartVelocity + Vector3.Cross(b.StartAngularVelocity, c.RB)
            - a.StartVelocity - Vector3.Cross(a.StartAngularVelocity, c.RA);
        float v0 = Vector3.Dot(start, c.Normal);
        float speed = c.Separation > 0f
            ? MathF.Sqrt(v0 * v0 + 2f * MathF.Max((v0 - vn) / _dt, 0f) * c.Separation)
            : MathF.Max(-v0, 0f);
        return -MathF.Min(speed, -vn);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 RelativeVelocity(ref Constraint c, ref SolverBody a, ref SolverBody b) =>
        b.Velocity + Vector3.Cross(b.AngularVelocity, c.RB) - a.Velocity - Vector3.Cross(a.AngularVelocity, c.RA);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ApplyImpulse(ref Constraint c, ref SolverBody a, ref SolverBody b, Vector3 impulse)
    {
        a.Velocity -= a.InvMassAxes * impulse;
        a.AngularVelocity -= a.InvInertiaWorld * Vector3.Cross(c.RA, impulse);
        b.Velocity += b.InvMassAxes * impulse;
        b.AngularVelocity += b.InvInertiaWorld * Vector3.Cross(c.RB, impulse);
    }

    /// <summary>The relative velocity of position corrections alone, which move the bodies but are not kept as velocity.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 RelativePseudoVelocity(ref Constraint c, ref SolverBody a, ref SolverBody b) =>
        b.PseudoVelocity + Vector3.Cross(b.PseudoAngularVelocity, c.RB) - a.PseudoVelocity - Vector3.Cross(a.PseudoAngularVelocity, c.RA);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ApplyPseudoImpulse(ref Constraint c, ref SolverBody a, ref SolverBody b, Vector3 impulse)
    {
        a.PseudoVelocity -= a.InvMassAxes * impulse;
        a.PseudoAngularVelocity -= a.InvInertiaWorld * Vector3.Cross(c.RA, impulse);
        b.PseudoVelocity += b.InvMassAxes * impulse;
        b.PseudoAngularVelocity += b.InvInertiaWorld * Vector3.Cross(c.RB, impulse);
    }

    private static void WarmStart(ref WarmRecord rec, ref Constraint c, ref SolverBody a, ref SolverBody b)
    {
        int best = -1;
        float bestDist = WarmMatchDistance * WarmMatchDistance;
        for (int k = 0; k < rec.Count; k++)
        {
            float d = (rec.Points[k].Point - c.Point).sqrMagnitude;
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
        WarmPoint w = rec.Points[best];
        rec.Points[best].Point = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue); // used once
        c.NormalImpulse = w.NormalImpulse;
        c.T1Impulse = Vector3.Dot(w.TangentImpulse, c.T1);
        c.T2Impulse = Vector3.Dot(w.TangentImpulse, c.T2);
        ApplyImpulse(ref c, ref a, ref b, c.Normal * c.NormalImpulse + c.T1 * c.T1Impulse + c.T2 * c.T2Impulse);
    }

    private void ClearWarmStarts()
    {
        for (int r = 0; r < _currCount; r++)
        {
            if (!_curr[r].Carried)
            {
                _currWarm[r].Count = 0;
            }
        }
    }

    /// <summary>An island's impulses kept for the next step's warm start; a pair's contacts all lie in one island.</summary>
    private void StoreWarmStarts(int start, int end)
    {
        for (int i = start; i < end; i++)
        {
            ref Constraint c = ref _constraints[i];
            ref WarmRecord rec = ref _currWarm[c.Record];
            if (rec.Count >= Narrowphase.MaxPointsPerPair)
            {
                continue;
            }
            rec.Points[rec.Count++] = new WarmPoint
            {
                Point = c.Point,
                NormalImpulse = c.NormalImpulse,
                TangentImpulse = c.T1 * c.T1Impulse + c.T2 * c.T2Impulse,
            };
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SolveFriction(ref Constraint c, ref SolverBody a, ref SolverBody b)
    {
        Vector3 vRel = RelativeVelocity(ref c, ref a, ref b);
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
        ApplyImpulse(ref c, ref a, ref b, impulse);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SolveNormal(ref Constraint c, ref SolverBody a, ref SolverBody b)
    {
        float vn = Vector3.Dot(RelativeVelocity(ref c, ref a, ref b), c.Normal);
        float total = MathF.Max(c.NormalImpulse - (vn - c.Bias) * c.NormalMass, 0f);
        float delta = total - c.NormalImpulse;
        c.NormalImpulse = total;
        ApplyImpulse(ref c, ref a, ref b, c.Normal * delta);
    }

    /// <summary>
    /// Bounce, once an island's contacts hold: each pressed point that approached faster than the
    /// threshold is given back the bounciness times its approach speed.
    /// </summary>
    private void ApplyRestitution(int start, int end)
    {
        bool any = false;
        Constraint[] constraints = _constraints;
        for (int i = start; i < end; i++)
        {
            ref Constraint c = ref constraints[i];
            c.Bounces = c.Restitution > 0f && c.NormalImpulse > 0f && c.Approach < -BounceThreshold;
            any |= c.Bounces;
        }
        if (!any)
        {
            return;
        }
        SolverBody[] bodies = _solverBodies;
        for (int it = 0; it < RestitutionIterations; it++)
        {
            for (int i = start; i < end; i++)
            {
                ref Constraint c = ref constraints[i];
                if (!c.Bounces)
                {
                    continue;
                }
                ref SolverBody a = ref bodies[c.A];
                ref SolverBody b = ref bodies[c.B];
                float target = -c.Restitution * c.Approach;
                float vn = Vector3.Dot(RelativeVelocity(ref c, ref a, ref b), c.Normal);
                float total = MathF.Max(c.BounceImpulse + (target - vn) * c.NormalMass, 0f);
                float delta = total - c.BounceImpulse;
                c.BounceImpulse = total;
                ApplyImpulse(ref c, ref a, ref b, c.Normal * delta);
            }
        }
        MeetBeforeBouncing(start, end);
    }

    /// <summary>
    /// A bounce caught by a contact that still had a gap at the start of the step must turn the bodies
    /// round at the surface, not at the gap: turned at the gap, a ball keeps the gap's height on every
    /// bounce and hops for ever. So this step's move also carries them across the gap and back by the
    /// bounced share of it (a correction of position only; the velocities stay the bounced ones).
    /// </summary>
    private void MeetBeforeBouncing(int start, int end)
    {
        SolverBody[] bodies = _solverBodies;
        for (int it = 0; it < RestitutionIterations; it++)
        {
            for (int i = start; i < end; i++)
            {
                ref Constraint c = ref _constraints[i];
                if (!c.Bounces || c.Separation <= 0f)
                {
                    continue;
                }
                ref SolverBody a = ref bodies[c.A];
                ref SolverBody b = ref bodies[c.B];
                Vector3 v = RelativePseudoVelocity(ref c, ref a, ref b);
                float target = -(1f + c.Restitution) * c.Separation / _dt;
                float total = MathF.Min(c.GapImpulse + (target - Vector3.Dot(v, c.Normal)) * c.NormalMass, 0f);
                float delta = total - c.GapImpulse;
                c.GapImpulse = total;
                ApplyPseudoImpulse(ref c, ref a, ref b, c.Normal * delta);
            }
        }
    }

    private void SolvePositions(int start, int end)
    {
        SolverBody[] bodies = _solverBodies;
        for (int it = 0; it < PositionIterations; it++)
        {
            for (int i = start; i < end; i++)
            {
                ref Constraint c = ref _constraints[i];
                float depth = -c.Separation - PenetrationSlop;
                if (depth <= 0f)
                {
                    continue;
                }
                ref SolverBody a = ref bodies[c.A];
                ref SolverBody b = ref bodies[c.B];
                Vector3 v = RelativePseudoVelocity(ref c, ref a, ref b);
                float target = CorrectionRate * depth / _dt;
                float total = MathF.Max(c.PseudoImpulse + (target - Vector3.Dot(v, c.Normal)) * c.NormalMass, 0f);
                float delta = total - c.PseudoImpulse;
                c.PseudoImpulse = total;
                ApplyPseudoImpulse(ref c, ref a, ref b, c.Normal * delta);
            }
        }
    }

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

    private struct WarmRecord
    {
        public WarmPoints Points;
        public int Count;
    }

    private struct SolverBody
    {
        public Vector3 Velocity;
        public Vector3 AngularVelocity;
        public Vector3 InvMassAxes;
        public Matrix3 InvInertiaWorld;
        public Vector3 PseudoVelocity;
        public Vector3 PseudoAngularVelocity;
        public Vector3 CenterOfMass;
        public Vector3 StartVelocity;
        public Vector3 StartAngularVelocity;
    }

    private struct Constraint
    {
        // solver body slots
        public int A;
        public int B;
        public int Record;
        public int Index;
        public int Island;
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
        public float GapImpulse;
        public float PseudoImpulse;
        public bool Bounces;
    }
}
