using System.Runtime.ExceptionServices;

namespace Platform.Rendering;

/// <summary>
/// Threads that draw a queue's tiles together with the calling thread, kept for the process: they
/// park between frames, and a frame hands them its work without allocating (the work is a delegate
/// the rasteriser keeps, the tiles are taken by a shared counter). One frame at a time: a rasteriser
/// that finds them busy draws on its own thread instead.
/// </summary>
internal sealed class BandWorkers
{
    private static readonly Lazy<BandWorkers> LazyShared = new(() => new BandWorkers(Math.Clamp(Environment.ProcessorCount - 1, 1, 15)));

    private readonly SemaphoreSlim _start = new(0);
    private readonly ManualResetEventSlim _finished = new(false);
    private readonly object _gate = new();
    private readonly int _workers;
    private Action<int>? _work;
    private int _tiles;
    private int _next;
    private int _running;
    private ExceptionDispatchInfo? _failure;

    private BandWorkers(int workers)
    {
        _workers = workers;
        for (int i = 0; i < workers; i++)
        {
            new Thread(Work) { IsBackground = true, Name = "tile drawing " + (i + 1) }.Start();
        }
    }

    public static BandWorkers Shared => LazyShared.Value;

    /// <summary>
    /// Runs <paramref name="work"/> for tiles 0 to <paramref name="tiles"/> - 1 on up to
    /// <paramref name="threads"/> threads, the caller's among them; false, doing nothing, when another
    /// frame has them. Rethrows the first exception a tile threw.
    /// </summary>
    public bool TryRun(int threads, int tiles, Action<int> work)
    {
        if (!Monitor.TryEnter(_gate))
        {
            return false;
        }

        try
        {
            int helpers = Math.Min(Math.Min(threads - 1, _workers), tiles - 1);
            _work = work;
            _tiles = tiles;
            _next = 0;
            _failure = null;
            _running = helpers + 1;
            _finished.Reset();
            if (helpers > 0)
            {
                _start.Release(helpers);
            }

            Drain();
            _finished.Wait();
            _work = null;
            _failure?.Throw();
            return true;
        }
        finally
        {
            Monitor.Exit(_gate);
        }
    }

    private void Work()
    {
        while (true)
        {
            _start.Wait();
            Drain();
        }
    }

    private void Drain()
    {
        try
        {
            var work = _work!;
            for (int tile = Interlocked.Increment(ref _next) - 1; tile < _tiles; tile = Interlocked.Increment(ref _next) - 1)
            {
                work(tile);
            }
        }
        catch (Exception e)
        {
            Interlocked.CompareExchange(ref _failure, ExceptionDispatchInfo.Capture(e), null);

            // the other threads stop taking tiles
            Interlocked.Exchange(ref _next, int.MaxValue / 2);
        }
        finally
        {
            if (Interlocked.Decrement(ref _running) == 0)
            {
                _finished.Set();
            }
        }
    }
}
