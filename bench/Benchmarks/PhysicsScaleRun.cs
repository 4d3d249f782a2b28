using System.Globalization;
using Platform.Maths;
using Platform.Physics;

namespace Benchmarks;

/// <summary>
/// A quick look at the physics figures ("physics" as the first argument), in one process: the step of
/// the spread scene at 1,000, 2,000 and 5,000 bodies and the growth exponent between the ends, and the
/// settled pile's step against the same pile kept awake. The cases are stepped in turn, round after
/// round, so each ratio is taken under the same load of the machine (the median of the rounds; the
/// least rounds beside it, those the rest of the machine disturbed least). Each scene has run 200 steps
/// before the rounds and holds about half its bodies awake throughout, at every size; the end-state
/// checksum shows whether a change meant to be exact moved anything.
/// </summary>
internal static class PhysicsScaleRun
{
    public static void Print(int rounds)
    {
        // PHYSICS_BODIES=N steps that one size alone, without the pile (for a profiler)
        bool alone = int.TryParse(Environment.GetEnvironmentVariable("PHYSICS_BODIES"), out var only);
        int[] counts = alone ? [only, only] : [1000, 2000, 5000];
        var scenes = counts.Select(n => { var b = new PhysicsScaleBenchmarks { Bodies = n }; b.Setup(); return b; }).ToArray();
        var pile = new PileBenchmarks();
        pile.Setup();
        int[] awakeAtStart = scenes.Select(s => s.Awake).ToArray();
        var times = new double[counts.Length + 4][];
        for (int k = 0; k < times.Length; k++)
        {
            times[k] = new double[rounds];
        }

        for (int r = 0; r < rounds; r++)
        {
            for (int k = 0; k < scenes.Length; k++)
            {
                var t0 = ThreadTime.Ms();
                scenes[k].Step();
                times[k][r] = ThreadTime.Ms() - t0;
            }

            if (alone)
            {
                continue;
            }

            var t1 = ThreadTime.Ms();
            pile.SettledPileStep();
            var t2 = ThreadTime.Ms();
            pile.AwakePileStep();
            var t3 = ThreadTime.Ms();
            pile.SettledScenePileFrame();
            var t4 = ThreadTime.Ms();
            pile.AwakeScenePileFrame();
            times[^4][r] = t2 - t1;
            times[^3][r] = t3 - t2;
            times[^2][r] = t4 - t3;
            times[^1][r] = ThreadTime.Ms() - t4;
        }

        double Median(double[] v)
        {
            var s = v.Order().ToArray();
            return s[s.Length / 2];
        }

        var m = times.Select(Median).ToArray();
        var least = times.Select(t => t.Min()).ToArray();

        // PHYSICS_DUMP=FILE writes every round's times, a line a round (to see the scene stays steady)
        if (Environment.GetEnvironmentVariable("PHYSICS_DUMP") is string dump)
        {
            File.WriteAllLines(dump, Enumerable.Range(0, rounds).Select(r => string.Join(" ", times.Select(t => t[r].ToString("0.000", CultureInfo.InvariantCulture)))));
        }
        for (int k = 0; k < counts.Length; k++)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"spread scene, {counts[k],5} bodies: {m[k]:0.000} ms a step (least {least[k]:0.000}), {scenes[k].Step()} pairs, {scenes[k].Awake} awake ({awakeAtStart[k]} at the start)"));
        }

        // the figure is the medians' growth; the least steps' growth, those least disturbed by the rest
        // of the machine, shows how much of it the load adds
        double Exponent(double[] t) => Math.Log(t[counts.Length - 1] / t[0]) / Math.Log((double)counts[^1] / counts[0]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"growth 1,000 -> 5,000: x{m[counts.Length - 1] / m[0]:0.00}, N^{Exponent(m):0.00} (least steps x{least[counts.Length - 1] / least[0]:0.00}, N^{Exponent(least):0.00})"));
        if (!alone)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pile of 200: settled {m[^4]:0.000} ms, awake {m[^3]:0.000} ms, settled/awake {m[^4] / m[^3]:0.000} ({PileBenchmarks.Sleeping(pile.Settled)} asleep)"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"pile of 200 through the scene, a frame: settled {m[^2]:0.000} ms, awake {m[^1]:0.000} ms, settled/awake {m[^2] / m[^1]:0.000} ({pile.SettledSceneAsleep} asleep)"));
        }

        // the end poses and velocities of every scene, so a change meant to be exact can show it moved nothing
        ulong hash = 14695981039346656037UL;
        foreach (var sim in scenes.Select(s => s.Simulation).Append(pile.Settled))
        {
            foreach (var b in sim.Bodies)
            {
                foreach (float f in (ReadOnlySpan<float>)[b.Position.x, b.Position.y, b.Position.z, b.Rotation.x, b.Rotation.y, b.Rotation.z, b.Rotation.w, b.Velocity.x, b.Velocity.y, b.Velocity.z, b.AngularVelocity.x, b.AngularVelocity.y, b.AngularVelocity.z])
                {
                    hash = (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
                }
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"end state {hash:X16}"));
    }
}
