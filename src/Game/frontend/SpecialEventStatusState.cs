/*
 * Pairs the status menu's state with its own screen type and gives the state its two names;
 * neither class adds behaviour to what it inherits.
 */
namespace Game;

/// <summary>The status screen script.</summary>
public sealed class SpecialEventStatusState : MenuState<SpecialEventStatusState, UISpecialEventStatusScreen>, IMenuStateNames
{
    public const string OBJECT_NAME = "SpecialEventStatusState";
    public const string uiScreenName = "SpecialEventStatusMenu";

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;
}

/// <summary></summary>
public class UISpecialEventStatusScreen : UIIngameSubscreen
{
}
