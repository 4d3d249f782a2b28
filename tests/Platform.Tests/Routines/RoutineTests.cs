/*
 * Pins down when routines resume, stop, restart and fail. Each test starts iterators on a Host
 * behaviour, steps the harness world and compares the shared _log, whose entries carry a label,
 * the frame count and the phase they were made in. An iterator runs up to its first yield inside
 * StartRoutine, so entries made there by a test between frames show phase None. Later entries show
 * the pass that resumed the routine, which is how the tests tell the Routines, Physics and
 * EndOfFrame passes apart.
 */
using System.Collections;
using Platform.Hosting;
using Platform.Routines;
using Platform.Scene;

namespace Platform.Tests.Routines;

public sealed class RoutineTests : IDisposable
{
    private readonly WorldHarness _h = new();
    private readonly Host _host;
    private readonly List<string> _log = new();

    public RoutineTests()
    {
        _host = _h.Spawn("host").AddComponent<Host>();
        // Matches the harness frame of 1/60 second, so at time scale 1 each frame holds one
        // physics step and the expected frame numbers stay exact.
        _h.World.Time.FixedDeltaTime = 1f / 60f;
    }

    public void Dispose() => _h.Dispose();

    private sealed class Host : Behaviour
    {
        /// <summary>
        /// Lets a test run its own code inside the Update phase; while null, nothing happens.
        /// </summary>
        public Action? WhenUpdated;

        protected internal override void OnUpdate() => WhenUpdated?.Invoke();
    }

    private sealed class Operation : IAsyncOperation
    {
        public bool IsDone { get; set; }

        public float Progress => IsDone ? 1f : 0f;
    }

    /// <summary>
    /// Frame and phase are read at the moment of the call, giving for example "tick@2:Routines".
    /// </summary>
    private string Stamp(string label) => $"{label}@{_h.Time.FrameCount}:{_h.World.Phase}";

