using BenchmarkDotNet.Attributes;
using Game;
using TestPeers;

namespace Benchmarks;

/// <summary>
/// The feed scan over documents of unclosed items ("&lt;item&gt;&lt;title&gt;" again and again) of
/// 256 KB, 1 MB and 2 MB, against one search through the 2 MB text for a tag it does not hold: the
/// scan's time grows with the document, so the 2 MB one costs about eight times the 256 KB one and
/// stays a small multiple of a single pass.
/// </summary>
[MemoryDiagnoser]
public class FeedParseBenchmarks
{
    private string _quarter = "";
    private string _one = "";
    private string _two = "";

    [GlobalSetup]
    public void Setup()
    {
        _quarter = HostileReplies.UnclosedFeed(256 * 1024);
        _one = HostileReplies.UnclosedFeed(1024 * 1024);
        _two = HostileReplies.UnclosedFeed(2 * 1024 * 1024);
    }

    [Benchmark(Baseline = true)]
    public int OneSearchThrough2MB() => _two.IndexOf("</title>", StringComparison.Ordinal);

    [Benchmark]
    public int Scan256KB() => RSS.ParseItems(_quarter).Count;

    [Benchmark]
    public int Scan1MB() => RSS.ParseItems(_one).Count;

    [Benchmark]
    public int Scan2MB() => RSS.ParseItems(_two).Count;
}
