/*
 * Checks how background work starts, finishes and hands over its outcome. The first three tests go
 * through Background.Run in a harness world, where stepping a frame publishes results, runs
 * completions and resumes waiting routines. The last one drives a BackgroundWork in threaded mode
 * by hand, calling Pump itself to separate work that has finished from work that has been
 * published as done.
 */
using System.Collections;
using Platform.Hosting;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Platform.Tests.Routines;

public sealed class BackgroundWorkTests : IDisposable
{
    private readonly WorldHarness _h = new();

    public void Dispose() => _h.Dispose();

    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Seen = new();

        public IEnumerator WaitFor(WorkOperation<int> work)
        {
            yield return work;
            // Result is read only after the yield, when the operation is done.
            Seen.Add($"resumed at {Clock.FrameCount} with {work.Result}");
        }
    }

    [Fact]
    public void WorkRunsOffTheFrameThreadAndIsDoneInTheNextFramesInputPhase()
    {
        var frameThread = Environment.CurrentManagedThreadId;
        var waiter = _h.Spawn("waiter").AddComponent<Waiter>();
        var completions = new List<(int Frame, int Thread)>();
        var work = Background.Run(() => Environment.CurrentManagedThreadId, done => completions.Add((Clock.FrameCount, Environment.CurrentManagedThreadId)));
        waiter.StartRoutine(waiter.WaitFor(work));

        Assert.False(work.IsDone);
        Assert.Equal(0f, work.Progress);
        _h.Step();

        Assert.True(work.IsDone);
        // The result is the id of the thread the work ran on, so a different id proves it left the
        // frame thread.
        Assert.NotEqual(frameThread, work.Result);
        Assert.Null(work.Error);
        // One entry, stamped frame 1 and the stepping thread's id: the completion ran once, and
        // not on the worker.
        Assert.Equal([(1, frameThread)], completions);
        Assert.Equal([$"resumed at 1 with {work.Result}"], waiter.Seen);
        Assert.Equal(0, _h.Services.Work.PendingCount);
    }

    [Fact]
    public void HeldWorkNeverStartsAndIsNeverDoneUntilReleased()
    {
        var ran = 0;
        // Must be set before Run, or the work could start at once.
        _h.Services.Work.Held = true;
        var work = Background.Run(() => Interlocked.Increment(ref ran));
        _h.Step(5);

        Assert.False(work.IsDone);
        Assert.Equal(0, Volatile.Read(ref ran));
        Assert.Equal(1, _h.Services.Work.PendingCount);

        _h.Services.Work.Held = false;
        _h.Step();
        Assert.True(work.IsDone);
        Assert.Equal(1, work.Result);
    }

    [Fact]
    public void AThrowingWorkEndsWithItsErrorAndAThrowingCompletionIsLogged()
    {
        var failing = Background.Run<int>(() => throw new InvalidDataException("bad bytes"));
        var next = Background.Run(() => 2, _ => throw new InvalidOperationException("completion broke"));
        var after = Background.Run(() => 3);
        _h.Step();

        Assert.True(failing.IsDone);
        Assert.IsType<InvalidDataException>(failing.Error);
        // A failed operation leaves Result at 0, so only Error tells it from work that returned 0.
        Assert.Equal(0, failing.Result);
        Assert.True(next.IsDone && after.IsDone);
        Assert.Equal(3, after.Result);
        Assert.True(_h.Log.Contains("The completion of background work failed: InvalidOperationException: completion broke", LogLevel.Error));
    }

    [Fact]
    public void ThreadedWorkIsPublishedOnlyOnceItHasFinishedAndTheFrameNeverWaits()
    {
        using var gate = new ManualResetEventSlim();
        var work = new BackgroundWork(BackgroundWorkMode.Threaded);
        // Wait returns false on a timeout, so the true Result asserted at the end shows that the
        // gate was opened.
        var slow = work.Run(() => gate.Wait(BackgroundWork.HangGuard));
        var quick = work.Run(() => 1);
        // IsFinished can turn true before any Pump, whereas IsDone is what Pump publishes.
        SpinWait.SpinUntil(() => quick.IsFinished, BackgroundWork.HangGuard);

        work.Pump();
        Assert.False(slow.IsDone);
        Assert.True(quick.IsDone);

        // Opened before Dispose, because the Pump after it expects the slow work to have finished.
        gate.Set();
        work.Dispose();
        work.Pump();
        Assert.True(slow.IsDone);
        Assert.True(slow.Result);
    }
}
