using System.Collections;

namespace Game;

/// <summary>The in-game pause menu. For now: how a mode opens it and the screen scene.</summary>
public sealed class PauseState : MenuState<PauseState, UIPauseScreen>, IMenuStateNames
{
    public const string OBJECT_NAME = "PauseState";
    public const string uiScreenName = "PauseMenu";

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;

    /// <summary>Button handler (the sender is not used): banner on, an interstitial offered, then the pause state pushed.</summary>
    [UIHandler]
    public static new void PushMe(object? sender)
    {
        AdmobScript.AdsBannerShow(true);
        AdmobScript.s_ShowInterstitial(0.1f, null, false);
        Instance.show();
    }

    public static IEnumerator LoadPauseMenu() => Load();
}

/// <summary>The pause screen script.</summary>
public class UIPauseScreen : UIIngameSubscreen
{
}
