using BenchmarkDotNet.Attributes;
using Platform.Maths;
using Platform.Physics;

namespace Benchmarks;

/// <summary>
/// A pile of 200 boxes on a floor, stepped once it has settled (asleep), against the same pile
/// stepped while it is still awake. Target: the settled step a small fraction of the awake one.
/// </summary>
[MemoryDiagnoser]
public class PileBenchmarks
{
    private PhysicsSimulation _settled = null!;
    private PhysicsSimulation _awake = null!;

    /// <summary>
    /// A stepped pyramid of 200 unit boxes on a floor: an 8 x 8 base, each level one box narrower
    /// and resting on four below, one box on top; each level dropped from just above the last.
    /// </summary>
    internal static PhysicsSimulation Pile()
    {
        var sim = new PhysicsSimulation();
        int id = 1;
        var floor = new SimCollider(id++, new BoxShape(new Vector3(20f, 0.5f, 20f)));
        floor.SetLocalPose(new Pose(new Vector3(0f, -0.5f, 0f), Quaternion.identity));
        sim.AddCollider(floor, null);
        for (int level = 0, count = 0; count < 200; level++)
        {
            int side = Math.Max(1, 8 - level);
            for (int i = 0; i < side * side && count < 200; i++, count++)
            {
                var body = new SimBody(id++)
                {
                    Position = new Vector3(((i % side) - (side - 1) / 2f) * 1.1f, 0.5f + level * 1.02f, ((i / side) - (side - 1) / 2f) * 1.1f),
                };
                sim.AddBody(body);
                sim.AddCollider(new SimCollider(id++, new BoxShape(new Vector3(0.5f, 0.5f, 0.5f))), body);
            }
        }

        return sim;
    }

    internal PhysicsSimulation Settled => _settled;

    internal static int Sleeping(PhysicsSimulation sim) => sim.Bodies.Count(b => b.IsSleeping);

    [GlobalSetup]
    public void Setup()
    {
        _settled = Pile();
        for (int i = 0; i < 1000; i++)
        {
            _settled.Step(0.02f);
        }

        // the same pile kept awake: every body is nudged awake before each measured step
        _awake = Pile();
        for (int i = 0; i < 1000; i++)
        {
            _awake.Step(0.02f);
        }
    }

    [Benchmark]
    public int SettledPileStep()
    {
        _settled.Step(0.02f);
        return _settled.PairCount;
    }

    [Benchmark(Baseline = true)]
    public int AwakePileStep()
    {
        foreach (var body in _awake.Bodies)
        {
            body.WakeUp();
        }

        _awake.Step(0.02f);
        return _awake.PairCount;
    }
}
