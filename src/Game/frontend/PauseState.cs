using System.Collections;
using Platform.Routines;
using Platform.Scene;
using Platform.Timing;

namespace Game;

/// <summary>
/// The in-game pause menu: game time stands still while it is on the stack; resume, restart, how to
/// play, main menu, level select, and the music and effects volumes, stored as they change.
/// </summary>
public sealed class PauseState : MenuState<PauseState, UIPauseScreen>, IMenuStateNames
{
    public const string OBJECT_NAME = "PauseState";
    public const string uiScreenName = "PauseMenu";

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;

    // The back key resumes through onTouchCancel, which also switches the banner off.
    protected override bool PopsOnBackKey => false;

    /// <summary>Button handler (the sender is not used): banner on, an interstitial offered, then the pause state pushed.</summary>
    [UIHandler]
    public static new void PushMe(object? sender)
    {
        AdmobScript.AdsBannerShow(true);
        AdmobScript.s_ShowInterstitial(0.1f, null, false);
        Instance.show();
    }

    /// <summary>Shows the pause menu over a mode's state on top; anything else on top keeps it shut.</summary>
    public void show(string msg)
    {
        var stack = GameStateManager.Instance;
        foreach (var mode in new GameState?[] { FindState<BalconyShotState>(), FindState<TrickShotState>(), FindState<PavexState>() })
        {
            if (mode.IsAlive() && stack.isStateOnTop(mode))
            {
                show();
                return;
            }
        }
    }

    /// <summary>Loads the screen unless it is there, then starts its initialisation.</summary>
    public static IEnumerator LoadPauseMenu()
    {
        var root = ScreenObj;
        if (root is not null)
        {
            OnLoadPauseMenu(root);
            yield break;
        }

        yield return Load();
        root = ScreenObj;
        if (root is not null)
        {
            OnLoadPauseMenu(root);
        }
    }

    public static void OnLoadPauseMenu(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        UIScreen.OrNull()?.InitRoutine(false);
    }

    [UIHandler]
    public static void onTouchCancel(object? sender)
    {
        AdmobScript.AdsBannerShow(false);
        Instance.hide();
    }

    [UIHandler]
    public static void onTouchReset(object? sender)
    {
        AdmobScript.AdsBannerShow(false);
        AdmobScript.s_ShowInterstitial(0.01f, () => Instance.StartRoutine(Instance.onTouchResetRoutine()), false);
    }

    [UIHandler]
    public static void onTouchHowToPlay(object? sender) => HowToPlayState.Instance.show();

    [UIHandler]
    public static void onTouchMenu(object? sender)
    {
        var state = Instance;
        state.hide();
        state.StartRoutine(state.StopAllSfx());
        state.sendGameMessageDown(SceneBasedState.EXIT_GAME);
        AdmobScript.s_ShowInterstitial(0.1f, null, false);
        AdmobScript.AdsBannerShow(true);
    }

    [UIHandler]
    public static void OnTouchLvlSelect(object? sender)
    {
        MainMenuState.m_forceLevelSelectOnLoad = ForcedLevelSelect();
        onTouchMenu(sender);
        AdmobScript.s_ShowInterstitial(0.1f, null, false);
        AdmobScript.AdsBannerShow(true);
    }

    /// <summary>
    /// The level select the main menu reopens: Balcony Shot's while that mode is on the stack, else the
    /// other one, which the main menu opens for Pavex or for Trick Shot, whichever listed its levels last.
    /// </summary>
    public static int ForcedLevelSelect()
    {
        var balcony = FindState<BalconyShotState>();
        return balcony.IsAlive() && GameStateManager.Instance.doesStateExistOnStack(balcony)
            ? MainMenuState.FORCE_BALCONYSHOT_LEVEL_SELECT_ON_LOAD
            : MainMenuState.FORCE_PAVEX_LEVEL_SELECT_ON_LOAD;
    }

    [UIHandler]
    public static void OnMusicSliderChanged(UISlider? sender, float value) => AudioManager.BGMVolume = value;

    [UIHandler]
    public static void OnSFXSliderChanged(UISlider? sender, float value) => AudioManager.SFXVolume = value;

    public void attachFullscreenShade()
    {
        var shade = UIPauseScreen.FullscreenShade;
        var screen = ScreenObj;
        if (shade.IsAlive() && screen.IsAlive())
        {
            shade.Transform.SetParent(screen.Transform, worldPositionStays: true);
        }
    }

