namespace Benchmarks;

/// <summary>
/// Counts the bytes frames allocate on this thread, for the alloc-* tools: in all, how many frames
/// allocated at all, and the first of them.
/// </summary>
internal struct FrameAllocations
{
    private long _before;

    public FrameAllocations()
    {
    }

    public long Total { get; private set; }

    public int Allocating { get; private set; }

    public int First { get; private set; } = -1;

    public void Begin() => _before = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Ends frame <paramref name="frame"/>, answering the bytes it allocated.</summary>
    public long End(int frame)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread() - _before;
        Total += bytes;
        if (bytes > 0)
        {
            Allocating++;
            First = First < 0 ? frame : First;
        }

        return bytes;
    }

    public readonly string Summary(int frames) =>
        $"{(double)Total / frames,10:0.0} B/frame  {Allocating,4} of {frames} frames allocate (first: {First})";
}

/// <summary>Samples allocations by type (one event per ~100 KB) while frames run.</summary>
internal sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    public Dictionary<string, int> Types { get; } = new();

    /// <summary>The types sampled most, most first.</summary>
    public void PrintTop(int count)
    {
        foreach (var (type, seen) in Types.OrderByDescending(p => p.Value).Take(count))
        {
            Console.WriteLine($"{seen,5} {type}");
        }
    }

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName is not null && e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) && e.Payload is not null)
        {
            var i = e.PayloadNames!.IndexOf("TypeName");
            var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
            lock (Types)
            {
                Types[name] = Types.GetValueOrDefault(name) + 1;
            }
        }
    }
}
