using System.Diagnostics;

namespace Host;

/// <summary>Elapsed wall time for the host's progress lines and its real-time frame pacing; nothing below the host reads it.</summary>
internal sealed class RealTime
{
    private static readonly TimeSpan Coarse = TimeSpan.FromMilliseconds(2);

#pragma warning disable RS0030 // the host is where wall time is measured and waited on
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public TimeSpan Elapsed => _watch.Elapsed;
#pragma warning restore RS0030

    /// <summary>Waits until <paramref name="deadline"/> (elapsed time) or the cancellation, sleeping most of it and yielding the last moment.</summary>
    public void WaitUntil(TimeSpan deadline, CancellationToken cancellation)
    {
        while (!cancellation.IsCancellationRequested)
        {
            var left = deadline - Elapsed;
            if (left <= TimeSpan.Zero)
            {
                return;
            }

            if (left > Coarse)
            {
                cancellation.WaitHandle.WaitOne(left - TimeSpan.FromMilliseconds(1));
            }
            else
            {
                Thread.Yield();
            }
        }
    }
}
