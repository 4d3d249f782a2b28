using Platform.Maths;

namespace Platform.Physics;

internal sealed partial class PhysicsSimulation
{
    private int[] _pairStart = new int[64];
    private int[] _pairList = new int[128];
    // the moving bodies with a sphere that moved far this step, in body order
    private SimBody[] _sweeping = new SimBody[16];
    private int _sweepingCount;

    private static Vector3 StartCentre(SimCollider c)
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
        bool indexed = false;
        for (int s = 0; s < _sweepingCount; s++)
        {
            SimBody body = _sweeping[s];
            SweepFastSphere(body, ref indexed);
            UpdateSleepTimer(ref body.State, body.Slot);
        }

        Array.Clear(_sweeping, 0, _sweepingCount);
    }

    /// <summary>Whether a moving body's sphere moved far enough this step to be swept.</summary>
    private static bool NeedsSweep(Shape shape, in ColliderState cs, in BodyState body) =>
        shape is SphereShape sphere && (cs.WorldPose.Position - (body.StartPosition + body.StartRotation * cs.LocalPose.Position)).magnitude > sphere.Radius * SweepFraction;

    private void SweepFastSphere(SimBody body, ref bool indexed)
    {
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
            if (!indexed)
            {
                IndexPairs();
                indexed = true;
            }

            for (int k = _pairStart[c.Slot], end = _pairStart[c.Slot + 1]; k < end; k++)
            {
                ref PairRecord rec = ref _curr[_pairList[k]];
                if (rec.Trigger)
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

    /// <summary>Each collider's pairs this step, in pair order (a fast sphere looks at its own pairs only).</summary>
    private void IndexPairs()
    {
        int n = _colliders.Count;
        EnsureCapacity(ref _pairStart, n + 1);
        EnsureCapacity(ref _pairList, 2 * _currCount);
        Array.Clear(_pairStart, 0, n + 1);
        for (int r = 0; r < _currCount; r++)
        {
            _pairStart[_curr[r].SlotA + 1]++;
            _pairStart[_curr[r].SlotB + 1]++;
        }

        for (int i = 0; i < n; i++)
        {
            _pairStart[i + 1] += _pairStart[i];
        }

        // filled through a cursor per collider kept in the next one's start, then shifted back
        for (int r = 0; r < _currCount; r++)
        {
            _pairList[_pairStart[_curr[r].SlotA]++] = r;
            _pairList[_pairStart[_curr[r].SlotB]++] = r;
        }

        for (int i = n; i > 0; i--)
        {
            _pairStart[i] = _pairStart[i - 1];
        }

        _pairStart[0] = 0;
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
