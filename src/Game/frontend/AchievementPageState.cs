namespace Game;

/// <summary>The achievements sub-screen script.</summary>
public sealed class AchievementPageState : MenuState<AchievementPageState, UIAchievements>, IMenuStateNames
{
    public const string OBJECT_NAME = "AchievementPageState";
    public const string uiScreenName = "Achievements";

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;
}

/// <summary></summary>
public class UIAchievements : UISubscreen
{
}
