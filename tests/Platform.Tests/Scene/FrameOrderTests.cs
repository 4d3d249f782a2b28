/*
 * Runs one frame of a world built without the harness and compares the full order of its phases.
 * The time source, a system that implements every stage, a player and a victim all write to one
 * Trace, so the order of entries is the order of calls. The setup and the player's hooks queue
 * work for later phases, such as a pause, three routines, a collision, a destruction and a quit,
 * so that a single RunFrame passes through them all.
 */
using System.Collections;
using Platform.Maths;
using Platform.Physics;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Platform.Tests.Scene;

public class FrameOrderTests
{
    private sealed class TracingTimeSource(Trace trace) : ITimeSource
    {
        public double NextFrameDelta()
        {
            trace.Add("time");
            // Equal to the world's fixed step of 0.02, so the frame holds one physics step and the
            // physics entries appear once.
            return 0.02;
        }
    }

    private sealed class TracingSystem(Trace trace, SceneObject receiver, Collider other)
        : IInputStage, IPhysicsStage, IUpdateStage, ILateStage, IFrameEndStage, IRenderStage
    {
        public void RunInputStage(World world) => trace.Add("input stage");

        public void RunPhysicsStep(World world, float stepSeconds)
        {
            trace.Add("physics stage");
            // Only queued here: the collision reaches the player after this stage has returned,
            // hence "collision begin" after "physics stage".
            world.PhysicsEvents.EnqueueCollision(receiver, PhysicsEventKind.CollisionBegin, new Collision(other, [], Vector3.zero));
        }

        public void RunUpdateStage(World world) => trace.Add("update stage");

        public void RunLateStage(World world) => trace.Add("late stage");

        public void RunFrameEndStage(World world) => trace.Add("frame end stage");

        public void RunRenderStage(World world) => trace.Add("render stage");
    }

    private sealed class TestCollider : Collider
    {
    }

    private sealed class Player : Behaviour
    {
        public SceneObject? Victim;

        /// <summary>
        /// Looked up through the world on each use, so the trace must be registered as a service
        /// before the frame runs.
        /// </summary>
        private Trace T => World.RequireService<Trace>();

        protected internal override void OnApplicationPause(bool paused) => T.Add("application pause");

        protected internal override void OnStart() => T.Add("start");

        protected internal override void OnFixedStep() => T.Add("fixed step");

        protected internal override void OnCollisionBegin(Collision collision) => T.Add("collision begin");

        protected internal override void OnUpdate()
        {
            T.Add("update");
            // Requested in Update, but the victim's disable and destroy entries come only after
            // the end of frame routine.
            World.Destroy(Victim);
        }

        protected internal override void OnLateUpdate()
        {
            T.Add("late update");
            // Called in the middle of the frame, yet the quit hook waits until the render stage is
            // over.
            World.Quit();
        }

        protected internal override void OnApplicationQuit() => T.Add("application quit");

        /// <summary>
        /// Writes nothing before its wait ends, so starting it during setup leaves the trace empty.
        /// </summary>
        public IEnumerator After(object? wait, string label)
        {
            yield return wait;
            T.Add(label);
        }
    }

    private sealed class Victim : Behaviour
    {
        protected internal override void OnDisable() => World.RequireService<Trace>().Add("disable");

        protected internal override void OnDestroy() => World.RequireService<Trace>().Add("destroy");
    }

    [Fact]
    public void PhasesRunInTheDocumentedOrder()
    {
        var trace = new Trace();
        var world = new World(new WorldSettings { TimeSource = new TracingTimeSource(trace), FixedDeltaTime = 0.02f });
        world.SetService(trace);
        // Comes before the first SceneObject, whose constructor is given no world and relies on
        // the current one.
        using var scope = world.MakeCurrent();

        var victim = new SceneObject("victim");
        victim.AddComponent<Victim>();
        var playerObject = new SceneObject("player");
        var other = new SceneObject("wall").AddComponent<TestCollider>();
        var player = playerObject.AddComponent<Player>();
        player.Victim = victim;
        // The three routines differ only in their wait, so each label marks the pass that resumes
        // that kind of wait.
        player.StartRoutine(player.After(null, "routine"));
        player.StartRoutine(player.After(Wait.PhysicsStep, "physics step routine"));
        player.StartRoutine(player.After(Wait.EndOfFrame, "end of frame routine"));
        world.AddSystem(new TracingSystem(trace, playerObject, other));
        // Queued until the frame's input phase, where it arrives after the input stage.
        world.SetApplicationPaused(true);

        world.RunFrame();

        // "frame end stage" is listed twice on purpose: once at the end of the frame proper, and
        // once more after the quit hook.
        Assert.Equal(
            [
                "time",
                "input stage",
                "application pause",
                "start",
                "fixed step",
                "physics stage",
                "collision begin",
                "physics step routine",
                "update",
                "update stage",
                "routine",
                "late update",
                "late stage",
                "end of frame routine",
                "disable",
                "destroy",
                "frame end stage",
                "render stage",
                "application quit",
                "frame end stage",
            ],
            trace.Entries);
    }
}
