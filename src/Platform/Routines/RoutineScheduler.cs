using System.Collections;
using System.Runtime.CompilerServices;
using Platform.Scene;

namespace Platform.Routines;

/// <summary>
/// Runs a world's routines. Every pass (each physics step's, the frame's, the end of frame's) has a number;
/// a routine that yields is looked at again only by a later pass, so nothing resumes twice in one pass and
/// a wait is never over inside the step that started it.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();

    // The routines each behaviour hosts, held here rather than on the behaviour so the behaviour base stays
    // small. A behaviour keeps its list, empty or not, until it is destroyed.
    private readonly Dictionary<Behaviour, List<Routine>> _byOwner = new(ReferenceEqualityComparer.Instance);
    private long _pass;
    private bool _inPass;
    private int _depth;

    public RoutineScheduler(World world)
    {
        _world = world;

        // The shared waits are made with the scheduler: left to the first routine that yields one, they were
        // 48 bytes in a frame of play.
        RuntimeHelpers.RunClassConstructor(typeof(Wait).TypeHandle);
    }

    public int Count => _routines.Count;

    /// <summary>How many behaviours the scheduler keeps a routine list for.</summary>
    public int HostCount => _byOwner.Count;

    public Routine Start(Behaviour owner, IEnumerator enumerator, Routine? implicitParent)
    {
        var routine = new Routine(owner, enumerator) { ImplicitParent = implicitParent, Listed = true };
        _routines.Add(routine);
        Track(routine);
        Step(routine);
        return routine;
    }

    /// <summary>An ended routine that was never run, and room for it in its host's list.</summary>
    public Routine Prepare(Behaviour owner, IEnumerator enumerator)
    {
        Reserve(owner, 1);
        return new Routine(owner, enumerator) { IsDone = true };
    }

    /// <summary>Room in the host's list for <paramref name="count"/> routines beyond those it runs now, and in the scheduler's.</summary>
    public void Reserve(Behaviour owner, int count)
    {
        if (!TryGetList(owner, out var list))
        {
            list = new List<Routine>(Math.Max(4, count));
            _byOwner[owner] = list;
            owner.SetFlag(ObjectFlags.HostsRoutines, true);
        }
        else if (list.Capacity < list.Count + count)
        {
            list.Capacity = list.Count + count;
        }

        if (_routines.Capacity < _routines.Count + count)
        {
            _routines.Capacity = _routines.Count + count;
        }
    }

    /// <summary>
    /// Runs an ended routine again from the top, with the same handle and enumerator (reset here): false while it
    /// runs or has not yet left the list it ended in (the compaction at the end of its frame).
    /// </summary>
    public bool Restart(Routine routine)
    {
        if (!routine.IsDone || routine.Listed || routine.Running)
        {
            return false;
        }

        routine.Enumerator.Reset();
        routine.IsDone = false;
        routine.WasStopped = false;
        routine.Error = null;
        routine.Kind = WaitKind.None;
        routine.YieldPass = 0;
        routine.YieldFrame = 0;
        routine.Target = 0d;
        routine.Condition = null;
        routine.Operation = null;
        routine.Child = null;
        routine.FirstWaiter = null;
        routine.NextWaiter = null;
        routine.ImplicitParent = null;
        routine.Listed = true;
        _routines.Add(routine);
        Track(routine);
        Step(routine);
        return true;
    }

    public void Stop(Routine routine)
    {
        if (routine.IsDone)
        {
            return;
        }

        routine.WasStopped = true;
        if (routine.Kind == WaitKind.Child && routine.Child is { } child)
        {
            Unlink(child, routine);
            if (ReferenceEquals(child.ImplicitParent, routine))
            {
                Stop(child);
            }
        }

        End(routine);
        if (!routine.Running)
        {
            DisposeQuietly(routine);
        }

        ResumeWaiters(routine);
    }

    /// <summary>The frame's pass: next-frame, timed, condition, async and finished-child waits.</summary>
    public void RunFramePass()
    {
        var time = _world.Time;
        BeginPass();
        try
        {
            var count = _routines.Count;
            for (var i = 0; i < count; i++)
            {
                var r = _routines[i];
                if (r.IsDone || r.YieldPass >= _pass)
                {
                    continue;
                }

                bool ready;
                switch (r.Kind)
                {
                    case WaitKind.NextFrame:
                        ready = r.YieldFrame < time.FrameCount;
                        break;
                    case WaitKind.NextPass:
                        ready = true;
                        break;
                    case WaitKind.GameSeconds:
                        ready = time.TimeAsDouble >= r.Target;
                        break;
                    case WaitKind.RealSeconds:
                        ready = time.RealTimeSinceStartupAsDouble >= r.Target;
                        break;
                    case WaitKind.Condition:
                    case WaitKind.AsyncOperation:
                        if (!TryPoll(r, out ready))
                        {
                            continue;
                        }

                        break;
                    default:
                        ready = false;
                        break;
                }

                if (ready)
                {
                    Step(r);
                }
            }
        }
        finally
        {
            _inPass = false;
        }
    }

    /// <summary>Resumes the routines waiting for a physics step (or the end of the frame).</summary>
    public void RunPass(bool endOfFrame)
    {
        var kind = endOfFrame ? WaitKind.EndOfFrame : WaitKind.PhysicsStep;
        BeginPass();
        try
        {
            var count = _routines.Count;
            for (var i = 0; i < count; i++)
            {
                var r = _routines[i];
                if (!r.IsDone && r.Kind == kind && r.YieldPass < _pass)
                {
                    Step(r);
                }
            }
        }
        finally
        {
            _inPass = false;
        }
    }

    /// <summary>Drops ended routines, keeping the start order of the rest.</summary>
    public void Compact()
    {
        var write = 0;
        for (var read = 0; read < _routines.Count; read++)
        {
            var r = _routines[read];
            if (!r.IsDone)
            {
                _routines[write++] = r;
            }
            else
            {
                r.Listed = false;
            }
        }

        if (write < _routines.Count)
        {
            _routines.RemoveRange(write, _routines.Count - write);
        }
    }

    private void BeginPass()
    {
        _pass++;
        _inPass = true;
    }

    private bool TryPoll(Routine r, out bool ready)
    {
        try
        {
            ready = r.Kind == WaitKind.Condition
                ? r.Condition!() == r.ConditionResumesOn
                : r.Operation!.IsDone;
            return true;
        }
        catch (Exception e)
        {
            ready = false;
            Fail(r, e);
            return false;
        }
    }

    private void Step(Routine r)
    {
        if (r.IsDone)
        {
            return;
        }

        r.Kind = WaitKind.None;
        bool more;
        r.Running = true;
        _depth++;
        try
        {
            if (_world.AllocationProbe is { } probe)
            {
                var start = AllocationProbe.Start();
                more = r.Enumerator.MoveNext();
                probe.Stop(start, "routine", r.Enumerator.GetType());
            }
            else
            {
                more = r.Enumerator.MoveNext();
            }
        }
        catch (Exception e)
        {
            _depth--;
            r.Running = false;
            if (!r.IsDone)
            {
                Fail(r, e);
            }

            return;
        }

        _depth--;
        r.Running = false;
        if (r.IsDone)
        {
            // Stopped from inside its own segment.
            DisposeQuietly(r);
            return;
        }

        if (!more)
        {
            End(r);
            ResumeWaiters(r);
            return;
        }

        try
        {
            SetWait(r, r.Enumerator.Current);
        }
        catch (Exception e)
        {
            Fail(r, e);
        }
    }

    private void SetWait(Routine r, object? current)
    {
        r.YieldPass = _pass;
        r.YieldFrame = _world.Time.FrameCount;
        switch (current)
        {
            case null:
                r.Kind = WaitKind.NextFrame;
                break;
            case WaitSeconds s:
                r.Kind = WaitKind.GameSeconds;
                r.Target = _world.Time.TimeAsDouble + s.Seconds;
                break;
            case WaitRealSeconds s:
                r.Kind = WaitKind.RealSeconds;
                r.Target = _world.Time.RealTimeSinceStartupAsDouble + s.Seconds;
                break;
            case PhysicsStepWait:
                r.Kind = WaitKind.PhysicsStep;
                break;
            case EndOfFrameWait:
                r.Kind = WaitKind.EndOfFrame;
                break;
            case WaitUntil u:
                r.Kind = WaitKind.Condition;
                r.Condition = u.Condition;
                r.ConditionResumesOn = true;
                break;
            case WaitWhile w:
                r.Kind = WaitKind.Condition;
                r.Condition = w.Condition;
                r.ConditionResumesOn = false;
                break;
            case Routine child:
                WaitForChild(r, child);
                break;
            case IAsyncOperation op:
                r.Kind = WaitKind.AsyncOperation;
                r.Operation = op;
                break;
            case IEnumerator nested:
                // A nested iterator runs as a routine of the same host; its first segment runs now.
                var started = Start(r.Owner, nested, r);
                r.YieldPass = _pass;
                WaitForChild(r, started);
                break;
            default:
                throw new InvalidOperationException(
                    $"{r} yielded a {current.GetType().Name}, which is not a wait (use null, WaitSeconds, WaitRealSeconds, Wait.PhysicsStep, Wait.EndOfFrame, WaitUntil, WaitWhile, a routine, an iterator or an async operation).");
        }
    }

    private static void WaitForChild(Routine r, Routine child)
    {
        if (child.IsDone)
        {
            // Already over: resume in the next routine pass, never inside this step.
            r.Kind = WaitKind.NextPass;
            return;
        }

        if (ReferenceEquals(child, r))
        {
            throw new InvalidOperationException($"{r} waits for itself.");
        }

        r.Kind = WaitKind.Child;
        r.Child = child;
        r.NextWaiter = null;
        if (child.FirstWaiter is null)
        {
            child.FirstWaiter = r;
            return;
        }

        var last = child.FirstWaiter;
        while (last.NextWaiter is not null)
        {
            last = last.NextWaiter;
        }

        last.NextWaiter = r;
    }

    private static void Unlink(Routine child, Routine waiter)
    {
        Routine? previous = null;
        for (var w = child.FirstWaiter; w is not null; previous = w, w = w.NextWaiter)
        {
            if (!ReferenceEquals(w, waiter))
            {
                continue;
            }

            if (previous is null)
            {
                child.FirstWaiter = w.NextWaiter;
            }
            else
            {
                previous.NextWaiter = w.NextWaiter;
            }

            w.NextWaiter = null;
            return;
        }
    }

    private void ResumeWaiters(Routine ended)
    {
        var w = ended.FirstWaiter;
        ended.FirstWaiter = null;
        while (w is not null)
        {
            var next = w.NextWaiter;
            w.NextWaiter = null;
            if (!w.IsDone && w.Kind == WaitKind.Child && ReferenceEquals(w.Child, ended))
            {
                w.Child = null;
                if (_inPass && _depth == 0)
                {
                    // The waiter resumes in the pass in which its child ended.
                    Step(w);
                }
                else
                {
                    w.Kind = WaitKind.NextPass;
                    w.YieldPass = _pass;
                }
            }

            w = next;
        }
    }

    /// <summary>Stops the behaviour's routines, last started first.</summary>
    public void StopAll(Behaviour owner)
    {
        if (!TryGetList(owner, out var list))
        {
            return;
        }

        for (var i = list.Count - 1; i >= 0; i--)
        {
            if (i < list.Count)
            {
                list[i].Stop();
            }
        }
    }

    /// <summary>The behaviour is destroyed: its list goes now, or when the last routine it still hosts ends.</summary>
    public void Release(Behaviour owner)
    {
        if (TryGetList(owner, out var list) && list.Count == 0)
        {
            Forget(owner);
        }
    }

    private bool TryGetList(Behaviour owner, out List<Routine> list)
    {
        if (owner.HasFlag(ObjectFlags.HostsRoutines) && _byOwner.TryGetValue(owner, out var found))
        {
            list = found;
            return true;
        }

        list = null!;
        return false;
    }

    private void Track(Routine r)
    {
        var owner = r.Owner;
        if (!TryGetList(owner, out var list))
        {
            list = new List<Routine>();
            _byOwner[owner] = list;
            owner.SetFlag(ObjectFlags.HostsRoutines, true);
        }

        list.Add(r);
    }

    private void Untrack(Routine r)
    {
        var owner = r.Owner;
        if (TryGetList(owner, out var list) && list.Remove(r) && list.Count == 0 && owner.IsDestroyed)
        {
            Forget(owner);
        }
    }

    private void Forget(Behaviour owner)
    {
        _byOwner.Remove(owner);
        owner.SetFlag(ObjectFlags.HostsRoutines, false);
    }

    private void End(Routine r)
    {
        r.IsDone = true;
        r.Kind = WaitKind.None;
        r.Condition = null;
        r.Operation = null;
        r.Child = null;
        Untrack(r);
    }

    private void Fail(Routine r, Exception e)
    {
        r.Error = e;
        End(r);
        DisposeQuietly(r);
        ResumeWaiters(r);
        _world.ReportException(e, $"{r}", isRoutine: true);
    }

    private void DisposeQuietly(Routine r)
    {
        if (r.Enumerator is IDisposable disposable)
        {
            try
            {
                disposable.Dispose();
            }
            catch (Exception e)
            {
                // The routine is over either way; its failing clean-up is only worth a log line.
                _world.Log.Error($"Cleaning up {r} failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
