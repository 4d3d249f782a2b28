/*
 * Compares the simulation's list of collider pairs with a brute-force overlap check after each of
 * 400 steps. One seeded random source scatters 12 small static boxes and 240 moving bodies over a
 * static floor, so a failure repeats from run to run. Bodies fall asleep, are woken or are
 * teleported along the way, which moves them in and out of the rest set. Each step checks that the
 * pair list is strictly ordered and that no overlapping pair is missing from it.
 */
using Platform.Maths;
using Platform.Physics;

namespace Platform.Tests.Physics;

public class BroadPhaseTests
{
    [Fact]
    public void EveryOverlappingPairIsTrackedOnceWhileBodiesSettleAndWake()
    {
        var f = new SimFixture();
        var random = new RandomSource(5);
        f.StaticBox(new Vector3(0f, -0.5f, 0f), new Vector3(9f, 0.5f, 9f));
        for (int i = 0; i < 12; i++)
        {
            f.StaticBox(new Vector3(random.Range(-8f, 8f), 0.2f, random.Range(-8f, 8f)), new Vector3(0.3f, 0.2f, 0.3f));
        }

        var bodies = new List<SimBody>();
        for (int i = 0; i < 240; i++)
        {
            var position = new Vector3(random.Range(-8f, 8f), random.Range(0.3f, 1.5f), random.Range(-8f, 8f));
            SimBody b = i % 2 == 0 ? f.Ball(position, 0.25f) : f.Box(position, new Vector3(0.25f, 0.25f, 0.25f));
            // Every fourth body gets a threshold of zero, and since those indices are even they
            // are balls. The run so mixes two sleep settings instead of letting all bodies settle
            // alike.
            b.SleepThreshold = i % 4 == 0 ? 0f : 0.005f;
            b.Velocity = new Vector3(random.Range(-1f, 1f), 0f, random.Range(-1f, 1f));
            bodies.Add(b);
        }

        int changedSteps = 0;
        var wasSleeping = new bool[bodies.Count];
        for (int step = 0; step < 400; step++)
        {
            // Runs at steps 20, 60, 100 and so on up to 380, ten times in all, each before the
            // step so that the step has to pick up the move.
            if (step % 40 == 20)
            {
                // sleepers moved by hand leave the rest set
                foreach (SimBody b in bodies.Where(b => b.IsSleeping).Take(5))
                {
                    b.Teleport(b.Position + new Vector3(0.3f, 0.2f, 0f), b.Rotation);
                }
            }

            f.Step();
            bool changed = false;
            for (int i = 0; i < bodies.Count; i++)
            {
                changed |= wasSleeping[i] != bodies[i].IsSleeping;
                wasSleeping[i] = bodies[i].IsSleeping;
            }

            changedSteps += changed ? 1 : 0;
            var tracked = new HashSet<(int, int)>();
            long last = long.MinValue;
            for (int i = 0; i < f.Sim.PairCount; i++)
            {
                (SimCollider a, SimCollider b) = f.Sim.PairAt(i);
                // Packs both ids into one number with the lower id on top: ids 1 and 2 give
                // 0x0000000100000002. The cast to uint keeps the low half from spreading its sign.
                // Strictly rising keys then prove order and uniqueness in one pass.
                long key = ((long)a.Id << 32) | (uint)b.Id;
                Assert.True(a.Id < b.Id && key > last, $"pair {a.Id}-{b.Id} out of order or twice at step {step}");
                last = key;
                tracked.Add((a.Id, b.Id));
            }

            IReadOnlyList<SimCollider> colliders = f.Sim.Colliders;
            for (int i = 0; i < colliders.Count; i++)
            {
                for (int j = i + 1; j < colliders.Count; j++)
                {
                    SimCollider a = colliders[i], b = colliders[j];
                    // Pairs without any body are left out, as two static colliders need no pair.
                    // The check goes one way only: a tracked pair that does not overlap is
                    // allowed.
                    if ((a.Body is not null || b.Body is not null) && a.SweptBounds.Overlaps(b.SweptBounds))
                    {
                        Assert.True(tracked.Contains((Math.Min(a.Id, b.Id), Math.Max(a.Id, b.Id))), $"{a.Id} and {b.Id} overlap but are not paired at step {step}");
                    }
                }
            }
        }

        // the rest set changed on many steps, not only at the start
        Assert.InRange(changedSteps, 40, 400);
    }
}
