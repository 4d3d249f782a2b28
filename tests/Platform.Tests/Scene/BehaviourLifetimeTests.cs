/*
 * Follows behaviours and scene objects from creation through enabling, starting and frame hooks to
 * destruction. Most tests spawn probes that write "name:hook" entries to a shared trace, step the
 * harness world and compare the whole sequence, so an extra, missing or reordered hook fails them.
 * Others check what remains of a destroyed object, how overridden hooks are found, and what a
 * throwing hook does to the frame. Setup adds entries too, so some tests clear the trace first.
 */
using Platform.Hosting;
using Platform.Scene;

namespace Platform.Tests.Scene;

public sealed class BehaviourLifetimeTests : IDisposable
{
    private readonly WorldHarness _h = new();
    private readonly Trace _trace;

    public BehaviourLifetimeTests()
    {
        _trace = Trace.Install(_h.World);
    }

    public void Dispose() => _h.Dispose();

    private sealed class Spawner : Behaviour
    {
        /// <summary>
        /// Set by the test after AddComponent but before the first step, so it is in place when the
        /// hooks run.
        /// </summary>
        public FramePhase SpawnIn;
        public bool Done;

        protected internal override void OnUpdate() => Spawn(FramePhase.Update);

        protected internal override void OnLateUpdate() => Spawn(FramePhase.LateUpdate);

        protected internal override void OnStart() => StartRoutine(Routine());

        private System.Collections.IEnumerator Routine()
        {
            while (true)
            {
                // Yields before spawning, so that the child is created in the Routines phase and
                // not during OnStart.
                yield return null;
                Spawn(FramePhase.Routines);
            }
        }

        private void Spawn(FramePhase phase)
        {
            // The hooks and the routine call this over and over; only the first call from the
            // chosen phase creates the child.
            if (phase == SpawnIn && !Done)
            {
                Done = true;
                new SceneObject("child").AddComponent<FrameProbe>();
            }
        }
    }

    /// <summary>Records hooks with the frame they ran in.</summary>
    private sealed class FrameProbe : HookProbe
    {
        /// <summary>
        /// These overrides add the frame number to their entries, while create and enable entries
        /// stay without one.
        /// </summary>
        protected internal override void OnStart() => Record($"start@{World.Time.FrameCount}");

        protected internal override void OnUpdate() => Record($"update@{World.Time.FrameCount}");

        protected internal override void OnLateUpdate() => Record($"late@{World.Time.FrameCount}");

        protected internal override void OnFixedStep() => Record($"step@{World.Time.FrameCount}");
    }

    [Fact]
    public void AddingToAnActiveObjectCreatesAndEnablesAtOnceAndStartsBeforeTheFirstUpdate()
    {
        _h.Spawn("a").AddComponent<HookProbe>();
        // Both hooks ran inside AddComponent; start has to wait for a frame.
        Assert.Equal(["a:create", "a:enable"], _trace.Entries);

        _h.Step();
        Assert.Equal(["a:create", "a:enable", "a:start", "a:update", "a:late"], _trace.Entries);
    }

    [Fact]
    public void AddingToAnInactiveObjectWaitsForItsFirstActivation()
    {
        var parent = _h.Spawn("parent");
        var child = _h.Spawn("child", parent);
        // The child itself stays active; an inactive parent is enough to hold back its create and
        // enable.
        parent.SetActive(false);
        child.AddComponent<HookProbe>();
        _h.Step();
        Assert.Empty(_trace.Entries);

        parent.SetActive(true);
        Assert.Equal(["child:create", "child:enable"], _trace.Entries);
        // Toggled before any frame has run: enable and disable repeat, create does not, and start
        // still comes once, in the next step.
        parent.SetActive(false);
        parent.SetActive(true);
        _h.Step();
        Assert.Equal(["child:create", "child:enable", "child:disable", "child:enable", "child:start", "child:update", "child:late"], _trace.Entries);
    }

    [Fact]
    public void DisabledBehavioursGetNoFrameHooksAndStartOnlyOnce()
    {
        var probe = _h.Spawn("a").AddComponent<HookProbe>();
        // Disabled before its first frame, so the step below brings neither start nor update.
        probe.Enabled = false;
        _h.Step();
        probe.Enabled = true;
        _h.Step();
        // Toggled again after it has started: enable is repeated, but start is not.
        probe.Enabled = false;
        probe.Enabled = true;
        _h.Step();
        Assert.Equal(
            ["a:create", "a:enable", "a:disable", "a:enable", "a:start", "a:update", "a:late", "a:disable", "a:enable", "a:update", "a:late"],
            _trace.Entries);
    }

