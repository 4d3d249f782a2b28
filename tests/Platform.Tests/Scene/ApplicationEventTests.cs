/*
 * Covers events that are queued and delivered later: application pause and resume, and physics
 * triggers and collisions. Probe behaviours record what they receive in a shared trace, and Only
 * narrows it to the hooks under test. Pause changes need a frame step to arrive, whereas Quit
 * called between frames takes effect without one.
 */
using Platform.Hosting;
using Platform.Maths;
using Platform.Physics;
using Platform.Scene;

namespace Platform.Tests.Scene;

public sealed class ApplicationEventTests : IDisposable
{
    private readonly WorldHarness _h = new();
    private readonly Trace _trace;

    public ApplicationEventTests()
    {
        _trace = Trace.Install(_h.World);
    }

    public void Dispose() => _h.Dispose();

    private sealed class Listener : HookProbe
    {
        protected internal override void OnApplicationPause(bool paused) => Record(paused ? "paused" : "resumed");

        protected internal override void OnApplicationQuit() => Record("quit");

        protected internal override void OnTriggerEnter(Collider other)
        {
            Record("trigger " + other.Name);
            // Destroys its own object inside the event, so the next receiver on that object is
            // gone before its turn.
            World.DestroyImmediate(SceneObject);
        }
    }

    private sealed class SecondListener : HookProbe
    {
        protected internal override void OnTriggerEnter(Collider other) => Record("second trigger");
    }

    private sealed class Box : Collider
    {
    }

    /// <summary>
    /// Stands in for a simulation by queueing one trigger in every physics step, even after the
    /// receiver has been destroyed.
    /// </summary>
    private sealed class Enqueue(SceneObject receiver, Collider other) : IPhysicsStage
    {
        public void RunPhysicsStep(World world, float stepSeconds) => world.PhysicsEvents.EnqueueTrigger(receiver, PhysicsEventKind.TriggerEnter, other);
    }

    /// <summary>
    /// Matches by suffix because entries have the form "name:hook"; create and enable entries drop
    /// out this way.
    /// </summary>
    private List<string> Only(params string[] hooks) => _trace.Entries.Where(e => hooks.Any(h => e.EndsWith(h, StringComparison.Ordinal))).ToList();

    [Fact]
    public void PauseAndResumeArriveInTheNextFramesInputPhaseAndQuitRunsOnce()
    {
        _h.Spawn("a").AddComponent<Listener>();
        var disabled = _h.Spawn("b").AddComponent<Listener>();
        disabled.Enabled = false;
        _h.World.SetApplicationPaused(true);
        Assert.Empty(Only("paused"));
        _h.Step();
        _h.World.SetApplicationPaused(false);
        // Repeating the current state queues no second event, just as the second Quit below adds
        // no second entry.
        _h.World.SetApplicationPaused(false);
        _h.Step();
        _h.World.Quit();
        _h.World.Quit();

        // Nothing from "b": a disabled behaviour gets neither pause, resume nor quit.
        Assert.Equal(["a:paused", "a:resumed", "a:quit"], Only("paused", "resumed", "quit"));
        Assert.True(_h.World.HasQuit);
    }

    [Fact]
    public void PhysicsEventsCheckEachReceiverRightBeforeItsCall()
    {
        var target = _h.Spawn("target");
        target.AddComponent<Listener>();
        target.AddComponent<SecondListener>();
        var other = _h.Spawn("wall").AddComponent<Box>();
        _h.World.AddSystem(new Enqueue(target, other));
        _h.World.Time.FixedDeltaTime = 1f / 60f;
        // The first step delivers one trigger and destroys the target midway, so SecondListener is
        // skipped. The trigger queued in the second step finds no live receiver and leaves no
        // entry.
        _h.Step(2);

        Assert.Equal(["target:trigger wall"], Only("trigger wall", "second trigger"));
        Assert.Throws<ArgumentNullException>(() => _h.World.PhysicsEvents.EnqueueCollision(target, PhysicsEventKind.CollisionBegin, null!));
        // A trigger kind is rejected by the collision queue. The receiver is the wall's object, as
        // the target no longer exists.
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            _h.World.PhysicsEvents.EnqueueCollision(other.SceneObject, PhysicsEventKind.TriggerEnter, new Collision(other, [], Vector3.zero)));
    }
}
