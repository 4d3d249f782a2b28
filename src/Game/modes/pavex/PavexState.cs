using System.Collections;
using Platform.Input;
using Platform.Scene;

namespace Game;

/// <summary>
/// The juggling mode's state on the stack: names its scenes, hides and disables the HUD while another
/// state lies over the mode, opens the pause menu on the back and menu keys, and brings the main menu
/// back when it is removed. Its <see cref="IsStateActive"/> gates the mode's per-frame work.
/// </summary>
public class PavexState : SceneBasedState
{
    public const string OBJECT_NAME = "PavexState";
    public const string GAME_SCENE = "PavexGame";
    public const string RESOURCE_NAME = "pavex";

    private static PavexState? _instance;

    static PavexState()
    {
        GameStatics.RegisterReset(() => _instance = null);
    }

    public static PavexState Instance => Singleton.Instance(ref _instance, static () => Singleton.FindOrCreate(OBJECT_NAME));

    /// <summary>True without any state object (a stand-alone scene runs its show), else while the state is active or no stack exists.</summary>
    public static bool IsStateActive()
    {
        // A state the stack has disabled is still found on its object.
        var state = _instance;
        if (!state.IsAlive())
        {
            var o = SceneObject.Find(OBJECT_NAME);
            state = o is null ? null : o.GetComponent<PavexState>();
        }

        return !state.IsAlive() || state.IsThisStateActive();
    }

    public static void PushMe(object? sender) => GameStateManager.Instance.pushState(Instance);

    public override string EnvironmentBundle => string.Empty;

    public override string EnvironmentName => string.Empty;

    public override string GameBundleName => GAME_SCENE;

    public override string GameSceneName => GAME_SCENE;

    public override string ResourceName => RESOURCE_NAME;

    /// <summary>Only a level of the mode is ever asked for, whatever text the level came as.</summary>
    protected override string? LevelBundleName =>
        Pavex.LevelIndexOf(KSGame.levelOverride) is var i and >= 0 ? Pavex.AdjustAssetNameForGameAndDevice(Pavex.Levels[i]) : null;

    public override object? OnRemove()
    {
        HowToPlayState.Instance.OnRemove();
        TalkingHeadState.Instance.OnRemove();
        var menu = World.FindObjectOfType<MainMenuState>();
        if (menu.IsAlive())
        {
            GameStateManager.Instance.pushState(menu);
        }

        // Every game played for the event ends on its status screen.
        if (KSGame.specialEventMode)
        {
            SpecialEventStatusState.PushMe(this);
        }

        return base.OnRemove();
    }

    public override object? OnSuspend()
    {
        var hud = UIPavexHUD.Instance;
        if (UIPavexHUD.IsReady && hud.IsAlive())
        {
            Utility.HideUIElementInChildren(hud.SceneObject, true, true);
            Utility.DisableUIElementInChildren(hud.SceneObject, true, true);
        }

        var keptUp = KeepsRunningWhenCovered;
        var wait = base.OnSuspend();

        // Kept up behind the summary, the controller's own routines (the street noises) end as they would
        // have with its object switched off.
        if (keptUp && GetGameInstance() is Pavex game)
        {
            game.StopAllRoutines();
        }

        return wait;
    }

    public override object? OnResume()
    {
        var hud = UIPavexHUD.Instance;
        if (UIPavexHUD.IsReady && hud.IsAlive())
        {
            Utility.RestoreHiddenUIElementInChildren(hud.SceneObject);
            Utility.RestoreDisabledUIElementInChildren(hud.SceneObject);
        }

        return base.OnResume();
    }

    /// <summary>
    /// A finished show replays behind the summary screens, so the mode stays up under the talking head and
    /// the level complete (its HUD hidden, its controller paused); during play a covering state hides it.
    /// </summary>
    protected override bool KeepsRunningWhenCovered => GetGameInstance() is Pavex game && game.GetState() == KSStateBasedGame.State.SummaryScreen;

    /// <summary>The controller loads its own level: the menus wait until it has arrived, then half a second more.</summary>
    protected override IEnumerator? WaitForModeEnvironment() => WaitForLevel();

    protected override void OnUpdate()
    {
        if (!GameStateManager.HasInstance() || !GameStateManager.Instance.isStateActive(this))
        {
            return;
        }

        var hud = UIPavexHUD.Instance;
        if ((PlayerInput.GetKeyDown(KeyCode.Escape) || PlayerInput.GetKeyDown(KeyCode.Menu))
            && UIPavexHUD.IsReady && hud.IsAlive() && hud.SceneObject.ActiveInHierarchy)
        {
            PauseState.PushMe(this);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }

        base.OnDestroy();
    }

    private IEnumerator WaitForLevel()
    {
        for (var frames = 0; frames < MAX_ENVIRONMENT_WAIT_FRAMES; frames++)
        {
            if (GetGameInstance() is not Pavex game || !game.m_bWaitingForLevelLoad)
            {
                yield break;
            }

            yield return new Platform.Routines.WaitSeconds(0.25f);
        }
    }
}