    [Theory]
    [InlineData(FramePhase.Update)]
    [InlineData(FramePhase.Routines)]
    [InlineData(FramePhase.LateUpdate)]
    public void ABehaviourAddedDuringAFrameStartsBeforeItsFirstFrameHook(FramePhase phase)
    {
        _h.Spawn("spawner").AddComponent<Spawner>().SpawnIn = phase;
        // Four frames leave room for the Routines case, where the child is not spawned before the
        // routine's first yield has resumed.
        _h.Step(4);

        // Create and enable entries carry no frame number, so they must go before the entries are
        // split at '@'.
        var hooks = _trace.Entries.Where(e => !e.EndsWith("create", StringComparison.Ordinal) && !e.EndsWith("enable", StringComparison.Ordinal)).ToList();
        Assert.StartsWith("child:start@", hooks[0], StringComparison.Ordinal);
        var startFrame = hooks[0].Split('@')[1];
        Assert.Contains($"child:update@{startFrame}", hooks);
        // Frame numbers are compared as text, which orders them correctly only while they have a
        // single digit, as in these four frames.
        Assert.DoesNotContain(hooks, e => e.StartsWith("child:", StringComparison.Ordinal) && string.CompareOrdinal(e.Split('@')[1], startFrame) < 0);
    }

    [Fact]
    public void ChangesDuringAPhaseJoinTheHookListsAtTheNextBoundaryInCreationOrder()
    {
        var a = _h.Spawn("a").AddComponent<HookProbe>();
        var b = _h.Spawn("b").AddComponent<HookProbe>();
        var c = _h.Spawn("c").AddComponent<HookProbe>();
        var d = _h.Spawn("d").AddComponent<HookProbe>();
        _h.Step();
        c.Enabled = false;
        b.Enabled = false;

        // During a's update: c is enabled (later in order, but joins only at the next boundary),
        // b is enabled after c (it still runs before c, by creation order), d is disabled (at once).
        a.WhenUpdated = _ =>
        {
            c.Enabled = true;
            b.Enabled = true;
            d.Enabled = false;
        };
        // Drops the entries from the setup and the first frame, leaving just the two frames
        // compared below.
        _trace.Clear();
        _h.Step();
        // Removed so that the second frame runs with no changes and shows the settled order.
        a.WhenUpdated = null;
        _h.Step();

        // In the first frame b and c miss the update phase they were enabled in and join at late
        // update, b ahead of c. d drops out before its own update, although that was still to
        // come.
        Assert.Equal(
            [
                "a:update", "c:enable", "b:enable", "d:disable",
                "a:late", "b:late", "c:late",
                "a:update", "b:update", "c:update", "a:late", "b:late", "c:late",
            ],
            _trace.Entries);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndRunsDisableThenDestroyOverTheSubtree()
    {
        var root = _h.Spawn("root");
        root.AddComponent<HookProbe>();
        var child = _h.Spawn("child", root);
        child.AddComponent<HookProbe>();
        var keeper = _h.Spawn("keeper");
        var probe = keeper.AddComponent<HookProbe>();
        // Runs on the doomed object, to show that destruction also ends its routines.
        var routine = root.GetComponent<HookProbe>()!.StartRoutine(Forever());
        // Taken while the objects are alive, for the lookups after their destruction.
        var ids = new[] { root.InstanceId, child.InstanceId };
        var aliveInLateUpdate = false;
        _h.Step();
        _trace.Clear();
        probe.WhenUpdated = _ => _h.World.Destroy(root);
        // Runs later in the frame of the Destroy call, where the root must still be alive with its
        // child attached.
        probe.WhenLateUpdated = _ => aliveInLateUpdate = root.IsAlive() && root.Transform.ChildCount == 1;
        _h.Step();

        Assert.True(aliveInLateUpdate);
        // The variables still hold references; comparing with null counts a destroyed object as
        // null.
        Assert.True(root == null);
        Assert.True(child == null);
        Assert.True(routine.IsDone);
        // Disable passes over the whole subtree, parent first, before the first destroy runs.
        Assert.Equal(
            [
                "root:update", "child:update", "keeper:update", "root:late", "child:late", "keeper:late",
                "root:disable", "child:disable", "root:destroy", "child:destroy",
            ],
            _trace.Entries);
        Assert.All(ids, id => Assert.Null(_h.World.FindById(id)));
        Assert.DoesNotContain(root, _h.World.Roots);
    }

    private static System.Collections.IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    [Fact]
    public void DestroyWithADelayWaitsForThatManyGameSeconds()
    {
        var o = _h.Spawn("shell");
        _h.World.Destroy(o, 0.5f);
        // 0.45 seconds are 27 frames of 1/60, three short of the delay.
        _h.StepSeconds(0.45f);
        Assert.True(o.IsAlive());

        _h.World.Time.TimeScale = 0f;
        // At time scale 0 a whole second of frames does not shorten the delay.
        _h.StepSeconds(1f);
        Assert.True(o.IsAlive());

        _h.World.Time.TimeScale = 1f;
        // Three frames remain, so a limit of 10 leaves some slack without hiding a delay that
        // started over.
        _h.RunUntil(() => o == null, 10, "the shell is destroyed");
        Assert.True(_h.World.Time.Time >= 0.5f);
    }

    [Fact]
    public void DestroyImmediateRemovesAComponentOrObjectAtOnce()
    {
        var o = _h.Spawn("o");
        var probe = o.AddComponent<HookProbe>();
        // Removes the component alone; its object lives on and can still be queried.
        _h.World.DestroyImmediate(probe);
        Assert.True(probe == null);
        Assert.Null(o.GetComponent<HookProbe>());
        Assert.Equal(["o:create", "o:enable", "o:disable", "o:destroy"], _trace.Entries);

        _h.World.DestroyImmediate(o);
        Assert.True(o == null);
        // A Transform cannot be destroyed on its own.
        Assert.Throws<InvalidOperationException>(() => _h.World.DestroyImmediate(_h.Spawn("p").Transform));
    }

    public sealed class Ball : Behaviour
    {
        /// <summary>
        /// An ordinary field, so it stays readable after the behaviour is destroyed.
        /// </summary>
        public int Bounces = 3;
    }

    [Fact]
    public void ADestroyedObjectIsNullButKeepsItsPlainFieldsAndItsEngineMembersThrowNamingIt()
    {
        var o = _h.Spawn("Ball");
        var ball = o.AddComponent<Ball>();
        var list = new List<EngineObject> { o, ball };
        _h.World.DestroyImmediate(o);

        Assert.True(o == null);
        Assert.True(ball == null);
        // An engine object converts to bool, and a destroyed one gives false.
        Assert.False(o);
        Assert.False(o.IsAlive());
        // The "is" pattern ignores the overloaded comparison and sees that the reference itself is
        // not null.
        Assert.False(o is null);
        Assert.True(o.IsDestroyed);
        Assert.Equal(3, ball!.Bounces);
        // List.Remove compares through Equals, not through ==, so a destroyed object can still be
        // taken out of a collection.
        Assert.True(list.Remove(ball));

        var e = Assert.Throws<ObjectDestroyedException>(() => o!.Transform);
        Assert.Contains("'Ball'", e.Message, StringComparison.Ordinal);
        e = Assert.Throws<ObjectDestroyedException>(() => ball.Enabled);
        Assert.Contains("'Ball'", e.Message, StringComparison.Ordinal);
        Assert.Equal("Ball", Assert.Throws<ObjectDestroyedException>(() => ball.Transform).ObjectName);
    }

    [Fact]
    public void InstanceIdsAreNeverReused()
    {
        var first = _h.Spawn("a");
        var id = first.InstanceId;
        _h.World.DestroyImmediate(first);
        var second = _h.Spawn("b");
        // Requires a larger id and not just a different one: ids keep rising after an object is
        // destroyed.
        Assert.True(second.InstanceId > id);
        Assert.True(second.Transform.InstanceId > id);
    }

    private class Base : Behaviour
    {
        /// <summary>
        /// The body is empty, yet the hook counts: what matters is the override, not what it does.
        /// </summary>
        protected internal override void OnUpdate()
        {
        }
    }

    private sealed class Derived : Base
    {
        protected internal override void OnLateUpdate()
        {
        }

        // Hides rather than overrides: not a hook.
        internal new void OnStart()
        {
        }
    }

    [Fact]
    public void HooksAreThoseOverriddenAnywhereBelowBehaviour()
    {
        var hooks = _h.World.HooksOf(typeof(Derived));
        // Update comes from Base and LateUpdate from Derived itself; the hidden OnStart is absent.
        Assert.Equal(BehaviourHooks.Update | BehaviourHooks.LateUpdate, hooks);
        Assert.Equal(BehaviourHooks.None, _h.World.HooksOf(typeof(Plain)));
    }

    private sealed class Counter : Behaviour
    {
        public int Updates;

        protected internal override void OnUpdate() => Updates++;
    }

    [Fact]
    public void HooksReadAheadAreTheOnesTheFirstObjectRunsAndOnlyBehavioursHaveThem()
    {
        // Read before any Counter exists; the three updates below show that the first object runs
        // by the hooks read here.
        _h.World.PrepareHooks(typeof(Counter));
        var counter = _h.Spawn("counter").AddComponent<Counter>();
        _h.Step(3);
        Assert.Equal(3, counter.Updates);
        Assert.Equal(BehaviourHooks.Update, _h.World.HooksOf(typeof(Counter)));
        // Transform is a component but not a behaviour, so it is refused.
        Assert.Throws<ArgumentException>(() => _h.World.PrepareHooks(typeof(Transform)));
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("kaboom");
    }

    [Fact]
    public void AFailingHookIsLoggedAndTheFrameGoesOnAndTheHarnessRethrowsAtTheEnd()
    {
        _h.Spawn("bad").AddComponent<Thrower>();
        _h.Spawn("good").AddComponent<HookProbe>();
        // The bad behaviour is spawned first, and the exception leaves Step only after the frame
        // has run, so the good one still gets its late update.
        var e = Assert.Throws<InvalidOperationException>(() => _h.Step());
        Assert.Equal("kaboom", e.Message);
        Assert.Contains("good:late", _trace.Entries);
        Assert.True(_h.Log.Contains("OnUpdate of Thrower 'bad' failed", LogLevel.Error));

        // From here on a failing hook no longer makes Step throw.
        _h.World.RethrowHookExceptions = false;
        _h.Step();
        Assert.Equal(2, _trace.Entries.Count(x => x == "good:late"));
    }
}
