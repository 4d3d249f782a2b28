namespace Game;

/// <summary>The level-complete screen, filled through its statics by the ending game. For now: the hand-off and the screen scene.</summary>
public sealed class LvlCompleteState : MenuState<LvlCompleteState, UILvlCompleteScreen>, IMenuStateNames
{
    public const string OBJECT_NAME = "LvlCompleteState";
    public const string uiScreenName = "LvlCompleteMenu";

    /// <summary>The ending mode controller; the modes set it, the summary hand-off does not.</summary>
    public static KSGame? game;

    public static string gameName = string.Empty;
    public static string levelName = string.Empty;

    /// <summary>Points of the game; -1 before any game.</summary>
    public static int score = -1;

    public static string[] statKeys = [];
    public static float[] statVals = [];
    public static KSGame.MedalLevel medal;

    static LvlCompleteState()
    {
        GameStatics.RegisterReset(() =>
        {
            game = null;
            gameName = string.Empty;
            levelName = string.Empty;
            score = -1;
            statKeys = [];
            statVals = [];
            medal = KSGame.MedalLevel.NONE;
        });
    }

    public static string StateObjectName => OBJECT_NAME;

    public static string ScreenName => uiScreenName;
}

/// <summary>The level-complete screen script.</summary>
public class UILvlCompleteScreen : UIIngameSubscreen
{
}
