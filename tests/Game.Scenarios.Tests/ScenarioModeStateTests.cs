/*
 * Drives a scene-based mode state through its life on the stack: the add, the pause menu on top,
 * messages from another state, and the removal. The constructor registers the scenes and then
 * wraps each builder, so _loaded holds scene names in the order they were built. One RecorderState
 * lies below the mode to show which messages get past it, and a second serves as the main menu
 * that the exit returns to. The other test uses a state whose game root never turns up and checks
 * that its add still ends. xUnit creates an instance per test, so the world and the list are not
 * shared.
 */
using Platform.Content;
using Platform.Rendering;
using Platform.Scene;
using Platform.Timing;

namespace Game.Tests;

/// <summary>A mode entered, paused, messaged and left through its scene-based state on the stack.</summary>
public sealed class ScenarioModeStateTests : IDisposable
{
    private readonly List<string> _loaded = new();
    private readonly GameWorld _w;

    public ScenarioModeStateTests()
    {
        _w = new GameWorld(content: c =>
        {
            global::Content.UILayerTable.Install(c.World);
            TestMode.Register(c);
            TestModeState.Register(c);
            global::Content.ModeScenes.Register(c.Scenes);
            // Record registers each name again inside the loop, so the names are copied first. The
            // loop has to follow the registrations above, as a scene registered later would load
            // unrecorded.
            foreach (var name in c.Scenes.Names.ToArray())
            {
                Record(c.Scenes, name);
            }
        });
    }

    public void Dispose() => _w.Dispose();

    private static GameStateManager Stack => GameStateManager.Instance;

    [Fact]
    public void AModeIsLoadedInOrderPausedUnderAMenuMessagedAndTornDown()
    {
        var below = new SceneObject("Below").AddComponent<RecorderState>();
        var menu = new SceneObject("Menu").AddComponent<RecorderState>();
        var state = new SceneObject("TestModeState").AddComponent<TestModeState>();
        state.MainMenu = menu;
        // The list runs from bottom to top, so the mode state ends up above the recorder.
        Stack.pushState([below, state]);
        _w.RunUntil(() => Stack.isStateActive(state), 600, "the mode state is added");

        var resource = GameManager.GetAssetName(global::Content.ModeScenes.TestModeResource);
        // The environment and the resources come before the game scene, the shared screens after
        // it. The comparison is exact, so a load that is added, dropped or moved fails here.
        Assert.Equal(
            [TestModeState.ENVIRONMENT, resource, TestMode.SCENE, PopupState.uiScreenName, LvlSelectState.uiScreenName, LvlCompleteState.uiScreenName, TalkingHeadState.uiScreenName, PauseState.uiScreenName, HowToPlayState.uiScreenName, LeaderboardState.uiScreenName],
            _loaded);
        var mode = (TestMode)state.GetGameInstance()!;
        Assert.Same(state, mode.gamestate);
        Assert.Same(state.Transform, mode.Transform.Parent);
        Assert.True(state.OwnMainCamera());
        // c_Layers[0] is a layer index and the shift makes a one-bit mask of it: index 5 would
        // give 32. A zero result means the main camera does not draw that layer.
        Assert.Equal(0, Camera.Main!.CullingMask & (1 << UI.c_Layers[0]));
        var environment = state.environmentManager.GetCurrentEnvironment()!;
        Assert.Same(state.Transform, environment.Transform.Parent);
        // Hangs the main camera under the environment, so the teardown is tried with the camera
        // inside a tree that gets destroyed.
        Camera.Main!.Transform.SetParent(environment.Transform);
        _w.RunUntil(() => InputManager.touchEnabled, 30, "touch returns after the add");
        _w.RunUntil(() => mode.Visited.Contains("Playing"), 600, "the mode plays");

        // Under the pause menu the mode is paused once and hidden; a second suspend changes nothing.
        PauseState.PushMe(null);
        _w.RunUntil(() => Stack.isStateActive(PauseState.Instance), 60, "the pause menu covers the mode");
        Assert.False(mode.SceneObject.ActiveInHierarchy);
        state.OnSuspend();
        Assert.Equal((1, true), (mode.Pauses, mode.m_bPaused));
        PauseState.PopMe(null);
        _w.RunUntil(() => Stack.isStateActive(state), 60, "the mode is uncovered");
        Assert.True(mode.SceneObject.ActiveInHierarchy);
        state.OnResume();
        Assert.Equal((1, false), (mode.Unpauses, mode.m_bPaused));

        // A retry stops at the mode; an exit reaches the state below too and takes the mode off.
        Stack.sendMessageDown(menu, SceneBasedState.RETRY_GAME);
        Assert.Contains("ResetGame", mode.Visited);
        // menu sends these without being on the stack, which still holds only the recorder and the
        // mode state.
        Stack.sendMessageDown(menu, SceneBasedState.GO_TO_LEVEL_SELECT);
        Stack.sendMessageDown(menu, SceneBasedState.EXIT_GAME);
        Assert.Equal([SceneBasedState.GO_TO_LEVEL_SELECT, SceneBasedState.EXIT_GAME], below.Messages);
        // A stopped clock must not stall the exit: the removal has to finish at time scale 0 and
        // put the scale back to 1.
        Clock.TimeScale = 0f;
        _w.RunUntil(() => Stack.isStateActive(menu), 60, "the main menu is back");

        Assert.Equal([below, menu], Stack.gameStateList);
        Assert.False(mode.IsAlive());
        Assert.Null(state.m_GameInstance);
        Assert.Null(state.m_ResourceObject);
        Assert.False(state.OwnMainCamera());
        Assert.False(environment.IsAlive());
        Assert.Null(state.environmentManager.GetCurrentEnvironment());
        // These references are static, so one left set would outlive the mode that loaded its
        // screen.
        Assert.Null(LvlSelectState.UIScreenObj);
        Assert.Null(LvlCompleteState.ScreenObj);
        Assert.Null(TalkingHeadState.ScreenObj);
        Assert.Null(PauseState.ScreenObj);
        Assert.Null(HowToPlayState.HowToPlayMenu);
        Assert.Equal(1f, Clock.TimeScale);
        Assert.True(InputManager.touchEnabled);
        Assert.DoesNotContain(_w.Log.Entries, e => e.Level == Platform.Scene.LogLevel.Error);
    }

