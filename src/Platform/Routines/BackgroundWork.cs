using Platform.Scene;

namespace Platform.Routines;

/// <summary>How finished background work reaches the frame.</summary>
public enum BackgroundWorkMode
{
    /// <summary>Each frame publishes the work that has finished by then; the frame never waits (hosts).</summary>
    Threaded,

    /// <summary>
    /// Each frame first waits for all work started before it, then publishes it: work asked for in
    /// one frame is done in the input phase of the next, whatever the threads do (tests).
    /// </summary>
    NextFrame,
}

/// <summary>
/// Work the frame hands to other threads (parsing a reply, decoding a picture, inflating and writing a
/// download), so no frame waits for it. The work is a function of plain data: it touches no engine
/// object, no log and no game state, and hands its answer back as its result. <see cref="Pump"/>,
/// called once per frame in the input phase, publishes finished work in start order, so an
/// operation turns done between frames like an HTTP request, and its completion runs on the frame.
/// </summary>
public sealed class BackgroundWork : IDisposable
{
    /// <summary>Only a guard against work that never ends: nothing waits on time passing.</summary>
    public static readonly TimeSpan HangGuard = TimeSpan.FromMinutes(2);

    private readonly List<WorkOperation> _pending = new();
    private readonly WorldLog? _log;
    private bool _held;
    private long _started;

    public BackgroundWork(BackgroundWorkMode mode = BackgroundWorkMode.Threaded, WorldLog? log = null)
    {
        Mode = mode;
        _log = log;
    }

    public BackgroundWorkMode Mode { get; }

    /// <summary>Sees each operation's number (1 for the first run, in start order) as a pump publishes it: what a replay keeps.</summary>
    public Action<long>? Published { get; set; }

    /// <summary>
    /// While set, a pump publishes exactly the operations this says of their number (waiting for them
    /// to finish) and no others, so a replay sees work turn done in the frames the recorded run did.
    /// </summary>
    public Func<long, bool>? Script { get; set; }

    /// <summary>Operations started (or held) and not yet published as done.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>
    /// While set, new work waits unstarted and nothing is published, so a test can look at frames
    /// in which the work has not happened; clearing it starts what waits.
    /// </summary>
    public bool Held
    {
        get => _held;
        set
        {
            _held = value;
            if (!value)
            {
                foreach (var operation in _pending)
                {
                    operation.Start();
                }
            }
        }
    }

    /// <summary>
    /// Starts <paramref name="work"/> on another thread. The operation is done from the pump that
    /// publishes it; <paramref name="onDone"/> (optional) then runs on the frame thread.
    /// </summary>
    public WorkOperation<T> Run<T>(Func<T> work, Action<WorkOperation<T>>? onDone = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        var operation = new WorkOperation<T>(work, onDone) { Sequence = ++_started };
        _pending.Add(operation);
        if (!_held)
        {
            operation.Start();
        }

        return operation;
    }

    /// <summary>Publishes, in start order, the work that has finished (all started work, in <see cref="BackgroundWorkMode.NextFrame"/>).</summary>
    public void Pump()
    {
        if (_pending.Count == 0 || _held)
        {
            return;
        }

        var kept = 0;
        var count = _pending.Count;
        for (var i = 0; i < count; i++)
        {
            var operation = _pending[i];
            var publish = Script is { } script ? script(operation.Sequence) : Mode == BackgroundWorkMode.NextFrame || operation.IsFinished;
            if (publish && !operation.IsFinished && !operation.Wait(HangGuard))
            {
                throw new InvalidOperationException($"Background work did not finish within {HangGuard}; it seems hung.");
            }

            if (!publish || !operation.IsFinished)
            {
                _pending[kept++] = operation;
                continue;
            }

            Published?.Invoke(operation.Sequence);

            try
            {
                operation.Publish();
            }
            catch (Exception e) when (_log is not null)
            {
                _log.Error($"The completion of background work failed: {e.GetType().Name}: {e.Message}");
            }
        }

        // A completion may have started more work; it waits for the next pump.
        _pending.RemoveRange(kept, count - kept);
    }

    /// <summary>Waits (up to the hang guard) for work still running, so nothing writes into a folder after its world let go of it.</summary>
    public void Dispose()
    {
        foreach (var operation in _pending)
        {
            operation.Wait(HangGuard);
        }
    }
}

/// <summary>A piece of background work a routine can wait on; done once the frame's pump published it.</summary>
public abstract class WorkOperation : IAsyncOperation
{
    private Task? _task;

    public bool IsDone { get; private protected set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Its number among the work of its world, in start order from 1.</summary>
    public long Sequence { get; internal init; }

    /// <summary>What the work threw, once done; null when it ended normally.</summary>
    public Exception? Error { get; private protected set; }

    internal bool IsFinished => _task is { IsCompleted: true };

    internal void Start() => _task ??= Task.Run(Execute);

    // Held work that was never started counts as unfinished.
    internal bool Wait(TimeSpan cap) => _task is null || _task.Wait(cap);

    internal abstract void Publish();

    private protected abstract void Execute();
}

/// <summary>Background work with a result.</summary>
public sealed class WorkOperation<T> : WorkOperation
{
    private readonly Func<T> _work;
    private readonly Action<WorkOperation<T>>? _onDone;
    private T? _result;
    private Exception? _failure;

    internal WorkOperation(Func<T> work, Action<WorkOperation<T>>? onDone)
    {
        _work = work;
        _onDone = onDone;
    }

    /// <summary>The work's answer once done; the default when it threw.</summary>
    public T? Result { get; private set; }

    internal override void Publish()
    {
        Result = _result;
        Error = _failure;
        IsDone = true;
        _onDone?.Invoke(this);
    }

#pragma warning disable CA1031 // whatever the work throws is its error, handed to the frame
    private protected override void Execute()
    {
        try
        {
            _result = _work();
        }
        catch (Exception e)
        {
            _failure = e;
        }
    }
#pragma warning restore CA1031
}

/// <summary>The background work of the current world.</summary>
public static class Background
{
    public static BackgroundWork Work => World.Current.RequireService<BackgroundWork>();

    /// <summary>Starts work on another thread; see <see cref="BackgroundWork.Run{T}"/>.</summary>
    public static WorkOperation<T> Run<T>(Func<T> work, Action<WorkOperation<T>>? onDone = null) => Work.Run(work, onDone);
}
