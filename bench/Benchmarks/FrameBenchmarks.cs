using BenchmarkDotNet.Attributes;
using Platform.Scene;

namespace Benchmarks;

/// <summary>
/// A steady frame with 1,000 behaviours that each define an update hook, against a loop of 1,000 plain
/// virtual calls doing the same work. Target: at most 3x the baseline and nothing allocated per frame.
/// Two more cases show where the time goes: a frame of an empty world, and a hand-written loop over the
/// same 1,000 behaviours (which lie among their objects' other data, where the baseline's lie side by side).
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private const int Count = 1000;

    private World _world = null!;
    private World _empty = null!;
    private Ticker[] _plain = null!;
    private Spinner[] _spinners = null!;

    public abstract class Ticker
    {
        public int Ticks;

        public abstract void Tick();
    }

    public sealed class PlainTicker : Ticker
    {
        public override void Tick() => Ticks++;
    }

    public sealed class Spinner : Behaviour
    {
        public int Ticks;

        protected internal override void OnUpdate() => Ticks++;

        public void Tick() => OnUpdate();
    }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _empty = new World();
        _spinners = new Spinner[Count];
        for (var i = 0; i < Count; i++)
        {
            _spinners[i] = new SceneObject(_world, "spinner " + i).AddComponent<Spinner>();
        }

        _plain = new Ticker[Count];
        for (var i = 0; i < Count; i++)
        {
            _plain[i] = new PlainTicker();
        }

        // Starts, list building and first-use caches happen here, not in the measured frames.
        for (var i = 0; i < 10; i++)
        {
            _world.RunFrame();
            _empty.RunFrame();
        }
    }

    [Benchmark(Baseline = true)]
    public void ThousandVirtualCalls()
    {
        var plain = _plain;
        for (var i = 0; i < plain.Length; i++)
        {
            plain[i].Tick();
        }
    }

    [Benchmark]
    public void FrameWithThousandUpdateHooks() => _world.RunFrame();

    [Benchmark]
    public void EmptyWorldFrame() => _empty.RunFrame();

    [Benchmark]
    public void HandWrittenLoopOverTheSameBehaviours()
    {
        var spinners = _spinners;
        for (var i = 0; i < spinners.Length; i++)
        {
            spinners[i].Tick();
        }
    }
}
