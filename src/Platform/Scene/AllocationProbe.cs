namespace Platform.Scene;

/// <summary>
/// Counts what each behaviour hook, routine step and frame stage allocates on the frame's thread, for
/// hunting allocations in play. Off unless set as <see cref="World.AllocationProbe"/>; the world then
/// reads the thread's allocated bytes around every call, so it is for benchmarks, never for play.
/// </summary>
public sealed class AllocationProbe
{
    private readonly Dictionary<(string Hook, Type Who), (int Calls, long Bytes)> _sites = new();

    /// <summary>The sites that allocated since the last <see cref="Clear"/>: the hook, whose it was, how often and how much.</summary>
    public IEnumerable<(string Hook, Type Who, int Calls, long Bytes)> Sites =>
        _sites.Select(p => (p.Key.Hook, p.Key.Who, p.Value.Calls, p.Value.Bytes));

    public void Clear() => _sites.Clear();

    internal static long Start() => GC.GetAllocatedBytesForCurrentThread();

    internal void Stop(long start, string hook, Type who)
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        if (bytes <= 0)
        {
            return;
        }

        var key = (hook, who);
        var seen = _sites.GetValueOrDefault(key);
        _sites[key] = (seen.Calls + 1, seen.Bytes + bytes);
    }
}
