using Platform.Scene;

namespace Game;

/// <summary>The credits page: its scene carries the whole page; the code serves its link buttons.</summary>
public sealed class CreditsState : MenuState<CreditsState, UICreditsScreen>, IMenuStateNames
{
    public const string OBJECT_NAME = "CreditsState";
    public const string uiScreenName = "CreditsMenu";

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;
}

/// <summary>The credits screen; a link button's handler text carries its address as the first argument.</summary>
public class UICreditsScreen : UIIngameSubscreen
{
    public const int LINK_XP = 2;
    public const string LINK_XP_REASON = "opened URL";

    /// <summary>Button handler: every press grants the points again and opens the address.</summary>
    [UIHandler]
    public static void OpenURL(UIObject? sender)
    {
        var touchable = sender?.client.OrNull()?.GetComponent<UITouchableGO>();
        // A button without an address does nothing, so a badly made link cannot break the page.
        if (touchable is null || touchable.args.Count == 0 || string.IsNullOrWhiteSpace(touchable.args[0]))
        {
            return;
        }

        ScoreManager.Instance.GrantXP(LINK_XP, LINK_XP_REASON);
        PluginManager.OpenURL(touchable.args[0]);
    }
}
