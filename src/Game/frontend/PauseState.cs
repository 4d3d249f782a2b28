using System.Collections;
using Platform.Scene;

namespace Game;

/// <summary>The in-game pause menu. For now: how a mode opens it and the screen scene.</summary>
public class PauseState : GameState
{
    public const string OBJECT_NAME = "PauseState";
    public const string uiScreenName = "PauseMenu";

    private static PauseState? instance;
    private static SceneObject? _stateObj;
    private static SceneObject? _screenObj;

    static PauseState()
    {
        GameStatics.RegisterReset(() =>
        {
            instance = null;
            _stateObj = null;
            _screenObj = null;
        });
    }

    public static PauseState Instance => MenuStates.Instance(ref instance, ref _stateObj, OBJECT_NAME);

    public static SceneObject? ScreenObj => MenuStates.Screen(ref _screenObj, uiScreenName);

    /// <summary>Button handler (the sender is not used): banner on, an interstitial offered, then the pause state pushed.</summary>
    public static void PushMe(object? sender)
    {
        AdmobScript.AdsBannerShow(true);
        AdmobScript.s_ShowInterstitial(0.1f, null, false);
        Instance.show();
    }

    public static void PopMe(object? sender) => Instance.hide();

    public static IEnumerator LoadPauseMenu() => MenuStates.LoadScreen(ScreenObj, uiScreenName, root => _screenObj = root);

    public static void Destroy() => MenuStates.DestroyScreen(ref _screenObj);

    public override object? OnAdd() => StartRoutine(LoadPauseMenu());

    public override object? OnRemove() => null;

    public override object? OnResume() => null;

    public override object? OnSuspend() => null;
}