    /// <summary>
    /// Logs one tick per frame, then "end". With a count of 0 it never yields, so it is already
    /// finished when StartRoutine returns.
    /// </summary>
    private IEnumerator Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _log.Add(Stamp("tick"));
            yield return null;
        }

        _log.Add(Stamp("end"));
    }

    /// <summary>
    /// Takes any object as the wait, which also lets a test yield something that is not a wait at
    /// all.
    /// </summary>
    private IEnumerator Yielding(object? wait, string label = "resumed")
    {
        yield return wait;
        _log.Add(Stamp(label));
    }

    [Fact]
    public void YieldingNullCostsExactlyOneFrameWhereverTheRoutineStarted()
    {
        _h.Step();
        _host.StartRoutine(Frames(2));
        _host.WhenUpdated = () =>
        {
            // Cleared first, so that only the Update of frame 2 starts the routine. Its null is
            // not resumed by the Routines phase of that same frame, though that phase comes after
            // Update, but in frame 3.
            _host.WhenUpdated = null;
            _host.StartRoutine(Yielding(null, "from update"));
        };
        _h.Step(3);

        Assert.Equal(["tick@1:None", "tick@2:Routines", "end@3:Routines", "from update@3:Routines"], _log);
    }

    // Two frames, then a kept wait of a quarter second, logging each step; Reset rewinds it.
    private sealed class Rewindable : IEnumerator
    {
        private readonly RoutineTests _t;
        /// <summary>
        /// One wait object serves every run; its length is set again just before it is yielded.
        /// </summary>
        private readonly WaitSeconds _wait = new(0f);
        private int _at;

        public Rewindable(RoutineTests t) => _t = t;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            _t._log.Add(_t.Stamp("step" + _at.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            // The switch sees the value from before the increment, so a full run logs step0 to
            // step3 and ends on step3.
            switch (_at++)
            {
                case 0:
                case 1:
                    Current = null;
                    return true;
                case 2:
                    _wait.Seconds = 0.25f;
                    Current = _wait;
                    return true;
                default:
                    return false;
            }
        }

        /// <summary>
        /// Rewinding the position is enough, since MoveNext sets Current anew before it returns
        /// true.
        /// </summary>
        public void Reset() => _at = 0;
    }

    [Fact]
    public void ARestartedRoutineRunsAgainFromTheTopWithItsHandleOnlyOnceItHasLeftTheFrameItEndedIn()
    {
        var steps = new Rewindable(this);
        var routine = _host.StartRoutine(steps);
        // A routine that is still running is refused with false, not restarted.
        Assert.False(_host.RestartRoutine(routine));
        _h.RunUntil(() => routine.IsDone, 60, "the first run ends");
        // Copied, because the log is cleared for the second run.
        var first = _log.ToList();
        _log.Clear();
        var frame = _h.Time.FrameCount;
        // The restart runs the first step at once, outside a frame, hence phase None at the
        // unchanged frame number in the check below.
        Assert.True(_host.RestartRoutine(routine));
        Assert.False(routine.IsDone);
        _h.RunUntil(() => routine.IsDone, 60, "the second run ends");
        Assert.Equal(first.Count, _log.Count);
        Assert.Equal(["step0@" + frame.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":None", "step1@" + (frame + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ":Routines"], _log.Take(2));

        // A stopped routine restarts as well; an iterator method's cannot rewind.
        _h.Step();
        Assert.True(_host.RestartRoutine(routine));
        routine.Stop();
        Assert.True(routine.WasStopped);
        // Having just been stopped, it is refused until one more frame has gone by.
        Assert.False(_host.RestartRoutine(routine));
        _h.Step();
        Assert.True(_host.RestartRoutine(routine));
        Assert.False(routine.WasStopped);
        var iterator = _host.StartRoutine(Frames(0));
        _h.Step();
        // Reset on an iterator method's enumerator throws, and that exception reaches the caller
        // instead of a false result.
        Assert.Throws<NotSupportedException>(() => _host.RestartRoutine(iterator));
    }

    [Fact]
    public void GameSecondWaitsFreezeAtTimeScaleZeroWhileRealSecondWaitsGoOn()
    {
        _host.StartRoutine(Yielding(new WaitSeconds(0.5f), "game"));
        _host.StartRoutine(Yielding(new WaitRealSeconds(0.5f), "real"));
        _h.World.Time.TimeScale = 0f;
        // One second is 60 frames. The real wait ends at frame 30, while the game wait makes no
        // progress and still needs its full 0.5 seconds, which take it from frame 60 to frame 90.
        _h.StepSeconds(1f);
        Assert.Equal(["real@30:Routines"], _log);

        _h.World.Time.TimeScale = 1f;
        _h.StepSeconds(0.5f);
        Assert.Equal(["real@30:Routines", "game@90:Routines"], _log);
    }

    [Fact]
    public void ARoutineGoesOnWhileItsBehaviourIsDisabledAndStopsForGoodWhenItsObjectIsDeactivated()
    {
        var routine = _host.StartRoutine(Frames(100));
        _host.Enabled = false;
        _h.Step(3);
        // One tick from StartRoutine and one for each of the three frames, although the behaviour
        // is disabled.
        Assert.Equal(4, _log.Count);

        _host.SceneObject.SetActive(false);
        Assert.True(routine.IsDone);
        Assert.True(routine.WasStopped);
        _host.SceneObject.SetActive(true);
        _host.Enabled = true;
        _h.Step(3);
        // Activating the object again does not revive the stopped routine, so the count stays at
        // 4.
        Assert.Equal(4, _log.Count);
        // Starting a routine on an inactive object throws rather than returning a finished handle.
        Assert.Throws<InvalidOperationException>(() =>
        {
            _host.SceneObject.SetActive(false);
            _host.StartRoutine(Frames(1));
        });
    }

    [Fact]
    public void StopAllRoutinesStopsOnlyItsOwnAndDestroyedBehavioursLeaveNoRoutineListBehind()
    {
        var other = _h.Spawn("other").AddComponent<Host>();
        // A second behaviour on the same object, to show that StopAllRoutines covers one behaviour
        // and not the whole object.
        var sibling = _host.SceneObject.AddComponent<Host>();
        var mine = _host.StartRoutine(Frames(100));
        var theirs = other.StartRoutine(Frames(100));
        var siblings = sibling.StartRoutine(Frames(100));
        _host.StopAllRoutines();
        Assert.True(mine.IsDone);
        Assert.False(theirs.IsDone);
        Assert.False(siblings.IsDone);

        var again = _host.StartRoutine(Frames(100));
        // This destruction waits for the end of the frame, unlike the immediate one after it, so
        // the step has to come before the checks. It takes the sibling behaviour along with the
        // object.
        _h.World.Destroy(_host.SceneObject);
        _h.World.DestroyImmediate(other);
        _h.Step();
        Assert.True(again.WasStopped);
        Assert.True(siblings.WasStopped);
        Assert.True(theirs.WasStopped);
        Assert.Equal(0, _h.World.Routines.HostCount);
    }

    /// <summary>
    /// The child may be a bare iterator, which then runs nested in this routine, or the handle of a
    /// routine started on its own.
    /// </summary>
    private IEnumerator Parent(object child)
    {
        _log.Add(Stamp("parent waits"));
        yield return child;
        _log.Add(Stamp("parent resumes"));
    }

    private IEnumerator Child(object wait)
    {
        yield return wait;
        _log.Add(Stamp("child ends"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWaiterResumesInThePassInWhichItsChildEnds(bool physicsStep)
    {
        object wait = physicsStep ? Wait.PhysicsStep : new WaitSeconds(0.05f);
        _h.Step();

        // The parent starts first, so it comes earlier in the pass than its child.
        _host.StartRoutine(Parent(Child(wait)));
        _h.Step(5);

        var phase = physicsStep ? "Physics" : "Routines";
        // The test starts in frame 1. The wait of 0.05 seconds takes three frames of 1/60 and ends
        // in frame 4; the next physics step comes in frame 2.
        var frame = physicsStep ? 2 : 4;
        Assert.Equal(["parent waits@1:None", $"child ends@{frame}:{phase}", $"parent resumes@{frame}:{phase}"], _log);
    }

    [Fact]
    public void WaitingOnARoutineHandleResumesWhenItEnds()
    {
        var child = _host.StartRoutine(Child(new WaitSeconds(0.05f)));
        _host.StartRoutine(Parent(child));
        _h.Step(5);
        Assert.Equal(["parent waits@0:None", "child ends@3:Routines", "parent resumes@3:Routines"], _log);
    }

    [Fact]
    public void WaitingOnAnAlreadyFinishedHandleResumesInTheNextRoutinePass()
    {
        var finished = _host.StartRoutine(Frames(0));
        Assert.True(finished.IsDone);
        _host.StartRoutine(Yielding(finished, "from outside a pass"));
        // Yields the finished handle twice. The first yield, made outside a pass, resumes in frame
        // 1; the second, made during that pass, is not resumed within it but in frame 2.
        _host.StartRoutine(WaitTwice(finished));
        _h.Step(3);

        Assert.Equal(["end@0:None", "from outside a pass@1:Routines", "first@1:Routines", "second@2:Routines"], _log);

        IEnumerator WaitTwice(Routine done)
        {
            yield return done;
            _log.Add(Stamp("first"));
            yield return done;
            _log.Add(Stamp("second"));
        }
    }

    [Fact]
    public void StoppingAChildResumesItsWaiterAndStoppingAParentStopsItsNestedIterator()
    {
        var child = _host.StartRoutine(Frames(100));
        _host.StartRoutine(Parent(child));
        _h.Step();
        // Stopped between frames 1 and 2. The waiting parent is not stopped with it but resumes in
        // frame 2.
        _host.StopRoutine(child);
        _h.Step();
        Assert.Contains("parent resumes@2:Routines", _log);

        _log.Clear();
        // Passed as a bare iterator, the child belongs to the parent: it ticks at the start and in
        // frame 3, and the two frames after Stop add nothing.
        var parent = _host.StartRoutine(Parent(Frames(100)));
        _h.Step();
        parent.Stop();
        _h.Step(2);
        Assert.Equal(["parent waits@2:None", "tick@2:None", "tick@3:Routines"], _log);
    }

    [Fact]
    public void ConditionAsyncPhysicsAndEndOfFrameWaits()
    {
        var flag = false;
        var op = new Operation();
        _host.StartRoutine(Yielding(new WaitUntil(() => flag), "until"));
        _host.StartRoutine(Yielding(new WaitWhile(() => !flag), "while"));
        _host.StartRoutine(Yielding(op, "async"));
        _host.StartRoutine(Yielding(Wait.EndOfFrame, "end of frame"));
        _h.Step(2);
        // The flag changes between frames 2 and 3 and the operation completes in the Update of
        // frame 3, before the Routines phase, so all three waits end in frame 3, in the order they
        // were started.
        flag = true;
        _host.WhenUpdated = () => op.IsDone = true;
        _h.Step();

        Assert.Equal(["end of frame@1:EndOfFrame", "until@3:Routines", "while@3:Routines", "async@3:Routines"], _log);

        _log.Clear();
        // At time scale 0 no physics step runs, so frames 4 to 6 log nothing and the wait ends in
        // frame 7.
        _h.World.Time.TimeScale = 0f;
        _host.StartRoutine(Yielding(Wait.PhysicsStep, "step"));
        _h.Step(3);
        Assert.Empty(_log);
        _h.World.Time.TimeScale = 1f;
        _h.Step();
        Assert.Equal(["step@7:Physics"], _log);
    }

    private IEnumerator Failing()
    {
        // Yields first, so that the exception is thrown during a frame and not inside
        // StartRoutine.
        yield return null;
        throw new InvalidOperationException("routine broke");
    }

    [Fact]
    public void AnExceptionEndsTheRoutineAndIsRethrownAtTheEndOfTheFrameOrLogged()
    {
        var bad = _host.StartRoutine(Failing());
        var good = _host.StartRoutine(Frames(3));
        var e = Assert.Throws<InvalidOperationException>(() => _h.Step());
        Assert.Equal("routine broke", e.Message);
        Assert.True(bad.IsDone);
        Assert.Same(e, bad.Error);
        // The other routine still ticked in the failing frame, so the exception did not cut the
        // pass short.
        Assert.Contains("tick@1:Routines", _log);

        _h.World.RethrowRoutineExceptions = false;
        _host.StartRoutine(Failing());
        _h.Step(3);
        Assert.True(good.IsDone);
        // Two entries, one per failing routine: the first failure was logged as well as rethrown.
        Assert.Equal(2, _h.Log.Entries.Count(x => x.Level == LogLevel.Error && x.Message.Contains("routine broke", StringComparison.Ordinal)));
    }

    [Fact]
    public void YieldingSomethingThatIsNotAWaitFailsTheRoutine()
    {
        _host.StartRoutine(Yielding(42));
        // The bad yield already happens inside StartRoutine, yet its exception surfaces from the
        // next step, with the yielded type named in the message.
        var e = Assert.Throws<InvalidOperationException>(() => _h.Step());
        Assert.Contains("Int32", e.Message, StringComparison.Ordinal);
    }
}
