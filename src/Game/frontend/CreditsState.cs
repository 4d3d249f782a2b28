/*
 * Gives the shared menu state its credits screen type and two names; neither class overrides
 * anything, so behaviour comes from their bases.
 */
namespace Game;

/// <summary>The credits screen script.</summary>
public sealed class CreditsState : MenuState<CreditsState, UICreditsScreen>, IMenuStateNames
{
    public const string OBJECT_NAME = "CreditsState";
    public const string uiScreenName = "CreditsMenu";

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;
}

/// <summary></summary>
public class UICreditsScreen : UIIngameSubscreen
{
}
