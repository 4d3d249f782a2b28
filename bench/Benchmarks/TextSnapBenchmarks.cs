using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Game;

namespace Benchmarks;

/// <summary>
/// What drawing texts on whole screen pixels costs, each case against the same work with every text written
/// as laid out (what the kit did before it snapped glyphs), in the same run:
/// "score": the Pavex HUD's points counting up, as its count-up steps it every physics step (the number and
/// its shadow laid out again, the atlases' meshes flushed), held mid-show;
/// "frame": a whole headless show frame of the same run.
/// Target: a ratio of 1.00 within the noise, and 0 bytes.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class TextSnapBenchmarks
{
    private PavexRun _run = null!;
    private UITextGO _points = null!;
    private readonly CountUpRunner _countUp = new();
    private readonly Utility.EasingFunc _linear = Easing.Linear.easeIn;
    private float _from;

    [GlobalSetup(Targets = [nameof(ScoreAsLaidOut), nameof(FrameAsLaidOut)])]
    public void SetupAsLaidOut() => Setup(wholePixels: false);

    [GlobalSetup(Targets = [nameof(ScoreOnWholePixels), nameof(FrameOnWholePixels)])]
    public void SetupOnWholePixels() => Setup(wholePixels: true);

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("score")]
    public void ScoreAsLaidOut() => Count();

    [Benchmark]
    [BenchmarkCategory("score")]
    public void ScoreOnWholePixels() => Count();

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("frame")]
    public void FrameAsLaidOut() => _run.Frame();

    [Benchmark]
    [BenchmarkCategory("frame")]
    public void FrameOnWholePixels() => _run.Frame();

    private void Setup(bool wholePixels)
    {
        _run = new PavexRun(show: true);
        _points = UIPavexHUD.Instance!.PointsTxt!;
        foreach (var atlas in UI.instance!.mosaicInstances)
        {
            foreach (var glyphs in atlas._multisprites)
            {
                if (glyphs is not null)
                {
                    glyphs.wholePixels = wholePixels;
                }
            }
        }

        // Past the first count-ups' growth.
        for (var i = 0; i < 600; i++)
        {
            Count();
        }
    }

    // One physics step of a count-up through six-digit scores, and the flush that ends the frame.
    private void Count()
    {
        if (_countUp.Count == 0)
        {
            _from = _from >= 500_000f ? 0f : _from + 100_000f;
            _countUp.Start(_points, string.Empty, _from, _from + 99_999f, 2f, "F0", _linear, " POINTS");
        }

        _countUp.Step();
        foreach (var atlas in UI.instance!.mosaicInstances)
        {
            if (atlas.meshIsDirty)
            {
                atlas.meshIsDirty = false;
                atlas.updateMeshProperties();
            }
        }
    }
}
