using System.Globalization;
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
/// Target: the frame at 1.00 within the noise, and 0 bytes. The score's own step keeps what snapping takes
/// that laying out does not (a check of the kept grid at each write, a glyph's corners worked out once per
/// grid): about a tenth of the step, where a grid worked out at each write took the step to twice its cost.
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

    internal void Frame() => _run.Frame();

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
        OnWholePixels(wholePixels);

        // Past the first count-ups' growth.
        for (var i = 0; i < 600; i++)
        {
            Count();
        }
    }

    // Every text of the run drawn on whole pixels, or as laid out.
    internal static void OnWholePixels(bool wholePixels)
    {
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
    }

    // One physics step of a count-up through six-digit scores, and the flush that ends the frame.
    internal void Count()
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

/// <summary>
/// The same two cases in one process ("text-snap" as the first argument): the counting score and the show
/// frame, each timed with its texts as laid out and on whole pixels in turn, round after round, in one world
/// (the texts switched between the two), so each ratio is taken under the same load of the machine; the
/// figures are the thread's processor time, the medians of the rounds and the median of each round's ratio.
/// </summary>
internal static class TextSnapRun
{
    public static void Print(int rounds)
    {
        var bench = new TextSnapBenchmarks();
        bench.SetupOnWholePixels();
        var cases = new (string Name, int Ops, Action Op)[] { ("counting score, a step", 2000, bench.Count), ("show frame", 200, bench.Frame) };
        foreach (var (name, ops, op) in cases)
        {
            var laidOut = new double[rounds];
            var whole = new double[rounds];
            for (var r = 0; r < rounds; r++)
            {
                // Each round starts with the other case, so neither always comes after the switch.
                foreach (var snapped in r % 2 == 0 ? new[] { false, true } : [true, false])
                {
                    TextSnapBenchmarks.OnWholePixels(snapped);
                    for (var i = 0; i < ops / 10; i++)
                    {
                        op();
                    }

                    var t0 = ThreadTime.Ms();
                    for (var i = 0; i < ops; i++)
                    {
                        op();
                    }

                    (snapped ? whole : laidOut)[r] = (ThreadTime.Ms() - t0) * 1000 / ops;
                }
            }

            static double Median(IEnumerable<double> v)
            {
                var s = v.Order().ToArray();
                return s[s.Length / 2];
            }

            var ratio = Median(whole.Zip(laidOut, (w, l) => w / l));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}: as laid out {Median(laidOut):0.00} us, on whole pixels {Median(whole):0.00} us, ratio {ratio:0.000} (least {whole.Min():0.00} / {laidOut.Min():0.00} us)"));
        }

        bench.Cleanup();
    }
}
