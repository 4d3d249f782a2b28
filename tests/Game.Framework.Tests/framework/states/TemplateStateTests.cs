/*
 * Drives one menu state through a live GameWorld: pushed, popped, pushed again, then destroyed.
 * The constructor registers a scene builder that counts its runs, so the test can tell a scene
 * load from a mere second initialisation. Each push or pop is followed by a RunUntil wait, because
 * its effect shows only after the world has run.
 */
using Platform.Scene;

namespace Game.Tests.framework.states;

/// <summary>The menu-state pattern: found under the stack, its screen loaded once and animated as the stack's waits.</summary>
public sealed class TemplateStateTests : IDisposable
{
    private int _builds;
    private readonly GameWorld _w;

    public TemplateStateTests()
    {
        _w = new GameWorld(content: c =>
        {
            global::Content.UILayerTable.Install(c.World);
            c.Scenes.Register(TemplateState.uiScreenName, s =>
            {
                _builds++;
                s.Root.AddComponent<UITemplateScreen>();
            });
        });
    }

    public void Dispose() => _w.Dispose();

    [Fact]
    public void TheStateLoadsItsScreenOnceAndDestroyForgetsIt()
    {
        var state = TemplateState.Instance;
        Assert.Same(state, TemplateState.Instance);
        Assert.Equal(TemplateState.OBJECT_NAME, state.Name);
        Assert.Same(GameStateManager.Obj.Transform, state.Transform.Parent);

        TemplateState.PushMe(null);
        _w.RunUntil(() => GameStateManager.Instance.isStateActive(state), 120, "the template state is up");
        _w.RunUntil(() => TemplateState.UIScreen?.IsInited == true, 120, "its screen initialises");
        Assert.Equal(1, _builds);

        // With the root there, a second add initialises it again without loading the scene.
        TemplateState.PopMe(null);
        // Waits until the state has left the list, so the next push is a real second add rather
        // than a repeat on a state still stacked.
        _w.RunUntil(() => !GameStateManager.Instance.gameStateList.Contains(state), 120, "the state is popped");
        TemplateState.PushMe(null);
        _w.RunUntil(() => GameStateManager.Instance.isStateActive(state), 120, "the template state is up again");
        Assert.Equal(1, _builds);

        // Kept before Destroy, since ScreenObj is null afterwards and could no longer show that
        // the object itself died.
        var root = TemplateState.ScreenObj!;
        TemplateState.Destroy();
        _w.Step();
        Assert.False(root.IsAlive());
        Assert.Null(TemplateState.ScreenObj);
        Assert.Null(state.OnResume());
    }
}
