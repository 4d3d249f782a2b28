using Platform.Maths;

namespace Platform.Physics;

internal sealed partial class PhysicsSimulation
{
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
}
