using Platform.Scene;

namespace Game;

/// <summary>
/// A level picker screen for the leaderboard: five level items in two columns on the panel frame.
/// No state opens it; a scene may carry it.
/// </summary>
public class UILeaderboardSelectScreen : UIIngameSubscreen
{
    public const int LVL_MAX = 5;
    public const string LEVEL_LIST = "Level_list";
    public const string PANEL_FRAME = "subscreenPanel.png";

    public UILeaderboardSelectScreen()
    {
        (fadeInSec, fadeOutSec, minFade) = (0.2f, 0.2f, 0.33333331f);
    }

    public UIArray? LevelList => GetUIGOByName<UIArray>(LEVEL_LIST);

    public override void Init()
    {
        if (LevelList.OrNull() is not { } list)
        {
            return;
        }

        if (list.itemCount != LVL_MAX)
        {
            list.itemCount = LVL_MAX;
            list.Reset();
            return;
        }

        foreach (var name in new[] { UILeaderboard.PAGE_UP, UILeaderboard.PAGE_DOWN })
        {
            SceneObject.FindChildByName(name).OrNull()?.SetActive(false);
        }

        if (!list.arrayInited)
        {
            return;
        }

        GetComponent<UITextureGO>().OrNull()?.setImage(PANEL_FRAME);
        base.Init();
    }
}
