using System.Runtime.CompilerServices;
using Platform.Maths;

namespace Platform.Physics;

internal sealed partial class PhysicsSimulation
{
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
                c.Approach = ImpactSpeed(ref c, vn);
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

    /// <summary>
    /// The approach at the moment of touching, for the bounce. The step's velocity holds a whole step of
    /// gravity, but a body that touches early in the step has gathered only part of it: counted whole,
    /// the bounce gives back more than the body brought and a ball never settles. A contact still a gap
    /// away closes it speeding up as the step's accelerations say; one already touching meets at the
    /// speed the step began with.
    /// </summary>
    private float ImpactSpeed(ref Constraint c, float vn)
    {
        if (vn >= 0f)
        {
            return vn;
        }
        Vector3 start = c.B.StartVelocity + Vector3.Cross(c.B.StartAngularVelocity, c.RB)
            - c.A.StartVelocity - Vector3.Cross(c.A.StartAngularVelocity, c.RA);
        float v0 = Vector3.Dot(start, c.Normal);
        float speed = c.Separation > 0f
            ? MathF.Sqrt(v0 * v0 + 2f * MathF.Max((v0 - vn) / _dt, 0f) * c.Separation)
            : MathF.Max(-v0, 0f);
        return -MathF.Min(speed, -vn);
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
        MeetBeforeBouncing();
    }

    /// <summary>
    /// A bounce caught by a contact that still had a gap at the start of the step must turn the bodies
    /// round at the surface, not at the gap: turned at the gap, a ball keeps the gap's height on every
    /// bounce and hops for ever. So this step's move also carries them across the gap and back by the
    /// bounced share of it (a correction of position only; the velocities stay the bounced ones).
    /// </summary>
    private void MeetBeforeBouncing()
    {
        for (int it = 0; it < RestitutionIterations; it++)
        {
            for (int i = 0; i < _constraintCount; i++)
            {
                ref Constraint c = ref _constraints[i];
                if (!c.Bounces || c.Separation <= 0f)
                {
                    continue;
                }
                SimBody a = c.A, b = c.B;
                Vector3 v = b.PseudoVelocity + Vector3.Cross(b.PseudoAngularVelocity, c.RB)
                    - a.PseudoVelocity - Vector3.Cross(a.PseudoAngularVelocity, c.RA);
                float target = -(1f + c.Restitution) * c.Separation / _dt;
                float total = MathF.Min(c.GapImpulse + (target - Vector3.Dot(v, c.Normal)) * c.NormalMass, 0f);
                Vector3 impulse = c.Normal * (total - c.GapImpulse);
                c.GapImpulse = total;
                a.PseudoVelocity -= a.InvMassAxes * impulse;
                a.PseudoAngularVelocity -= a.InvInertiaWorld * Vector3.Cross(c.RA, impulse);
                b.PseudoVelocity += b.InvMassAxes * impulse;
                b.PseudoAngularVelocity += b.InvInertiaWorld * Vector3.Cross(c.RB, impulse);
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
        public float GapImpulse;
        public float PseudoImpulse;
        public bool Bounces;
    }
}
