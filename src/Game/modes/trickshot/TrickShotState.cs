/*
 * Names the bundles and scenes of one game mode for its base state to use, and adds what the mode
 * needs around them. PushMe hands the single instance to the state manager; adding sets the
 * camera, suspending and resuming switch the HUD, and removal ends by pushing the main menu. The
 * instance is dropped on a statics reset or when its object is destroyed.
 */
using System.Collections;
using Platform.Rendering;
using Platform.Scene;

namespace Game;

/// <summary>The Trick Shot mode's front-end state: loads the game scene, then the level the choice names.</summary>
public class TrickShotState : SceneBasedState
{
    public const string OBJECT_NAME = "TrickShotState";

    private static TrickShotState? _instance;

    static TrickShotState()
    {
        GameStatics.RegisterReset(() => _instance = null);
    }

    public static TrickShotState Instance => Singleton.Instance(ref _instance, static () => new SceneObject(OBJECT_NAME));

    public static void PushMe(object? sender) => GameStateManager.Instance.pushState(Instance);

    public override string EnvironmentBundle => "TS_London";

    public override string EnvironmentName => "TS_London";

    public override string GameBundleName => "TrickShot";

    public override string GameSceneName => "TrickShot";

    public override string ResourceName => "trickshot";

    public override object? OnAdd()
    {
        var camera = Camera.Main;
        if (camera is not null)
        {
            camera.FieldOfView = 60f;
        }

        return base.OnAdd();
    }

    public override object? OnRemove() => StartRoutine(RemoveRoutine());

    private IEnumerator RemoveRoutine()
    {
        // The base removal must finish before the menu is looked for and pushed, so the two states
        // do not overlap.
        yield return StartRoutine(OnRemoveRoutine());

        // Back to the main menu once the mode is gone, when the run has one.
        var menu = World.FindObjectOfType<MainMenuState>(includeInactive: true);
        if (menu is not null)
        {
            GameStateManager.Instance.pushState(menu);
        }
    }

    public override object? OnSuspend()
    {
        base.OnSuspend();
        TrickShot.Instance.OrNull()?.DisableHud(true);
        return null;
    }

    public override object? OnResume()
    {
        base.OnResume();
        TrickShot.Instance.OrNull()?.DisableHud(false);
        return null;
    }

    protected override void OnDestroy()
    {
        // Only the current instance clears the field, so the late destruction of an older object
        // cannot drop a newer one.
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }

        base.OnDestroy();
    }
}
