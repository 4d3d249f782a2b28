using BenchmarkDotNet.Attributes;
using Platform.Hosting;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;
using Platform.Storage;

namespace Benchmarks;

/// <summary>
/// A pile of 200 boxes on a floor, stepped once it has settled (asleep), against the same pile
/// stepped while it is still awake, in the simulation itself and built through the scene (a frame of
/// one physics step). Target: the settled step at most 0.2x the awake one, both ways.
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

    /// <summary>The same pile made of scene objects with box colliders and bodies, in a world stepping 0.02 s a frame.</summary>
    internal static (WorldHarness Harness, List<Rigidbody> Boxes) ScenePile()
    {
        var harness = new WorldHarness(new WorldHarnessOptions { FrameDelta = 0.02f, Preferences = PreferencesKind.Memory });
        var floor = new SceneObject(harness.World, "floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var boxes = new List<Rigidbody>();
        for (int level = 0; boxes.Count < 200; level++)
        {
            int side = Math.Max(1, 8 - level);
            for (int i = 0; i < side * side && boxes.Count < 200; i++)
            {
                var box = new SceneObject(harness.World, $"box{boxes.Count}");
                box.Transform.Position = new Vector3(((i % side) - (side - 1) / 2f) * 1.1f, 0.5f + level * 1.02f, ((i / side) - (side - 1) / 2f) * 1.1f);
                box.AddComponent<BoxCollider>();
                boxes.Add(box.AddComponent<Rigidbody>());
            }
        }

        return (harness, boxes);
    }

    private (WorldHarness Harness, List<Rigidbody> Boxes) _settledScene, _awakeScene;

    internal PhysicsSimulation Settled => _settled;

    internal int SettledSceneAsleep => _settledScene.Boxes.Count(b => b.IsSleeping);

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

        _settledScene = ScenePile();
        _awakeScene = ScenePile();
        foreach (var scene in (ReadOnlySpan<(WorldHarness Harness, List<Rigidbody>)>)[_settledScene, _awakeScene])
        {
            using (scene.Harness.World.MakeCurrent())
            {
                scene.Harness.Step(1000);
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _settledScene.Harness.Dispose();
        _awakeScene.Harness.Dispose();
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

    [Benchmark]
    public void SettledScenePileFrame()
    {
        using (_settledScene.Harness.World.MakeCurrent())
        {
            _settledScene.Harness.Step();
        }
    }

    [Benchmark]
    public void AwakeScenePileFrame()
    {
        using (_awakeScene.Harness.World.MakeCurrent())
        {
            foreach (Rigidbody body in _awakeScene.Boxes)
            {
                body.WakeUp();
            }

            _awakeScene.Harness.Step();
        }
    }
}