    public void detachFullscreenShade()
    {
        var shade = UIPauseScreen.FullscreenShade;
        if (shade.IsAlive())
        {
            shade.Transform.SetParent(null, worldPositionStays: true);
        }
    }

    /// <summary>Waits half a second of game time (so only once time runs again), then silences every effect.</summary>
    public IEnumerator StopAllSfx()
    {
        yield return new WaitSeconds(0.5f);
        AudioManager.StopAllSFX();
    }

    public IEnumerator onTouchResetRoutine()
    {
        var view = LoadingView.Instance;
        var fade = view.showView();
        if (fade is not null)
        {
            yield return fade;
        }

        hide();
        sendGameMessageDown(SceneBasedState.RETRY_GAME);
        fade = view.hideView();
        if (fade is not null)
        {
            yield return fade;
        }
    }

    public override object? OnAdd()
    {
        Clock.TimeScale = 0f;
        detachFullscreenShade();

        // With the screen there the load ends at once: the stack waits on an ended handle kept for it, as it
        // would on a load routine that ended in its first step, and nothing is made.
        var root = ScreenObj;
        if (root is not null)
        {
            OnLoadPauseMenu(root);
            return m_LoadedAtOnce ??= PrepareRoutine(((IEnumerable)Array.Empty<object>()).GetEnumerator());
        }

        return StartRoutine(LoadPauseMenu());
    }

    private Routine? m_LoadedAtOnce;

    protected override void OnCreate()
    {
        base.OnCreate();
        m_LoadedAtOnce ??= PrepareRoutine(((IEnumerable)Array.Empty<object>()).GetEnumerator());
    }

    public override object? OnRemove()
    {
        Clock.TimeScale = 1f;
        if (UIPauseScreen.FullscreenShade.IsAlive() && UIScreen.IsAlive())
        {
            attachFullscreenShade();
        }

        return base.OnRemove();
    }

    protected override void OnUpdate()
    {
        if (GameStateManager.HasInstance() && GameStateManager.Instance.isStateActive(this) && Platform.Input.PlayerInput.GetKeyDown(Platform.Input.KeyCode.Escape))
        {
            onTouchCancel(this);
        }
    }

    private static T? FindState<T>()
        where T : GameState
    {
        if (!GameStateManager.HasInstance())
        {
            return null;
        }

        foreach (var state in GameStateManager.Instance.gameStateList)
        {
            if (state is T found)
            {
                return found;
            }
        }

        return null;
    }
}

/// <summary>The pause screen: the level-select button, the two volume sliders and the shade.</summary>
public class UIPauseScreen : UIIngameSubscreen
{
    public const string LVL_SELECT_BTN = "PauseMenuRoot/LvlSelectBtn";
    public const string MUSIC_SLIDER = "MusicSlider";
    public const string SFX_SLIDER = "SFXSlider";
    public const string FULLSCREEN_SHADE = "FullscreenShade";

    private static SceneObject? _shade;

    static UIPauseScreen()
    {
        GameStatics.RegisterReset(() => _shade = null);
    }

    /// <summary>The screen's shade, found when the screen initialises.</summary>
    public static SceneObject? FullscreenShade => _shade.IsAlive() ? _shade : null;

    public override void Init()
    {
        // Hidden until the state shows it; the fade-in shows what each part remembers.
        Utility.HideUIElementInChildren(SceneObject, true);
        Utility.WasHideUIElementInChildren(SceneObject, false);
        var levelSelect = Transform.Find(LVL_SELECT_BTN)?.SceneObject;
        if (levelSelect.IsAlive())
        {
            var off = KSGame.specialEventMode;
            if (PauseState.Instance.isActive)
            {
                Utility.HideUIElementInChildren(levelSelect, off);
                Utility.DisableUIElementInChildren(levelSelect, off);
            }
            else
            {
                Utility.WasHideNDisableUIElementInChildren(levelSelect, off);
            }
        }

        // The sliders show the stored volumes, not the ones scaled by the master volume: a change
        // stores what the slider shows, so the stored value never creeps down.
        var music = GetUIGOByName<UISliderGO>(MUSIC_SLIDER);
        if (music.IsAlive())
        {
            music.sliderValue = AudioManager.StoredBGMVolume;
            music.UpdateParameters();
        }

        var sfx = GetUIGOByName<UISliderGO>(SFX_SLIDER);
        if (sfx.IsAlive())
        {
            sfx.sliderValue = AudioManager.StoredSFXVolume;
            sfx.UpdateParameters();
        }

        _shade = Transform.Find(FULLSCREEN_SHADE)?.SceneObject;
        base.Init();
    }
}
