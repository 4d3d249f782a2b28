/*
 * Binds the terms menu's state to a separate, empty screen type; only the object and screen names
 * are set here, and all behaviour is inherited.
 */
namespace Game;

/// <summary>The terms screen script.</summary>
public sealed class SpecialEventTermsState : MenuState<SpecialEventTermsState, UISpecialEventTermsScreen>, IMenuStateNames
{
    public const string OBJECT_NAME = "SpecialEventTermsState";
    public const string uiScreenName = "SpecialEventTermsMenu";

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;
}

/// <summary></summary>
public class UISpecialEventTermsScreen : UIIngameSubscreen
{
}
