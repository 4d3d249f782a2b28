using System.Diagnostics;

namespace Host;

/// <summary>Elapsed wall time for the host's progress lines and its real-time frame pacing; nothing below the host reads it.</summary>
internal sealed class RealTime
{
#pragma warning disable RS0030 // the host is where wall time is measured
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public TimeSpan Elapsed => _watch.Elapsed;
#pragma warning restore RS0030
}
