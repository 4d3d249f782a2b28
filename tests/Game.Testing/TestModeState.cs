using System.Collections;
using Platform.Content;

namespace Game.Tests;

/// <summary>The test mode's state: an environment, the shipped resource scene and the mode's game scene; removal brings the main menu back.</summary>
public sealed class TestModeState : SceneBasedState
{
    public const string ENVIRONMENT = "TestModeArena";

    public GameState? MainMenu { get; set; }

    public override string EnvironmentBundle => ENVIRONMENT;

    public override string EnvironmentName => ENVIRONMENT;

    public override string GameBundleName => TestMode.SCENE;

    public override string GameSceneName => TestMode.SCENE;

    public override string ResourceName => global::Content.ModeScenes.TestModeResource;

    public static void Register(ContentSetup content) => content.Scenes.Register(ENVIRONMENT, _ => { });

    public override IEnumerator OnRemoveRoutine()
    {
        if (MainMenu is not null)
        {
            GameStateManager.Instance.pushState([MainMenu]);
        }

        return base.OnRemoveRoutine();
    }
}

/// <summary>A mode state whose game scene the test loads itself: adding and removing load and tear down nothing.</summary>
public sealed class LinkOnlyModeState : SceneBasedState
{
    /// <summary>The mode stays up, paused, under a covering state.</summary>
    public bool StaysUp { get; set; }

    protected override bool KeepsRunningWhenCovered => StaysUp;

    public override object? OnAdd() => null;

    public override object? OnRemove() => null;
}
