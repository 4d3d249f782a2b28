/*
 * Checks loading and unloading of scenes registered with builder callbacks. Direct loads build at
 * once, while asynchronous ones queue an operation that is completed during a later harness step.
 * The helper behaviours count lifecycle calls and record the frame in which a waiting routine
 * resumes, which pins down the order within a frame. Loads are requested through the static scene
 * entry points, and their effects are read back from the harness world and log.
 */
using System.Collections;
using Platform.Content;
using Platform.Hosting;
using Platform.Scene;

namespace Platform.Tests.Content;

public sealed class SceneLoaderTests : IDisposable
{
    private readonly WorldHarness _h = new(new WorldHarnessOptions
    {
        Content = setup =>
        {
            // The inner call is an argument, so Canvas is created first and Title becomes its
            // child, giving the path /Menu/Canvas/Title.
            setup.Scenes.Register("Menu", scene => scene.Create("Title", scene.Create("Canvas")).AddComponent<Counter>());
            setup.Scenes.Register("Level", scene => scene.Create("Pitch"));
            setup.Scenes.Register("Broken", scene =>
            {
                // Creating an object before throwing gives the loader something half built to
                // clean up.
                scene.Create("HalfDone");
                throw new InvalidOperationException("builder fault");
            });
        },
    });

    public void Dispose() => _h.Dispose();

    private sealed class Counter : Behaviour
    {
        public int Starts;
        public int Updates;

        protected internal override void OnStart() => Starts++;

        protected internal override void OnUpdate() => Updates++;
    }

    /// <summary>Asks for a load in its update and waits for it in a routine.</summary>
    private sealed class Waiter : Behaviour
    {
        public string? LoadOnUpdate;
        public SceneLoadOperation? Op;
        /// <summary>
        /// Frame counts are not negative, so -1 means the routine has not resumed.
        /// </summary>
        public int ResumedFrame = -1;

        protected internal override void OnUpdate()
        {
            if (LoadOnUpdate is not null)
            {
                Op = Scenes.LoadSceneAsync(LoadOnUpdate);
                // Cleared so that later updates do not queue the same scene again.
                LoadOnUpdate = null;
                StartRoutine(WaitFor(Op));
            }
        }

        private IEnumerator WaitFor(SceneLoadOperation op)
        {
            yield return op;
            ResumedFrame = World.Time.FrameCount;
        }
    }

