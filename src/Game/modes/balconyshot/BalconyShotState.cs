using System.Collections;
using Platform.Input;
using Platform.Routines;
using Platform.Scene;

namespace Game;

/// <summary>
/// The mode's state on the stack: names its scenes, hides the HUD while another state is on top, opens
/// the pause menu on the back and menu keys, and brings the main menu back when it is removed.
/// </summary>
public class BalconyShotState : SceneBasedState
{
    public const string OBJECT_NAME = "BalconyShotState";
    public const string GAME_SCENE = "BalconyShotGame";
    public const string RESOURCE_NAME = "balconyshot";

    private static BalconyShotState? instance;

    static BalconyShotState()
    {
        GameStatics.RegisterReset(() => instance = null);
    }

    public static BalconyShotState Instance => Singleton.Instance(ref instance, static () => Singleton.FindOrCreate(OBJECT_NAME));

    public override string GameBundleName => GAME_SCENE;

    public override string GameSceneName => GAME_SCENE;

    public override string ResourceName => RESOURCE_NAME;

    /// <summary>Only a level of the mode is ever asked for, whatever text the level came as.</summary>
    protected override string? LevelBundleName =>
        BalconyShot.LevelIndexOf(KSGame.levelOverride) is var i and >= 0 ? BalconyShot.AdjustAssetNameForGameAndDevice(BalconyShot.Levels[i]) : null;

    [UIHandler]
    public static void PushMe(object? sender) => Instance.show();

    public override object? OnRemove()
    {
        HowToPlayState.Instance.OnRemove();
        TalkingHeadState.Instance.OnRemove();

        MainMenuState.PushMe(this);
        if (KSGame.specialEventMode)
        {
            SpecialEventStatusState.PushMe(this);
        }

        return base.OnRemove();
    }

    public override object? OnSuspend()
    {
        if (UIBalconyShotHUD.IsReady && UIBalconyShotHUD.Instance.OrNull() is { } hud)
        {
            Utility.HideUIElementInChildren(hud.SceneObject, true, true);
            Utility.DisableUIElementInChildren(hud.SceneObject, true, true);
        }

        return base.OnSuspend();
    }

    public override object? OnResume()
    {
        // Without the mode's controller nothing else lifts the loading cover.
        if (GetGameInstance() is null && LoadingView.Instance.showingView)
        {
            LoadingView.Instance.hideView();
        }

        if (UIBalconyShotHUD.IsReady && UIBalconyShotHUD.Instance.OrNull() is { } hud)
        {
            Utility.RestoreHiddenUIElementInChildren(hud.SceneObject);
            Utility.RestoreDisabledUIElementInChildren(hud.SceneObject);
        }

        return base.OnResume();
    }

    /// <summary>The controller loads its own level: the menus wait until it has arrived.</summary>
    protected override IEnumerator? WaitForModeEnvironment() => WaitForLevel();

    protected override void OnUpdate()
    {
        if (!isActive)
        {
            return;
        }

        if ((PlayerInput.GetKeyDown(KeyCode.Escape) || PlayerInput.GetKeyDown(KeyCode.Menu))
            && UIBalconyShotHUD.IsReady && UIBalconyShotHUD.Instance.OrNull() is { } hud && hud.SceneObject.ActiveInHierarchy)
        {
            PauseState.PushMe(this);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }

        base.OnDestroy();
    }

    private IEnumerator WaitForLevel()
    {
        for (var frames = 0; frames < MAX_ENVIRONMENT_WAIT_FRAMES; frames++)
        {
            if (GetGameInstance() is not BalconyShot game || !game.m_bWaitingForLevelLoad)
            {
                yield break;
            }

            yield return null;
        }
    }
}