    [Fact]
    public void AGameRootThatNeverArrivesIsNamedOnceAndTouchComesBack()
    {
        var state = new SceneObject("NoGame").AddComponent<NoGameState>();
        Stack.pushState([state]);
        // The limit is 5000 frames, against 600 for the normal add, because the state waits for
        // its root before it gives up.
        _w.RunUntil(() => Stack.isStateActive(state), 5000, "the add gives up");

        var errors = _w.Log.Entries.Where(e => e.Level == Platform.Scene.LogLevel.Error).ToList();
        Assert.Single(errors);
        Assert.Contains("game scene root 'Missing'", errors[0].Message, StringComparison.Ordinal);
        Assert.True(InputManager.touchEnabled);
    }

    /// <summary>
    /// Replaces the scene's builder with one that notes the name and then runs the old builder. The
    /// old one is fetched first, since the new registration takes its place. The name is noted
    /// before building, so a scene loaded from inside another's builder is listed after it.
    /// </summary>
    private void Record(SceneRegistry scenes, string name)
    {
        Assert.True(scenes.TryGet(name, out var build));
        scenes.Register(name, s =>
        {
            _loaded.Add(name);
            build(s);
        }, replace: true);
    }

    private sealed class NoGameState : SceneBasedState
    {
        public override string GameSceneName => "Missing";
    }

    private sealed class RecorderState : GameState
    {
        public List<string> Messages { get; } = new();

        public override bool OnMessage(GameState sender, string message)
        {
            Messages.Add(message);
            return false;
        }

        public override object? OnAdd() => null;

        public override object? OnRemove() => null;

        public override object? OnResume() => null;

        public override object? OnSuspend() => null;
    }
}