    [Fact]
    public void AnAdditiveAsyncLoadIsBuiltOnTheNextFrameUnderARootNamedLikeTheScene()
    {
        var existing = _h.Spawn("Existing");
        var waiter = _h.Spawn("waiter").AddComponent<Waiter>();
        // Three frames pass first, so the request falls in frame 4 and the build in frame 5.
        _h.Step(3);
        waiter.LoadOnUpdate = "Menu";
        _h.Step();
        var op = waiter.Op!;
        Assert.False(op.IsDone);
        Assert.Null(_h.World.Find("/Menu"));

        _h.Step();
        Assert.True(op.IsDone);
        Assert.False(op.Failed);
        // Frame 5 is also the frame of the build: the waiting routine goes on in that frame and
        // not one later.
        Assert.Equal(5, waiter.ResumedFrame);
        Assert.Same(op.Root, _h.World.Find("/Menu"));
        var counter = _h.World.Find("/Menu/Canvas/Title")!.GetComponent<Counter>()!;
        // One start and one update after a single step show that the scene is built early enough
        // to take part in the whole frame.
        Assert.Equal((1, 1), (counter.Starts, counter.Updates));
        Assert.True(existing.IsAlive());
        Assert.True(Scenes.IsLoaded("Menu"));
        // An additive load also restarts this clock, which would otherwise show the time of the
        // earlier frames.
        Assert.Equal(0f, _h.Time.TimeSinceLevelLoad);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASingleLoadDestroysWhatIsNotKeptAndKeepsTheRest(bool async)
    {
        Scenes.LoadSceneAdditive("Menu");
        var kept = _h.Spawn("GameManager");
        // Set on the parent alone; the child below survives because it belongs to a kept root.
        kept.KeepAcrossSceneChanges = true;
        var child = _h.Spawn("child", kept);
        var scratch = _h.Spawn("scratch");
        _h.Step();

        if (async)
        {
            Scenes.LoadSceneAsync("Level", additive: false);
            // The old objects stay alive until the step carries out the load, unlike the direct
            // call in the other branch.
            Assert.True(scratch.IsAlive());
            _h.Step();
        }
        else
        {
            Assert.NotNull(Scenes.LoadScene("Level"));
        }

        Assert.True(scratch.IsDestroyed);
        Assert.Null(_h.World.Find("/Menu"));
        Assert.True(kept.IsAlive() && child.IsAlive());
        Assert.Equal(["Level"], Scenes.LoadedScenes);
        Assert.Equal(["GameManager", "Level"], _h.World.Roots.Select(r => r.Name));
    }

    [Fact]
    public void AnUnknownSceneIsLoggedAndLoadsNothingWithoutThrowing()
    {
        var scratch = _h.Spawn("scratch");
        Assert.Null(Scenes.LoadScene("Nowhere"));
        // A single load would clear this object, so its survival shows that the name is checked
        // before anything is destroyed.
        Assert.True(scratch.IsAlive());

        var op = Scenes.LoadSceneAsync("Nowhere", additive: false);
        _h.Step();
        Assert.True(op.IsDone && op.Failed);
        Assert.Null(op.Root);
        Assert.Contains("Nowhere", op.Error, StringComparison.Ordinal);
        Assert.True(_h.Log.Contains("Scene 'Nowhere' is not registered", LogLevel.Error));
        Assert.True(scratch.IsAlive());
    }

    [Fact]
    public void ABuilderThatThrowsLeavesNoHalfBuiltSceneAndFailsTheLoad()
    {
        var op = Scenes.LoadSceneAsync("Broken");
        // The builder's own exception comes out of the step, yet the operation must still end as
        // done and failed, or a routine waiting on it would hang.
        var e = Assert.Throws<InvalidOperationException>(() => _h.Step());
        Assert.Equal("builder fault", e.Message);
        Assert.True(op.IsDone && op.Failed);
        Assert.Empty(_h.World.Roots);
        Assert.False(Scenes.IsLoaded("Broken"));
        // The direct load passes the exception to its caller and must clean up the partial scene
        // in the same way.
        Assert.Throws<InvalidOperationException>(() => Scenes.LoadSceneAdditive("Broken"));
        Assert.Empty(_h.World.Roots);
    }

    [Fact]
    public void AHeldBackLoadWaitsAndKeepsLaterLoadsBehindIt()
    {
        var menu = Scenes.LoadSceneAsync("Menu");
        menu.AllowSceneActivation = false;
        // Level is allowed to activate, so only its place behind the held Menu load keeps it
        // waiting.
        var level = Scenes.LoadSceneAsync("Level");
        _h.Step(2);
        Assert.False(menu.IsDone || level.IsDone);
        // A held load reports 0.9 and not 1 until it is let go.
        Assert.Equal(0.9f, menu.Progress);

        menu.AllowSceneActivation = true;
        _h.Step();
        Assert.True(menu.IsDone && level.IsDone);
        // One step completes both loads, in the order they were requested.
        Assert.Equal(["Menu", "Level"], Scenes.LoadedScenes);
    }

    [Fact]
    public void UnloadingASceneDestroysItsRootAtTheEndOfTheFrame()
    {
        var root = Scenes.LoadSceneAdditive("Level")!;
        Assert.True(Scenes.UnloadScene("Level"));
        // The scene stops counting as loaded at once, while its root lives on until the frame is
        // stepped. A second unload therefore finds nothing and returns false.
        Assert.False(Scenes.IsLoaded("Level"));
        Assert.True(root.IsAlive());
        _h.Step();
        Assert.True(root.IsDestroyed);
        Assert.False(Scenes.UnloadScene("Level"));
    }
}
