namespace Game;

/// <summary>The user-account sub-screen script.</summary>
public sealed class UserPageState : MenuState<UserPageState, UIUserAccount>, IMenuStateNames
{
    public const string OBJECT_NAME = "UserPageState";
    public const string uiScreenName = "UserAccount";

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;
}

/// <summary></summary>
public class UIUserAccount : UISubscreen
{
}
